/*
 * Defines the jobs that turn a ratio into a transform's position, scale or rotation, or into a
 * call of a caller's procedure. Constructors store both endpoints and, for transforms, their
 * difference, so that Set only scales the difference and applies it to the start. SetStart and
 * SetEnd write stored endpoints instead of computing them. The setters dereference the target
 * without a test, so IsInvalid has to be checked before each use.
 */
using Engine;

namespace Quillmark.Util;

public static partial class TweenUtil
{
    private readonly struct WorldPositionJob : ITweenJob
    {
        private readonly Transform? to;
        /// <summary>
        /// gap is end - start, worked out once: from x = 2 to x = 10 it is 8, and ratio 0.25 gives
        /// 2 + 8 * 0.25 = 4.
        /// </summary>
        private readonly Vector3 start, end, gap;

        public WorldPositionJob(Transform to, Vector3 start, Vector3 end)
        {
            this.to = to;
            this.start = start;
            this.end = end;
            gap = end - start;
        }

        public bool IsInvalid => !EngineObject.IsAlive(to);
        public void Set(float ratio) => to!.Position = start + gap * ratio;
        public void SetStart() => to!.Position = start;
        /// <summary>
        /// Writes end itself because start + gap can miss it by float rounding: from 100000000 to
        /// 1, the sum comes out as 0.
        /// </summary>
        public void SetEnd() => to!.Position = end;
    }

    /// <summary>
    /// Endpoints are in the parent's space, so the object still travels with a parent that moves
    /// during the tween.
    /// </summary>
    private readonly struct LocalPositionJob : ITweenJob
    {
        private readonly Transform? to;
        private readonly Vector3 start, end, gap;

        public LocalPositionJob(Transform to, Vector3 start, Vector3 end)
        {
            this.to = to;
            this.start = start;
            this.end = end;
            gap = end - start;
        }

        public bool IsInvalid => !EngineObject.IsAlive(to);
        public void Set(float ratio) => to!.LocalPosition = start + gap * ratio;
        public void SetStart() => to!.LocalPosition = start;
        public void SetEnd() => to!.LocalPosition = end;
    }

    private readonly struct ScaleJob : ITweenJob
    {
        private readonly Transform? to;
        private readonly Vector3 start, end, gap;

        public ScaleJob(Transform to, Vector3 start, Vector3 end)
        {
            this.to = to;
            this.start = start;
            this.end = end;
            gap = end - start;
        }

        public bool IsInvalid => !EngineObject.IsAlive(to);
        /// <summary>
        /// The blend is additive and unclamped: from 1 to 4 it passes 2.5 at half way, and a start
        /// of 0 works like any other.
        /// </summary>
        public void Set(float ratio) => to!.LocalScale = start + gap * ratio;
        public void SetStart() => to!.LocalScale = start;
        public void SetEnd() => to!.LocalScale = end;
    }

    // The turn is kept as Euler angles so that a tween can go the long way round (0 to 360 is a
    // full turn); it is applied in the start rotation's own frame.
    private readonly struct WorldRotationJob : ITweenJob
    {
        private readonly Transform? to;
        private readonly Quaternion start, end;
        private readonly Vector3 gap;

        /// <summary>
        /// The quaternions lose whole turns, so only gap keeps them: 0 to 360 has matching end
        /// orientations, yet ratio 0.5 turns by 180.
        /// </summary>
        public WorldRotationJob(Transform to, Vector3 startEuler, Vector3 endEuler)
        {
            this.to = to;
            start = Quaternion.Euler(startEuler);
            end = Quaternion.Euler(endEuler);
            gap = endEuler - startEuler;
        }

        /// <summary>
        /// Equal start and end quaternions give a zero gap, so a full turn needs the Euler
        /// constructor.
        /// </summary>
        public WorldRotationJob(Transform to, Quaternion start, Quaternion end)
        {
            this.to = to;
            this.start = start;
            this.end = end;
            gap = end.EulerAngles - start.EulerAngles;
        }

        public bool IsInvalid => !EngineObject.IsAlive(to);
        /// <summary>
        /// For a turn about y from 30 to 120 degrees, gap is 90 and ratio 0.5 adds 45, giving 75.
        /// </summary>
        public void Set(float ratio) => to!.Rotation = start * Quaternion.Euler(gap * ratio);
        public void SetStart() => to!.Rotation = start;
        public void SetEnd() => to!.Rotation = end;
    }

    private readonly struct LocalRotationJob : ITweenJob
    {
        private readonly Transform? to;
        private readonly Quaternion start, end;
        private readonly Vector3 gap;

        public LocalRotationJob(Transform to, Vector3 startEuler, Vector3 endEuler)
        {
            this.to = to;
            start = Quaternion.Euler(startEuler);
            end = Quaternion.Euler(endEuler);
            gap = endEuler - startEuler;
        }

        public LocalRotationJob(Transform to, Quaternion start, Quaternion end)
        {
            this.to = to;
            this.start = start;
            this.end = end;
            gap = end.EulerAngles - start.EulerAngles;
        }

        public bool IsInvalid => !EngineObject.IsAlive(to);
        /// <summary>
        /// Relative to the parent's rotation, so a turning parent carries the object along while
        /// this runs.
        /// </summary>
        public void Set(float ratio) => to!.LocalRotation = start * Quaternion.Euler(gap * ratio);
        public void SetStart() => to!.LocalRotation = start;
        public void SetEnd() => to!.LocalRotation = end;
    }

    /// <summary>Hands the target and the eased ratio to a procedure; 0 is the start, 1 the end.</summary>
    private readonly struct ManualJob<T> : ITweenJob where T : class
    {
        private readonly T? to;
        /// <summary>
        /// Not tested here; MakeManual refuses a null procedure before constructing the job.
        /// </summary>
        private readonly Action<T, float> interpolate;

        public ManualJob(T to, Action<T, float> interpolate)
        {
            this.to = to;
            this.interpolate = interpolate;
        }

        // A plain reference test: a destroyed engine object that is still held keeps the job alive.
        public bool IsInvalid => to is null;
        public void Set(float ratio) => interpolate(to!, ratio);
        /// <summary>
        /// No endpoint values are stored, so the procedure itself must produce the exact start at 0
        /// and the exact end at 1.
        /// </summary>
        public void SetStart() => interpolate(to!, 0f);
        public void SetEnd() => interpolate(to!, 1f);
    }
}
