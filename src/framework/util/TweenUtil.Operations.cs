/*
 * Starts position, rotation, look-at and scale tweens on the transform of any component. Each
 * simple overload packs its settings with Simple and forwards to the Params overload, which checks
 * the components, fills in a start value if the caller gave none, builds the matching job and
 * calls Start. The checks must run before the job is built, because building it already reads the
 * transforms. Values are sampled once, during the call; afterwards the job works from its stored
 * endpoints alone.
 */
using Engine;

namespace Quillmark.Util;

// Target operations: each variant exists as a run (Tween, with a done callback) and a loop
// (Loop, without one), in a simple form on the scaled clock and in a Params form.
public static partial class TweenUtil
{
    /// <summary>
    /// Only packs the arguments; checks and sampling happen in the Params overload, so a change
    /// made there reaches both forms.
    /// </summary>
    public static Token TweenPosition(Component to, Component from, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenPosition(to, from, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// The object that moves is to; from only supplies the end position. With to at x = 1 and from
    /// at x = 5, to travels from 1 to 5 and from stays put.
    /// </summary>
    public static Token TweenPosition(Component to, Component from, Params args, Action<int>? callback = null)
    {
        // The target is tested before the source, so if both are unusable the exception is the one
        // about the target.
        CheckTarget(to);
        CheckFrom(from);
        // The position of from is copied as a value, so the tween heads for where it was at the
        // call, even if it moves or is destroyed later.
        return Start(false, new WorldPositionJob(to.Transform, to.Transform.Position, from.Transform.Position), args, callback);
    }

    public static Token LoopPosition(Component to, Component from, bool isYoyo, double secDuration) =>
        LoopPosition(to, from, Simple(isYoyo, secDuration));

    /// <summary>
    /// Repeats use the same two sampled points, so this does not chase a source that keeps moving.
    /// </summary>
    public static Token LoopPosition(Component to, Component from, Params args)
    {
        CheckTarget(to);
        CheckFrom(from);
        return Start(true, new WorldPositionJob(to.Transform, to.Transform.Position, from.Transform.Position), args, null);
    }

    public static Token TweenPosition(Component to, Vector3 end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenPosition(to, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// The end is a world position, so a moved or rotated parent does not change where the object
    /// arrives.
    /// </summary>
    public static Token TweenPosition(Component to, Vector3 end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        // The job keeps the Transform, not the component passed in, so its validity follows the
        // Transform.
        return Start(false, new WorldPositionJob(to.Transform, to.Transform.Position, end), args, callback);
    }

    public static Token LoopPosition(Component to, Vector3 end, bool isYoyo, double secDuration) =>
        LoopPosition(to, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// The start is where the object stands now; call this only once it is at the place the loop
    /// should return to.
    /// </summary>
    public static Token LoopPosition(Component to, Vector3 end, Params args)
    {
        CheckTarget(to);
        return Start(true, new WorldPositionJob(to.Transform, to.Transform.Position, end), args, null);
    }

    public static Token TweenPosition(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenPosition(to, start, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// The object's present position is ignored, so it jumps if that differs from start when the
    /// job first writes.
    /// </summary>
    public static Token TweenPosition(Component to, Vector3 start, Vector3 end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        return Start(false, new WorldPositionJob(to.Transform, start, end), args, callback);
    }

    public static Token LoopPosition(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration) =>
        LoopPosition(to, start, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// Both points come from the caller, so restarting the loop partway through gives the same path
    /// again.
    /// </summary>
    public static Token LoopPosition(Component to, Vector3 start, Vector3 end, Params args)
    {
        CheckTarget(to);
        return Start(true, new WorldPositionJob(to.Transform, start, end), args, null);
    }

    public static Token TweenLocalPosition(Component to, Vector3 end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenLocalPosition(to, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// The end is measured from the parent: (0, 1, 0) means one unit along the parent's y axis,
    /// wherever the parent is.
    /// </summary>
    public static Token TweenLocalPosition(Component to, Vector3 end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        // The start is read from LocalPosition to match the job's space; taking Position here
        // would mix two coordinate spaces under a parent.
        return Start(false, new LocalPositionJob(to.Transform, to.Transform.LocalPosition, end), args, callback);
    }

    public static Token LoopLocalPosition(Component to, Vector3 end, bool isYoyo, double secDuration) =>
        LoopLocalPosition(to, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// The path is fixed relative to the parent, so the loop can run on a child of a moving object
    /// without being restarted.
    /// </summary>
    public static Token LoopLocalPosition(Component to, Vector3 end, Params args)
    {
        CheckTarget(to);
        return Start(true, new LocalPositionJob(to.Transform, to.Transform.LocalPosition, end), args, null);
    }

    public static Token TweenLocalPosition(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenLocalPosition(to, start, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// Both vectors must be in the parent's space, since they go into the job unconverted.
    /// </summary>
    public static Token TweenLocalPosition(Component to, Vector3 start, Vector3 end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        return Start(false, new LocalPositionJob(to.Transform, start, end), args, callback);
    }

    public static Token LoopLocalPosition(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration) =>
        LoopLocalPosition(to, start, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// Nothing is sampled from the transform, yet the target still has to be alive because its
    /// Transform is read here.
    /// </summary>
    public static Token LoopLocalPosition(Component to, Vector3 start, Vector3 end, Params args)
    {
        CheckTarget(to);
        return Start(true, new LocalPositionJob(to.Transform, start, end), args, null);
    }

    public static Token TweenLookAt(Component to, Component from, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenLookAt(to, from, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// Turns to until it faces the place where from is at the call; to is the object that rotates.
    /// </summary>
    public static Token TweenLookAt(Component to, Component from, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        CheckFrom(from);
        // With to at (1, 0, 0) and from at (4, 0, 0) the direction is (3, 0, 0), so the end
        // rotation faces along +x. If both are at the same point, Facing returns the identity, and
        // the object turns to that instead of keeping its rotation.
        return Start(false, new WorldRotationJob(to.Transform, to.Transform.Rotation, Facing(from.Transform.Position - to.Transform.Position)), args, callback);
    }

    public static Token LoopLookAt(Component to, Component from, bool isYoyo, double secDuration) =>
        LoopLookAt(to, from, Simple(isYoyo, secDuration));

    /// <summary>
    /// The facing is worked out once for the whole loop, so neither object's later movement changes
    /// it. Tracking a moving object takes a new call.
    /// </summary>
    public static Token LoopLookAt(Component to, Component from, Params args)
    {
        CheckTarget(to);
        CheckFrom(from);
        return Start(true, new WorldRotationJob(to.Transform, to.Transform.Rotation, Facing(from.Transform.Position - to.Transform.Position)), args, null);
    }

    public static Token TweenLookAt(Component to, Vector3 from, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenLookAt(to, from, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// Here from is a world point to look at, not a direction; the object's position is subtracted
    /// below.
    /// </summary>
    public static Token TweenLookAt(Component to, Vector3 from, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        return Start(false, new WorldRotationJob(to.Transform, to.Transform.Rotation, Facing(from - to.Transform.Position)), args, callback);
    }

    public static Token LoopLookAt(Component to, Vector3 from, bool isYoyo, double secDuration) =>
        LoopLookAt(to, from, Simple(isYoyo, secDuration));

    /// <summary>
    /// The start is the rotation held at the call, so the loop swings between that and the computed
    /// facing.
    /// </summary>
    public static Token LoopLookAt(Component to, Vector3 from, Params args)
    {
        CheckTarget(to);
        return Start(true, new WorldRotationJob(to.Transform, to.Transform.Rotation, Facing(from - to.Transform.Position)), args, null);
    }

    public static Token TweenLocalLookAt(Component to, Vector3 from, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenLocalLookAt(to, from, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// Here from is a point in the parent's space, compared with LocalPosition. A world point would
    /// have to be converted by the caller.
    /// </summary>
    public static Token TweenLocalLookAt(Component to, Vector3 from, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        // The facing is written as a local rotation, so the up vector used by Facing acts as the
        // parent's up axis in this case.
        return Start(false, new LocalRotationJob(to.Transform, to.Transform.LocalRotation, Facing(from - to.Transform.LocalPosition)), args, callback);
    }

    public static Token LoopLocalLookAt(Component to, Vector3 from, bool isYoyo, double secDuration) =>
        LoopLocalLookAt(to, from, Simple(isYoyo, secDuration));

    /// <summary>
    /// Both the point and the facing are relative to the parent, so the loop stays valid while the
    /// parent moves or turns.
    /// </summary>
    public static Token LoopLocalLookAt(Component to, Vector3 from, Params args)
    {
        CheckTarget(to);
        return Start(true, new LocalRotationJob(to.Transform, to.Transform.LocalRotation, Facing(from - to.Transform.LocalPosition)), args, null);
    }

    public static Token TweenRotation(Component to, Vector3 end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenRotation(to, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// End angles are in degrees and are not reduced to one turn: from a reading of 90, an end of
    /// 450 makes a full 360 degree turn.
    /// </summary>
    public static Token TweenRotation(Component to, Vector3 end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        // The angles are passed on as a Vector3 to select the Euler constructor, which keeps turns
        // beyond 360. The start is whatever angles the transform reports, and these can differ
        // from the ones last assigned to it.
        return Start(false, new WorldRotationJob(to.Transform, to.Transform.EulerAngles, end), args, callback);
    }

    public static Token LoopRotation(Component to, Vector3 end, bool isYoyo, double secDuration) =>
        LoopRotation(to, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// The size of each turn depends on the angles read at the call; give an explicit start if it
    /// has to be the same every time.
    /// </summary>
    public static Token LoopRotation(Component to, Vector3 end, Params args)
    {
        CheckTarget(to);
        return Start(true, new WorldRotationJob(to.Transform, to.Transform.EulerAngles, end), args, null);
    }

    public static Token TweenRotation(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenRotation(to, start, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// The sign of end - start sets the direction: 0 to 270 turns by +270, while 0 to -90 reaches
    /// the same orientation by turning -90.
    /// </summary>
    public static Token TweenRotation(Component to, Vector3 start, Vector3 end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        return Start(false, new WorldRotationJob(to.Transform, start, end), args, callback);
    }

    public static Token LoopRotation(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration) =>
        LoopRotation(to, start, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// A steady spin runs from 0 to 360 on one axis: both ends are the same orientation, so a
    /// repeat joins up without a visible jump.
    /// </summary>
    public static Token LoopRotation(Component to, Vector3 start, Vector3 end, Params args)
    {
        CheckTarget(to);
        return Start(true, new WorldRotationJob(to.Transform, start, end), args, null);
    }

    public static Token TweenRotation(Component to, Quaternion end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenRotation(to, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// An end given as a quaternion is an orientation only, so use the Vector3 overload when the
    /// number of turns matters.
    /// </summary>
    public static Token TweenRotation(Component to, Quaternion end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        return Start(false, new WorldRotationJob(to.Transform, to.Transform.Rotation, end), args, callback);
    }

    public static Token LoopRotation(Component to, Quaternion end, bool isYoyo, double secDuration) =>
        LoopRotation(to, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// If the object already has the end rotation, the gap is zero and the loop just keeps writing
    /// that rotation.
    /// </summary>
    public static Token LoopRotation(Component to, Quaternion end, Params args)
    {
        CheckTarget(to);
        return Start(true, new WorldRotationJob(to.Transform, to.Transform.Rotation, end), args, null);
    }

    public static Token TweenRotation(Component to, Quaternion start, Quaternion end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenRotation(to, start, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// The quaternions are stored as given and SetStart and SetEnd write them back, so pass valid
    /// unit rotations.
    /// </summary>
    public static Token TweenRotation(Component to, Quaternion start, Quaternion end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        return Start(false, new WorldRotationJob(to.Transform, start, end), args, callback);
    }

    public static Token LoopRotation(Component to, Quaternion start, Quaternion end, bool isYoyo, double secDuration) =>
        LoopRotation(to, start, end, Simple(isYoyo, secDuration));

    public static Token LoopRotation(Component to, Quaternion start, Quaternion end, Params args)
    {
        CheckTarget(to);
        return Start(true, new WorldRotationJob(to.Transform, start, end), args, null);
    }

    public static Token TweenLocalRotation(Component to, Vector3 end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenLocalRotation(to, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// The local counterpart uses LocalEulerAngles for its start, so end must also be given
    /// relative to the parent.
    /// </summary>
    public static Token TweenLocalRotation(Component to, Vector3 end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        return Start(false, new LocalRotationJob(to.Transform, to.Transform.LocalEulerAngles, end), args, callback);
    }

    public static Token LoopLocalRotation(Component to, Vector3 end, bool isYoyo, double secDuration) =>
        LoopLocalRotation(to, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// Suits a part turning on a moving body, such as a wheel, since the parent's own rotation is
    /// added on top.
    /// </summary>
    public static Token LoopLocalRotation(Component to, Vector3 end, Params args)
    {
        CheckTarget(to);
        return Start(true, new LocalRotationJob(to.Transform, to.Transform.LocalEulerAngles, end), args, null);
    }

    public static Token TweenLocalRotation(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenLocalRotation(to, start, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// Keeps turns beyond 360 as the world version does: 0 to 720 goes round twice relative to the
    /// parent.
    /// </summary>
    public static Token TweenLocalRotation(Component to, Vector3 start, Vector3 end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        return Start(false, new LocalRotationJob(to.Transform, start, end), args, callback);
    }

    public static Token LoopLocalRotation(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration) =>
        LoopLocalRotation(to, start, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// Both angle sets are fixed by the caller, so a loop that is stopped and started again covers
    /// the same arc.
    /// </summary>
    public static Token LoopLocalRotation(Component to, Vector3 start, Vector3 end, Params args)
    {
        CheckTarget(to);
        return Start(true, new LocalRotationJob(to.Transform, start, end), args, null);
    }

    public static Token TweenLocalRotation(Component to, Quaternion end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenLocalRotation(to, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// The start is read from LocalRotation as a quaternion, so the job takes its gap from the
    /// Euler angles of both rotations.
    /// </summary>
    public static Token TweenLocalRotation(Component to, Quaternion end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        return Start(false, new LocalRotationJob(to.Transform, to.Transform.LocalRotation, end), args, callback);
    }

    public static Token LoopLocalRotation(Component to, Quaternion end, bool isYoyo, double secDuration) =>
        LoopLocalRotation(to, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// The sampled start is reused on each pass, so a turn made by other code during the loop is
    /// overwritten, not added.
    /// </summary>
    public static Token LoopLocalRotation(Component to, Quaternion end, Params args)
    {
        CheckTarget(to);
        return Start(true, new LocalRotationJob(to.Transform, to.Transform.LocalRotation, end), args, null);
    }

    public static Token TweenLocalRotation(Component to, Quaternion start, Quaternion end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenLocalRotation(to, start, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// Both rotations are relative to the parent; a world rotation passed here would be turned
    /// again by the parent.
    /// </summary>
    public static Token TweenLocalRotation(Component to, Quaternion start, Quaternion end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        return Start(false, new LocalRotationJob(to.Transform, start, end), args, callback);
    }

    public static Token LoopLocalRotation(Component to, Quaternion start, Quaternion end, bool isYoyo, double secDuration) =>
        LoopLocalRotation(to, start, end, Simple(isYoyo, secDuration));

    public static Token LoopLocalRotation(Component to, Quaternion start, Quaternion end, Params args)
    {
        CheckTarget(to);
        return Start(true, new LocalRotationJob(to.Transform, start, end), args, null);
    }

    public static Token TweenScale(Component to, Vector3 end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenScale(to, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// Scale is tweened per axis relative to the parent, so end = (2, 1, 1) stretches x alone on an
    /// object now at (1, 1, 1).
    /// </summary>
    public static Token TweenScale(Component to, Vector3 end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        return Start(false, new ScaleJob(to.Transform, to.Transform.LocalScale, end), args, callback);
    }

    public static Token LoopScale(Component to, Vector3 end, bool isYoyo, double secDuration) =>
        LoopScale(to, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// Called during another scale tween, this takes the partly scaled size as the loop's lasting
    /// start, so stop the other one first.
    /// </summary>
    public static Token LoopScale(Component to, Vector3 end, Params args)
    {
        CheckTarget(to);
        return Start(true, new ScaleJob(to.Transform, to.Transform.LocalScale, end), args, null);
    }

    public static Token TweenScale(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenScale(to, start, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// An explicit start suits pop-in effects: (0, 0, 0) to (1, 1, 1) grows from nothing whatever
    /// size the object has now.
    /// </summary>
    public static Token TweenScale(Component to, Vector3 start, Vector3 end, Params args, Action<int>? callback = null)
    {
        CheckTarget(to);
        return Start(false, new ScaleJob(to.Transform, start, end), args, callback);
    }

    public static Token LoopScale(Component to, Vector3 start, Vector3 end, bool isYoyo, double secDuration) =>
        LoopScale(to, start, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// For a pulse that can be restarted freely, give both sizes here, as the size at the moment of
    /// the call then plays no part.
    /// </summary>
    public static Token LoopScale(Component to, Vector3 start, Vector3 end, Params args)
    {
        CheckTarget(to);
        return Start(true, new ScaleJob(to.Transform, start, end), args, null);
    }

}
