/*
 * Checks the popup that offers a shadow skin: what each answer does to the offer, the owned skin,
 * the watch counts and the saved record. The constructor puts skin 40 on offer in the static user
 * data, Open shows the popup and steps past its opening, and the tests then press buttons and
 * answer the held video. Unlock events and call backs are gathered in two fields, so that an
 * answer given twice would show.
 */
using Engine;
using Quillmark.Util;
using Vellicor.Skin;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

public sealed class ResultsShadowPopupTests : ResultsTestBase
{
    private readonly List<int> _unlocked = new();
    private int _callbacks;

    public ResultsShadowPopupTests()
    {
        // Each row is order, plays, type and skin: order 1 offers skin 40 after 3 plays, order 2
        // offers skin 41 after 5. The sheets are parsed before the record below points at the
        // first row.
        ShadowSheets((1, 3, 1, 40), (2, 5, 1, 41));
        SkinManager.OnUnlockSkin += _unlocked.Add;
        UserData.ShadowOrder = 1;
        UserData.ShadowID = 40;
        UserData.ShadowPlayCount = 0;
    }

    private SkinRewardView Open(bool showTap = false)
    {
        SkinRewardView? view = ObjectUtil.LoadAndInstantiate<SkinRewardView>(ResultScreenTemplates.PATH_SKIN_REWARD_VIEW, Host().Transform);
        Assert.NotNull(view);
        view!.Show(SkinManager.GetSkinItem(40)?.Thumbnail, () => _callbacks++, showTap);
        // The claim button is still hidden right after Show; the 0.6 seconds that follow bring it
        // in, unless the tap hint is used.
        Assert.False(view.ClaimButton!.GameObject.ActiveSelf);
        Game.StepSeconds(0.6);
        return view;
    }

    private static UserData_Shadow SavedShadow()
    {
        // Wiping the values in memory first makes sure that what is returned was read by Load and
        // not left over from the test.
        UserData.ResetToDefaults();
        Assert.True(UserData.Load());
        return new UserData_Shadow(UserData.ShadowOrder, UserData.ShadowID);
    }

    private readonly record struct UserData_Shadow(int Order, int Id);

    [Theory]
    // answer, calls back before the video answers, owned, next order, watched
    [InlineData("no thanks", true, false, 2, 0)]
    [InlineData("earned", false, true, 2, 1)]
    [InlineData("not earned", false, false, 1, 0)]
    [InlineData("dropped", true, false, 1, 0)]
    public void Each_answer_calls_back_once_and_only_a_decline_or_an_earned_video_settles_the_offer(
        string answer, bool callsBackAtOnce, bool owned, int order, int watched)
    {
        SkinRewardView view = Open();
        Assert.True(view.ClaimButton!.GameObject.ActiveSelf);
        Assert.False(view.NoThanksButton!.GameObject.ActiveSelf);
        Game.StepSeconds(2.1);
        Assert.True(view.NoThanksButton.GameObject.ActiveSelf);

        // A video that nobody answers is already showing, so the claim's own request is dropped
        // and the call back comes at once, with the offer kept.
        if (answer == "dropped") OccupyVideo();
        Press(answer == "no thanks" ? view.NoThanksButton : view.ClaimButton);
        Assert.Equal(new[] { OverlaySound.CLICK }, Sounds);
        Assert.False(EngineObject.IsAlive(view)); // the popup goes at once; a video outlives it
        Assert.Equal(callsBackAtOnce ? 1 : 0, _callbacks);
        if (answer is "earned" or "not earned")
        {
            Assert.Single(Ads.Rewarded);
            Assert.Equal("Shadow_Reward", Ads.Rewarded[0].Placement);
            AnswerVideo(0, answer == "earned");
        }
        Assert.Equal(1, _callbacks);
        Assert.Equal(owned, SkinShopManager.HasSkin(40));
        Assert.Equal(watched, UserData.TotalRVWatchCount);
        Assert.Equal(watched, UserData.CurrentStageRVWatchCount);
        Assert.Equal(order, UserData.ShadowOrder);
        // A settled offer moves to order 2 and clears the skin to 0; a kept one stays at order 1
        // with skin 40.
        Assert.Equal(order == 1 ? 40 : 0, UserData.ShadowID);
        // The unlock event carries 40 even after a decline or an unearned video, so it does not
        // mean that the skin is owned.
        if (answer != "dropped") Assert.Equal(new[] { 40 }, _unlocked);
        if (order == 2)
        {
            // Settled answers are on disk together with the owned skin.
            Assert.Equal(new UserData_Shadow(2, 0), SavedShadow());
            // SavedShadow has just reloaded the record, so building both managers anew shows
            // whether ownership survives a restart.
            SkinShopManager.ResetForTests();
            SkinManager.ResetForTests();
            SkinManager.Init();
            Assert.Equal(owned, SkinShopManager.HasSkin(40));
        }
        Game.StepSeconds(3);
        Assert.Equal(1, _callbacks);
    }

    /// <summary>
    /// An unearned video keeps order 1 and skin 40 with a play count of 0. The next reward screen
    /// shows 100 % without counting a play, and opens the popup again within 2.7 seconds.
    /// </summary>
    [Fact]
    public void A_kept_offer_comes_back_at_the_next_reward_screen()
    {
        SkinRewardView view = Open();
        Press(view.ClaimButton);
        AnswerVideo(0, false);
        Assert.Equal((1, 40, 0), (UserData.ShadowOrder, UserData.ShadowID, UserData.ShadowPlayCount));

        var controller = Host().AddComponent<FakeController>();
        RewardView_TimeAttack? reward = Vellicor.TimeAttack.TimeAttackResultScreens.ShowRewardView(controller, 50, controller.StopMove, controller.ReturnToLobby);
        Assert.Equal("100 %", reward!.PercentText);
        Assert.Equal(0, UserData.ShadowPlayCount);
        Game.StepSeconds(2.7);
        Assert.NotNull(reward.SkinRewardPopup);
    }

    /// <summary>
    /// Closing by the tap button settles nothing: the offer stays at order 1 with skin 40 and no
    /// unlock event is raised.
    /// </summary>
    [Fact]
    public void With_the_tap_hint_only_the_tap_button_shows_and_it_closes_with_a_call_back()
    {
        SkinRewardView view = Open(showTap: true);
        Assert.True(view.TapButton!.GameObject.ActiveSelf);
        Assert.False(view.ClaimButton!.GameObject.ActiveSelf);
        Game.StepSeconds(2.5);
        Assert.False(view.NoThanksButton!.GameObject.ActiveSelf);
        Press(view.TapButton);
        Assert.Equal(1, _callbacks);
        Assert.Equal((1, 40), (UserData.ShadowOrder, UserData.ShadowID));
        Assert.Empty(_unlocked);
    }
}
