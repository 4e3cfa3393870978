using System.Collections;
using Engine;

namespace Quillmark.Util;

/// <summary>
/// The framework's own tween engine: a job writes a value for a ratio, a routine on the
/// per-frame update service drives the ratio from one of five clocks.
/// </summary>
public static partial class TweenUtil
{
    public enum TimeType
    {
        Scale = 0,
        Unscale = 1,
        FixedScale = 2,
        FixedUnscale = 3,
        Real = 4,
    }

    /// <summary>The clocks, indexed by <see cref="TimeType"/>, in seconds.</summary>
    public static readonly Func<double>[] TIME =
    {
        static () => Time.TimeAsDouble,
        static () => Time.UnscaledTimeAsDouble,
        static () => Time.FixedTimeAsDouble,
        FixedUnscaledTime,
        static () => Time.RealtimeSinceStartupAsDouble,
    };

    // The unscaled clock on the fixed-step grid: it advances in whole fixed steps, whatever the
    // time scale, so fixed-step tweens keep their pace when the game is slowed or paused.
    private static double FixedUnscaledTime()
    {
        double step = Time.FixedDeltaTimeAsDouble;
        double t = Time.UnscaledTimeAsDouble;
        if (step <= 0) return t;
        return Math.Floor(t / step + 1e-9) * step;
    }

    public static readonly Exception Except_JobNull = new ArgumentNullException(null, "TweenUtil : job is null");
    public static readonly Exception Except_ToNull = new ArgumentNullException(null, "TweenUtil : to is null");
    public static readonly Exception Except_FromNull = new ArgumentNullException(null, "TweenUtil : form is null");
    public static readonly Exception Except_InterpolateNull = new ArgumentNullException(null, "TweenUtil : interpolate is null");

    /// <summary>The handle of a running tween.</summary>
    public readonly struct Token
    {
        public readonly int Value;
        public readonly TimeType TypeTime;
        public readonly double SecBegin;

        public Token(int value, TimeType typeTime, double secBegin)
        {
            Value = value;
            TypeTime = typeTime;
            SecBegin = secBegin;
        }

        public bool IsValid() => UpdateService.ContainsJob(Value);

        /// <summary>Ends the tween now; the target keeps its last value and no callback runs.</summary>
        public bool Stop() => UpdateService.RemoveJob(Value);

        public override string ToString() => $"Token({Value}, {TypeTime}, {SecBegin})";
    }

    public struct Params
    {
        public bool isYoyo;
        public TimeType timeType;
        public double secBegin;
        public double secDuration;
        public Func<float, float>? timeModular;

        public Params(TimeType timeType) : this(timeType, TIME[(int)timeType]()) { }

        public Params(TimeType timeType, double secBegin)
        {
            isYoyo = false;
            this.timeType = timeType;
            this.secBegin = secBegin;
            secDuration = 0;
            timeModular = null;
        }

        public Params(Token token) : this(token.TypeTime) { }

        public Params(Token token, float secOffset) : this(token.TypeTime)
        {
            secBegin += secOffset;
        }

        public readonly Func<double> GetTimer() => TIME[(int)timeType];

        public Params SetBeginNow()
        {
            secBegin = GetTimer()();
            return this;
        }

        /// <summary>
        /// Eases through a keyed curve: the easing is the curve's value at the ratio and the run
        /// lasts one second per key.
        /// </summary>
        public Params SetCurve(int keyCount, Func<float, float> evaluate)
        {
            ArgumentNullException.ThrowIfNull(evaluate);
            timeModular = evaluate;
            secDuration = keyCount;
            return this;
        }

        /// <summary>Eases through an animation curve, one second per key.</summary>
        public Params SetCurve(AnimationCurve curve)
        {
            ArgumentNullException.ThrowIfNull(curve);
            return SetCurve(curve.Length, curve.Evaluate);
        }

        public override readonly string ToString() =>
            $"Params(yoyo {isYoyo}, {timeType}, begin {secBegin}, duration {secDuration})";
    }

    public interface ITweenJob
    {
        bool IsInvalid { get; }
        void Set(float ratio);
        void SetStart();
        void SetEnd();
    }

    private static float Linear(float t) => t;

    internal static float Yoyo(float t) => 1f - MathF.Abs(2f * t - 1f);

    internal static float Repeat(double t, double length) => (float)(t % length / length);

    private static IEnumerator TweenJob(bool isLoop, ITweenJob job, Params args) => new TweenRoutine(isLoop, job, args);

    /// <summary>Drives one job; each step continues (true) or finishes (false).</summary>
    private sealed class TweenRoutine : IEnumerator
    {
        private Params _args;
        private readonly bool _isLoop;
        private readonly ITweenJob _job;
        private Func<double>? _getTime;
        private Func<float, float> _modular = Linear;
        private double _secDone;
        private bool _started;

        public TweenRoutine(bool isLoop, ITweenJob job, Params args)
        {
            _isLoop = isLoop;
            _job = job;
            _args = args;
        }

        public object? Current => null;

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            double now;
            if (!_started)
            {
                _started = true;
                _modular = _args.timeModular ?? Linear;
                _getTime = _args.GetTimer();
                now = _args.secBegin;
                if (!_isLoop) _secDone = _args.secBegin + _args.secDuration;
            }
            else
            {
                now = _getTime!();
            }
            return _isLoop ? LoopRule(now) : RunRule(now);
        }

        private bool RunRule(double now)
        {
            if (now < _secDone)
            {
                if (_job.IsInvalid) return false;
                float ratio = (float)((now - _args.secBegin) / _args.secDuration);
                if (_args.isYoyo) ratio = Yoyo(ratio);
                _job.Set(_modular(ratio));
                return true;
            }
            if (_job.IsInvalid) return false;
            if (_args.isYoyo) _job.SetStart();
            else _job.SetEnd();
            return false;
        }

        // A loop without a positive length has no ratio to run through: it rests at its end
        // value (its start with yoyo) and finishes, rather than dividing by zero.
        private bool LoopRule(double now)
        {
            if (_job.IsInvalid) return false;
            if (!(_args.secDuration > 0))
            {
                if (_args.isYoyo) _job.SetStart();
                else _job.SetEnd();
                return false;
            }
            float ratio = Repeat(now - _args.secBegin, _args.secDuration);
            if (_args.isYoyo) ratio = Yoyo(ratio);
            _job.Set(_modular(ratio));
            return true;
        }
    }
}
