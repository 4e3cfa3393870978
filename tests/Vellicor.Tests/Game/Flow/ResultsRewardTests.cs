/*
 * Tests the reward screen that closes a time attack match: the coin text, the sweeping pointer
 * that picks a multiplier, the payment for each answer, and the progress towards a shadow skin.
 * Open goes through TimeAttackResultScreens, so pressing a button pays, saves and later calls
 * FakeController.ReturnToLobby. When a shadow skin is current its progress plays first, and the
 * sweep starts after it. Payments are checked against the 1000 coins and 5 jam set in the
 * constructor, and the saved records by clearing memory and loading again.
 */
using Engine;
using Quillmark.Core;
using Quillmark.Util;
using Vellicor.Skin;
using Vellicor.TimeAttack;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

public sealed class ResultsRewardTests : ResultsTestBase
{
    private readonly FakeController _controller;

    /// <summary>
    /// Runs after the base class constructors, so resets made there cannot wipe these starting
    /// amounts.
    /// </summary>
    public ResultsRewardTests()
    {
        _controller = Host().AddComponent<FakeController>();
        User.Coin = 1000;
        UserData.JamCoin = 5;
    }

    private RewardView_TimeAttack Open(int coin)
    {
        RewardView_TimeAttack? view = TimeAttackResultScreens.ShowRewardView(_controller, coin, _controller.StopMove, _controller.ReturnToLobby);
        Assert.NotNull(view);
        return view!;
    }

    /// <summary>
    /// Below 1000 the number is written out; from 1000 on it is given in thousands with one
    /// decimal, so 1234 reads 1.2K.
    /// </summary>
    [Theory]
    [InlineData(999, "+999")]
    [InlineData(1234, "+1.2K")]
    [InlineData(1000, "+1.0K")]
    [InlineData(0, "+0")]
    public void The_earned_coins_read_in_the_short_standard_form(int coin, string text)
    {
        RewardView_TimeAttack view = Open(coin);
        Assert.Equal(text, view.CoinCountText);
        Assert.Equal("+1", view.JamCountText);
    }

    /// <summary>
    /// Each segment is 900 / 5 = 180 wide and the index is (x + 450) / 180 rounded down. At x = 0
    /// that is 2.5, so segment 2; at 450 it is 5, which is past the last segment and gives -1.
    /// </summary>
    [Theory]
    [InlineData(-450f, 0)]
    [InlineData(-300f, 0)]
    [InlineData(-270f, 1)]   // exactly on the first inner boundary: the later segment
    [InlineData(0f, 2)]
    [InlineData(90f, 3)]
    [InlineData(449.9f, 4)]
    [InlineData(450f, -1)]   // the far end belongs to no segment
    [InlineData(-450.1f, -1)]
    public void The_sweep_maps_the_pointer_onto_five_equal_segments(float x, int segment) =>
        Assert.Equal(segment, RewardView_TimeAttack.SweepSegment(x, -450f, 900f, 5));

    [Fact]
    public void The_pointer_sweeps_there_and_back_and_the_labels_follow_the_table()
    {
        RewardView_TimeAttack view = Open(500);
        Game.StepSeconds(1.05);
        Assert.True(view.IsSweeping);
        // The pointer has just set off from the left end, where the multiplier is 2.
        Assert.Equal(2, view.MultiplyValue);
        var seen = new List<(int Segment, int Multiplier, string Text)>();
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            Game.Step();
            min = MathF.Min(min, view.PointerX);
            max = MathF.Max(max, view.PointerX);
            // Adds an entry only when the pointer enters another segment, so seen is the path it
            // took and not one entry per frame.
            if (seen.Count == 0 || seen[^1].Segment != view.Segment) seen.Add((view.Segment, view.MultiplyValue, view.CoinADText));
            Assert.Equal(RewardView_TimeAttack.SegmentColors[view.Segment], view._rvMultiplyTMPs[view.Segment].Color);
            // Just one of the five labels is lit at a time, so the one left behind must go back to
            // the idle colour.
            Assert.Equal(4, view._rvMultiplyTMPs.Count(l => l.Color == RewardView_TimeAttack.LabelIdleColor));
        }
        // The texts are 500 coins times the multiplier of the segment: 2 gives 1.0K, 3 gives 1.5K
        // and 4 gives 2.0K.
        string[] texts = { "1.0K", "1.5K", "2.0K", "1.5K", "1.0K" };
        int[] multipliers = { 2, 3, 4, 3, 2 };
        foreach (var (segment, multiplier, text) in seen)
            Assert.Equal((multipliers[segment], texts[segment]), (multiplier, text));
        // Three seconds of sweeping: end to end and back, one neighbouring segment at a time.
        for (int i = 1; i < seen.Count; i++) Assert.Equal(1, Math.Abs(seen[i].Segment - seen[i - 1].Segment));
        Assert.Contains(seen, e => e.Segment == 0);
        Assert.Contains(seen, e => e.Segment == 4);
        // The pointer must come near both ends of the strip without leaving it; the 0.01 allows
        // for float rounding.
        Assert.InRange(min, -RewardViewTemplate_TimeAttack.STRIP_WIDTH / 2f - 0.01f, -400f);
        Assert.InRange(max, 400f, RewardViewTemplate_TimeAttack.STRIP_WIDTH / 2f + 0.01f);
    }

    [Fact]
    public void A_press_in_the_first_frame_of_the_sweep_takes_x2_and_both_buttons_at_once_act_once()
    {
        var answers = new List<string>();
        // Loads the view without the flow, so that the test's own callbacks record which answer
        // came and with what multiplier, and nothing is paid.
        RewardView_TimeAttack? view = ObjectUtil.LoadAndInstantiate<RewardView_TimeAttack>(TimeAttackResultScreens.PATH_REWARD_VIEW, _controller.Transform);
        view!.Init(700, (_, m) => answers.Add("rv x" + m), _ => answers.Add("no"));
        Assert.True(Game.StepUntil(() => view.IsSweeping, 100));
        // Both handlers run within one frame, before hiding a button could keep the second press
        // out. The view itself has to refuse the second answer.
        view.OnPressAD();
        view.OnPressNoThanks();
        Assert.Equal(new[] { "rv x2" }, answers);
        Assert.Equal(new[] { RewardView_TimeAttack.COIN_CLIP, RewardView_TimeAttack.COIN_CLIP }, Sounds);
        Assert.False(view.ADButton!.GameObject.ActiveSelf);
        // The no-thanks button appears some time after the sweep starts; this wait shows that its
        // delayed entry was dropped with the answer.
        Game.StepSeconds(3);
        Assert.False(view.NoThanksButton!.GameObject.ActiveSelf);
        Assert.False(view.IsSweeping);
    }

    /// <summary>
    /// An earned video pays 300 x 3 = 900. Without the reward the player still gets the plain 300,
    /// just as with no thanks.
    /// </summary>
    [Theory]
    [InlineData("no thanks", 1000 + 300)]
    [InlineData("earned", 1000 + 900)]
    [InlineData("not earned", 1000 + 300)]
    [InlineData("dropped", 1000 + 300)]
    public void Every_answer_pays_the_jam_and_at_least_the_plain_coins_then_returns_to_the_lobby(string answer, int coins)
    {
        RewardView_TimeAttack view = Open(300);
        Game.StepSeconds(3.2); // the sweep and both buttons are up
        Assert.True(view.NoThanksButton!.GameObject.ActiveSelf);
        if (answer == "no thanks") Press(view.NoThanksButton);
        else
        {
            while (view.MultiplyValue != 3 || view.Segment != 1) Game.Step();
            Press(view.ADButton);
            // The request goes out a little after the press, so taking the video here is still
            // early enough to have it turned down.
            if (answer == "dropped") OccupyVideo();
            Game.StepSeconds(0.6);
            if (answer != "dropped")
            {
                Assert.Single(Ads.Rewarded);
                // The placement name is the same whatever the multiplier; here the pointer stands
                // on x3.
                Assert.Equal("Money_x2", Ads.Rewarded[0].Placement);
                Assert.Equal(1000, User.Coin); // nothing paid before the answer
                AnswerVideo(0, answer == "earned");
            }
        }
        Assert.True(_controller.Stops >= 1);
        Assert.Equal(coins, User.Coin);
        // The 5 jam from the constructor plus the one that each match pays.
        Assert.Equal(6, UserData.Jam);
        Assert.Equal(answer == "earned" ? 1 : 0, UserData.TotalRVWatchCount);
        Assert.Equal(answer == "earned" ? 1 : 0, UserData.CurrentStageRVWatchCount);
        // Both records are on disk: a restart keeps the coins and the jam.
        Assert.True(FileSaveUtil.Exists(UserData.FILE_NAME, true));
        // Clears the values in memory, so that what is read next can only come from the saved
        // records.
        User.ResetForNewRun();
        User.Init();
        Assert.Equal(coins, User.Coin);
        UserData.ResetToDefaults();
        Assert.True(UserData.Load());
        Assert.Equal(6, UserData.Jam);

        // Coins and jam are already paid and saved while the screen is still up; the return to the
        // lobby follows about two seconds later and happens once.
        Assert.Equal(0, _controller.Lobby);
        Assert.True(EngineObject.IsAlive(view));
        Game.StepSeconds(2.1);
        Assert.Equal(1, _controller.Lobby);
        Assert.False(EngineObject.IsAlive(view));
        Game.StepSeconds(3);
        Assert.Equal(1, _controller.Lobby);
    }

    [Fact]
    public void Without_the_reward_template_the_plain_coins_and_the_jam_are_paid()
    {
        LeaveOut(TimeAttackResultScreens.PATH_REWARD_VIEW);
        Assert.Null(TimeAttackResultScreens.ShowRewardView(_controller, 250, _controller.StopMove, _controller.ReturnToLobby));
        Assert.True(Logs.Contains("UI/RewardView_TimeAttack에 프리팹이 없습니다."));
        // There is nothing to choose from without the screen, so the coins are paid once, 1000 +
        // 250, and the lobby still follows after its delay.
        Assert.Equal(1250, User.Coin);
        Assert.Equal(6, UserData.Jam);
        Game.StepSeconds(2.2);
        Assert.Equal(1, _controller.Lobby);
    }

    [Fact]
    public void Two_rounds_from_the_ranking_to_the_lobby_leave_the_coins_jam_and_shadow_progress_on_disk()
    {
        // A row reads order, plays needed, reward type and skin ID: here the first reward takes
        // three plays and gives skin 40.
        ShadowSheets((1, 3, 1, 40));
        var field = Enumerable.Range(0, 6).Select(i => new RankingViewSnake("S" + i, i == 1)).ToList();
        for (int round = 0; round < 2; round++)
        {
            Assert.NotNull(TimeAttackResultScreens.ShowRankingView(_controller, field, new RankingViewPlayer("Me", 200, 2, 5), _controller.StopMove, _controller.ReturnToLobby));
            Game.StepSeconds(0.5);
            Game.Tap(30f, 30f);
            Game.Step();
            RewardView_TimeAttack view = _controller.GetComponentInChildren<RewardView_TimeAttack>()!;
            // The limit of 400 steps turns a button that never appears into a failed assert
            // instead of an endless loop.
            Assert.True(Game.StepUntil(() => view.NoThanksButton!.GameObject.ActiveSelf, 400));
            if (round == 0) Press(view.NoThanksButton);
            else
            {
                while (view.MultiplyValue != 4) Game.Step();
                Press(view.ADButton);
                Game.StepSeconds(0.6);
                // Index 0 is right in the second round because the first ended with no thanks and
                // asked for no video.
                AnswerVideo(0, true);
            }
            Game.StepSeconds(2.2);
            Assert.Equal(round + 1, _controller.Lobby);
        }

        // A new run reads what the rounds left: 1000 + 200 + 4 x 200 coins, two jam, one play to go.
        User.ResetForNewRun();
        UserData.ResetToDefaults();
        User.Init();
        Assert.True(UserData.Load());
        Assert.Equal(2000, User.Coin);
        Assert.Equal(7, UserData.Jam);
        // Three plays were needed and two matches were played, so one is left and the order has
        // not moved on.
        Assert.Equal((1, 40, 1), (UserData.ShadowOrder, UserData.ShadowID, UserData.ShadowPlayCount));
        Assert.Equal(1, UserData.TotalRVWatchCount);
    }

    // ---------- the shadow skin ----------

    [Fact]
    public void A_shadow_skin_of_three_plays_fills_a_third_each_match_and_offers_the_skin_at_the_end()
    {
        ShadowSheets((1, 3, 1, 40), (2, 5, 1, 41));
        // The share is cut down to a whole number: two plays of three are 66.7 and read 66 %.
        string[] expected = { "33 %", "66 %", "100 %" };
        for (int match = 0; match < 3; match++)
        {
            RewardView_TimeAttack view = Open(100);
            Assert.True(view.IsShadowShown);
            Assert.False(view.IsCoinPanelShown);
            // On opening, the text still shows where the last match ended; the new third is filled
            // in over the next seconds.
            Assert.Equal(match == 0 ? "0 %" : expected[match - 1], view.PercentText);
            Game.StepSeconds(2.6);
            Assert.Equal(expected[match], view.PercentText);
            // Finishing the last play leaves the current reward at 40; row 41 is not taken up by
            // the fill itself.
            Assert.Equal(40, UserData.ShadowID);
            Assert.Equal(2 - match, UserData.ShadowPlayCount);
            Game.Step();
            bool last = match == 2;
            Assert.Equal(last, view.SkinRewardPopup is not null);
            // The match that completes the skin opens the popup in place of the sweep, so the two
            // are not up together.
            Assert.Equal(!last, view.IsSweeping);
            if (!last)
            {
                view.OnPressNoThanks();
                // Gives the lobby delay time to pass, so the old view is gone before the next
                // match opens its own.
                Game.StepSeconds(2.2);
                Assert.False(EngineObject.IsAlive(view));
            }
            else
            {
                Game.StepSeconds(0.6);
                Assert.Same(SkinManager.GetSkinItem(40)!.Thumbnail, view.SkinRewardPopup!.ShownSkin);
                Assert.False(view.ADButton!.GameObject.ActiveSelf);
            }
        }
    }

    [Theory]
    [InlineData(99, 1)]   // an order beyond the last row
    [InlineData(2, 2)]    // a row that is not a skin
    public void Without_a_current_shadow_skin_the_coin_panel_shows(int order, int type)
    {
        ShadowSheets((1, 3, 1, 40), (2, 3, type, 41));
        UserData.ShadowOrder = order;
        RewardView_TimeAttack view = Open(100);
        Assert.True(view.IsCoinPanelShown);
        Assert.False(view.IsShadowShown);
        // With no skin to work towards the saved ID is 0, and the screen goes straight to the
        // coins and the sweep.
        Assert.Equal(0, UserData.ShadowID);
        Game.StepSeconds(1.1);
        Assert.True(view.IsSweeping);
    }

    [Fact]
    public void A_row_needing_no_plays_is_complete_at_once()
    {
        // Zero plays needed leaves nothing to divide by, so progress must count as full from the
        // start, and the popup follows as for any finished skin.
        ShadowSheets((1, 0, 1, 40));
        RewardView_TimeAttack view = Open(100);
        Assert.Equal("100 %", view.PercentText);
        Game.StepSeconds(2.7);
        Assert.Equal("100 %", view.PercentText);
        Assert.NotNull(view.SkinRewardPopup);
    }

    [Fact]
    public void The_same_reward_continues_from_the_saved_count_and_a_new_one_starts_from_its_plays()
    {
        ShadowSheets((1, 5, 1, 40), (2, 4, 1, 41));
        UserData.ShadowID = 40;
        UserData.ShadowPlayCount = 2;
        RewardView_TimeAttack view = Open(100);
        // Two plays left of five means three done, 3 / 5 = 60 %. Opening the screen uses up one
        // play at once, which leaves 1.
        Assert.Equal("60 %", view.PercentText);
        Assert.Equal(1, UserData.ShadowPlayCount);
        EngineObject.Destroy(view.GameObject);

        // The saved ID is still 40 but row 2 gives 41. The mismatch makes the count start from
        // that row's 4 plays, shown as 0 % and then lowered to 3; the 1 left over from skin 40
        // must not carry over.
        UserData.ShadowOrder = 2;
        view = Open(100);
        Assert.Equal(41, UserData.ShadowID);
        Assert.Equal("0 %", view.PercentText);
        Assert.Equal(3, UserData.ShadowPlayCount);
    }
}
