/*
 * Builds enumerators that hold a coroutine until a time has passed, a condition has the wanted
 * value, or a mix of the two, plus a signal raised by other code. The public factories only choose
 * a clock and flags; the decision falls in MoveNext of TimedWait or ConditionWait, where true
 * means wait another step and false ends the wait. An ended wait stays ended and cannot be reset,
 * so each wait needs a new factory call. CoroutineWaiter instead keeps its state in a flag that
 * outlives the enumerators its Wait returns.
 */
using System.Collections;
using Engine;

namespace Quillmark.Util;

/// <summary>
/// Wait routines to yield from a routine (or to hand to <see cref="BehaviourExtensions.Invoke(Behaviour, IEnumerator, Action)"/>).
/// A wait takes its start time at its first step, not when it is created, and checks once a frame.
/// </summary>
public static class CoroutineUtil
{
    public static readonly WaitForEndOfFrame WaitForEndOfFrame = new();
    public static readonly WaitForFixedUpdate WaitForFixedUpdate = new();

    /// <summary>
    /// Passing the clock as a delegate lets one TimedWait class serve all three time sources, and
    /// the static fields spare an allocation per wait.
    /// </summary>
    private static readonly Func<double> ScaledClock = () => Time.TimeAsDouble;
    private static readonly Func<double> UnscaledClock = () => Time.UnscaledTimeAsDouble;
    private static readonly Func<double> RealClock = () => Time.RealtimeSinceStartupAsDouble;

    public static IEnumerator WaitForSeconds(double sec) => new TimedWait(ScaledClock, sec, null, false, false);
    public static IEnumerator WaitForSecondsUnscaled(double sec) => new TimedWait(UnscaledClock, sec, null, false, false);
    public static IEnumerator WaitForSecondsRealtime(double sec) => new TimedWait(RealClock, sec, null, false, false);

    public static IEnumerator WaitUntil(Func<bool>? predicate) => new ConditionWait(predicate, true);
    public static IEnumerator WaitWhile(Func<bool>? predicate) => new ConditionWait(predicate, false);

    /// <summary>
    /// The two flags are isOr, then isUntil. With sec 2 and a condition that turns true after 1
    /// second and stays true, the Or form ends at about 1 second and the And form at about 2.
    /// </summary>
    public static IEnumerator WaitForSecondsOrUntil(double sec, Func<bool>? predicate) => WaitForSeconds_PredicateJob(sec, predicate, true, true);
    public static IEnumerator WaitForSecondsAndUntil(double sec, Func<bool>? predicate) => WaitForSeconds_PredicateJob(sec, predicate, false, true);
    public static IEnumerator WaitForSecondsOrWhile(double sec, Func<bool>? predicate) => WaitForSeconds_PredicateJob(sec, predicate, true, false);
    public static IEnumerator WaitForSecondsAndWhile(double sec, Func<bool>? predicate) => WaitForSeconds_PredicateJob(sec, predicate, false, false);

    public static IEnumerator WaitForSecondsUnscaledOrUntil(double sec, Func<bool>? predicate) => WaitForUnscaled_PredicateJob(sec, predicate, true, true);
    public static IEnumerator WaitForSecondsUnscaledAndUntil(double sec, Func<bool>? predicate) => WaitForUnscaled_PredicateJob(sec, predicate, false, true);
    public static IEnumerator WaitForSecondsUnscaledOrWhile(double sec, Func<bool>? predicate) => WaitForUnscaled_PredicateJob(sec, predicate, true, false);
    public static IEnumerator WaitForSecondsUnscaledAndWhile(double sec, Func<bool>? predicate) => WaitForUnscaled_PredicateJob(sec, predicate, false, false);

    public static IEnumerator WaitForSecondsRealtimeOrUntil(double sec, Func<bool>? predicate) => WaitForRealtime_PredicateJob(sec, predicate, true, true);
    public static IEnumerator WaitForSecondsRealtimeAndUntil(double sec, Func<bool>? predicate) => WaitForRealtime_PredicateJob(sec, predicate, false, true);
    public static IEnumerator WaitForSecondsRealtimeOrWhile(double sec, Func<bool>? predicate) => WaitForRealtime_PredicateJob(sec, predicate, true, false);
    public static IEnumerator WaitForSecondsRealtimeAndWhile(double sec, Func<bool>? predicate) => WaitForRealtime_PredicateJob(sec, predicate, false, false);

    private static IEnumerator WaitForSeconds_PredicateJob(double sec, Func<bool>? predicate, bool isOr, bool isUntil) =>
        new TimedWait(ScaledClock, sec, predicate, isOr, isUntil);

    private static IEnumerator WaitForUnscaled_PredicateJob(double sec, Func<bool>? predicate, bool isOr, bool isUntil) =>
        new TimedWait(UnscaledClock, sec, predicate, isOr, isUntil);

    private static IEnumerator WaitForRealtime_PredicateJob(double sec, Func<bool>? predicate, bool isOr, bool isUntil) =>
        new TimedWait(RealClock, sec, predicate, isOr, isUntil);

    /// <summary>
    /// A timed wait on one clock, optionally combined with a condition. The condition is asked only
    /// when its answer can decide the outcome: while time remains for "or", once time is up for "and".
    /// </summary>
    private sealed class TimedWait : IEnumerator
    {
        private readonly Func<double> _clock;
        private readonly double sec;
        private readonly Func<bool>? predicate;
        private readonly bool isOr, isUntil;
        /// <summary>
        /// The reading of _clock at which time is up; it has no meaning until the first step sets
        /// _started.
        /// </summary>
        private double secDone;
        private bool _started, _ended;

        public TimedWait(Func<double> clock, double sec, Func<bool>? predicate, bool isOr, bool isUntil)
        {
            _clock = clock;
            this.sec = sec;
            this.predicate = predicate;
            this.isOr = isOr;
            this.isUntil = isUntil;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            // Keeps a finished wait finished: without it a further step could ask the predicate
            // again and go back to waiting.
            if (_ended) return false;
            double now = _clock();
            if (!_started)
            {
                _started = true;
                // Started at clock 10 with sec 0.5, the end is 10.5: a step at 10.4 still waits,
                // one at 10.5 does not. A sec of zero or less is already up on this same step.
                secDone = now + sec;
            }
            bool keepWaiting = KeepWaiting(now < secDone);
            if (!keepWaiting) _ended = true;
            return keepWaiting;
        }

        private bool KeepWaiting(bool timeRemains)
        {
            // Without a predicate the time alone decides, in the Or and And forms alike.
            if (predicate is null) return timeRemains;
            if (isOr) return timeRemains && (isUntil ? !predicate() : predicate());
            // The condition must hold on a step taken once time is up; having held earlier does
            // not count, since it was not asked then.
            return timeRemains || (isUntil ? !predicate() : predicate());
        }

        public void Reset() => throw new NotSupportedException();
    }

    private sealed class ConditionWait : IEnumerator
    {
        private readonly Func<bool>? predicate;
        private readonly bool _until;
        private bool _ended;

        public ConditionWait(Func<bool>? predicate, bool until)
        {
            this.predicate = predicate;
            _until = until;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (_ended) return false;
            // Until waits while the predicate gives false, while waits as long as it gives true. A
            // null predicate ends the wait on its first step.
            bool keepWaiting = predicate is not null && predicate() != _until;
            if (!keepWaiting) _ended = true;
            return keepWaiting;
        }

        public void Reset() => throw new NotSupportedException();
    }
}

/// <summary>A re-arming signal: one <see cref="Signal"/> releases exactly one waiting step.</summary>
public sealed class CoroutineWaiter
{
    /// <summary>
    /// Starts true, so a Wait blocks until the first Signal.
    /// </summary>
    private bool _isWait = true;

    public IEnumerator Wait()
    {
        while (_isWait) yield return null;
        // Re-arms on the way out, so of two routines waiting here the one stepped first takes the
        // signal and the other goes on waiting. A Signal sent before Wait is kept and lets it pass
        // without yielding; several sent before that step count as one.
        _isWait = true;
    }

    public void Signal() => _isWait = false;
}

/// <summary>The empty common base of the game's plain scene components.</summary>
public abstract class BehaviourBase : Behaviour { }
