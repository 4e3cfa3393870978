/*
 * Starts tweens driven by a caller's own job or procedure, and holds the helpers shared by the
 * class's other operations. Simple packs the two common settings into Params, the checks reject
 * unusable arguments, and Start is the common last step that registers a job and builds its Token.
 */
using Engine;

namespace Quillmark.Util;

public static partial class TweenUtil
{
    public static Token TweenManual(ITweenJob job, bool isYoyo, float secDuration, Action<int>? callback = null) =>
        TweenManual(job, Simple(isYoyo, secDuration), callback);

    public static Token TweenManual(ITweenJob job, Params args, Action<int>? callback = null)
    {
        // Thrown at the call, before anything is registered, so the mistake shows up in the
        // caller's stack.
        if (job is null) throw Except_JobNull;
        return Start(false, job, args, callback);
    }

    /// <summary>Repeats until the job reports itself invalid; the callback runs then.</summary>
    public static Token LoopManual(ITweenJob job, bool isYoyo, float secDuration, Action<int>? callback = null) =>
        LoopManual(job, Simple(isYoyo, secDuration), callback);

    public static Token LoopManual(ITweenJob job, Params args, Action<int>? callback = null)
    {
        if (job is null) throw Except_JobNull;
        return Start(true, job, args, callback);
    }

    public static Token TweenManual<T>(T to, bool isYoyo, float secDuration, Action<T, float> interpolate, Action<int>? callback = null)
        where T : class =>
        TweenManual(to, Simple(isYoyo, secDuration), interpolate, callback);

    public static Token TweenManual<T>(T to, Params args, Action<T, float> interpolate, Action<int>? callback = null)
        where T : class =>
        Start(false, MakeManual(to, interpolate), args, callback);

    /// <summary>Repeats until its token is stopped: a held target never becomes invalid.</summary>
    public static Token LoopManual<T>(T to, bool isYoyo, float secDuration, Action<T, float> interpolate, Action<int>? callback = null)
        where T : class =>
        LoopManual(to, Simple(isYoyo, secDuration), interpolate, callback);

    public static Token LoopManual<T>(T to, Params args, Action<T, float> interpolate, Action<int>? callback = null)
        where T : class =>
        Start(true, MakeManual(to, interpolate), args, callback);

    /// <summary>
    /// Both arguments are checked here, once for the run and the loop, because the job later uses
    /// them untested.
    /// </summary>
    private static ManualJob<T> MakeManual<T>(T to, Action<T, float> interpolate) where T : class
    {
        if (to is null) throw Except_ToNull;
        if (interpolate is null) throw Except_InterpolateNull;
        return new ManualJob<T>(to, interpolate);
    }

    /// <summary>
    /// Sets only these two values on the scaled clock; the remaining settings stay as the Params
    /// constructor leaves them.
    /// </summary>
    private static Params Simple(bool isYoyo, double secDuration)
    {
        var args = new Params(TimeType.Scale);
        args.isYoyo = isYoyo;
        args.secDuration = secDuration;
        return args;
    }

    /// <summary>
    /// Taking the interface boxes the job struct once per start; the job fields are readonly, so
    /// that one boxed copy can serve the whole run.
    /// </summary>
    private static Token Start(bool isLoop, ITweenJob job, Params args, Action<int>? callback)
    {
        int key = UpdateService.AddJob(TweenJob(isLoop, job, args), callback);
        // The token repeats the clock and begin time from args beside the key, so it describes the
        // job as it was started.
        return new Token(key, args.timeType, args.secBegin);
    }

    private static void CheckTarget(Component? to)
    {
        if (!EngineObject.IsAlive(to)) throw Except_ToNull;
    }

    /// <summary>
    /// Separate from CheckTarget so that the exception tells which of the two components was
    /// unusable.
    /// </summary>
    private static void CheckFrom(Component? from)
    {
        if (!EngineObject.IsAlive(from)) throw Except_FromNull;
    }

    // Faces along a direction with the world up; no direction keeps the identity rather than
    // producing an undefined rotation.
    private static Quaternion Facing(Vector3 direction) =>
        direction.SqrMagnitude > 0f ? Quaternion.LookRotation(direction, Vector3.Up) : Quaternion.Identity;
}
