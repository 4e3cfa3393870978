using Engine;

namespace Vellicor.TimeAttack;

/// <summary>
/// What the time-attack match calls in pieces that are wired in elsewhere: the revive, ranking and
/// reward screens and the boost manager. Each default keeps the match sound on its own: no revive
/// screen (the death is a game over), no ranking screen (the base coins are paid and the game goes
/// back to the lobby), and no in-match boost offer.
/// </summary>
public static class TimeAttackSeams
{
    /// <summary>
    /// Opens the revive offer under <paramref name="parent"/>; it calls exactly one of the two answers.
    /// False when no screen could open (the caller treats that as no revive).
    /// </summary>
    public static Func<Transform, Action, Action, bool>? ShowReviveView;

    /// <summary>
    /// Shows the end-of-match ranking under <paramref name="parent"/> with the last ordering and the
    /// player; the action runs after the touch that moves on. False when no screen could open.
    /// </summary>
    public static Func<Transform, IReadOnlyList<IFieldSnake>, IFieldSnake, Action, bool>? ShowRankingView;

    /// <summary>Opens the reward screen for the finished match; false when none could open.</summary>
    public static Func<FieldSetting_TimeAttack, bool>? ShowRewardView;

    /// <summary>Plays a boost's rewarded video and runs the action when it is earned; none: no in-match offer.</summary>
    public static Action<Quillmark.Statics.EBoostType, Action>? Boost;

    /// <summary>The boost sheet's group in use.</summary>
    public static Func<int> BoostGroup = () => Quillmark.Statics.RemoteConfig.GetInt(Quillmark.Statics.RemoteConfig.BOOSTDATA_GROUP);

    internal static void ResetForTests()
    {
        ShowReviveView = null;
        ShowRankingView = null;
        ShowRewardView = null;
        Boost = null;
        BoostGroup = () => Quillmark.Statics.RemoteConfig.GetInt(Quillmark.Statics.RemoteConfig.BOOSTDATA_GROUP);
    }
}
