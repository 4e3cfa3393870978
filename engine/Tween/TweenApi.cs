namespace Engine;

public abstract partial class Tween
{
    // ---------- creating ----------

    /// <summary>Tweens a value read by <paramref name="getter"/> when the tween starts to <paramref name="end"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Create(getter, setter, end, duration, TweenMath.Float);

    public static Tweener<double> To(Func<double> getter, Action<double> setter, double end, float duration) =>
        Create(getter, setter, end, duration, TweenMath.Double);

    /// <summary>Whole numbers: the blend is rounded to the nearest integer.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Create(getter, setter, end, duration, TweenMath.Int);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Create(getter, setter, end, duration, TweenMath.Vector2);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Create(getter, setter, end, duration, TweenMath.Vector3);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Create(getter, setter, end, duration, TweenMath.Color);

    /// <summary>Any value type, given its arithmetic.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math) =>
        Create(getter, setter, end, duration, math);

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="onValue"/>; no target.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        float v = from;
        return Create(() => v, x => { v = x; onValue(x); }, to, duration, TweenMath.Float).From(from);
    }

    private static Tweener<T> Create<T>(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = new Tweener<T>(getter, setter, end, duration, math);
        t.Register();
        return t;
    }

    /// <summary>An empty sequence, playing; add tweens before the next frame.</summary>
    public static Sequence NewSequence()
    {
        var s = new Sequence();
        s.Register();
        return s;
    }

    /// <summary>Calls back after <paramref name="delay"/> seconds (unscaled by default, so pauses do not hold it).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaled = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = new IntervalTween(delay) { IsUnscaled = unscaled };
        t._onComplete = callback;
        t.Register();
        return t;
    }

    // ---------- finding and killing ----------

    /// <summary>Kills every top-level tween of a target; returns how many.</summary>
    public static int KillTweensOf(object? target, bool complete = false) =>
        target is null ? 0 : Service.KillWhere(TweenService.Match.Target, target, complete);

    public static int KillById(object? id, bool complete = false) =>
        id is null ? 0 : Service.KillWhere(TweenService.Match.Id, id, complete);

    public static int KillByOwner(EngineObject? owner, bool complete = false) =>
        owner is null ? 0 : Service.KillWhere(TweenService.Match.Owner, owner, complete);

    public static int KillAll(bool complete = false) => Service.KillWhere(TweenService.Match.All, null, complete);

    public static bool IsTweening(object? target) => target is not null && Service.AnyPlaying(TweenService.Match.Target, target);

    public static int PauseTweensOf(object? target) => target is null ? 0 : Service.SetPlaying(TweenService.Match.Target, target, play: false);

    public static int PlayTweensOf(object? target) => target is null ? 0 : Service.SetPlaying(TweenService.Match.Target, target, play: true);

    /// <summary>Top-level tweens alive in the current world.</summary>
    public static int ActiveCount => Service.Count;

    private static TweenService Service => TweenService.Of(World.Current);
}

/// <summary>Fluent settings; each returns the tween for chaining.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; t._easeCurve = null; return t; }

    /// <summary>Back eases: the overshoot; elastic eases: the period.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrPeriod) where T : Tween
    {
        t.Ease = ease;
        t._easeCurve = null;
        if (ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic) t._period = overshootOrPeriod;
        else t._overshoot = overshootOrPeriod;
        return t;
    }

    /// <summary>Eases along a curve over 0 to 1.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween { t._easeCurve = curve; return t; }

    /// <summary>Number of passes (-1 for endless) and how each starts.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (t._started) { Log.Warning("[Tween.SetLoops] the tween has started; loops stay."); return t; }
        if (t.IsNested && loops < 0) { Log.Warning("[Tween.SetLoops] endless loops cannot be nested; the tween plays once."); loops = 1; }
        t.Loops = loops == 0 ? 1 : Math.Max(-1, loops);
        t.LoopType = type;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t._started) { Log.Warning("[Tween.SetDelay] the tween has started; its delay stays."); return t; }
        t.Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }

    /// <summary>Ties the tween to an object: it ends silently when the owner is destroyed.</summary>
    public static T SetLink<T>(this T t, EngineObject? owner) where T : Tween { t.Owner = owner; return t; }

    /// <summary>With auto-kill off a completed tween stays, to be restarted or killed by hand.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.AutoKill = autoKill; return t; }

    /// <summary>Runs on unscaled time: goes on while the time scale is 0.</summary>
    public static T SetUnscaledTime<T>(this T t, bool unscaled = true) where T : Tween { t.IsUnscaled = unscaled; return t; }

    public static Tweener<TV> SetRelative<TV>(this Tweener<TV> t, bool relative = true)
    {
        if (t._started) { Log.Warning("[Tween.SetRelative] the tween has started."); return t; }
        t.IsRelative = relative;
        return t;
    }

    public static T OnStart<T>(this T t, Action? a) where T : Tween { t._onStart = a; return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : Tween { t._onUpdate = a; return t; }
    public static T OnComplete<T>(this T t, Action? a) where T : Tween { t._onComplete = a; return t; }
    public static T OnStepComplete<T>(this T t, Action? a) where T : Tween { t._onStepComplete = a; return t; }
    public static T OnKill<T>(this T t, Action? a) where T : Tween { t._onKill = a; return t; }
    public static T OnPause<T>(this T t, Action? a) where T : Tween { t._onPause = a; return t; }
    public static T OnPlay<T>(this T t, Action? a) where T : Tween { t._onPlay = a; return t; }
}
