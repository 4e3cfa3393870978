/*
 * Models one recorded call as plain text values and renders it for the log file and the overlay.
 * The factories turn typed values into culture-independent strings tagged with a kind.
 * `SimRecorder.Add` then scrubs registered secrets from them, except from the Secret kind, which
 * is masked at creation, and builds the record.
 */
using System.Globalization;
using System.Text;
using Engine.Json;

namespace Sdk;

/// <summary>The kind of a recorded parameter value.</summary>
public enum SimParamKind { Text, Long, Double, Bool, Secret }

/// <summary>One named parameter of a recorded call, in call order.</summary>
public readonly record struct SimParam(string Key, SimParamKind Kind, string Value)
{
    /// <summary>
    /// Null is stored as an empty string, so the two look the same in a record.
    /// </summary>
    public static SimParam Text(string key, string? value) => new(key, SimParamKind.Text, value ?? string.Empty);
    public static SimParam Long(string key, long value) => new(key, SimParamKind.Long, value.ToString(CultureInfo.InvariantCulture));
    public static SimParam Double(string key, double value) => new(key, SimParamKind.Double, value.ToString("R", CultureInfo.InvariantCulture));
    public static SimParam Bool(string key, bool value) => new(key, SimParamKind.Bool, value ? "true" : "false");

    /// <summary>A secret is never kept: only whether it was given and its length.</summary>
    public static SimParam Secret(string key, string? value) => new(key, SimParamKind.Secret, SimRecorder.Mask(value));
}

/// <summary>One call into a stand-in, or one answer it gave.</summary>
public sealed record SimRecord(double RealTime, int Frame, string Service, string Op, string Name, IReadOnlyList<SimParam> Params, string Note)
{
    /// <summary>
    /// The first match wins on duplicate keys; a missing key yields the default struct, whose Value
    /// is null.
    /// </summary>
    public string? Param(string key) => Params.FirstOrDefault(p => p.Key == key).Value;

    public bool HasNote(string fragment) => Note.Contains(fragment, StringComparison.Ordinal);

    /// <summary>
    /// `SimRecorder` appends the result as one line of its file, so it must hold no line break.
    /// </summary>
    public string ToJsonLine()
    {
        var o = new JSONObject();
        // Rounded to four decimals: 1.23456 becomes "1.2346".
        o["t"] = Math.Round(RealTime, 4).ToString("R", CultureInfo.InvariantCulture);
        o["frame"] = Frame.ToString(CultureInfo.InvariantCulture);
        o["service"] = Service;
        o["op"] = Op;
        o["name"] = Name;
        // An array keeps call order and repeated keys, which an object keyed by name could not.
        var ps = new JSONArray();
        foreach (SimParam p in Params)
        {
            var po = new JSONObject();
            po["key"] = p.Key;
            po["kind"] = p.Kind.ToString().ToLowerInvariant();
            po["value"] = p.Value;
            ps.Add(po);
        }
        o["params"] = ps;
        o["note"] = Note;
        return o.ToString();
    }

    /// <summary>A short line for the developer overlay.</summary>
    public string ToShortText()
    {
        var sb = new StringBuilder();
        sb.Append(RealTime.ToString("0.00", CultureInfo.InvariantCulture)).Append(' ').Append(Service).Append('.').Append(Op);
        if (Name.Length > 0) sb.Append(' ').Append(Name);
        // Only the first four parameters fit here; the JSON line carries them all.
        foreach (SimParam p in Params.Take(4)) sb.Append(' ').Append(p.Key).Append('=').Append(p.Value);
        if (Note.Length > 0) sb.Append("  [").Append(Note).Append(']');
        return sb.ToString();
    }
}
