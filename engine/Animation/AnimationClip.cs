namespace Engine;

/// <summary>A moment of a clip at which a method is called on the animated object's behaviours.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    /// <summary>Seconds from the clip's start.</summary>
    public float Time { get; set; }

    /// <summary>The method called on every behaviour of the animated object that has it.</summary>
    public string FunctionName { get; set; } = string.Empty;

    public string StringParameter { get; set; } = string.Empty;
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    public object? ObjectParameter { get; set; }

    public override string ToString() => FormattableString.Invariant($"{FunctionName}@{Time}");
}

/// <summary>
/// One animated property: a component member (or the active flag) on an object found by a path
/// below the animated root, driven by one curve per channel. A null curve leaves that channel
/// as it is (animate only the x of a position, say).
/// </summary>
public sealed class AnimationTrack
{
    /// <summary>The member name that stands for the object's own active flag.</summary>
    public const string ActiveProperty = "IsActive";

    internal AnimationTrack(string path, Type? componentType, string? componentTypeName, string property, AnimationCurve?[] curves)
    {
        Path = path ?? string.Empty;
        ComponentType = componentType;
        ComponentTypeName = componentTypeName;
        Property = property;
        Curves = curves;
    }

    /// <summary>"" for the animated object itself, else a child path like "Panel/Title".</summary>
    public string Path { get; }

    /// <summary>The component type, when known at build time.</summary>
    public Type? ComponentType { get; }

    /// <summary>The component type's name (or full name), matched against the object's components when bound.</summary>
    public string? ComponentTypeName { get; }

    public string Property { get; }

    /// <summary>One curve per channel (x, y, z / r, g, b, a / a single value).</summary>
    public AnimationCurve?[] Curves { get; }

    public bool IsActiveTrack => Property == ActiveProperty && ComponentType is null && ComponentTypeName is null;

    /// <summary>Time of the last key of any channel.</summary>
    public float LastKeyTime
    {
        get
        {
            float t = 0f;
            foreach (AnimationCurve? c in Curves)
                if (c is not null && c.Length > 0) t = MathF.Max(t, c[c.Length - 1].time);
            return t;
        }
    }

    public override string ToString() => $"{(Path.Length == 0 ? "." : Path)}:{ComponentType?.Name ?? ComponentTypeName ?? "GameObject"}.{Property}";
}

/// <summary>
/// A clip of keyframed property tracks and events, built in code. Tracks bind by path, component
/// type and member name when an animator first plays the clip, so any component's float, int,
/// bool, Vector2, Vector3, Quaternion (as Euler degrees) or Color member can be animated.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name = "Clip") { Name = name; }

    public string Name { get; set; }

    /// <summary>Once or ClampForever play once and hold; Loop and PingPong repeat.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Seconds: set explicitly, or the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float t = 0f;
            foreach (AnimationTrack tr in _tracks) t = MathF.Max(t, tr.LastKeyTime);
            foreach (AnimationEvent e in _events) t = MathF.Max(t, e.Time);
            return t;
        }
        set => _length = value >= 0f && float.IsFinite(value) ? value : null;
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Bumps when tracks change, so animators rebind.</summary>
    internal int Version { get; private set; }

    // ---------- generic tracks ----------

    public AnimationClip AddTrack(string path, Type componentType, string property, params AnimationCurve?[] channels)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentException.ThrowIfNullOrEmpty(property);
        _tracks.Add(new AnimationTrack(path, componentType, null, property, channels ?? Array.Empty<AnimationCurve?>()));
        Version++;
        return this;
    }

    /// <summary>A track on a component named by type (short or full name), bound when played.</summary>
    public AnimationClip AddTrack(string path, string componentTypeName, string property, params AnimationCurve?[] channels)
    {
        ArgumentException.ThrowIfNullOrEmpty(componentTypeName);
        ArgumentException.ThrowIfNullOrEmpty(property);
        _tracks.Add(new AnimationTrack(path, null, componentTypeName, property, channels ?? Array.Empty<AnimationCurve?>()));
        Version++;
        return this;
    }

    public AnimationClip AnimateFloat<T>(string path, string property, params (float Time, float Value)[] keys) where T : Component =>
        AddTrack(path, typeof(T), property, CurveFactory.Linear(keys));

    public AnimationClip AnimateFloat(string path, string componentTypeName, string property, params (float Time, float Value)[] keys) =>
        AddTrack(path, componentTypeName, property, CurveFactory.Linear(keys));

    public AnimationClip AnimateVector2<T>(string path, string property, params (float Time, Vector2 Value)[] keys) where T : Component =>
        AddTrack(path, typeof(T), property, CurveFactory.Channels(keys, v => new[] { v.x, v.y }, 2));

    public AnimationClip AnimateVector2(string path, string componentTypeName, string property, params (float Time, Vector2 Value)[] keys) =>
        AddTrack(path, componentTypeName, property, CurveFactory.Channels(keys, v => new[] { v.x, v.y }, 2));

    public AnimationClip AnimateVector3<T>(string path, string property, params (float Time, Vector3 Value)[] keys) where T : Component =>
        AddTrack(path, typeof(T), property, CurveFactory.Channels(keys, v => new[] { v.x, v.y, v.z }, 3));

    public AnimationClip AnimateColor<T>(string path, string property, params (float Time, Color Value)[] keys) where T : Component =>
        AddTrack(path, typeof(T), property, CurveFactory.Channels(keys, c => new[] { c.r, c.g, c.b, c.a }, 4));

    public AnimationClip AnimateColor(string path, string componentTypeName, string property, params (float Time, Color Value)[] keys) =>
        AddTrack(path, componentTypeName, property, CurveFactory.Channels(keys, c => new[] { c.r, c.g, c.b, c.a }, 4));

    // ---------- transform and activation ----------

    public AnimationClip AnimatePosition(string path, params (float Time, Vector3 Value)[] keys) =>
        AnimateVector3<Transform>(path, nameof(Transform.LocalPosition), keys);

    public AnimationClip AnimateScale(string path, params (float Time, Vector3 Value)[] keys) =>
        AnimateVector3<Transform>(path, nameof(Transform.LocalScale), keys);

    /// <summary>Local rotation as Euler degrees, interpolated per angle (so 0 to 360 is a full turn).</summary>
    public AnimationClip AnimateRotation(string path, params (float Time, Vector3 Value)[] keys) =>
        AnimateVector3<Transform>(path, nameof(Transform.LocalEulerAngles), keys);

    /// <summary>The object's active flag: each value holds until the next key.</summary>
    public AnimationClip AnimateActive(string path, params (float Time, bool Value)[] keys)
    {
        AnimationCurve curve = AnimationCurve.Stepped(keys.Select(k => (k.Time, k.Value ? 1f : 0f)).ToArray());
        _tracks.Add(new AnimationTrack(path, null, null, AnimationTrack.ActiveProperty, new AnimationCurve?[] { curve }));
        Version++;
        return this;
    }

    // ---------- events ----------

    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        _events.Add(e);
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    public override string ToString() => Name;
}

/// <summary>Builds per-channel curves from keyed values.</summary>
public static class CurveFactory
{
    /// <summary>A piecewise-linear curve through the points.</summary>
    public static AnimationCurve Linear(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(p => p.Time).ToArray();
        var keys = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float inSlope = i > 0 ? Slope(sorted[i - 1], sorted[i]) : 0f;
            float outSlope = i < sorted.Length - 1 ? Slope(sorted[i], sorted[i + 1]) : 0f;
            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value, inSlope, outSlope);
        }
        return new AnimationCurve(keys);
    }

    private static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time - a.Time == 0f ? 0f : (b.Value - a.Value) / (b.Time - a.Time);

    internal static AnimationCurve?[] Channels<T>((float Time, T Value)[] keys, Func<T, float[]> split, int count)
    {
        var curves = new AnimationCurve?[count];
        for (int c = 0; c < count; c++)
        {
            int ch = c;
            curves[c] = Linear(keys.Select(k => (k.Time, split(k.Value)[ch])).ToArray());
        }
        return curves;
    }
}
