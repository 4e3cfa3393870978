/*
 * Holds settings as text in one dictionary and converts them each time they are read. The file,
 * the overrides and the typed setters all end in the string Set, where the last write wins, so
 * precedence comes purely from the order of calls. Getters return the caller's fallback for a
 * missing key, and also warn when a value does not fit. Code that reads a setting once, such as
 * OutcomeScript.FromConfig, does not notice later changes.
 */
using System.Globalization;
using Engine;
using Engine.Json;

namespace Sdk;

/// <summary>
/// The stand-ins' settings: defaults, then <c>sim/services.json</c> in the data folder (a flat or
/// nested JSON object; nested keys join with "."), then <c>--sim KEY=VALUE</c> overrides, then
/// values set by code. A value that does not parse logs a warning and the default is used.
/// </summary>
public sealed class SimConfig
{
    public const string RelativeFile = "sim/services.json";

    /// <summary>
    /// Keys ignore case, so "UMP.Answer" and "ump.answer" are one setting.
    /// </summary>
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);

    public SimConfig Set(string key, string value)
    {
        // Only the key is trimmed; the value is stored as given, and getters that need trimming do
        // it themselves.
        _values[key.Trim()] = value;
        return this;
    }

    /// <summary>
    /// Round-trip format and invariant culture, so GetDouble reads back the same number on any
    /// system language.
    /// </summary>
    public SimConfig Set(string key, double value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));
    public SimConfig Set(string key, bool value) => Set(key, value ? "true" : "false");

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A live view: later Set calls show through it.
    /// </summary>
    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>A configuration for unit tests: answers on the next frame, dialogs left to the test.</summary>
    public static SimConfig ForTests() => new SimConfig().Set("zeroLatency", true).Set("autoResolve", false).Set("recordFile", false);

    /// <summary>Reads <c>sim/services.json</c> from the data folder, when present.</summary>
    public SimConfig LoadFile()
    {
        string? text = Storage.ReadText(RelativeFile);
        if (text is null) return this;
        JSONNode? root = JSONNode.TryParse(text);
        if (root is not JSONObject obj)
        {
            Log.Warning($"[Sdk.SimConfig] {RelativeFile} is not a JSON object; using the default settings.");
            return this;
        }
        Flatten(obj, string.Empty);
        return this;
    }

    /// <summary>
    /// Turns {"ump": {"answer": "decline"}} into the key "ump.answer" by passing "ump." down as the
    /// prefix. A null member is skipped, leaving any earlier value in place. An array is joined
    /// with commas, so ["ok", "never"] becomes "ok,never", the form OutcomeScript.EnqueueText
    /// splits.
    /// </summary>
    private void Flatten(JSONObject obj, string prefix)
    {
        foreach (KeyValuePair<string, JSONNode> m in obj.Members)
        {
            string key = prefix + m.Key;
            if (m.Value is JSONObject child) Flatten(child, key + ".");
            else if (m.Value.IsNull) continue;
            else if (m.Value is JSONArray arr) Set(key, string.Join(",", arr.Select(a => a.Value)));
            else Set(key, m.Value.Value);
        }
    }

    /// <summary>Applies <c>KEY=VALUE</c> overrides; malformed ones are logged and skipped.</summary>
    public SimConfig ApplyOverrides(IEnumerable<string> pairs)
    {
        foreach (string pair in pairs)
        {
            int eq = pair.IndexOf('=');
            // Rejects both a missing "=" and an empty key. The first "=" splits the pair, so
            // "a=b=c" sets a to "b=c".
            if (eq <= 0) { Log.Warning($"[Sdk.SimConfig] ignored a setting without KEY=VALUE: \"{pair}\""); continue; }
            Set(pair[..eq], pair[(eq + 1)..]);
        }
        return this;
    }

    /// <summary>
    /// An empty stored value is returned as it is; the fallback covers only a missing key.
    /// </summary>
    public string GetString(string key, string fallback) => _values.TryGetValue(key, out string? v) ? v : fallback;

    public double GetSeconds(string key, double fallback)
    {
        if (!_values.TryGetValue(key, out string? v)) return fallback;
        // Zero is allowed. NaN fails the comparison with zero, but infinity would pass it and
        // needs its own test.
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= 0 && !double.IsInfinity(d)) return d;
        Warn(key, v, fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    public double GetDouble(string key, double fallback, double min = double.MinValue, double max = double.MaxValue)
    {
        if (!_values.TryGetValue(key, out string? v)) return fallback;
        // Both bounds are inclusive, and a value outside them is replaced by the fallback, not
        // clamped: 1.5 in a 0 to 1 range with fallback 1 gives 1.
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= min && d <= max) return d;
        Warn(key, v, fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    public long GetLong(string key, long fallback)
    {
        if (!_values.TryGetValue(key, out string? v)) return fallback;
        // Whole numbers only: "1.5" and "1,000" give the fallback.
        if (long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return l;
        Warn(key, v, fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    public bool GetBool(string key, bool fallback)
    {
        if (!_values.TryGetValue(key, out string? v)) return fallback;
        switch (v.Trim().ToLowerInvariant())
        {
            case "1": case "true": case "on": case "yes": return true;
            case "0": case "false": case "off": case "no": return false;
        }
        Warn(key, v, fallback ? "true" : "false");
        return fallback;
    }

    public T GetEnum<T>(string key, T fallback) where T : struct, Enum
    {
        if (!_values.TryGetValue(key, out string? v)) return fallback;
        // TryParse also accepts numbers, so "1" works as EEA, while IsDefined turns away an
        // undefined one such as "7".
        if (Enum.TryParse(v.Trim(), true, out T e) && Enum.IsDefined(e)) return e;
        Warn(key, v, fallback.ToString());
        return fallback;
    }

    private void Warn(string key, string value, string fallback)
    {
        // Warns once per key, since some settings are read every tick and would flood the log.
        if (_warned.Add(key)) Log.Warning($"[Sdk.SimConfig] \"{key}\" has a value that does not fit (\"{value}\"); using {fallback}.");
    }
}
