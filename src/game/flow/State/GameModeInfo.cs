using Engine;
using Quillmark.Statics;

namespace Vellicor;

/// <summary>One registered mode: its lock rule from the mode sheet and what is still missing to unlock it.</summary>
public sealed class GameModeInfo
{
    public bool AlwaysLock { get; }
    public EConditionType ConditionType { get; }
    public string Description { get; }
    public int Factor { get; }

    // Set once and never cleared for the rest of the run; not saved.
    private bool _isUnlock;
    private int _leftFactor;

    public GameModeInfo(bool alwaysLock, EConditionType conditionType, string? description, int factor)
    {
        AlwaysLock = alwaysLock;
        ConditionType = conditionType;
        Description = description ?? string.Empty;
        Factor = factor;
        _leftFactor = factor;
    }

    public bool IsUnlock => !AlwaysLock && _isUnlock;

    public int LeftFactor => _leftFactor;

    /// <summary>
    /// Recomputes what is left; <paramref name="unlockedNow"/> tells that the factor is reached. A condition type without a value logs its error and leaves the mode as it was.
    /// </summary>
    internal bool TryRefresh(out bool unlockedNow)
    {
        unlockedNow = false;
        int value;
        try
        {
            value = ConditionHelper.GetConditionValue(ConditionType);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Error(e.Message);
            return false;
        }
        _leftFactor = Factor - value;
        if (_leftFactor <= 0)
        {
            unlockedNow = true;
            _isUnlock = true;
        }
        return true;
    }

    /// <summary>
    /// The lock text: every "{n}" becomes the amount still missing. With one left, the counted word
    /// that follows ("{n} more stages") is written in the singular, so it reads "1 more stage".
    /// </summary>
    public string LockText => FormatLock(Description, _leftFactor);

    internal static string FormatLock(string description, int left)
    {
        string n = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (left != 1) return description.Replace("{n}", n, StringComparison.Ordinal);
        return System.Text.RegularExpressions.Regex.Replace(description, @"\{n\}((?:\s+more)?\s+)([A-Za-z]+)",
            m => n + m.Groups[1].Value + Singular(m.Groups[2].Value)).Replace("{n}", n, StringComparison.Ordinal);
    }

    /// <summary>An English plural's singular: "matches" gives "match", "stages" "stage"; other words stay.</summary>
    private static string Singular(string word)
    {
        if (word.EndsWith("ches", StringComparison.OrdinalIgnoreCase) || word.EndsWith("shes", StringComparison.OrdinalIgnoreCase)
            || word.EndsWith("xes", StringComparison.OrdinalIgnoreCase) || word.EndsWith("sses", StringComparison.OrdinalIgnoreCase))
            return word[..^2];
        if (word.Length > 2 && word.EndsWith('s') && !word.EndsWith("ss", StringComparison.OrdinalIgnoreCase)) return word[..^1];
        return word;
    }
}
