/*
 * Plays one seeded infinite run from start to lobby through key input, as a check that the stages
 * join up. The scripted player picks one direction a frame, holds the matching arrow keys and
 * steps the game itself, so the test must not step separately while it plays. The test then forces
 * two deaths with a key: the first leads to a revive, the second to the reward screen. Coins, best
 * score and attempt counts are compared at the end, the last two after a reload of the user data.
 */
using Engine;
using Quillmark.Core;
using Vellicor.Infinite;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>
/// A scripted player for the infinite field: it holds the arrow keys toward the nearest feed, away
/// from bigger heads close by, and back toward the middle near the walls.
/// </summary>
internal sealed class InfiniteScriptedPlayer
{
    private readonly FieldSetting_Infinite _field;
    private readonly Engine.Testing.TestGame _game;
    private readonly KeyCode[] _keys = { KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.DownArrow };
    /// <summary>
    /// Feed is sought inside this inner square, 50 units short of the walls.
    /// </summary>
    private const float Safe = InfiniteTemplates.HALF_SIZE - 50f;

    public InfiniteScriptedPlayer(Engine.Testing.TestGame game, FieldSetting_Infinite field)
    {
        _game = game;
        _field = field;
    }

    /// <summary>
    /// Chooses a direction by rising priority: the middle, the nearest feed, flight from a bigger
    /// snake, and last the return from a wall. Each later rule overwrites want. A missing or dead
    /// player releases the keys, but the frame is still stepped so that the game moves on.
    /// </summary>
    public void Step()
    {
        Player_Infinite? p = _field.PlayerSnake;
        if (p is null || p.IsDead) { Release(); _game.Step(); return; }
        Vector3 head = p.HeadTF.Position;
        Vector3 want = -head;
        float best = float.MaxValue;
        var pool = _field.GetItemPool(EGameItemType.Feed);
        if (pool is not null)
            foreach (GameItem feed in pool.GetActives())
            {
                if (!feed.GameObject.ActiveInHierarchy || feed.Claimed) continue;
                Vector3 fp = feed.Transform.Position;
                if (MathF.Abs(fp.x) > Safe || MathF.Abs(fp.z) > Safe) continue;
                // Squared distances order the same way as real ones, so no root is needed.
                float d = (fp - head).SqrMagnitude;
                if (d < best) { best = d; want = fp - head; }
            }
        foreach (IFieldSnake s in _field.AllSnakes)
        {
            // Snakes of equal or lower level are no threat here. If several bigger heads are
            // within 25 units, the last one in the list decides, not the nearest.
            if (ReferenceEquals(s, p) || s.IsDead || s.Level <= p.Level) continue;
            Vector3 away = head - s.HeadTF.Position;
            if (away.SqrMagnitude < 25f * 25f) want = away;
        }
        // The turn back starts 10 units beyond the feed limit, so feed lying right at that limit
        // can still be reached without the two rules pulling against each other.
        if (MathF.Abs(head.x) > Safe + 10f || MathF.Abs(head.z) > Safe + 10f) want = -head;
        // A difference of up to 1 unit presses neither key of an axis, which avoids jitter. A want
        // of (5, 0, -3) holds Right and Down together; the other two are released.
        Hold(KeyCode.RightArrow, want.x > 1f);
        Hold(KeyCode.LeftArrow, want.x < -1f);
        Hold(KeyCode.UpArrow, want.z > 1f);
        Hold(KeyCode.DownArrow, want.z < -1f);
        _game.Step();
    }

    private void Hold(KeyCode key, bool on)
    {
        if (on) _game.KeyDown(key);
        else _game.KeyUp(key);
    }

    public void Release()
    {
        foreach (KeyCode k in _keys) _game.KeyUp(k);
    }
}

/// <summary>A whole seeded run: played by keys, a death and a revive, a second death, the reward screen, the coins and the lobby.</summary>
public sealed class InfiniteScriptedRunTests : InfiniteFixture
{
    public InfiniteScriptedRunTests() : base(seed: 23) { }

    [Fact]
    public void A_scripted_run_plays_through_a_revive_to_the_reward_screen_and_back_to_the_lobby()
    {
        // The fixture's constructor switched the developer build off, and the K key used below is
        // a developer key.
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(true);
        // A low old record lets this run beat it, so the reward screen must show the same number
        // as score and best score.
        UserData.InfiniteBestScore = 1;
        // As the mode popup's panel does.
        GameStateManager.StartGame(EGameMode.Infinite, true);
        Field = (FieldSetting_Infinite)GameModeManager.FieldSetting!;
        Assert.Equal(EGameState.Playing, GameStateManager.State);
        var script = new InfiniteScriptedPlayer(Game, Field);

        int startLevel = Player.Level;
        Player.SetInvincible();
        // At most 600 frames, or 20 seconds; the loop ends early if the player dies.
        for (int i = 0; i < 600 && !Player.IsDead; i++) script.Step();
        script.Release();
        Assert.True(Player.Level > startLevel + 3, $"the scripted player only reached level {Player.Level}");
        Assert.Equal(Field.AllSnakes.Count, Field.SnakeRanking.Count);

        // The developer key K ends the snake; the first death offers the revive.
        Player.Invincibility = false;
        // The key is skipped if the script already got the player killed, so either way one death
        // is pending.
        if (!Player.IsDead) Game.PressKey(KeyCode.K);
        Assert.True(Player.IsDead);
        ReviveView offer = Field.GetComponentInChildren<ReviveView>()!;
        Assert.NotNull(offer);
        Game.Step(5);
        InfiniteMatchTests.TakeRevive(offer);
        Assert.False(Player.IsDead);

        for (int i = 0; i < 240; i++) script.Step();
        script.Release();
        // Taken before the final death, because the reward screen and the saved best score are
        // compared with it.
        int levelAtEnd = Player.Level;
        Player.Invincibility = false;
        if (!Player.IsDead) Game.PressKey(KeyCode.K);
        Assert.Equal(EGameState.End, GameStateManager.State);
        Assert.Null(Field.GetComponentInChildren<ReviveView>());

        // The reward screen reveals the run and offers the plain coins a little later.
        Assert.True(Game.StepUntil(() => Field.RewardView is not null, 120));
        RewardView_Infinite view = Field.RewardView!;
        // Earned coins and the purse are both read before the button is pressed, as the press pays
        // out. Declining the video must add exactly the earned amount.
        int coin = Player.EarnedCoin;
        int coinBefore = User.Coin;
        Assert.True(Game.StepUntil(() => view.NoThanksButton!.GameObject.ActiveSelf, 900));
        Assert.Equal(levelAtEnd.ToString(System.Globalization.CultureInfo.InvariantCulture), view.ScoreText);
        Assert.Equal(view.ScoreText, view.BestScoreText);
        Press(view.NoThanksButton);
        Assert.Equal(coinBefore + coin, User.Coin);
        Assert.True(Game.StepUntil(() => GameModeManager.CurrentMode == EGameMode.TimeAttack, 120));
        Assert.Equal(EGameState.Ready, GameStateManager.State);

        // Memory is wiped and loaded again, so the values below come from what was saved. One
        // attempt with one revive also shows that a revive is not counted as a new attempt.
        UserData.ResetToDefaults();
        Assert.True(UserData.Load());
        Assert.Equal(levelAtEnd, UserData.InfiniteBestScore);
        Assert.Equal(1, UserData.InfiniteAttemptCount);
        Assert.Equal(1, UserData.TotalReviveAttempts);
    }
}
