/*
 * Turns a clip and a time into member writes and method calls on an animated object. ClipPlayhead
 * maps state time to clip time, keeps one ClipBinding per clip and rebuilds it when the clip's
 * version changes. The binding resolves each track to a ChannelWriter, which reads the member,
 * replaces the channels that have a curve and writes the result back. FireEvents then works out
 * which events the step crossed and hands them to AnimationEventDispatch, which finds receivers by
 * reflection and caches them. An IEventGate is asked after each event, so a receiver that switches
 * state ends the run.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// A clip's tracks resolved against one animated root: each track's object, component and member
/// are found by reflection once, then written every sample through typed delegates. Tracks that
/// cannot be resolved are reported once and skipped.
/// </summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// Runs parallel to the clip's tracks by index; null marks a track that could not be bound.
    /// </summary>
    private readonly ChannelWriter?[] _writers;
    /// <summary>
    /// Scratch space refilled for each track, so a writer must use the values during Write and not
    /// keep the array.
    /// </summary>
    private readonly float[] _values = new float[4];
    private readonly bool[] _has = new bool[4];

    public ClipBinding(AnimationClip clip, Transform root, string owner)
    {
        Clip = clip;
        // ClipPlayhead.Sample compares this with the clip's current version to decide whether the
        // resolved writers still fit.
        Version = clip.Version;
        _writers = new ChannelWriter?[clip.Tracks.Count];
        for (int i = 0; i < _writers.Length; i++)
        {
            AnimationTrack track = clip.Tracks[i];
            _writers[i] = Bind(track, root, out string? problem);
            if (_writers[i] is null)
                Log.Warning($"[Animator] {owner}: clip \"{clip.Name}\" track {track} is not bound ({problem}); it is skipped.");
        }
    }

    public AnimationClip Clip { get; }
    public int Version { get; }

    public void Sample(float clipTime)
    {
        IReadOnlyList<AnimationTrack> tracks = Clip.Tracks;
        for (int i = 0; i < _writers.Length; i++)
        {
            ChannelWriter? w = _writers[i];
            // A destroyed target is skipped, not looked up again; a replacement component is found
            // only once a new binding is built.
            if (w is null || !w.IsAlive) continue;
            AnimationCurve?[] curves = tracks[i].Curves;
            int n = Math.Min(curves.Length, 4);
            for (int c = 0; c < 4; c++)
            {
                // A missing or empty curve clears the flag, so the member keeps that channel: a
                // Vector3 track with only a y curve leaves x and z as they are.
                bool has = c < n && curves[c] is { Length: > 0 };
                _has[c] = has;
                _values[c] = has ? curves[c]!.Evaluate(clipTime) : 0f;
            }
            try { w.Write(_values, _has); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static ChannelWriter? Bind(AnimationTrack track, Transform root, out string? problem)
    {
        problem = null;
        Transform? target = track.Path.Length == 0 ? root : root.Find(track.Path);
        if (target is null) { problem = "no object at that path"; return null; }
        // Switching the object on or off needs no component, so this returns before the component
        // search.
        if (track.IsActiveTrack) return new ActiveWriter(target.GameObject);

        Component? component = null;
        foreach (Component c in target.GameObject.Components)
        {
            if (c.IsDestroyed) continue;
            Type t = c.GetType();
            // A given type also accepts subclasses and implementers; otherwise the name decides.
            // The first live match in component order wins.
            bool match = track.ComponentType is { } type
                ? type.IsAssignableFrom(t)
                : IsNamed(t, track.ComponentTypeName!);
            if (match) { component = c; break; }
        }
        if (component is null) { problem = "no such component on the object"; return null; }

        Type ct = component.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        PropertyInfo? prop = null;
        // Looks at one class at a time, most derived first, because a lookup on the derived type
        // alone would not return private members of its base classes.
        for (Type? t = ct; t is not null && prop is null; t = t.BaseType)
            prop = t.GetProperty(track.Property, flags | BindingFlags.DeclaredOnly);
        if (prop is not null)
        {
            MethodInfo? get = prop.GetGetMethod(true), set = prop.GetSetMethod(true);
            // A property of that name settles the search: if it is unusable, a field with the same
            // name is not tried.
            if (get is null || set is null || prop.GetIndexParameters().Length > 0) { problem = "the property cannot be read and written"; return null; }
            return ChannelWriter.ForProperty(component, prop.PropertyType, get, set, out problem);
        }
        FieldInfo? field = null;
        for (Type? t = ct; t is not null && field is null; t = t.BaseType)
            field = t.GetField(track.Property, flags | BindingFlags.DeclaredOnly);
        if (field is not null && !field.IsInitOnly) return ChannelWriter.ForField(component, field, out problem);
        problem = "no writable member of that name";
        return null;
    }

    private static bool IsNamed(Type t, string name)
    {
        // Base class names match too, but the walk stops before Component, so that name itself
        // matches nothing.
        for (Type? x = t; x is not null && x != typeof(Component); x = x.BaseType)
            if (x.Name == name || x.FullName == name) return true;
        return false;
    }
}

/// <summary>Writes a track's channel values into one member of one object.</summary>
internal abstract class ChannelWriter
{
    public abstract bool IsAlive { get; }
    public abstract void Write(float[] v, bool[] has);

    public static ChannelWriter? ForProperty(Component target, Type valueType, MethodInfo get, MethodInfo set, out string? problem)
    {
        problem = null;
        // The type must be a key of the table exactly; an enum, for example, is refused even
        // though it is stored as an int.
        if (!s_composers.TryGetValue(valueType, out Delegate? compose)) { problem = $"{valueType.Name} cannot be animated"; return null; }
        // The value type is known only at run time, so the closed generic types are built here
        // once. The delegates are bound to the target, which spares each later sample a reflective
        // call.
        Type writerType = typeof(MemberWriter<>).MakeGenericType(valueType);
        Delegate getter = Delegate.CreateDelegate(typeof(Func<>).MakeGenericType(valueType), target, get);
        Delegate setter = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(valueType), target, set);
        return (ChannelWriter)Activator.CreateInstance(writerType, target, getter, setter, compose)!;
    }

    public static ChannelWriter? ForField(Component target, FieldInfo field, out string? problem)
    {
        problem = null;
        Type valueType = field.FieldType;
        if (!s_composers.TryGetValue(valueType, out Delegate? compose)) { problem = $"{valueType.Name} cannot be animated"; return null; }
        // A field has no accessor to make a delegate from, so a generic helper wraps FieldInfo in
        // lambdas. It is looked up as a non-public static method and must stay one.
        MethodInfo make = typeof(ChannelWriter).GetMethod(nameof(MakeFieldWriter), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(valueType);
        return (ChannelWriter)make.Invoke(null, new object[] { target, field, compose })!;
    }

    private static ChannelWriter MakeFieldWriter<T>(Component target, FieldInfo field, Delegate compose) =>
        new MemberWriter<T>(target, () => (T)field.GetValue(target)!, v => field.SetValue(target, v), (Func<T, float[], bool[], T>)compose);

    /// <summary>
    /// Each entry merges the current value with the flagged channels, and its keys define which
    /// types can be animated. An int is rounded, with halves going to the even number (2.5 gives
    /// 2), and a bool is true above 0.5.
    /// </summary>
    private static readonly Dictionary<Type, Delegate> s_composers = new()
    {
        [typeof(float)] = (Func<float, float[], bool[], float>)((cur, v, h) => h[0] ? v[0] : cur),
        [typeof(double)] = (Func<double, float[], bool[], double>)((cur, v, h) => h[0] ? v[0] : cur),
        [typeof(int)] = (Func<int, float[], bool[], int>)((cur, v, h) => h[0] ? (int)MathF.Round(v[0]) : cur),
        [typeof(bool)] = (Func<bool, float[], bool[], bool>)((cur, v, h) => h[0] ? v[0] > 0.5f : cur),
        [typeof(Vector2)] = (Func<Vector2, float[], bool[], Vector2>)((cur, v, h) =>
            new Vector2(h[0] ? v[0] : cur.x, h[1] ? v[1] : cur.y)),
        [typeof(Vector3)] = (Func<Vector3, float[], bool[], Vector3>)((cur, v, h) =>
            new Vector3(h[0] ? v[0] : cur.x, h[1] ? v[1] : cur.y, h[2] ? v[2] : cur.z)),
        [typeof(Color)] = (Func<Color, float[], bool[], Color>)((cur, v, h) =>
            new Color(h[0] ? v[0] : cur.r, h[1] ? v[1] : cur.g, h[2] ? v[2] : cur.b, h[3] ? v[3] : cur.a)),
        [typeof(Quaternion)] = (Func<Quaternion, float[], bool[], Quaternion>)((cur, v, h) =>
        {
            // Channels are Euler angles, so axes without a curve are filled from the current
            // rotation's angles; a fourth channel is ignored.
            Vector3 e = cur.EulerAngles;
            return Quaternion.Euler(h[0] ? v[0] : e.x, h[1] ? v[1] : e.y, h[2] ? v[2] : e.z);
        }),
    };
}

internal sealed class MemberWriter<T> : ChannelWriter
{
    private readonly Component _target;
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, float[], bool[], T> _compose;

    public MemberWriter(Component target, Func<T> get, Action<T> set, Func<T, float[], bool[], T> compose)
    {
        _target = target;
        _get = get;
        _set = set;
        _compose = compose;
    }

    public override bool IsAlive => !_target.IsDestroyed;

    /// <summary>
    /// The member is read afresh on every write, so changes made elsewhere to channels without a
    /// curve survive.
    /// </summary>
    public override void Write(float[] v, bool[] has) => _set(_compose(_get(), v, has));
}

internal sealed class ActiveWriter : ChannelWriter
{
    private readonly GameObject _go;
    public ActiveWriter(GameObject go) { _go = go; }
    public override bool IsAlive => !_go.IsDestroyed;
    public override void Write(float[] v, bool[] has)
    {
        if (has[0]) _go.SetActive(v[0] > 0.5f);
    }
}

/// <summary>Finds and calls the receivers of animation events on an object's behaviours.</summary>
internal static class AnimationEventDispatch
{
    /// <summary>
    /// Shared by all objects and keyed by runtime type. A null entry records that no method fits,
    /// which saves repeating the search.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>Calls the event's method on every behaviour of <paramref name="go"/> that has it; false when none has.</summary>
    public static bool Send(GameObject go, AnimationEvent e)
    {
        bool any = false;
        // Iterates over a copy because a receiver may add or remove components; those destroyed
        // meanwhile are skipped below.
        foreach (Component c in go.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            MethodInfo? m = Find(b.GetType(), e.FunctionName);
            if (m is null) continue;
            // Set before the call, so a receiver that throws still counts as found.
            any = true;
            ParameterInfo[] ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : new[] { Argument(ps[0].ParameterType, e) };
            try { m.Invoke(b, args); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
        return any;
    }

    private static object? Argument(Type t, AnimationEvent e)
    {
        if (t == typeof(AnimationEvent)) return e;
        if (t == typeof(string)) return e.StringParameter;
        if (t == typeof(float)) return e.FloatParameter;
        if (t == typeof(int)) return e.IntParameter;
        // Only an object parameter gets here, since Find accepts no other types.
        return e.ObjectParameter;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((type, name), out MethodInfo? cached)) return cached;
            MethodInfo? found = null;
            // The walk ends at Behaviour, so methods declared there or below it in the hierarchy's
            // base are not receivers. A match in a derived class hides those of its bases.
            for (Type? t = type; t is not null && found is null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    ParameterInfo[] ps = m.GetParameters();
                    // Within one class a parameterless method wins even over a one-parameter
                    // overload seen earlier; among the latter the first one seen is kept.
                    if (ps.Length == 0) { found = m; break; }
                    if (ps.Length == 1)
                    {
                        Type p = ps[0].ParameterType;
                        if (p == typeof(AnimationEvent) || p == typeof(string) || p == typeof(float) || p == typeof(int) || p == typeof(object))
                            found ??= m;
                    }
                }
            }
            s_methods[(type, name)] = found;
            return found;
        }
    }
}

/// <summary>
/// Plays clips against one root for an animator or animation player: clip time from state time,
/// the sampling, and the events crossed between two times (each event once per pass).
/// </summary>
/// <summary>What a playhead asks between events: whether the state it sends them for is still the current one.</summary>
internal interface IEventGate
{
    /// <summary>
    /// Animator raises its serial on every state entry, so re-entering the same state also makes an
    /// older serial stale.
    /// </summary>
    bool IsCurrent(int serial);
}

internal sealed class ClipPlayhead
{
    /// <summary>
    /// Keyed by clip identity only: the root from the first sample stays in use until Clear or a
    /// version change.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _warnedEvents = new(StringComparer.Ordinal);

    public void Clear() => _bindings.Clear();

    /// <summary>Maps time in a state to time within the clip: loops wrap, others hold the end.</summary>
    public static float ClipTime(AnimationClip clip, float time)
    {
        float len = clip.Length;
        // A clip without length has only its start, and wrapping by zero is avoided.
        if (len <= 0f) return 0f;
        return clip.WrapMode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, len),
            WrapMode.PingPong => Mathf.PingPong(time, len),
            _ => Mathf.Clamp(time, 0f, len),
        };
    }

    public void Sample(AnimationClip clip, Transform root, float time, string owner)
    {
        if (!_bindings.TryGetValue(clip, out ClipBinding? b) || b.Version != clip.Version)
        {
            b = new ClipBinding(clip, root, owner);
            _bindings[clip] = b;
        }
        b.Sample(ClipTime(clip, time));
    }

    /// <summary>
    /// Events whose moments fall in (from, to] of state time (or [from, to] when <paramref name="inclusiveStart"/>),
    /// in time order. The dispatch stops when a receiver switched the state (<paramref name="gate"/> no longer
    /// holds <paramref name="serial"/>). The events are copied before the first one is sent, so a receiver
    /// may edit the clip; a frame that crosses none allocates nothing.
    /// </summary>
    public void FireEvents(AnimationClip clip, GameObject receiver, float from, float to, bool inclusiveStart, IEventGate gate, int serial, string owner)
    {
        IReadOnlyList<AnimationEvent> events = clip.Events;
        // Time that runs backwards fires nothing.
        if (events.Count == 0 || to < from) return;
        float len = clip.Length;
        // Here event times are compared with state time directly, so an event placed after the
        // clip's end still fires once state time reaches it.
        if (!clip.IsLooping || len <= 0f)
        {
            AnimationEvent[]? snapshot = null;
            for (int k = 0; k < (snapshot?.Length ?? events.Count); k++)
            {
                AnimationEvent e = snapshot is null ? events[k] : snapshot[k];
                if (!Crossed(e.Time, from, to, inclusiveStart)) continue;
                snapshot ??= events.ToArray();
                Dispatch(receiver, e, owner);
                if (!gate.IsCurrent(serial)) return;
            }
            return;
        }
        // With length 2, a step from 1.5 to 4.5 covers passes 0 to 2, so an event at 0.5 fires
        // twice, at 2.5 and 4.5.
        long firstPass = (long)MathF.Floor(from / len), lastPass = (long)MathF.Floor(to / len);
        // A huge frame skip should not call an event thousands of times.
        if (lastPass - firstPass > 8) firstPass = lastPass - 8;
        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            // The copy lasts for one pass, so an edit made by a receiver takes effect from the
            // next pass.
            AnimationEvent[]? snapshot = null;
            for (int k = 0; k < (snapshot?.Length ?? events.Count); k++)
            {
                AnimationEvent e = snapshot is null ? events[k] : snapshot[k];
                float at = pass * len + Math.Min(e.Time, len);
                // Odd passes play backwards: with length 2, an event at 0.5 falls at 2 + 1.5 = 3.5
                // in pass 1.
                if (clip.WrapMode == WrapMode.PingPong && (pass & 1) == 1) at = pass * len + (len - Math.Min(e.Time, len));
                if (!Crossed(at, from, to, inclusiveStart)) continue;
                snapshot ??= events.ToArray();
                Dispatch(receiver, e, owner);
                if (!gate.IsCurrent(serial)) return;
            }
        }
    }

    /// <summary>
    /// The open start keeps an event on a frame boundary from firing in both frames; the inclusive
    /// form lets an event at the entry time fire.
    /// </summary>
    private static bool Crossed(float at, float from, float to, bool inclusiveStart) =>
        (inclusiveStart ? at >= from : at > from) && at <= to;

    private void Dispatch(GameObject receiver, AnimationEvent e, string owner)
    {
        // An earlier event may have destroyed the receiver, in which case the rest are dropped
        // without a warning.
        if (receiver.IsDestroyed) return;
        if (!AnimationEventDispatch.Send(receiver, e) && _warnedEvents.Add(e.FunctionName))
            Log.Warning($"[Animator] {owner}: animation event \"{e.FunctionName}\" has no receiver on {receiver.Name}.");
    }
}
