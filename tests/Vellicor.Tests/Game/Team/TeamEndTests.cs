/*
 * Plays team matches to their end and checks what is shown, paid and saved. A match ends by clock,
 * by goal or by a direct OnGameOver call; the end steps are logged in order in EndSteps, and the
 * result screens are found among the live engine objects. A reached goal leads through the ranking
 * to the reward screen, while the killed player's end leads to the game-over screen, and both pay
 * once and return to the time-attack lobby. Most waits use StepUntil with a limit in seconds, so a
 * stuck sequence fails instead of hanging.
 */
using Engine;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.Util;
using Vellicor.Team;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>How a team match closes: the order of the end, the two result paths, the payout and the way back.</summary>
public sealed class TeamEndTests : TeamFixture
{
    /// <summary>
    /// Gives the player the whole goal score in one go; the field notices it only at its next
    /// re-rank, so callers step the game afterwards.
    /// </summary>
    private void ReachGoal() => Feed(Player, Field.GoalScore);

    [Fact]
    public void The_end_runs_banner_then_game_over_then_analytics_then_the_fade_and_the_results()
    {
        StartMatch();
        // Leaves less than one frame on the clock, so the time-out comes from the normal
        // countdown.
        Field.SetLeftTimeForTests(0.01f);
        StepSeconds(0.2);
        Assert.Equal(new[] { "banner:TIME'S OVER!", "gameover", "analytics:GameEnd" }, EndSteps.ToArray());
        Assert.Equal(EGameState.End, GameStateManager.State);
        // The banner calls back after its slide-in; the fade to black takes a second more.
        Assert.True(StepUntil(() => EndSteps.Contains("fade"), 2));
        // At the moment the fade is logged the results must not be there yet, which proves that
        // they wait for the black screen.
        Assert.DoesNotContain("results:ranking", EndSteps);
        Assert.True(StepUntil(() => EndSteps.Contains("results:ranking"), 1.5));
        Assert.Null(Field.IngameView);
        Assert.Null(Field.ReviveView);
    }

    [Fact]
    public void Goal_and_time_out_in_the_same_frame_are_a_goal()
    {
        StartMatch();
        ReachGoal();
        // Let the re-rank find the goal, then run the clock out in the same frame as the end test.
        Assert.True(StepUntil(() => Field.IsAnyTeamReachGoalScore, 1.5));
        // Both end conditions now hold when the next frame tests them, and the goal must win: the
        // banner reads GAME OVER! and not TIME'S OVER!.
        Field.SetLeftTimeForTests(0f);
        Game.Step();
        Assert.Equal("banner:GAME OVER!", EndSteps[0]);
        Assert.Contains("analytics:AnyTeamReachGoal", EndSteps);
    }

    [Fact]
    public void OnGameOver_twice_ends_and_pays_once()
    {
        StartMatch();
        KillPlayer();
        // Only the first call counts; the repeats, even with another argument, must not log a
        // second end.
        Field.OnGameOver(true);
        Field.OnGameOver(true);
        Field.OnGameOver(false);
        Assert.Single(EndSteps, s => s == "gameover");
        Assert.True(StepUntil(() => EngineObject.FindObjectsOfType<GameOverView>().Count == 1, 5));
        GameOverView view = EngineObject.FindObjectsOfType<GameOverView>()[0];
        // The buttons are pressed only after the intro has finished, so the presses below meet a
        // screen that is ready for them.
        Assert.True(StepUntil(() => !view.IsInIntro, 5));
        int coins = User.Coin;
        // The first press settles the payout. The second press and the late request for a video
        // must both come to nothing.
        view.OnPressNoThanks();
        view.OnPressNoThanks();
        view.OnPressRV();
        Assert.Equal(coins + Player.EarnedCoin, User.Coin);
        Assert.Single(EndSteps, s => s.StartsWith("paid:", StringComparison.Ordinal));
        // Coins only on this path.
        Assert.Equal(0, UserData.Jam);
        Assert.True(StepUntil(() => GameModeManager.CurrentMode == EGameMode.TimeAttack, 3));
    }

    /// <summary>
    /// Goes the whole way to the reward screen: goal, ranking, a tap to leave the ranking, then the
    /// intro. The view returned is ready to be pressed.
    /// </summary>
    private RewardView_Team RewardScreen()
    {
        StartMatch();
        ReachGoal();
        Assert.True(StepUntil(() => EngineObject.FindObjectsOfType<RankingView_Team>().Count == 1, 5));
        Game.Step();
        Game.Tap(20f, 20f);
        Game.Step();
        RewardView_Team view = Assert.Single(EngineObject.FindObjectsOfType<RewardView_Team>());
        Assert.True(StepUntil(() => !view.IsInIntro, 6));
        return view;
    }

    public enum Pay { NoThanks, Earned, NotEarned }

    [Theory]
    [InlineData(Pay.NoThanks)]
    [InlineData(Pay.Earned)]
    [InlineData(Pay.NotEarned)]
    public void The_reward_screen_pays_what_it_shows_and_saves_it(Pay answer)
    {
        RewardView_Team view = RewardScreen();
        Assert.Equal("+" + CommonExtension.GetCurrencyUnit(view.BonusCoin), view.CoinText);
        int coins = User.Coin, jam = UserData.Jam;
        // Read before the button is pressed, so the amount later paid is held against what the
        // wheel offered at that moment.
        int multiplied = view.RouletteState!.Payout(view.BonusCoin);
        if (answer == Pay.NoThanks) view.OnPressNoThanks();
        else
        {
            view.OnPressRV();
            // The video is requested only after a short delay. The test then answers in place of
            // the ad service by calling done.
            StepSeconds(0.6);
            var (placement, done) = Assert.Single(Videos);
            Assert.Equal(ERewardedPlacement.Team_Reward, placement);
            done(answer == Pay.Earned);
        }
        // Only an earned video multiplies the coins; a broken-off one still pays the plain bonus.
        // The jam is the same in all three cases, and only an earned video adds to the watch
        // count.
        int expected = answer == Pay.Earned ? multiplied : view.BonusCoin;
        Assert.Equal(coins + expected, User.Coin);
        Assert.Equal(jam + view.Jam, UserData.Jam);
        Assert.Equal(answer == Pay.Earned ? 1 : 0, UserData.TotalRVWatchCount);
        Assert.True(StepUntil(() => GameModeManager.CurrentMode == EGameMode.TimeAttack, 3));
        Assert.True(Field == null || !EngineObject.IsAlive(Field));

        // The payout survives a restart of the records.
        User.ResetForNewRun();
        User.Init();
        UserData.ResetToDefaults();
        UserData.Load();
        Assert.Equal(coins + expected, User.Coin);
        Assert.Equal(jam + view.Jam, UserData.Jam);
    }

    [Theory]
    [InlineData(1f, 200, 3, 200, "x1")]
    [InlineData(1.5f, 200, 2, 300, "x1.5")]
    // Under a tenth of a fraction the factor shows as the plain number, else with one decimal.
    [InlineData(2.03f, 100, 1, 203, "x2.03")]
    [InlineData(1.0734f, 50, 9, 53, "x1.0734")]
    [InlineData(2.46f, 100, 2, 246, "x2.5")]
    // Below 1 the screen counts down to the smaller bonus, so it shows what it pays.
    [InlineData(0.8f, 200, 3, 160, "x0.8")]
    public void The_crown_of_the_team_rank_shows_the_factor_and_the_coins_count_to_the_bonus(float factor, int coin, int rank, int bonus, string text)
    {
        StartMatch();
        var view = ObjectUtil.LoadAndInstantiate<RewardView_Team>(FieldSetting_Team.PATH_REWARD_VIEW, null)!;
        // Starts at -1 so that a callback that never came cannot pass for a payout of 0.
        int paid = -1;
        view.Init(rank, factor, 5, 2, coin, 0, null, (_, c, _) => paid = c);
        Assert.Equal(text, view.FactorText);
        // The bonus is coins times factor with the fraction dropped: 50 x 1.0734 = 53.67 pays 53.
        Assert.Equal(bonus, view.BonusCoin);
        // A rank past the crowns takes the last one.
        Assert.Equal(Math.Min(rank, 3) - 1, view.ChosenCrown);
        Assert.True(StepUntil(() => !view.IsInIntro, 6));
        Assert.Equal("+" + CommonExtension.GetCurrencyUnit(bonus), view.CoinText);
        view.OnPressNoThanks();
        Assert.Equal(bonus, paid);
    }

    // The jam reads as a gain, as the coins beside it do.
    [Fact]
    public void The_jam_shows_as_a_gain()
    {
        StartMatch();
        var view = ObjectUtil.LoadAndInstantiate<RewardView_Team>(FieldSetting_Team.PATH_REWARD_VIEW, null)!;
        view.Init(1, 1f, 5, 2, 100, 3, null, (_, _, _) => { });
        Assert.Equal("+3", view._jam!.Text);
    }

    [Fact]
    public void Without_the_in_match_screen_the_team_match_is_not_readied_and_the_lobby_stays()
    {
        // The prefab is taken away before the start, so the switch to team mode must be given up
        // as a whole, leaving mode and state as they were.
        LeaveOut(FieldSetting_Team.PATH_INGAME_VIEW);
        GameStateManager.StartGame(EGameMode.Team, true);
        Assert.True(Logs.Contains("UI/IngameView_Team에 프리팹이 없습니다."));
        Game.Step();
        Assert.Equal(EGameMode.TimeAttack, GameModeManager.CurrentMode);
        Assert.Equal(EGameState.Ready, GameStateManager.State);
    }

    [Fact]
    public void Without_the_result_screens_the_plain_amounts_are_paid_and_the_lobby_returns()
    {
        // Only the ranking screen is missing, yet the player must not lose the reward: the field
        // pays by itself and leaves the match.
        LeaveOut(FieldSetting_Team.PATH_RANKING_VIEW);
        StartMatch();
        int coins = User.Coin;
        ReachGoal();
        Assert.True(StepUntil(() => Field.Paid, 6));
        Assert.True(Logs.Contains("UI/RankingView_Team에 프리팹이 없습니다."));
        Assert.True(User.Coin > coins);
        Assert.True(StepUntil(() => GameModeManager.CurrentMode == EGameMode.TimeAttack, 3));
    }

    [Fact]
    public void Rule_gameplay_time_of_zero_is_refused()
    {
        // Set before StartMatch, because the match takes its length from the sheet when it starts.
        DataBase.Get<BalanceData_Team>(BalanceData_Team.rule_gameplay_time)!.value = 0;
        StartMatch();
        Assert.Equal(150f, Field.LeftTime, 1);
        Assert.True(Logs.Contains("rule_gameplay_time"));
        // A clock that had really started at 0 would have ended the match within this second;
        // instead it runs down from 150.
        StepSeconds(1.0);
        Assert.False(Field.IsGameOver);
    }
}
