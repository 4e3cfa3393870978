using System.Collections;

namespace Engine;

/// <summary>
/// A running routine: an iterator stepped once a frame after Update. A clone of a component does not
/// take its source's routines: a handle held in a field is left out of the copy.
/// </summary>
public sealed class Coroutine : ICloneOnInstantiate
{
    internal enum WaitKind { None, NextFrame, ScaledTime, UnscaledTime, RealTime, EndOfFrame, FixedStep, Routine, Instruction }

    // The routine stepped now, and the routines waiting under it for nested ones to end. Most routines
    // never nest, so the stack is made only by the first nested routine.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal WaitKind _wait;
    internal double _resumeAt;
    internal int _lastStepFrame = -1;
    internal int _lastFixedStep = -1;
    internal Coroutine? _waitFor;
    internal int _waitForRun;
    internal YieldInstruction? _instruction;

    // A handle its owner starts again (see Behaviour.RestartCoroutine) counts its runs: a routine that
    // waits on it waits for the run it saw, not for a later one. The world's list holds a handle once.
    internal int _run;
    internal bool _listed;
    internal int _startPass = -1;

    internal Coroutine(Behaviour? owner, IEnumerator routine)
    {
        Owner = owner;
        _top = routine;
    }

    /// <summary>A handle that runs nothing yet (done), for its owner to start routines on.</summary>
    internal Coroutine(Behaviour owner)
    {
        Owner = owner;
        IsDone = true;
    }

    /// <summary>The behaviour that hosts this routine; null for routines hosted by the world.</summary>
    public Behaviour? Owner { get; }

    public bool IsDone { get; private set; }

    internal string? InvokeName { get; set; }

    object ICloneOnInstantiate.CloneFor(Func<object?, object?> remap) => null!;

    public void Stop() => Stop(unlist: true);

    internal void Stop(bool unlist)
    {
        if (IsDone) return;
        IsDone = true;
        _top = null;
        _outer?.Clear();
        if (unlist) Owner?._routines?.Remove(this);
    }

    /// <summary>Makes a finished or stopped handle run <paramref name="routine"/> from its start, as a new handle would.</summary>
    internal void Rearm(IEnumerator routine)
    {
        _top = routine;
        _outer?.Clear();
        _wait = WaitKind.None;
        _resumeAt = 0;
        _lastStepFrame = -1;
        _lastFixedStep = -1;
        _waitFor = null;
        _waitForRun = 0;
        _instruction = null;
        InvokeName = null;
        IsDone = false;
        _run++;
    }

    internal bool IsReady(World world)
    {
        if (_lastStepFrame == Time.FrameCount && _wait != WaitKind.EndOfFrame && _wait != WaitKind.FixedStep) return false;
        switch (_wait)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.ScaledTime: return Time.TimeAsDouble >= _resumeAt;
            case WaitKind.UnscaledTime: return Time.UnscaledTimeAsDouble >= _resumeAt;
            case WaitKind.RealTime: return Time.RealtimeSinceStartupAsDouble >= _resumeAt;
            case WaitKind.Routine: return _waitFor is null || _waitFor.IsDone || _waitFor._run != _waitForRun;
            case WaitKind.Instruction: return _instruction is null || !_instruction.KeepWaiting;
            default: return false;
        }
    }

    /// <summary>Advances until the routine waits or ends. Nested routines start in the same step.</summary>
    internal void Step()
    {
        if (IsDone) return;
        // A routine that starts its own handle again from inside its step gets a new handle instead.
        _stepping = true;
        try { StepCore(); }
        finally { _stepping = false; }
    }

    internal bool _stepping;

    private void StepCore()
    {
        _lastStepFrame = Time.FrameCount;
        _wait = WaitKind.None;
        _waitFor = null;
        _instruction = null;
        while (_top is not null)
        {
            IEnumerator top = _top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }
            object? current = top.Current;
            switch (current)
            {
                case null:
                    _wait = WaitKind.NextFrame;
                    return;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                case Coroutine other:
                    if (other.IsDone) continue;
                    _wait = WaitKind.Routine;
                    _waitFor = other;
                    _waitForRun = other._run;
                    return;
                case WaitForSeconds w:
                    _wait = WaitKind.ScaledTime;
                    _resumeAt = Time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsUnscaled w:
                    _wait = WaitKind.UnscaledTime;
                    _resumeAt = Time.UnscaledTimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    _wait = WaitKind.RealTime;
                    _resumeAt = Time.RealtimeSinceStartupAsDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    _wait = WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    _wait = WaitKind.FixedStep;
                    _lastFixedStep = Time.FixedStepCount;
                    return;
                case YieldInstruction instruction:
                    if (!instruction.KeepWaiting) continue;
                    _wait = WaitKind.Instruction;
                    _instruction = instruction;
                    return;
                default:
                    _wait = WaitKind.NextFrame;
                    return;
            }
        }
        IsDone = true;
        Owner?._routines?.Remove(this);
    }
}

/// <summary>Base of the engine's wait objects that a routine can yield.</summary>
public abstract class YieldInstruction
{
    /// <summary>For custom instructions: true while the routine must keep waiting.</summary>
    public virtual bool KeepWaiting => false;
}

public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(double seconds) { Seconds = seconds; }
    public double Seconds { get; }
}

public sealed class WaitForSecondsUnscaled : YieldInstruction
{
    public WaitForSecondsUnscaled(double seconds) { Seconds = seconds; }
    public double Seconds { get; }
}

public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(double seconds) { Seconds = seconds; }
    public double Seconds { get; }
}

public sealed class WaitForEndOfFrame : YieldInstruction { }

public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Waits until the predicate returns true; checked once a frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => !_predicate();
}

/// <summary>Waits while the predicate returns true; checked once a frame.</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => _predicate();
}

/// <summary>
/// A routine of one step a frame that one object can run again and again: an iterator method makes a
/// new enumerator at every start, this does not. The step is handed how many steps this run has taken
/// before it (0 for the first) and returns true to go on in the next frame, false to end.
/// <see cref="Behaviour.RestartCoroutine"/> begins it from its first step; it runs on one handle at a time.
/// </summary>
public sealed class StepRoutine : IEnumerator, ICloneOnInstantiate
{
    private readonly Func<int, bool> _step;
    private int _steps;

    public StepRoutine(Func<int, bool> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        _step = step;
    }

    // A clone of the component that keeps this routine gets one stepping the clone's own method.
    object ICloneOnInstantiate.CloneFor(Func<object?, object?> remap)
    {
        object? target = _step.Target;
        object? mapped = remap(target);
        if (target is null || ReferenceEquals(mapped, target) || _step.Method.IsStatic) return new StepRoutine(_step);
        return new StepRoutine((Func<int, bool>)Delegate.CreateDelegate(typeof(Func<int, bool>), mapped, _step.Method));
    }

    public object? Current => null;

    /// <summary>True while its step runs (a step that starts this routine again starts a copy of it).</summary>
    internal bool Running { get; private set; }

    public bool MoveNext()
    {
        bool outer = Running;
        Running = true;
        try { return _step(_steps++); }
        finally { Running = outer; }
    }

    /// <summary>Back to the first step.</summary>
    public void Reset() => _steps = 0;

    internal StepRoutine Copy() => new(_step);
}

/// <summary>Helpers for writing routines.</summary>
public static class Routines
{
    /// <summary>
    /// Runs <paramref name="routine"/> (with its nested routines, in the same steps the engine would
    /// run them) and hands an exception from any of them to <paramref name="onFailed"/> instead of
    /// only logging it, so a routine that must finish can say why it did not.
    /// </summary>
    public static IEnumerator Guarded(IEnumerator routine, Action<Exception> onFailed)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ArgumentNullException.ThrowIfNull(onFailed);
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            object? current;
            try
            {
                if (!top.MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                current = top.Current;
            }
            catch (Exception e)
            {
                onFailed(e);
                yield break;
            }
            if (current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return current;
        }
    }
}
