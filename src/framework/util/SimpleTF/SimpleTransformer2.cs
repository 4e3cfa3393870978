/*
 * Moves a target Transform towards anchors found by key. Start, or the first lookup, turns the two
 * public lists into dictionaries, so later edits to the lists count only after InitSet runs again.
 * The timed calls check their input, resolve anchors and curve, then start a coroutine: Change
 * runs Co_Change through ChangeCore, the Bézier calls run Co_ChangePositionBezier, Shake runs
 * Co_Shake. Change and Bézier runs pass elapsed time over duration through the curve, finish
 * exactly on their end point and then call doneCallback, which also runs when a check fails.
 */
using System.Collections;
using Engine;

namespace Quillmark.Util.SimpleTF;

/// <summary>
/// Moves, turns and scales a target between keyed anchors: an immediate copy, timed changes along
/// a keyed curve, a quadratic Bézier flight with optional spread, and a horizontal shake.
/// </summary>
public sealed class SimpleTransformer2 : Behaviour
{
    [Flags]
    public enum EOption
    {
        Position = 1,
        Rotation = 2,
        Scale = 4,
    }

    public enum EUpdateOption
    {
        Frame = 0,
        FixedStep = 1,
    }

    /// <summary>A curve under a key: maps a normalised time to a factor, which may overshoot.</summary>
    public sealed class CurveInfo
    {
        public string Key = string.Empty;
        public Func<float, float>? Curve;

        public CurveInfo() { }

        public CurveInfo(string key, Func<float, float> curve)
        {
            Key = key;
            Curve = curve;
        }

        public CurveInfo(string key, AnimationCurve curve) : this(key, curve.Evaluate) { }
    }

    private static readonly WaitForFixedUpdate WFFU = new();

    public List<SimpleTransformInfo?> _infos = new();
    public List<CurveInfo?> _curves = new();

    /// <summary>
    /// Lets a lookup made before Start build the dictionaries itself, through EnsureSet.
    /// </summary>
    private bool _initedSet;
    private readonly Dictionary<string, SimpleTransformInfo> _infoSet = new();
    private readonly Dictionary<string, CurveInfo> _curveSet = new();

    protected override void Start() => InitSet();

    /// <summary>Builds the lookups again from the lists (after the lists were edited).</summary>
    public void InitSet()
    {
        _infoSet.Clear();
        _curveSet.Clear();
        foreach (SimpleTransformInfo? info in _infos)
        {
            // Empty slots and destroyed anchors are passed over. For a duplicate key the later
            // entry wins, because the indexer overwrites.
            if (!EngineObject.IsAlive(info)) continue;
            _infoSet[info!.Key ?? string.Empty] = info;
        }
        foreach (CurveInfo? curve in _curves)
        {
            // An entry without a function is left out, so GetCurve reports it as missing; Evaluate
            // relies on this.
            if (curve?.Curve is null) continue;
            _curveSet[curve.Key ?? string.Empty] = curve;
        }
        _initedSet = true;
    }

    private void EnsureSet()
    {
        if (!_initedSet) InitSet();
    }

    private SimpleTransformInfo? FindInfo(string? key)
    {
        EnsureSet();
        if (string.IsNullOrEmpty(key)) return null;
        // The anchor may have been destroyed since the dictionary was built, so it is tested
        // again.
        return _infoSet.TryGetValue(key, out SimpleTransformInfo? info) && EngineObject.IsAlive(info) ? info : null;
    }

    public Transform? GetTransform(string? key) => FindInfo(key)?.Transform;

    /// <summary>
    /// A missing key gives zero, the same as an anchor at the origin; use GetTransform when the
    /// difference matters.
    /// </summary>
    public Vector3 GetPosition(string? key) => FindInfo(key)?.Transform.Position ?? Vector3.Zero;

    public Vector3 GetRotation(string? key) => FindInfo(key)?.Transform.EulerAngles ?? Vector3.Zero;

    public Vector3 GetScale(string? key) => FindInfo(key)?.Transform.LocalScale ?? Vector3.Zero;

    public CurveInfo? GetCurve(string? key)
    {
        EnsureSet();
        if (string.IsNullOrEmpty(key)) return null;
        return _curveSet.TryGetValue(key, out CurveInfo? curve) ? curve : null;
    }

    public void ChangeImmediate(Transform? target, EOption option, string? endKey)
    {
        if (!EngineObject.IsAlive(target))
        {
            Log.Error("[SimpleTransformer2.ChangeImmediate] 타겟을 찾을 수 없습니다.");
            return;
        }
        if (string.IsNullOrEmpty(endKey))
        {
            Log.Error("[SimpleTransformer2.ChangeImmediate] 변경할 정보의 키가 없습니다.");
            return;
        }
        Transform? end = GetTransform(endKey);
        if (end is null)
        {
            Log.Error("[SimpleTransformer2.ChangeImmediate] 해당 키의 정보를 찾을 수 없습니다. key: " + endKey);
            return;
        }
        // Each flag is tested on its own: option 5 copies position and scale, and 0 copies nothing
        // without an error.
        if (option.HasFlag(EOption.Position)) target!.Position = end.Position;
        if (option.HasFlag(EOption.Rotation)) target!.Rotation = end.Rotation;
        if (option.HasFlag(EOption.Scale)) target!.LocalScale = end.LocalScale;
    }

    public Coroutine? Change(Transform? target, EOption option, float duration, string? endKey, string? curveKey,
        Action? doneCallback = null, bool isClamped = false) =>
        ChangeCore(target, option, duration, null, false, endKey, curveKey, doneCallback, isClamped);

    public Coroutine? Change(Transform? target, EOption option, float duration, string? beginKey, string? endKey,
        string? curveKey, Action? doneCallback = null, bool isClamped = false) =>
        ChangeCore(target, option, duration, beginKey, true, endKey, curveKey, doneCallback, isClamped);

    /// <summary>
    /// hasBegin tells which overload was called. Without it, a null beginKey from the longer
    /// overload would pass for a call that starts at the target's present state, instead of being
    /// reported.
    /// </summary>
    private Coroutine? ChangeCore(Transform? target, EOption option, float duration, string? beginKey, bool hasBegin,
        string? endKey, string? curveKey, Action? doneCallback, bool isClamped)
    {
        const string tag = "[SimpleTransformer2.Change] ";
        // A refused call still runs the callback, before Change returns, so a caller waiting for
        // it can go on; null says that no coroutine was started.
        Coroutine? Fail(string message)
        {
            Log.Error(tag + message);
            doneCallback?.Invoke();
            return null;
        }

        if (!EngineObject.IsAlive(target)) return Fail("타겟을 찾을 수 없습니다.");
        if (hasBegin && string.IsNullOrEmpty(beginKey)) return Fail("시작 정보의 키가 없습니다.");
        if (string.IsNullOrEmpty(endKey)) return Fail("끝 정보의 키가 없습니다.");
        if (string.IsNullOrEmpty(curveKey)) return Fail("커브 정보의 키가 없습니다.");

        Transform? begin = target;
        if (hasBegin)
        {
            begin = GetTransform(beginKey);
            if (begin is null) return Fail("시작 정보를 찾을 수 없습니다. key: " + beginKey);
        }
        Transform? end = GetTransform(endKey);
        if (end is null) return Fail("끝 정보를 찾을 수 없습니다. key: " + endKey);
        CurveInfo? curve = GetCurve(curveKey);
        if (curve is null) return Fail("커브 정보를 찾을 수 없습니다. key: " + curveKey);

        bool p = option.HasFlag(EOption.Position), r = option.HasFlag(EOption.Rotation), s = option.HasFlag(EOption.Scale);
        // The order matters: HasFlag(Position) also holds for larger combinations, so all three
        // parts are tried first, then pairs, then single parts. Option 5 misses the first two
        // tests and gets position and scale; 0 matches none and is refused below.
        IEnumerator? routine =
            p && r && s ? Co_ChangeAll(target!, begin!, end, duration, curve, doneCallback, isClamped)
            : p && r ? Co_ChangePositionAndRotation(target!, begin!, end, duration, curve, doneCallback, isClamped)
            : p && s ? Co_ChangePositionAndScale(target!, begin!, end, duration, curve, doneCallback, isClamped)
            : r && s ? Co_ChangeRotationAndScale(target!, begin!, end, duration, curve, doneCallback, isClamped)
            : p ? Co_ChangePosition(target!, begin!, end, duration, curve, doneCallback, isClamped)
            : r ? Co_ChangeRotation(target!, begin!, end, duration, curve, doneCallback, isClamped)
            : s ? Co_ChangeScale(target!, begin!, end, duration, curve, doneCallback, isClamped)
            : null;
        if (routine is null) return Fail(string.Format("해당 옵션을 실행할 수 없습니다. option: {0}", (int)option));
        return StartCoroutine(routine);
    }

    /// <summary>
    /// This wrapper and the six after it only fix the last three arguments of Co_Change: position,
    /// rotation, scale.
    /// </summary>
    private IEnumerator Co_ChangeAll(Transform t, Transform b, Transform e, float d, CurveInfo c, Action? cb, bool clamp) =>
        Co_Change(t, b, e, d, c, cb, clamp, true, true, true);

    private IEnumerator Co_ChangePositionAndRotation(Transform t, Transform b, Transform e, float d, CurveInfo c, Action? cb, bool clamp) =>
        Co_Change(t, b, e, d, c, cb, clamp, true, true, false);

    private IEnumerator Co_ChangePositionAndScale(Transform t, Transform b, Transform e, float d, CurveInfo c, Action? cb, bool clamp) =>
        Co_Change(t, b, e, d, c, cb, clamp, true, false, true);

    private IEnumerator Co_ChangeRotationAndScale(Transform t, Transform b, Transform e, float d, CurveInfo c, Action? cb, bool clamp) =>
        Co_Change(t, b, e, d, c, cb, clamp, false, true, true);

    private IEnumerator Co_ChangePosition(Transform t, Transform b, Transform e, float d, CurveInfo c, Action? cb, bool clamp) =>
        Co_Change(t, b, e, d, c, cb, clamp, true, false, false);

    private IEnumerator Co_ChangeRotation(Transform t, Transform b, Transform e, float d, CurveInfo c, Action? cb, bool clamp) =>
        Co_Change(t, b, e, d, c, cb, clamp, false, true, false);

    private IEnumerator Co_ChangeScale(Transform t, Transform b, Transform e, float d, CurveInfo c, Action? cb, bool clamp) =>
        Co_Change(t, b, e, d, c, cb, clamp, false, false, true);

    // The begin state is taken once; the end anchor is read every frame so a moving end is followed.
    private static IEnumerator Co_Change(Transform target, Transform begin, Transform end, float duration, CurveInfo curve,
        Action? doneCallback, bool isClamped, bool position, bool rotation, bool scale)
    {
        // Read before the first write, since begin may be the target itself; reading inside the
        // loop would compound each step.
        Vector3 beginPos = begin.Position;
        Quaternion beginRot = begin.Rotation;
        Vector3 beginScale = begin.LocalScale;
        float timer = 0f;
        // A duration of zero or less skips the loop, so nothing is divided by zero and the end
        // state is set at once. With duration 1 and frames of 0.4 the curve is asked for 0, 0.4
        // and 0.8; at 1.2 the loop ends.
        while (timer < duration)
        {
            float f = Evaluate(curve, timer / duration);
            // Clamps the curve's result, not the time: going from 0 to 10, a factor of 1.2 gives
            // 12 unclamped and 10 clamped.
            if (isClamped) f = Mathf.Clamp01(f);
            if (position) target.Position = beginPos + (end.Position - beginPos) * f;
            if (rotation) target.Rotation = NLerp(beginRot, end.Rotation, f);
            if (scale) target.LocalScale = beginScale + (end.LocalScale - beginScale) * f;
            yield return null;
            timer += Time.DeltaTime;
        }
        // The last pass stops short of full time and the curve need not end at 1, so the end state
        // is written outright before the callback.
        if (position) target.Position = end.Position;
        if (rotation) target.Rotation = end.Rotation;
        if (scale) target.LocalScale = end.LocalScale;
        doneCallback?.Invoke();
    }

    public Coroutine? ChangePositionBezier(Transform? target, EUpdateOption updateOption, float duration, string? middleKey,
        string? endKey, string? curveKey, Action? doneCallback = null) =>
        ChangeRangePositionBezier(target, updateOption, duration, middleKey, Vector3.Zero, endKey, Vector3.Zero, curveKey, doneCallback);

    public Coroutine? ChangeRangePositionBezier(Transform? target, EUpdateOption updateOption, float duration, string? middleKey,
        Vector3 middleRange, string? endKey, Vector3 endRange, string? curveKey, Action? doneCallback = null)
    {
        const string tag = "[SimpleTransformer2.ChangeBezier] ";
        Coroutine? Fail(string message)
        {
            Log.Error(tag + message);
            doneCallback?.Invoke();
            return null;
        }

        if (!EngineObject.IsAlive(target)) return Fail("타겟을 찾을 수 없습니다.");
        if (string.IsNullOrEmpty(middleKey)) return Fail("중간 정보의 키가 없습니다.");
        if (string.IsNullOrEmpty(endKey)) return Fail("끝 정보의 키가 없습니다.");
        if (string.IsNullOrEmpty(curveKey)) return Fail("커브 정보의 키가 없습니다.");
        Transform? middle = GetTransform(middleKey);
        if (middle is null) return Fail("중간 정보를 찾을 수 없습니다. key: " + middleKey);
        Transform? end = GetTransform(endKey);
        if (end is null) return Fail("끝 정보를 찾을 수 없습니다. key: " + endKey);
        CurveInfo? curve = GetCurve(curveKey);
        if (curve is null) return Fail("커브 정보를 찾을 수 없습니다. key: " + curveKey);

        return StartCoroutine(Co_ChangePositionBezier(target!, target!, middle, end, Vector3.Zero, middleRange, endRange,
            updateOption, duration, curve, doneCallback));
    }

    private static IEnumerator Co_ChangePositionBezier(Transform target, Transform begin, Transform middle, Transform end,
        Vector3 beginRange, Vector3 middleRange, Vector3 endRange, EUpdateOption updateOption, float duration,
        CurveInfo curve, Action? doneCallback)
    {
        // The points, spread included, are fixed when the routine first runs. Anchors that move
        // later are not followed, unlike the end in Co_Change; drawing the spread again each frame
        // would make the path jitter.
        Vector3 p0 = begin.Position + RandomIn(beginRange);
        Vector3 p1 = middle.Position + RandomIn(middleRange);
        Vector3 p2 = end.Position + RandomIn(endRange);
        float timer = 0f;
        while (timer < duration)
        {
            target.Position = LerpBezier(p0, p1, p2, Evaluate(curve, timer / duration));
            // The wait and the time added must belong to the same clock, or the flight would not
            // last the given duration.
            if (updateOption == EUpdateOption.FixedStep)
            {
                yield return WFFU;
                timer += Time.FixedDeltaTime;
            }
            else
            {
                yield return null;
                timer += Time.DeltaTime;
            }
        }
        target.Position = p2;
        doneCallback?.Invoke();
    }

    public void Shake(Transform? target, float duration, int shakingCount, float maxRange, float rangeRatio, bool toSmall)
    {
        if (!EngineObject.IsAlive(target) || shakingCount <= 0) return;
        // A zero ratio would collapse the legs to nothing, or divide by zero when they grow.
        if (rangeRatio == 0f || float.IsNaN(rangeRatio))
        {
            Log.Error("[SimpleTransformer2.Shake] rangeRatio must not be 0; the shake is not started.");
            return;
        }
        StartCoroutine(Co_Shake(target!, duration, shakingCount, maxRange, rangeRatio, toSmall));
    }

    private static IEnumerator Co_Shake(Transform target, float duration, int shakingCount, float maxRange, float rangeRatio, bool toSmall)
    {
        // The random legs share duration and the return leg adds one more legTime: duration 1 with
        // 4 shakes gives five legs of 0.25, about 1.25 in all.
        float legTime = duration / shakingCount;
        // With a ratio between 0 and 1, a shrinking shake starts at maxRange and a growing one
        // starts small. For maxRange 8, ratio 0.5 and 3 shakes, the random legs reach 8, 4, 2 or
        // 1, 2, 4.
        float range = toSmall ? maxRange : CalcShakeToLargeRange(maxRange, rangeRatio, shakingCount);
        Vector3 origin = target.Position;
        for (int i = 0; i <= shakingCount; i++)
        {
            // The loop can end just short of legEnd, so the next leg starts from where the target
            // really is, which avoids a jump.
            Vector3 legBegin = target.Position;
            // The last pass heads home. The others aim at a circle round origin: a unit x vector
            // turned about the vertical axis, so the height is kept.
            Vector3 legEnd = i == shakingCount
                ? origin
                : origin + Quaternion.Euler(0f, Rand.Range(0f, 360f), 0f) * new Vector3(1f, 0f, 0f) * range;
            float timer = 0f;
            while (timer < legTime)
            {
                target.Position = Vector3.Lerp(legBegin, legEnd, Mathf.Clamp01(timer / legTime));
                yield return null;
                timer += Time.DeltaTime;
            }
            range = toSmall ? range * rangeRatio : range / rangeRatio;
        }
        // Removes what the last leg left over, so repeated shakes do not make the target drift.
        target.Position = origin;
    }

    /// <summary>
    /// Applies ratio once per count, as in 8 * 0.5^3 = 1; Co_Shake then divides by it after each
    /// leg. A count below 1 returns range unchanged.
    /// </summary>
    public static float CalcShakeToLargeRange(float range, float ratio, int count) =>
        count >= 1 ? range * MathF.Pow(ratio, count) : range;

    public static Vector3 LerpBezier(Vector3 start, Vector3 middle, Vector3 end, float t)
    {
        // The three weights add up to 1. At t = 0.5 they are 0.25, 0.5 and 0.25, so middle pulls
        // the path towards itself but is not normally on it. An overshooting t carries the point
        // past the ends.
        float u = 1f - t;
        return start * (u * u) + middle * (2f * u * t) + end * (t * t);
    }

    private static float Evaluate(CurveInfo curve, float t) => curve.Curve!(t);

    /// <summary>
    /// size is the full width of the box: an x of 2 gives offsets from -1 to 1.
    /// </summary>
    private static Vector3 RandomIn(Vector3 size) => new(
        Rand.Range(-size.x / 2f, size.x / 2f),
        Rand.Range(-size.y / 2f, size.y / 2f),
        Rand.Range(-size.z / 2f, size.z / 2f));

    // Normalised linear blend, unclamped, along the shorter arc.
    internal static Quaternion NLerp(Quaternion a, Quaternion b, float t)
    {
        // A quaternion and its negative are the same rotation; a negative dot product means the
        // blend would go the long way round, so b is flipped.
        if (Quaternion.Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        float u = 1f - t;
        // Blending changes the length, and a rotation needs length 1: halfway between two turns 90
        // degrees apart it is about 0.92.
        return new Quaternion(a.x * u + b.x * t, a.y * u + b.y * t, a.z * u + b.z * t, a.w * u + b.w * t).Normalized;
    }
}
