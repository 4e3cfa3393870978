using System.Collections;
using Engine;
using Quillmark.Statics;
using Quillmark.Util;

namespace Vellicor;

/// <summary>
/// The game's small frame-by-frame animations. The <c>Co_</c> routines are run by the caller on its
/// own component; <see cref="Invoke"/>, <see cref="Absorb"/> and <see cref="WaitToTouch"/> run on the
/// process-wide routine host. Repeating pulses and yoyo moves run as loops inside one routine, so an
/// animation left running for hours never builds a deeper and deeper chain of nested routines.
/// </summary>
public static partial class CommonExtension
{
    /// <summary>Starts a routine on the process-wide host (the application object once it exists).</summary>
    public static Func<IEnumerator, Coroutine> SharedHost { get; set; } = r => World.Current.StartRoutine(r);

    internal static void ResetForTests() => SharedHost = r => World.Current.StartRoutine(r);

    private static readonly Dictionary<string, string> LocaleWords = new(StringComparer.Ordinal)
    {
        ["Speed"] = "SPEED", ["Magnet"] = "MAGNET", ["Level"] = "LEVEL",
        ["Instagram"] = "INSTAGRAM", ["Youtube"] = "YOUTUBE", ["Tiktok"] = "TIKTOK",
    };

    /// <summary>The localised text of six fixed English words; any other text unchanged, null stays null.</summary>
    public static string? GetLocaleText(string? text)
    {
        if (text is null) return null;
        return LocaleWords.TryGetValue(text, out string? key) ? key.Locale() : text;
    }

    /// <summary>Calls back after <paramref name="duration"/> seconds of game time.</summary>
    public static Coroutine Invoke(float duration, Action? callback) => SharedHost(InvokeRoutine(duration, callback));

    private static IEnumerator InvokeRoutine(float duration, Action? callback)
    {
        yield return CoroutineUtil.WaitForSeconds(duration);
        callback?.Invoke();
    }

    /// <summary>Pulls <paramref name="fromTarget"/> towards a (moving) <paramref name="toTarget"/> over the duration.</summary>
    public static Coroutine? Absorb(GameObject? mainParent, float duration, Transform? fromTarget, Transform? toTarget,
        Action? onStart, Action? onStop, Action? onComplete, AnimationCurve? aniCurve)
    {
        if (mainParent is null) return null;
        return SharedHost(AbsorbRoutine(mainParent, duration, fromTarget, toTarget, onStart, onStop, onComplete, aniCurve));
    }

    private static IEnumerator AbsorbRoutine(GameObject mainParent, float duration, Transform? from, Transform? to,
        Action? onStart, Action? onStop, Action? onComplete, AnimationCurve? curve)
    {
        onStart?.Invoke();
        float elapsed = 0f;
        while (elapsed < duration)
        {
            if (!EngineObject.IsAlive(from) || !EngineObject.IsAlive(to) || !EngineObject.IsAlive(mainParent)) yield break;
            float v = Mathf.Clamp01(curve?.Evaluate(elapsed / duration) ?? elapsed / duration);
            from!.Position = Vector3.Lerp(from.Position, to!.Position, v);
            elapsed += Time.DeltaTime;
            if (!mainParent.ActiveInHierarchy)
            {
                onStop?.Invoke();
                yield break;
            }
            yield return null;
        }
        onComplete?.Invoke();
    }

    /// <summary>Calls back in the first frame a touch (or the primary mouse button) begins; ends silently when <paramref name="owner"/> is destroyed.</summary>
    public static Coroutine WaitToTouch(Action? callback, EngineObject? owner = null) => SharedHost(WaitToTouchRoutine(callback, owner));

    private static IEnumerator WaitToTouchRoutine(Action? callback, EngineObject? owner)
    {
        bool watchOwner = owner is not null;
        while (true)
        {
            if (watchOwner && !EngineObject.IsAlive(owner)) yield break;
            if (Input.AnyTouchBegan)
            {
                callback?.Invoke();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Scales the target up from zero to its own scale with an out-back ease.</summary>
    public static Tween? ScaleUp(Transform? target, float duration, Action? onCompleteAction = null)
    {
        if (!EngineObject.IsAlive(target)) return null;
        Vector3 scale = target!.LocalScale;
        target.LocalScale = Vector3.Zero;
        return target.TweenScale(scale, duration).SetEase(Ease.OutBack).OnComplete(onCompleteAction);
    }

    /// <summary>Moves the target along the Bezier curve of the points; with fewer than three points it ends at once at the last one.</summary>
    public static Tween DoMoveToBezierCurve(Transform target, float duration, bool rotate, Action? beganAction = null, Action? afterAction = null, params Vector3[] points)
    {
        if (points is null || points.Length < 3)
        {
            if (points is { Length: > 0 } && EngineObject.IsAlive(target)) target.Position = points[^1];
            beganAction?.Invoke();
            afterAction?.Invoke();
            float done = 1f;
            return Tween.To(() => done, v => done = v, 1f, 0f);
        }
        float amount = 0f;
        return Tween.To(() => amount, v =>
            {
                amount = v;
                if (EngineObject.IsAlive(target)) target.Position = GeneralizationBezierCurve(target, v, rotate, points);
            }, 1f, duration)
            .SetTarget(target)
            .OnStart(beganAction)
            .OnComplete(afterAction);
    }

    /// <summary>
    /// A point of the Bezier curve of any number of control points, by repeated blending; with
    /// <paramref name="rotate"/> the target turns about the world up axis to face the curve's direction.
    /// </summary>
    public static Vector3 GeneralizationBezierCurve(Transform? target, float amount, bool rotate, Vector3[] points)
    {
        if (points is null || points.Length == 0) return target?.Position ?? Vector3.Zero;
        if (points.Length < 3) return points[^1];
        float t = Mathf.Clamp01(amount);
        var work = new List<Vector3>(points);
        while (work.Count > 2)
        {
            for (int i = 0; i < work.Count - 1; i++) work[i] = Vector3.Lerp(work[i], work[i + 1], t);
            work.RemoveAt(work.Count - 1);
        }
        if (rotate && EngineObject.IsAlive(target))
        {
            Vector3 dir = work[1] - target!.Position;
            if (dir.SqrMagnitude > 0f)
                target.Rotation = Quaternion.Euler(0f, MathF.Atan2(dir.x, dir.z) * Mathf.Rad2Deg, 0f);
        }
        return Vector3.Lerp(work[0], work[1], t);
    }

    // ---------- routines run by the caller ----------

    /// <summary>Frames of one timed leg: nothing in the start frame, then the curve value at each later frame.</summary>
    private static IEnumerator Leg(float duration, AnimationCurve? curve, bool clamp, Action<float> apply)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            float v = curve?.Evaluate(elapsed / duration) ?? elapsed / duration;
            apply(clamp ? Mathf.Clamp01(v) : v);
        }
    }

    /// <summary>Pulses the local scale to <paramref name="targetScale"/> and back; with <paramref name="loop"/> it repeats until stopped.</summary>
    public static IEnumerator Co_Bounce(Transform tf, Vector3 targetScale, AnimationCurve? curve, float duration, bool loop = false)
    {
        do
        {
            if (!EngineObject.IsAlive(tf)) yield break;
            Vector3 start = tf.LocalScale;
            float half = duration / 2f;
            yield return Leg(half, curve, true, v => { if (EngineObject.IsAlive(tf)) tf.LocalScale = Vector3.Lerp(start, targetScale, v); });
            yield return Leg(half, curve, true, v => { if (EngineObject.IsAlive(tf)) tf.LocalScale = Vector3.Lerp(targetScale, start, v); });
            if (EngineObject.IsAlive(tf)) tf.LocalScale = start;
            // A pulse of no length would spin forever inside one frame.
            if (duration <= 0f) yield break;
        } while (loop);
    }

    /// <summary>Scales from zero to one by the curve, ending at exactly one.</summary>
    public static IEnumerator Co_LerpSize(Transform tf, AnimationCurve? curve, float lerpTime) =>
        Co_LerpSize(tf, Vector3.Zero, Vector3.One, curve, lerpTime);

    public static IEnumerator Co_LerpSize(Transform tf, Vector3 startScale, Vector3 targetScale, AnimationCurve? curve, float lerpTime)
    {
        yield return Leg(lerpTime, curve, true, v => { if (EngineObject.IsAlive(tf)) tf.LocalScale = Vector3.Lerp(startScale, targetScale, v); });
        if (EngineObject.IsAlive(tf)) tf.LocalScale = targetScale;
    }

    /// <summary>Moves the world position from start to target; with <paramref name="yoyo"/> it goes back and forth, one leg per duration, until stopped.</summary>
    public static IEnumerator Co_LerpPosition(Transform tf, Vector3 startPos, Vector3 targetPos, AnimationCurve? curve, float duration, bool yoyo)
    {
        Vector3 from = startPos, to = targetPos;
        while (true)
        {
            Vector3 a = from, b = to;
            yield return Leg(duration, curve, true, v => { if (EngineObject.IsAlive(tf)) tf.Position = Vector3.Lerp(a, b, v); });
            if (EngineObject.IsAlive(tf)) tf.Position = b;
            if (!yoyo || duration <= 0f) yield break;
            (from, to) = (to, from);
        }
    }
}
