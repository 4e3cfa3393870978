namespace Engine;

/// <summary>Arithmetic a tween needs of its value type.</summary>
public sealed class TweenMath<T>
{
    public TweenMath(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract, Func<T, int, T> times)
    {
        Lerp = lerp;
        Add = add;
        Subtract = subtract;
        Times = times;
    }

    /// <summary>Unclamped: eases that overshoot go past the ends.</summary>
    public Func<T, T, float, T> Lerp { get; }
    public Func<T, T, T> Add { get; }
    public Func<T, T, T> Subtract { get; }
    public Func<T, int, T> Times { get; }
}

public static class TweenMath
{
    public static readonly TweenMath<float> Float = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, n) => a * n);
    public static readonly TweenMath<double> Double = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, n) => a * n);
    public static readonly TweenMath<int> Int = new((a, b, t) => (int)Math.Round(a + (double)(b - a) * t), (a, b) => a + b, (a, b) => a - b, (a, n) => a * n);
    public static readonly TweenMath<Vector2> Vector2 = new(Engine.Vector2.LerpUnclamped, (a, b) => a + b, (a, b) => a - b, (a, n) => a * n);
    public static readonly TweenMath<Vector3> Vector3 = new(Engine.Vector3.LerpUnclamped, (a, b) => a + b, (a, b) => a - b, (a, n) => a * n);
    public static readonly TweenMath<Color> Color = new(Engine.Color.LerpUnclamped, (a, b) => a + b, (a, b) => a - b, (a, n) => a * n);
}

/// <summary>A tween of one value from its current value (read when it starts) to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenMath<T> _math;
    private T _start = default!;
    private T _end;
    private T _endGiven;
    private bool _fromSet;
    private T _from = default!;
    internal Func<T, T, T>? _adjustEnd;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _endGiven = end;
        _math = math;
        Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
    }

    /// <summary>The value at the start (valid once started).</summary>
    public T StartValue => _start;

    public T EndValue => _end;

    /// <summary>When set, the end is taken relative to the start value.</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>Starts from a given value instead of the current one.</summary>
    public Tweener<T> From(T value)
    {
        if (_started) { Log.Warning("[Tween.From] the tween has started; its start value stays."); return this; }
        _fromSet = true;
        _from = value;
        return this;
    }

    /// <summary>Changes the end value; a started tween goes on from where it started to the new end.</summary>
    public Tweener<T> ChangeEndValue(T end)
    {
        _endGiven = end;
        _end = _started ? ResolveEnd(_start, end) : end;
        return this;
    }

    /// <summary>
    /// Plays this tween again from the start toward <paramref name="end"/>, as a tween just made with the
    /// same settings would play (its start value is read again when it starts), whether it was killed, has
    /// completed or still runs. For an owner that keeps one tween for an animation it plays again and again
    /// (a power-up's bob at each outing from its pool) instead of making a new one: only for a tween nobody
    /// else keeps, since whoever held it would see it play again. A tween inside a sequence is not replayed.
    /// </summary>
    public Tweener<T> Replay(T end)
    {
        if (!Rearm()) return this;
        _start = default!;
        _end = end;
        _endGiven = end;
        return this;
    }

    protected override void OnFirstStart()
    {
        _start = _fromSet ? _from : _getter();
        _end = ResolveEnd(_start, _endGiven);
    }

    private T ResolveEnd(T start, T given)
    {
        T end = IsRelative ? _math.Add(start, given) : given;
        return _adjustEnd is null ? end : _adjustEnd(start, end);
    }

    internal override void RenderPass(int loopIndex, float passT, bool rewinding)
    {
        if (!TargetsAlive) return;
        float t = passT;
        if (LoopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        float eased = EaseValue(t);
        T from = _start, to = _end;
        if (LoopType == LoopType.Incremental && loopIndex > 0)
        {
            T shift = _math.Times(_math.Subtract(_end, _start), loopIndex);
            from = _math.Add(_start, shift);
            to = _math.Add(_end, shift);
        }
        _setter(_math.Lerp(from, to, eased));
    }
}
