using System.Globalization;
using Engine;

namespace Sdk;

public enum OutcomeKind { Ok, Fail, Never }

/// <summary>One scripted answer: fill (ok), failure with a code and message, or no answer at all.</summary>
public readonly record struct Outcome(OutcomeKind Kind, int Code = 0, string Message = "")
{
    public static Outcome Ok => new(OutcomeKind.Ok);
    public static Outcome Never => new(OutcomeKind.Never);
    public static Outcome Fail(int code, string message = "") => new(OutcomeKind.Fail, code, message);
    public static Outcome Fail(string message) => new(OutcomeKind.Fail, 0, message);

    public bool IsOk => Kind == OutcomeKind.Ok;

    public override string ToString() => Kind switch
    {
        OutcomeKind.Ok => "ok",
        OutcomeKind.Never => "never",
        _ => Message.Length > 0 ? $"fail:{Code}:{Message}" : $"fail:{Code}",
    };

    /// <summary>
    /// Parses "fill" / "ok", "never", "fail", "fail:509", "fail:network error" or "fail:3:No fill";
    /// null when the text is none of these.
    /// </summary>
    public static Outcome? Parse(string text, int defaultFailCode)
    {
        string t = text.Trim();
        string lower = t.ToLowerInvariant();
        if (lower is "fill" or "ok" or "success" or "available") return Ok;
        if (lower is "never" or "none") return Never;
        if (lower == "fail") return Fail(defaultFailCode);
        if (!lower.StartsWith("fail:", StringComparison.Ordinal)) return null;
        string rest = t[5..];
        int colon = rest.IndexOf(':');
        string head = colon < 0 ? rest : rest[..colon];
        if (int.TryParse(head, NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
            return Fail(code, colon < 0 ? string.Empty : rest[(colon + 1)..]);
        return Fail(defaultFailCode, rest);
    }
}

/// <summary>
/// The answers a stand-in gives, in turn: a queue of scripted outcomes, then a fill rate. The
/// random draw uses its own seeded generator so the game's random sequence is not disturbed.
/// </summary>
public sealed class OutcomeScript
{
    private readonly Queue<Outcome> _queue = new();
    private readonly SeededRandom _random;

    public OutcomeScript(int defaultFailCode, int seed = 7)
    {
        DefaultFailCode = defaultFailCode;
        _random = new SeededRandom(seed);
    }

    public int DefaultFailCode { get; }

    /// <summary>Chance (0..1) that an unscripted request fills.</summary>
    public double FillRate { get; set; } = 1d;

    /// <summary>What an unscripted request gives when it does not fill.</summary>
    public Outcome Otherwise { get; set; }

    public int QueuedCount => _queue.Count;

    public OutcomeScript Enqueue(params Outcome[] outcomes)
    {
        foreach (Outcome o in outcomes) _queue.Enqueue(o);
        return this;
    }

    /// <summary>Adds "fill, fail:509, never, ..." to the queue; unknown words are logged and skipped.</summary>
    public OutcomeScript EnqueueText(string script, string what)
    {
        foreach (string part in script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Outcome.Parse(part, DefaultFailCode) is { } o) _queue.Enqueue(o);
            else Log.Warning($"[Sdk.OutcomeScript] {what}: ignored an unknown step \"{part}\".");
        }
        return this;
    }

    public void Clear() => _queue.Clear();

    public Outcome Next()
    {
        if (_queue.Count > 0) return _queue.Dequeue();
        if (FillRate >= 1d || _random.NextDouble() < FillRate) return Outcome.Ok;
        return Otherwise.Kind == OutcomeKind.Ok ? Outcome.Fail(DefaultFailCode) : Otherwise;
    }

    /// <summary>Builds a script from "<paramref name="prefix"/>.script" and "<paramref name="prefix"/>.fillRate".</summary>
    public static OutcomeScript FromConfig(SimConfig config, string prefix, int defaultFailCode, int seed = 7)
    {
        var s = new OutcomeScript(defaultFailCode, seed) { FillRate = config.GetDouble(prefix + ".fillRate", 1d, 0d, 1d) };
        string text = config.GetString(prefix + ".script", string.Empty);
        if (text.Length > 0) s.EnqueueText(text, prefix + ".script");
        return s;
    }
}
