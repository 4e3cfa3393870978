using System.Collections;
using Engine;

namespace Quillmark.Util.SimpleTF;

/// <summary>
/// The single-channel form of the keyed transform animator: copies or animates one channel of a
/// target (position, local position, rotation, local rotation or local scale) to a keyed anchor.
/// Each channel runs at most one routine: a new change of a channel stops the one running on it
/// (whose callback then never runs), while changes of different channels run side by side.
/// </summary>
public sealed class SimpleTransformer : Behaviour
{
    public enum EChannel
    {
        Position = 0,
        LocalPosition = 1,
        Rotation = 2,
        LocalRotation = 3,
        LocalScale = 4,
    }

    private const int ChannelCount = 5;

    public List<SimpleTransformInfo?> _infos = new();
    public List<SimpleTransformer2.CurveInfo?> _curves = new();

    private bool _initedSet;
    private readonly Dictionary<string, SimpleTransformInfo> _infoSet = new();
    private readonly Dictionary<string, SimpleTransformer2.CurveInfo> _curveSet = new();
    private readonly Coroutine?[] _running = new Coroutine?[ChannelCount];
    // The latest change of each channel, so a finishing routine clears only its own slot.
    private readonly int[] _started = new int[ChannelCount];

    protected override void Start() => InitSet();

    /// <summary>Builds the lookups again from the lists (a later entry with the same key wins).</summary>
    public void InitSet()
    {
        _infoSet.Clear();
        _curveSet.Clear();
        foreach (SimpleTransformInfo? info in _infos)
            if (EngineObject.IsAlive(info)) _infoSet[info!.Key ?? string.Empty] = info;
        foreach (SimpleTransformer2.CurveInfo? curve in _curves)
            if (curve?.Curve is not null) _curveSet[curve.Key ?? string.Empty] = curve;
        _initedSet = true;
    }

    public Transform? GetTransform(string? key)
    {
        if (!_initedSet) InitSet();
        if (string.IsNullOrEmpty(key)) return null;
        return _infoSet.TryGetValue(key, out SimpleTransformInfo? info) && EngineObject.IsAlive(info) ? info.Transform : null;
    }

    public SimpleTransformer2.CurveInfo? GetCurve(string? key)
    {
        if (!_initedSet) InitSet();
        if (string.IsNullOrEmpty(key)) return null;
        return _curveSet.TryGetValue(key, out SimpleTransformer2.CurveInfo? curve) ? curve : null;
    }

    /// <summary>True while a timed change runs on the channel.</summary>
    public bool IsRunning(EChannel channel) => _running[(int)channel] is { IsDone: false };

    /// <summary>Stops the channel's running change where it is; its callback does not run.</summary>
    public void Stop(EChannel channel)
    {
        ref Coroutine? slot = ref _running[(int)channel];
        if (slot is not null) StopCoroutine(slot);
        slot = null;
    }

    public void StopAll()
    {
        for (int i = 0; i < ChannelCount; i++) Stop((EChannel)i);
    }

    public void ChangePositionImmediate(Transform? target, string? key) => ChangeImmediate(target, EChannel.Position, key);
    public void ChangeLocalPositionImmediate(Transform? target, string? key) => ChangeImmediate(target, EChannel.LocalPosition, key);
    public void ChangeRotationImmediate(Transform? target, string? key) => ChangeImmediate(target, EChannel.Rotation, key);
    public void ChangeLocalRotationImmediate(Transform? target, string? key) => ChangeImmediate(target, EChannel.LocalRotation, key);
    public void ChangeLocalScaleImmediate(Transform? target, string? key) => ChangeImmediate(target, EChannel.LocalScale, key);

    public Coroutine? ChangePosition(Transform? target, float duration, string? key, string? curveKey, Action? doneCallback = null) =>
        Change(target, EChannel.Position, duration, key, curveKey, doneCallback);
    public Coroutine? ChangeLocalPosition(Transform? target, float duration, string? key, string? curveKey, Action? doneCallback = null) =>
        Change(target, EChannel.LocalPosition, duration, key, curveKey, doneCallback);
    public Coroutine? ChangeRotation(Transform? target, float duration, string? key, string? curveKey, Action? doneCallback = null) =>
        Change(target, EChannel.Rotation, duration, key, curveKey, doneCallback);
    public Coroutine? ChangeLocalRotation(Transform? target, float duration, string? key, string? curveKey, Action? doneCallback = null) =>
        Change(target, EChannel.LocalRotation, duration, key, curveKey, doneCallback);
    public Coroutine? ChangeLocalScale(Transform? target, float duration, string? key, string? curveKey, Action? doneCallback = null) =>
        Change(target, EChannel.LocalScale, duration, key, curveKey, doneCallback);

    /// <summary>Copies the channel of the anchor onto the target at once, stopping the channel's running change.</summary>
    public void ChangeImmediate(Transform? target, EChannel channel, string? key)
    {
        const string tag = "[SimpleTransformer.ChangeImmediate] ";
        if (!EngineObject.IsAlive(target)) { Log.Error(tag + "타겟을 찾을 수 없습니다."); return; }
        if (string.IsNullOrEmpty(key)) { Log.Error(tag + "변경할 정보의 키가 없습니다."); return; }
        Transform? end = GetTransform(key);
        if (end is null) { Log.Error(tag + "해당 키의 정보를 찾을 수 없습니다. key: " + key); return; }
        Stop(channel);
        Write(target!, channel, Read(end, channel));
    }

    /// <summary>
    /// Animates the channel from the target's state now to the anchor's (followed live) along the
    /// curve, over <paramref name="duration"/> scaled seconds. Null after an error, which also runs
    /// the callback.
    /// </summary>
    public Coroutine? Change(Transform? target, EChannel channel, float duration, string? key, string? curveKey, Action? doneCallback = null)
    {
        const string tag = "[SimpleTransformer.Change] ";
        Coroutine? Fail(string message)
        {
            Log.Error(tag + message);
            doneCallback?.Invoke();
            return null;
        }

        if (!EngineObject.IsAlive(target)) return Fail("타겟을 찾을 수 없습니다.");
        if ((uint)channel >= ChannelCount) return Fail("해당 옵션을 실행할 수 없습니다. option: " + (int)channel);
        if (string.IsNullOrEmpty(key)) return Fail("끝 정보의 키가 없습니다.");
        if (string.IsNullOrEmpty(curveKey)) return Fail("커브 정보의 키가 없습니다.");
        Transform? end = GetTransform(key);
        if (end is null) return Fail("끝 정보를 찾을 수 없습니다. key: " + key);
        SimpleTransformer2.CurveInfo? curve = GetCurve(curveKey);
        if (curve is null) return Fail("커브 정보를 찾을 수 없습니다. key: " + curveKey);

        Stop(channel);
        int ch = (int)channel, id = ++_started[ch];
        Coroutine started = StartCoroutine(Co_Change(target!, end, channel, duration, curve, doneCallback, id));
        // A change that ended in its first step (a zero duration) is not running any more.
        if (!started.IsDone) _running[ch] = started;
        return started;
    }

    private IEnumerator Co_Change(Transform target, Transform end, EChannel channel, float duration,
        SimpleTransformer2.CurveInfo curve, Action? doneCallback, int id)
    {
        (Vector3 v, Quaternion q) begin = Read(target, channel);
        float timer = 0f;
        while (timer < duration)
        {
            float f = curve.Curve!(timer / duration);
            (Vector3 v, Quaternion q) goal = Read(end, channel);
            Write(target, channel, (begin.v + (goal.v - begin.v) * f, SimpleTransformer2.NLerp(begin.q, goal.q, f)));
            yield return null;
            timer += Time.DeltaTime;
        }
        Write(target, channel, Read(end, channel));
        int ch = (int)channel;
        if (_started[ch] == id) _running[ch] = null;
        doneCallback?.Invoke();
    }

    private static (Vector3 v, Quaternion q) Read(Transform t, EChannel channel) => channel switch
    {
        EChannel.Position => (t.Position, Quaternion.Identity),
        EChannel.LocalPosition => (t.LocalPosition, Quaternion.Identity),
        EChannel.Rotation => (Vector3.Zero, t.Rotation),
        EChannel.LocalRotation => (Vector3.Zero, t.LocalRotation),
        _ => (t.LocalScale, Quaternion.Identity),
    };

    private static void Write(Transform t, EChannel channel, (Vector3 v, Quaternion q) value)
    {
        switch (channel)
        {
            case EChannel.Position: t.Position = value.v; break;
            case EChannel.LocalPosition: t.LocalPosition = value.v; break;
            case EChannel.Rotation: t.Rotation = value.q; break;
            case EChannel.LocalRotation: t.LocalRotation = value.q; break;
            default: t.LocalScale = value.v; break;
        }
    }
}
