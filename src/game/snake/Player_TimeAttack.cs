using Engine;

namespace Vellicor;

/// <summary>
/// The player's snake of time attack: the shared player core with the boss fight at the end of the
/// clock and the boosts bought with a video during the match. Its feed counts toward the match score
/// that the world ranking reads.
/// </summary>
public sealed class Player_TimeAttack : PlayerSnake, IBossFighter
{
    public const string TEMPLATE_PATH = "FieldSetting/Player_TimeAttack";

    /// <summary>Feed eaten in the current match; the world ranking reads it as the last score.</summary>
    public static int Score;

    internal static void ResetForTests() => Score = 0;

    // ----- in-match boosts -----

    public void ActiveMagnetBoost(float duration) => ActiveMagnet(duration);

    public void ActiveBonusSpeedBoost(float value, float duration) => ActiveBonusSpeed(value, duration);

    public void ActiveLevelBoost(float value)
    {
        if (value > 0f) SilentLevels(value);
    }

    // ----- the boss fight -----

    public void OnBossFight()
    {
        StopRoutines();
        StartMoveBody();
        StartCoroutine(Co_SetLevelText());
        foreach (ISnakePart part in _snakeParts) part.ChangeOutlineColor(_originOutlineColor);
        Invincibility = false;
        _boostFX_Tail?.SetActive(false);
        _boostSpeed = 0f;
        _head?.Reset();
    }

    public Tween? MoveBezier(Transform[] curvePoints, float duration, Action? begin, Action? after)
    {
        if (_head is null || curvePoints is null) return null;
        var points = new Vector3[curvePoints.Length];
        for (int i = 0; i < points.Length; i++) points[i] = curvePoints[i].Position;
        return CommonExtension.DoMoveToBezierCurve(_head.Transform, duration, true, begin, after, points).SetEase(Ease.Linear);
    }
}
