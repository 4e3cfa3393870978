/*
 * Drives time-attack matches through their phases by stepping the game loop, then reads the field,
 * the player, the saved user data and the log. Saved values, left-out screen templates and the
 * remote setting are changed before the match is readied or started, so that the match runs with
 * them. A forced death then splits the path: the state stays Playing while the revive offer is
 * open, turns to End once the match is lost, and comes back as Ready with a newly built field.
 */
using Engine;
using Quillmark.Statics;
using Vellicor.TimeAttack;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>The time-attack controller over the real snakes and sheets: set-up, start, the clock, ranking, deaths and the end.</summary>
public sealed class TimeAttackMatchTests : TimeAttackFixture
{
    [Fact]
    public void Readying_builds_the_stage_and_starting_counts_the_attempt()
    {
        UserData.Stage = 2;
        UserData.LevelUpgradeCount = 2;
        Ready();
        Assert.Equal(2, Field.Stage);
        Assert.Equal(1 + TimeAttackTemplates.ENEMY_COUNT, Field.AllSnakes.Count);
        Assert.Same(Player, Field.AllSnakes[0]);
        // Two level upgrades on top of the starting level 1 give 3.
        Assert.Equal(3, Player.Level);
        Assert.False(Field.Crown!.ActiveSelf);
        Assert.Equal(120f, Field.LeftTime);
        Assert.All(Field.Enemies, e => Assert.False(string.IsNullOrEmpty(e.Name)));
        Assert.All(Field.Enemies, e => Assert.True(e.SkinID > 0));
        Assert.Equal(13, Field.BossSnake!.Level);

        StartMatch();
        Assert.Equal(1, UserData.TotalAttemptCount);
        Assert.Equal(1, UserData.StageAttemptCount);
        Assert.True(Field.Crown!.ActiveSelf);
        // The base coin may fall anywhere from 20 to 40, so the test checks the range first and
        // then that the player starts with that same amount.
        Assert.InRange(Field.BaseCoin, 20, 40);
        Assert.Equal(Field.BaseCoin, Player.RawEarnedCoin);
    }

    [Fact]
    public void The_first_frame_ranks_at_once_and_the_crown_sits_on_the_leader()
    {
        StartMatch();
        Game.Step(1);
        Assert.Equal(Field.AllSnakes.Count, Field.SnakeRanking.Count);
        IFieldSnake leader = Field.SnakeRanking[0];
        Assert.Same(leader.HeadTF, Field.Crown!.Transform.Parent);
        Assert.Equal(new Vector3(0f, 2.5f, 0f), Field.Crown.Transform.LocalPosition);
        // All at level 1: the player, first in the list, leads its level.
        Assert.Same(Player, leader);
        Assert.Equal(1, Player.Rank);
    }

    [Fact]
    public void A_death_above_ten_seconds_opens_the_revive_and_the_clock_waits_for_the_answer()
    {
        StartMatch();
        StepSeconds(1.0);
        Kill();
        ReviveView? offer = Field.GetComponentInChildren<ReviveView>();
        Assert.NotNull(offer);
        Assert.Equal(EGameState.Playing, GameStateManager.State);
        float frozen = Field.LeftTime;
        StepSeconds(2.0);
        // Exact equality holds because the clock is not stepped at all while the player is dead; a
        // single counted frame would break it.
        Assert.Equal(frozen, Field.LeftTime);

        // No thanks: the game over, and the match ends in the lobby without result screens.
        StepSeconds(1.0);
        offer!.OnButtonEvent(offer.NoThanksButton!);
        Assert.Equal(EGameState.End, GameStateManager.State);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(3f, false)]
    [InlineData(60f, true)]
    public void A_death_at_ten_seconds_or_less_or_after_a_revive_goes_straight_to_the_game_over(float left, bool revivedBefore)
    {
        StartMatch();
        StepSeconds(0.5);
        // The limit itself is tested: at exactly 10 seconds left no revive is offered.
        Field.SetLeftTimeForTests(left);
        if (revivedBefore)
        {
            Kill();
            Field.GetComponentInChildren<ReviveView>()!.GameObject.SetActive(false);
            Player.Revive();
            // Six seconds take the clock from 60 to about 54, still far above ten, so only the
            // earlier revive can send the second death to the game over.
            StepSeconds(6.0);
        }
        Kill();
        Assert.Equal(EGameState.End, GameStateManager.State);
        // The search includes inactive objects, so the first offer, hidden above, still counts as
        // one; a second offer would make it two.
        Assert.Equal(revivedBefore ? 1 : 0, Field.GetComponentsInChildren<ReviveView>(true).Length);
    }

    [Fact]
    public void A_missing_revive_screen_counts_as_declined()
    {
        LeaveOut(TimeAttackResultScreens.PAHT_REVIVE_VIEW);
        StartMatch();
        StepSeconds(1.0);
        Kill();
        Assert.Contains("UI/ReviveView에 프리팹이 없습니다.", Logs.Texts);
        Assert.Equal(EGameState.End, GameStateManager.State);
    }

    [Fact]
    public void Without_a_ranking_screen_the_match_pays_its_coins_and_returns_to_the_lobby()
    {
        LeaveOut(TimeAttackResultScreens.PATH_RANKING_VIEW);
        // With no revive screen either, the death counts as declined and the match ends at once.
        LeaveOut(TimeAttackResultScreens.PAHT_REVIVE_VIEW);
        StartMatch();
        StepSeconds(0.5);
        int coinsBefore = Quillmark.Core.User.Coin;
        // Coins and earnings are read before the death, since the payout changes the balance and
        // the return to the lobby replaces the field.
        int earned = Player.EarnedCoin;
        FieldSetting_TimeAttack first = Field;
        Kill();
        StepSeconds(2.2);
        Assert.Contains("UI/RankingView에 프리팹이 없습니다.", Logs.Texts);
        Assert.Equal(coinsBefore + earned, Quillmark.Core.User.Coin);
        // The first wait covers the payout, this second one the return, after which the old field
        // is destroyed and another stands in its place.
        StepSeconds(2.2);
        Assert.Equal(EGameState.Ready, GameStateManager.State);
        Assert.NotSame(first, GameModeManager.FieldSetting);
        Assert.False(EngineObject.IsAlive(first));
    }

    /// <summary>
    /// One attempt has been counted when the match ends, so thresholds 0 and 1 are reached and 2 is
    /// not.
    /// </summary>
    [Theory]
    [InlineData("0", 1)]
    [InlineData("1", 1)]
    [InlineData("2", 0)]
    public void The_end_interstitial_is_asked_for_from_the_remote_attempt_count(string isFirstValue, int asked)
    {
        DataBase.Get<RemoteConfig>(RemoteConfig.IS_FIRST_VALUE)!.value = isFirstValue;
        StartMatch();
        Field.ReturnToLobby();
        Assert.Equal(asked, Interstitials.Count);
        if (asked == 1) Assert.Equal(1, UserData.CurrentStageISWatchCount);
    }
}
