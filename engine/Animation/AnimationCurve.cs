using System.Globalization;
using Engine.Json;

namespace Engine;

/// <summary>How a curve or clip continues before its first key or after its last.</summary>
public enum WrapMode
{
    /// <summary>Hold the end value (same as <see cref="ClampForever"/> for curves).</summary>
    Once = 0,
    Loop = 1,
    PingPong = 2,
    ClampForever = 3,
}

/// <summary>One key of a curve: a value at a time, with incoming and outgoing slopes.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe o) => time == o.time && value == o.value && inTangent == o.inTangent && outTangent == o.outTangent;
    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({time}, {value}, in {inTangent}, out {outTangent})");
}

/// <summary>
/// A keyframed curve evaluated with cubic Hermite segments. Keys stay sorted by time. A field of
/// this type is copied, not shared, when its component is cloned.
/// </summary>
public sealed class AnimationCurve : ICloneOnInstantiate
{
    private Keyframe[] _keys;

    public AnimationCurve() { _keys = Array.Empty<Keyframe>(); }

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])(keys ?? Array.Empty<Keyframe>()).Clone();
        Sort();
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode PostWrapMode { get; set; } = WrapMode.ClampForever;

    /// <summary>A copy of the keys, in time order. Setting replaces them all.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set { _keys = (Keyframe[])(value ?? Array.Empty<Keyframe>()).Clone(); Sort(); }
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key with flat tangents; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value)) return -1;
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i].time == key.time) return -1;
        var list = new List<Keyframe>(_keys) { key };
        _keys = list.ToArray();
        Sort();
        return Array.IndexOf(_keys, key);
    }

    /// <summary>Replaces the key at <paramref name="index"/>; returns its new index after sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_keys.Length) return -1;
        _keys[index] = key;
        Sort();
        return Array.IndexOf(_keys, key);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) return;
        var list = new List<Keyframe>(_keys);
        list.RemoveAt(index);
        _keys = list.ToArray();
    }

    /// <summary>Sets the tangents of every key so the curve passes smoothly (Catmull-Rom like) through them.</summary>
    public void SmoothTangents()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            float slope;
            if (_keys.Length < 2) slope = 0f;
            else if (i == 0) slope = Slope(_keys[0], _keys[1]);
            else if (i == _keys.Length - 1) slope = Slope(_keys[i - 1], _keys[i]);
            else slope = Slope(_keys[i - 1], _keys[i + 1]);
            _keys[i].inTangent = slope;
            _keys[i].outTangent = slope;
        }
    }

    private static float Slope(Keyframe a, Keyframe b) => b.time - a.time == 0f ? 0f : (b.value - a.value) / (b.time - a.time);

    private void Sort() => Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        float start = k[0].time, end = k[^1].time, span = end - start;
        if (!float.IsFinite(time)) time = time > 0 ? end : start;
        if (time < start) time = Wrap(time, start, span, PreWrapMode);
        else if (time > end) time = Wrap(time, start, span, PostWrapMode);
        if (time <= start) return k[0].value;
        if (time >= end) return k[^1].value;

        int hi = 1;
        while (hi < k.Length - 1 && k[hi].time < time) hi++;
        Keyframe a = k[hi - 1], b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // Infinite tangents make a step: hold the key's value until the next key.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (span <= 0f) return start;
        switch (mode)
        {
            case WrapMode.Loop:
                return start + Mathf.Repeat(time - start, span);
            case WrapMode.PingPong:
                return start + Mathf.PingPong(time - start, span);
            default:
                return time;
        }
    }

    /// <summary>A straight line between two points.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped curve with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) => Linear(timeStart, value, timeEnd, value);

    /// <summary>A curve through the given (time, value) points with smooth tangents.</summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        var c = new AnimationCurve(points.Select(p => new Keyframe(p.Time, p.Value)).ToArray());
        c.SmoothTangents();
        return c;
    }

    /// <summary>A curve that holds each value until the next point (booleans, active flags).</summary>
    public static AnimationCurve Stepped(params (float Time, float Value)[] points) =>
        new(points.Select(p => new Keyframe(p.Time, p.Value, float.PositiveInfinity, float.PositiveInfinity)).ToArray());

    public AnimationCurve Clone() => new(_keys) { PreWrapMode = PreWrapMode, PostWrapMode = PostWrapMode };

    object ICloneOnInstantiate.CloneFor(Func<object?, object?> remap) => Clone();

    // ---------- as an asset ----------

    /// <summary>
    /// Reads a curve from JSON: {"keys":[{"time":0,"value":0,"inTangent":0,"outTangent":1}, ...],
    /// "preWrapMode":"ClampForever","postWrapMode":"Loop"} (a bare array of keys also works).
    /// Unreadable keys are skipped with a warning; unreadable input gives null.
    /// </summary>
    public static AnimationCurve? FromJson(string? json, string source = "curve")
    {
        JSONNode? root = JSONNode.TryParse(json);
        if (root is null)
        {
            Log.Error($"[AnimationCurve.FromJson] {source}: not valid JSON.");
            return null;
        }
        JSONNode keysNode = root is JSONArray ? root : root["keys"];
        if (keysNode is not JSONArray arr)
        {
            Log.Error($"[AnimationCurve.FromJson] {source}: no \"keys\" array.");
            return null;
        }
        var curve = new AnimationCurve();
        var keys = new List<Keyframe>();
        for (int i = 0; i < arr.Count; i++)
        {
            JSONNode k = arr[i];
            if (!TryNumber(k["time"], out float t) || !TryNumber(k["value"], out float v))
            {
                Log.Warning($"[AnimationCurve.FromJson] {source}: key {i} has no readable time and value; skipped.");
                continue;
            }
            TryNumber(k["inTangent"], out float tin);
            TryNumber(k["outTangent"], out float tout);
            keys.Add(new Keyframe(t, v, tin, tout));
        }
        curve.Keys = keys.ToArray();
        if (root is JSONObject)
        {
            curve.PreWrapMode = ReadWrap(root["preWrapMode"], WrapMode.ClampForever);
            curve.PostWrapMode = ReadWrap(root["postWrapMode"], WrapMode.ClampForever);
        }
        return curve;
    }

    private static WrapMode ReadWrap(JSONNode? node, WrapMode fallback) =>
        node is not null && Enum.TryParse(node.Value, true, out WrapMode m) && Enum.IsDefined(m) ? m : fallback;

    private static bool TryNumber(JSONNode? node, out float value)
    {
        value = 0f;
        if (node is null) return false;
        string s = node.Value;
        if (s is "Infinity" or "inf") { value = float.PositiveInfinity; return true; }
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && !float.IsNaN(value);
    }

    public string ToJson()
    {
        var keys = new JSONArray();
        foreach (Keyframe k in _keys)
        {
            var o = new JSONObject();
            o["time"] = Num(k.time);
            o["value"] = Num(k.value);
            o["inTangent"] = Num(k.inTangent);
            o["outTangent"] = Num(k.outTangent);
            keys.Add(o);
        }
        var root = new JSONObject();
        root["keys"] = keys;
        root["preWrapMode"] = new JSONString(PreWrapMode.ToString());
        root["postWrapMode"] = new JSONString(PostWrapMode.ToString());
        return root.ToString();
    }

    private static JSONString Num(float f) => new(float.IsPositiveInfinity(f) ? "Infinity" : f.ToString("R", CultureInfo.InvariantCulture));
}
