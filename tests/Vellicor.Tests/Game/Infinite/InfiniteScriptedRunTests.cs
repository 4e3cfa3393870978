using Engine;
using Quillmark.Core;
using Vellicor.Autoplay;
using Vellicor.Infinite;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>A whole seeded run: played by keys, a death and a revive, a second death, the reward screen, the coins and the lobby.</summary>
public sealed class InfiniteScriptedRunTests : InfiniteFixture
{
    public InfiniteScriptedRunTests() : base(seed: 23) { }

    [Fact]
    public void A_scripted_run_plays_through_a_revive_to_the_reward_screen_and_back_to_the_lobby()
    {
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(true);
        UserData.InfiniteBestScore = 1;
        // As the mode popup's panel does.
        GameStateManager.StartGame(EGameMode.Infinite, true);
        Field = (FieldSetting_Infinite)GameModeManager.FieldSetting!;
        Assert.Equal(EGameState.Playing, GameStateManager.State);
        // Steered with the arrow keys, as a keyboard player does.
        var script = new ScriptedPlayer(Game.Input) { Mode = null, SteerWithKeys = true, TakeRevive = false };

        int startLevel = Player.Level;
        Player.SetInvincible();
        for (int i = 0; i < 600 && !Player.IsDead; i++) Play(script);
        script.Stop();
        Assert.True(Player.Level > startLevel + 3, $"the scripted player only reached level {Player.Level}");
        Assert.Equal(Field.AllSnakes.Count, Field.SnakeRanking.Count);

        // The developer key K ends the snake; the first death offers the revive.
        Player.Invincibility = false;
        if (!Player.IsDead) Game.PressKey(KeyCode.K);
        Assert.True(Player.IsDead);
        ReviveView offer = Field.GetComponentInChildren<ReviveView>()!;
        Assert.NotNull(offer);
        Game.Step(5);
        InfiniteMatchTests.TakeRevive(offer);
        Assert.False(Player.IsDead);

        for (int i = 0; i < 240; i++) Play(script);
        script.Stop();
        int levelAtEnd = Player.Level;
        Player.Invincibility = false;
        if (!Player.IsDead) Game.PressKey(KeyCode.K);
        Assert.Equal(EGameState.End, GameStateManager.State);
        Assert.Null(Field.GetComponentInChildren<ReviveView>());

        // The reward screen reveals the run and offers the plain coins a little later.
        Assert.True(Game.StepUntil(() => Field.RewardView is not null, 120));
        RewardView_Infinite view = Field.RewardView!;
        int coin = Player.EarnedCoin;
        int coinBefore = User.Coin;
        Assert.True(Game.StepUntil(() => view.NoThanksButton!.GameObject.ActiveSelf, 900));
        Assert.Equal(levelAtEnd.ToString(System.Globalization.CultureInfo.InvariantCulture), view.ScoreText);
        Assert.Equal(view.ScoreText, view.BestScoreText);
        Press(view.NoThanksButton);
        Assert.Equal(coinBefore + coin, User.Coin);
        Assert.True(Game.StepUntil(() => GameModeManager.CurrentMode == EGameMode.TimeAttack, 120));
        Assert.Equal(EGameState.Ready, GameStateManager.State);

        UserData.ResetToDefaults();
        Assert.True(UserData.Load());
        Assert.Equal(levelAtEnd, UserData.InfiniteBestScore);
        Assert.Equal(1, UserData.InfiniteAttemptCount);
        Assert.Equal(1, UserData.TotalReviveAttempts);
    }

    private void Play(ScriptedPlayer script)
    {
        script.Tick();
        Game.Step();
    }
}
