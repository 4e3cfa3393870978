namespace Engine;

/// <summary>How a rotation tween reads its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end angles (never more than 180 degrees per axis).</summary>
    Fast,
    /// <summary>The end angles as given, so (0, 0, -360) from zero is a full turn.</summary>
    FastBeyond360,
}

/// <summary>Transform tweens; each has the transform as its target.</summary>
public static class TweenShortcuts
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float end, float duration) =>
        Tween.To(() => t.LocalPosition.x, x => { Vector3 p = t.LocalPosition; p.x = x; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float end, float duration) =>
        Tween.To(() => t.LocalPosition.y, y => { Vector3 p = t.LocalPosition; p.y = y; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) =>
        t.TweenScale(new Vector3(end, end, end), duration);

    /// <summary>World rotation to Euler angles (degrees).</summary>
    public static Tweener<Vector3> TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(Tween.To(() => t.EulerAngles, v => t.Rotation = Quaternion.Euler(v), endEuler, duration).SetTarget(t), mode);

    /// <summary>Local rotation to Euler angles (degrees).</summary>
    public static Tweener<Vector3> TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(Tween.To(() => t.LocalEulerAngles, v => t.LocalRotation = Quaternion.Euler(v), endEuler, duration).SetTarget(t), mode);

    private static Tweener<Vector3> Rotation(Tweener<Vector3> tw, RotateMode mode)
    {
        if (mode == RotateMode.Fast)
            tw._adjustEnd = (s, e) => new Vector3(
                s.x + Mathf.DeltaAngle(s.x, e.x), s.y + Mathf.DeltaAngle(s.y, e.y), s.z + Mathf.DeltaAngle(s.z, e.z));
        return tw;
    }

    /// <summary>Kills the transform's tweens (see <see cref="Tween.KillTweensOf"/>).</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tween.KillTweensOf(t, complete);
}
