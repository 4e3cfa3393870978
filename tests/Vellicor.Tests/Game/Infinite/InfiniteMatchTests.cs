/*
 * Plays whole runs of the infinite mode through its field controller and checks what the player,
 * the bots, the saved record and the ads look like afterwards. A test first sets its phase rows,
 * remote values or left-out templates, then readies or starts the run, steps time and brings on
 * deaths with Kill. The run ends on a declined revive, a second death or a missing revive screen,
 * and after the reward the mode returns to the lobby. Time and state are shared through the
 * fixture's field, player and static managers, so the order of these steps matters.
 */
using System.Reflection;
using Engine;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.Infinite;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>The infinite controller over the real snakes and sheets: set-up, the frame, deaths, the end and the return.</summary>
public sealed class InfiniteMatchTests : InfiniteFixture
{
    /// <summary>Answers a revive offer as a watched video would (the offer's own video path is tested with the offer).</summary>
    internal static void TakeRevive(ReviveView view) =>
        typeof(ReviveView).GetMethod("Finish", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(view, new object[] { true });

    /// <summary>
    /// The player's level is one more than the saved upgrades, so 2 upgrades give level 3. The
    /// crown is hidden while readying and appears only when the run starts.
    /// </summary>
    [Fact]
    public void Readying_builds_the_player_and_the_grid_of_bots()
    {
        UserData.LevelUpgradeCount = 2;
        Ready();
        Assert.False(Field.IsRefused);
        // The shipped sheet asks for 11 + 1 bots.
        Assert.Equal(12, Field.Enemies.Count);
        Assert.Same(Player, Field.AllSnakes[0]);
        Assert.Equal(3, Player.Level);
        Assert.False(Field.Crown!.ActiveSelf);
        Assert.All(Field.Enemies, e => Assert.True(Vector3.Distance(e.HeadTF.Position, Vector3.Zero) > 30f));
        // The added 1 is the part that is not body; it is also what remains of a bot whose body
        // has been cut away.
        Assert.All(Field.Enemies, e => Assert.Equal(1 + FieldSetting_Infinite.Enemy_Initial_Body_Count, e.PartCount));
        Assert.Equal(Field.Enemies.Count, Field.Enemies.Select(e => e.Name).Distinct().Count());
        Assert.Same(Player.HeadTF, Field.GroundLight!.Transform.Parent);
        Assert.Same(Player.HeadTF, Field.SurfaceLight!.Transform.Parent);
        Assert.NotNull(Field.BodyFeedMaterials);
        Assert.True(Field.BodyFeedMaterials!.ContainsKey(Player.SkinID));

        StartRun();
        Assert.Equal(1, UserData.InfiniteAttemptCount);
        Assert.Equal(1, UserData.TotalAttemptCount);
        Assert.True(Field.Crown!.ActiveSelf);
        Assert.InRange(Player.EarnedCoin, 10, 30);
        StepSeconds(3.0);
        Assert.True(Field.ElapsedTime > 2.9f);
        Assert.True(UserData.InfiniteTryPlayTime > 2.9);
        Assert.True(ActiveFeed() > 10);
        // No boost buttons behind this mode's screen.
        Assert.False(Field.IngameView!.IsBoostOffered(EBoostType.Magnet));
    }

    [Fact]
    public void Without_phase_rows_the_mode_refuses_and_the_lobby_returns()
    {
        // Called without rows this empties the phase sheet, and it has to come before readying,
        // which is where the mode refuses.
        Phases();
        Ready();
        Assert.True(Field.IsRefused);
        Assert.True(Logs.Contains("무한 모드 페이즈 데이터가 없습니다.."));
        Assert.True(Logs.Contains(nameof(PhaseData_Infinite)));
        Assert.Empty(Field.Enemies);
        // Starting a refused mode goes back to the time attack lobby within three frames and
        // counts no attempt.
        GameStateManager.StartGame();
        Game.Step(3);
        Assert.Equal(EGameMode.TimeAttack, GameModeManager.CurrentMode);
        Assert.Equal(EGameState.Ready, GameStateManager.State);
        Assert.Equal(0, UserData.InfiniteAttemptCount);
    }

    /// <summary>
    /// The last phase repeats, and each lap is logged as the phase index plus one. One row of 2
    /// seconds logs at 2 and 4. Three rows of 1 second reach phase 1 at 1 second and phase 2 at 2,
    /// then repeat at 3, 4 and 5, which makes four logs for the last.
    /// </summary>
    [Fact]
    public void With_one_phase_row_the_run_stays_in_phase_zero_and_logs_each_lap()
    {
        Phases((2f, 100f, 100f, 0));
        StartRun();
        StepSeconds(4.2);
        Assert.Equal(0, Field.Phase);
        Assert.Equal(2, Logs.Texts.Count(t => t == "1 페이즈"));

        Phases((1f, 100f, 100f, 0), (1f, 100f, 100f, 0), (1f, 100f, 100f, 0));
        GameStateManager.ReadyGame(EGameMode.Infinite, false);
        // Readying again brings a new field, so the fixture's reference has to be renewed before
        // it is read.
        Field = (FieldSetting_Infinite)GameModeManager.FieldSetting!;
        GameStateManager.StartGame();
        StepSeconds(5.2);
        Assert.Equal(2, Field.Phase);
        Assert.Equal(4, Logs.Texts.Count(t => t == "3 페이즈"));
        Assert.Equal(1, Logs.Texts.Count(t => t == "2 페이즈"));
    }

    [Fact]
    public void An_ad_break_counts_down_on_its_interval_and_waits_while_the_player_is_dead()
    {
        Remote((RemoteConfig.IS_INFINITE_INTERVAL, "3"));
        StartRun();
        // Keeps a chance collision from ending the run while the interval passes.
        Player.SetInvincible();
        StepSeconds(3.1);
        CountDownView view = BaseUI.CountDownView!;
        Assert.True(view.IsAdCountingDown);
        StepSeconds(CountDownView.AD_READY_TIME + 0.3);
        Assert.Equal(new[] { "Infinite_Play" }, Ads);
        Assert.Equal(1, UserData.TotalISWatchCount);
        Assert.Equal(1, UserData.CurrentStageISWatchCount);
        Assert.True(Field.InterstitialTimer < 0.5f, $"the wait restarts when the ad reports back ({Field.InterstitialTimer})");

        // A death holds the wait while the revive offer is up.
        StepSeconds(1.0);
        // The timer must read the same after two seconds with the offer open, while the game still
        // counts as playing.
        float before = Field.InterstitialTimer;
        Player.Invincibility = false;
        Kill(Player);
        Assert.NotNull(Field.GetComponentInChildren<ReviveView>());
        StepSeconds(2.0);
        Assert.Equal(before, Field.InterstitialTimer, 3);
        Assert.Equal(EGameState.Playing, GameStateManager.State);
    }

    /// <summary>
    /// Text that is not a number ends up as an interval of zero or less, which is logged and
    /// replaced by the largest float, so the timer does not get there.
    /// </summary>
    [Fact]
    public void Without_an_interval_no_break_comes()
    {
        Remote((RemoteConfig.IS_INFINITE_INTERVAL, "abc"));
        StartRun();
        Assert.True(Logs.Contains("무한 모드 인터스티셜 인터벌이 0초 이하입니다."));
        Assert.Equal(float.MaxValue, Field.InterstitialInterval);
    }

    [Fact]
    public void A_dead_bot_comes_back_only_in_the_wall_band_near_the_player()
    {
        // The second value is the respawn wait of 0.2 seconds; the phase length and the growth
        // wait are set to 1000 to keep both out of this test.
        Phases((1000f, 0.2f, 1000f, 0));
        StartRun();
        Player.SetInvincible();
        Enemy_Infinite bot = Field.Enemies[0];
        Kill(bot);
        Assert.Equal(1, Field.DeadEnemyCount);
        // From the middle the band (200 to 220 out) is beyond the player's reach of 100 to 150.
        StepSeconds(2.0);
        Assert.Equal(1, Field.DeadEnemyCount);
        Assert.True(Field.RespawnTimer > 1.9f, "a rejected point leaves the timer running");

        // From 120 out, the band at 200 to 220 comes within reach: the point 220 out on the same
        // side is exactly 100 away.
        Player.HeadTF.Position = new Vector3(120f, 0f, 0f);
        Assert.True(Game.StepUntil(() => Field.DeadEnemyCount == 0, 600));
        Assert.False(bot.IsDead);
        Vector3 at = bot.HeadTF.Position;
        Assert.True(Field.IsInsideField(at));
        // Inside the field but outside its inner offset is what places a point in the wall band.
        Assert.False(Field.IsInsideFieldOffset(at));
        // The wait starts over only once a bot has really come back.
        Assert.True(Field.RespawnTimer < 0.2f);
        Assert.True(bot.Level >= 1);
    }

    /// <summary>
    /// The view is asked between levels, so a bot gains one level less than the number of the call
    /// that sees it: seen at call 3, it has gained 2. That sighting ends the whole pass, which is
    /// why one bot has grown and not twelve. Unseen, each of the 12 bots grows, by 3 at most.
    /// </summary>
    [Theory]
    // The camera sees a tail at this call of the pass (0: never) -> levels the bots gained
    [InlineData(0, 3, 12)]
    [InlineData(3, 2, 1)]
    [InlineData(2, 1, 1)]
    public void A_growth_pass_lifts_far_bots_and_ends_once_a_growing_tail_comes_into_view(int seenAtCall, int gain, int grown)
    {
        Phases((1000f, 1000f, 0.01f, 20));
        StartRun();
        for (int i = 0; i < 10; i++) Player.TryAddBody(true, true);
        Assert.Equal(11, Player.Level);
        int calls = 0;
        // The count runs on across all bots of the pass and does not restart with each one.
        Field.InViewOverride = _ => ++calls == seenAtCall;
        var before = Field.Enemies.ToDictionary(e => e, e => e.Level);
        Game.Step(1);
        var gains = Field.Enemies.Select(e => e.Level - before[e]).ToList();
        Assert.Equal(grown, gains.Count(g => g > 0));
        Assert.Equal(gain, gains.Max());
    }

    [Fact]
    public void A_growth_pass_on_the_field_as_cloned_from_its_template_asks_the_camera()
    {
        Phases((1000f, 1000f, 0.01f, 20));
        StartRun();
        for (int i = 0; i < 10; i++) Player.TryAddBody(true, true);
        // Without the override the pass takes the real camera path, which the cases above replace.
        Assert.Null(Field.InViewOverride);
        var errors = new List<string>();
        void OnLog(string text, string _, LogType type) { if (type >= LogType.Error) errors.Add(text); }
        Log.MessageReceived += OnLog;
        try
        {
            var before = Field.Enemies.ToDictionary(e => e, e => e.Level);
            Game.Step(1);
            Assert.Empty(errors);
            Assert.Contains(Field.Enemies, e => e.Level > before[e]);
        }
        finally
        {
            // The log event is static, so a handler left in place would go on receiving messages
            // from later tests.
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void The_crown_goes_to_the_leader_and_the_player_holds_it_on_a_tie()
    {
        StartRun();
        Game.Step(1);
        Assert.Same(Player.HeadTF, Field.Crown!.Transform.Parent);
        Assert.Equal(1, Player.Rank);
        Enemy_Infinite bot = Field.Enemies[3];
        // Three levels each make a tie, which leaves the crown with the player; a single level
        // more moves it to the bot and the player to rank 2.
        for (int i = 0; i < 3; i++) bot.TryAddBody(true, true);
        for (int i = 0; i < 3; i++) Player.TryAddBody(true, true);
        StepSeconds(1.1);
        Assert.Same(Player.HeadTF, Field.Crown.Transform.Parent);
        bot.TryAddBody(true, true);
        StepSeconds(1.1);
        Assert.Same(bot.HeadTF, Field.Crown.Transform.Parent);
        Assert.Equal(new Vector3(0f, 2.5f, 0f), Field.Crown.Transform.LocalPosition);
        Assert.Equal(2, Player.Rank);
    }

    [Fact]
    public void A_bot_dying_after_the_end_leaves_no_body_only_feed()
    {
        StartRun();
        Player.SetInvincible();
        Game.Step(2);
        Enemy_Infinite bot = Field.Enemies[0];
        Assert.Equal(5, bot.PartCount);
        GameStateManager.GameOver();
        // Counted after the end and just before the kill, so that the increase comes from the cut
        // segments.
        int feedBefore = ActiveFeed();
        Kill(bot);
        Assert.Equal(1, bot.PartCount);
        Assert.False(bot.GameObject.ActiveSelf);
        Assert.True(ActiveFeed() > feedBefore, "the cut segments drop feed");
    }

    [Fact]
    public void One_revive_per_run_then_the_reward_screen_and_the_best_score_saved_at_the_answer()
    {
        // A best score below the one this run will reach, so that a changed value has to come from
        // the run.
        UserData.InfiniteBestScore = 2;
        Remote((RemoteConfig.IS_FIRST_VALUE, "1"));
        StartRun();
        // Lifts the level above the old best; the level at the end is the score.
        for (int i = 0; i < 6; i++) Player.TryAddBody(true, true);
        Kill(Player);
        ReviveView offer = Field.GetComponentInChildren<ReviveView>()!;
        Assert.NotNull(offer);
        TakeRevive(offer);
        Assert.False(Player.IsDead);
        Assert.True(Player.Revived);
        Assert.True(UserData.IsCurStageTryReviveAttempt);
        Assert.Equal(1, UserData.TotalReviveAttempts);

        // The second death goes straight to the end.
        StepSeconds(6.0);
        Kill(Player);
        Game.Step(1);
        Assert.Null(Field.GetComponentInChildren<ReviveView>());
        Assert.Equal(EGameState.End, GameStateManager.State);
        StepSeconds(2.2);
        RewardView_Infinite view = Field.RewardView!;
        Assert.NotNull(view);
        Assert.Null(Field.IngameView);
        int score = Player.Level;
        // The new best is in memory as soon as the reward screen is up, before any button is
        // pressed.
        Assert.Equal(score, UserData.InfiniteBestScore);
        int coin = Player.EarnedCoin;
        int coinBefore = User.Coin;
        StepSeconds(12.0);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), view.BestScoreText);
        Press(view.NoThanksButton);
        Assert.Equal(coinBefore + coin, User.Coin);

        // The file already holds the new best: a restart in the lobby keeps it.
        UserData.ResetToDefaults();
        Assert.True(UserData.Load());
        Assert.Equal(score, UserData.InfiniteBestScore);
        StepSeconds(2.2);
        Assert.Equal(EGameMode.TimeAttack, GameModeManager.CurrentMode);
        Assert.Contains("Infinite_End", Ads);
        Assert.Equal(0, UserData.TryLevelRVWatchCount);
    }

    /// <summary>
    /// The revive is declined first, so one death leads to the reward screen. An unearned video
    /// pays nothing, not even the plain coins, and either way the watch count is on file and the
    /// lobby returns.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_pays_the_multiplied_coins_only_when_watched(bool earned)
    {
        VideoEarned = earned;
        StartRun();
        Kill(Player);
        Field.GetComponentInChildren<ReviveView>()!.OnButtonEvent(Field.GetComponentInChildren<ReviveView>()!.NoThanksButton!);
        StepSeconds(2.2);
        RewardView_Infinite view = Field.RewardView!;
        int coin = Player.EarnedCoin;
        int coinBefore = User.Coin;
        StepSeconds(8.0);
        // Works only while the amount is written in full: int.Parse would throw on a shortened
        // text such as 2.00K, so the run's coins have to stay few.
        int rvCoin = int.Parse(view.RVCoinText.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture);
        // Twice the coins is the least the video may offer, whichever segment is lit.
        Assert.True(rvCoin >= coin * 2, $"the video offers {rvCoin} for {coin}");
        Press(view.RVButton);
        Assert.Equal(earned ? coinBefore + rvCoin : coinBefore, User.Coin);
        Assert.Equal(earned ? 1 : 0, UserData.TotalRVWatchCount);
        UserData.ResetToDefaults();
        Assert.True(UserData.Load());
        Assert.Equal(earned ? 1 : 0, UserData.TotalRVWatchCount);
        StepSeconds(2.2);
        Assert.Equal(EGameMode.TimeAttack, GameModeManager.CurrentMode);
    }

    /// <summary>
    /// Both templates are replaced before the run starts. With no revive screen the first death
    /// ends the run at once, and with no reward screen the plain coins are paid without a press.
    /// The best score becomes 1, the level of a player who has not grown.
    /// </summary>
    [Fact]
    public void Without_the_reward_screen_the_plain_coins_are_paid_and_without_the_revive_screen_the_first_death_ends_the_run()
    {
        LeaveOut(RewardView_Infinite.PATH);
        LeaveOut(FieldSetting_Infinite.PAHT_REVIVE_VIEW);
        StartRun();
        int coinBefore = User.Coin;
        Kill(Player);
        Assert.Equal(EGameState.End, GameStateManager.State);
        int coin = Player.EarnedCoin;
        StepSeconds(2.2);
        Assert.True(Logs.Contains("무한모드 용 보상 창이 없습니다."));
        Assert.True(Logs.Contains("UI/ReviveView에 프리팹이 없습니다."));
        Assert.Equal(coinBefore + coin, User.Coin);
        Assert.Equal(1, UserData.InfiniteBestScore);
        StepSeconds(2.2);
        Assert.Equal(EGameMode.TimeAttack, GameModeManager.CurrentMode);
    }

    [Fact]
    public void The_lights_take_the_floor_colour_a_stop_restarts_the_sweep_and_the_runs_materials_go_with_it()
    {
        StartRun();
        // A sweep across the texture lasts 15 seconds, so at 16 the second one is under way and
        // the offset has moved by 0.25.
        StepSeconds(16.0);
        Assert.Equal(0.25f, Field.ColorSweep.CurrentOffset.y);
        Material floor = Field.ColorFieldMaterial!;
        var tex = (Texture2D)floor.MainTexture!;
        FieldColorSweep s = Field.ColorSweep;
        Color tint = Field.GroundLight!.Material.GetColor(Material.TintColorProperty);
        // The column follows the time within the sweep: 3 seconds of 15 is a fifth of the
        // texture's width. The row is the one the sweep is on.
        Color expected = tex.GetPixel((int)(tex.Width * Math.Clamp(s.Elapsed / 15f, 0f, 1f)), s.PixelYPos);
        Assert.Equal(expected.r, tint.r, 2);
        Assert.Equal(expected.g, tint.g, 2);
        Assert.Equal(0.45f, Field.SurfaceLight!.Material.GetColor(Material.TintColorProperty).a, 3);
        Assert.Equal(new Vector2(0.01f, 0.01f), floor.MainTextureScale);

        Field.StopMove();
        Game.Step(1);
        Assert.Equal(0f, Field.ColorSweep.CurrentOffset.y);

        // Copied out beforehand, so the materials of this run can still be checked once the next
        // readying has replaced the field.
        var made = Field.BodyFeedMaterials!.Values.ToList();
        Assert.NotEmpty(made);
        GameStateManager.ReadyGame();
        Game.Step(1);
        Assert.All(made, m => Assert.False(EngineObject.IsAlive(m)));
        Assert.False(EngineObject.IsAlive(floor));
    }
}
