using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.Autoplay;
using Vellicor.Team;

namespace Vellicor.Tests.Game;

/// <summary>
/// A scripted player plays a seeded team match through the pointer, as a person would with the
/// joystick: it steers toward the nearest feed until a team reaches the goal, then touches its way
/// through the ranking and the reward screen and is back in the lobby with its coins and jam.
/// </summary>
public sealed class TeamScriptedMatchTests : TeamFixture
{
    private static void Press(Button? button, TeamFixture fixture, Engine.Testing.TestGame game)
    {
        Assert.NotNull(button);
        var corners = new Vector3[4];
        ((RectTransform)button!.Transform).GetWorldCorners(corners);
        game.Tap((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
        game.Step();
    }

    [Fact]
    public void A_seeded_match_is_played_to_its_goal_and_back_to_the_lobby()
    {
        DataBase.Get<BalanceData_Team>(BalanceData_Team.rule_target_score)!.value = 25;
        StartMatch();
        int coinsBefore = User.Coin, jamBefore = UserData.Jam;
        var script = new ScriptedPlayer(Game.Input) { Mode = null, TakeRevive = false };
        bool over = StepUntilSteering(script, () => Field.IsGameOver || Player.IsDead, 150);
        if (Player.IsDead && !Field.IsGameOver)
        {
            // A death: take the revive for a video, and play on.
            Press(Field.ReviveView!.ReviveButton, this, Game);
            Assert.Single(Videos);
            Videos[0].done(true);
            Assert.False(Player.IsDead);
            over = StepUntilSteering(script, () => Field.IsGameOver, 150);
        }
        Assert.True(over, $"the match did not end: {string.Join(",", Field.Scoreboard!.TeamDatas!.Values.Select(v => v.Score))} lvl {Player.Level} dead {Player.IsDead} left {Field.LeftTime} state {GameStateManager.State} pos {Player.HeadTF.Position} feeds {EngineObject.FindObjectsOfType<GameItem>().Count} stick {Field.IngameView?.Joystick?.Direction}");
        Assert.True(Field.IsAnyTeamReachGoalScore);
        Assert.Contains(Field.Scoreboard!.TeamDatas!.Values, t => t.Score >= 25);
        Assert.Equal(EGameState.End, GameStateManager.State);
        Assert.Equal("banner:GAME OVER!", EndSteps[0]);

        // Banner, fade, then the ranking; any new touch moves on to the reward screen.
        Assert.True(StepUntil(() => EngineObject.FindObjectsOfType<RankingView_Team>().Count == 1, 6));
        StepSeconds(0.5);
        Game.Tap(30f, 30f);
        Game.Step();
        RewardView_Team reward = Assert.Single(EngineObject.FindObjectsOfType<RewardView_Team>());
        Assert.True(StepUntil(() => reward.NoThanksButton!.GameObject.ActiveInHierarchy, 10));
        int shownBonus = reward.BonusCoin, shownJam = reward.Jam;
        Press(reward.NoThanksButton, this, Game);
        Assert.True(Field.Paid);

        // Two seconds later the lobby is back, time attack readied, the payout saved.
        Assert.True(StepUntil(() => GameModeManager.CurrentMode == EGameMode.TimeAttack, 4));
        Assert.Equal(EGameState.Ready, GameStateManager.State);
        Assert.Equal(coinsBefore + shownBonus, User.Coin);
        Assert.Equal(jamBefore + shownJam, UserData.Jam);
    }

    /// <summary>The scripted player drags the joystick until the condition holds, then lets go and hands the input back to the test.</summary>
    private bool StepUntilSteering(ScriptedPlayer script, Func<bool> done, double maxSeconds)
    {
        double t = 0;
        while (t < maxSeconds && !done())
        {
            script.Tick();
            Game.Step();
            t += Dt;
        }
        script.Stop();
        return done();
    }
}
