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

    /// <summary>The lock text: every "{n}" becomes the amount still missing.</summary>
    public string LockText => Description.Replace("{n}", _leftFactor.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
