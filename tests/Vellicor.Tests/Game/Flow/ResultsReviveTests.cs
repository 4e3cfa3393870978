/*
 * Tests the offer to revive after a death, which must end in just one of two callbacks, counted in
 * _revived and _noRevive. The answer can come from the countdown running out, the no-thanks button
 * or a rewarded video, and each test takes one of these paths and then steps on to see that no
 * second answer follows. Open shows the view under _controller, so destroying that object takes
 * the offer with it. AnswerVideo plays the part of the ad service and decides when and how a video
 * ends.
 */
using Engine;
using Vellicor.TimeAttack;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

public sealed class ResultsReviveTests : ResultsTestBase
{
    /// <summary>
    /// The test framework makes a new instance for each test, so both counts start at zero.
    /// </summary>
    private int _revived, _noRevive;
    private readonly GameObject _controller;

    public ResultsReviveTests() => _controller = Host();

    private ReviveView Open()
    {
        ReviveView? view = TimeAttackResultScreens.ShowReviveView(_controller.Transform, () => _revived++, () => _noRevive++);
        Assert.NotNull(view);
        // One frame lets the view start up before a test measures time or presses anything.
        Game.Step();
        return view!;
    }

    [Fact]
    public void Left_alone_the_offer_counts_down_and_ends_in_no_revive_exactly_once()
    {
        ReviveView view = Open();
        Assert.False(view.NoThanksButton!.GameObject.ActiveSelf);
        // The no-thanks button has to appear between 2.3 s and 2.7 s; the two checks close in on
        // that moment.
        Game.StepSeconds(2.3);
        Assert.False(view.NoThanksButton.GameObject.ActiveSelf);
        Game.StepSeconds(0.4);
        Assert.True(view.NoThanksButton.GameObject.ActiveSelf);
        Assert.Equal(1f, view.HeadFill);

        Game.StepSeconds(2.35); // 5.05 s
        Assert.Equal("0", view.CountDownText);
        Assert.Equal(0f, view.CircleFill);
        // The number and the circle have reached zero at 5 s, but the head is still draining. The
        // answer waits for it, which is why _noRevive is still 0 here.
        Assert.InRange(view.HeadFill, 0.4f, 0.9f);
        Assert.Equal(0, _noRevive);

        Game.StepSeconds(0.5); // past 5.45 s
        Assert.Equal(1, _noRevive);
        Assert.Equal(0, _revived);
        // Running out only switches the view off, unlike a press or a video answer, after which it
        // is destroyed.
        Assert.True(EngineObject.IsAlive(view));
        Assert.False(view.GameObject.ActiveSelf);
        Game.StepSeconds(6);
        Assert.Equal(1, _noRevive);
    }

    [Theory]
    [InlineData(VideoAnswer.Earned, 1, 0, 1)]
    [InlineData(VideoAnswer.NotEarned, 0, 1, 0)]
    [InlineData(VideoAnswer.Dropped, 0, 1, 0)]
    public void The_video_answers_the_offer_once_and_only_an_earned_one_revives(VideoAnswer answer, int revived, int noRevive, int watched)
    {
        ReviveView view = Open();
        // The video must be taken before the press, so that the request is turned down and the
        // offer answers without a pending video.
        if (answer == VideoAnswer.Dropped) OccupyVideo();
        Game.StepSeconds(1);
        Press(view.ReviveButton);
        Assert.False(view.ReviveButton!.GameObject.ActiveSelf);
        Assert.False(view.NoThanksButton!.GameObject.ActiveSelf);
        if (answer != VideoAnswer.Dropped)
        {
            Assert.True(view.IsVideoPending);
            // The countdown is paused while the video plays, however long it takes.
            Game.StepSeconds(8);
            Assert.Equal(0, _noRevive + _revived);
            Assert.False(view.NoThanksButton.GameObject.ActiveSelf);
            AnswerVideo(Ads.Rewarded.Count - 1, answer == VideoAnswer.Earned);
        }
        else Game.Step();

        Assert.Equal(revived, _revived);
        Assert.Equal(noRevive, _noRevive);
        // Only a video watched to its reward is counted, once in the stage record and once in the
        // total.
        Assert.Equal(watched, UserData.CurrentStageRVWatchCount);
        Assert.Equal(watched, UserData.TotalRVWatchCount);
        Assert.False(EngineObject.IsAlive(view));
        Game.StepSeconds(6);
        Assert.Equal(revived, _revived);
        Assert.Equal(noRevive, _noRevive);
    }

    [Fact]
    public void No_thanks_ends_the_offer_at_once_and_the_countdown_never_answers_again()
    {
        ReviveView view = Open();
        // Waits until the no-thanks button is on show, since it is hidden before about 2.5 s.
        Game.StepSeconds(2.7);
        Press(view.NoThanksButton);
        Assert.Equal(1, _noRevive);
        Assert.False(EngineObject.IsAlive(view));
        Game.StepSeconds(6);
        Assert.Equal(1, _noRevive);
        Assert.Equal(0, _revived);
        Assert.Empty(Ads.Rewarded);
        Assert.Empty(Sounds);
    }

    [Fact]
    public void An_answer_that_comes_after_the_match_ended_does_nothing()
    {
        // The count before opening is the baseline; the offer adds at least the countdown and the
        // delayed no-thanks call.
        int tweens = Tween.ActiveCount;
        ReviveView view = Open();
        Assert.True(Tween.ActiveCount >= tweens + 2);
        Press(view.ReviveButton);
        EngineObject.Destroy(_controller);
        Game.Step();
        // The paused countdown and the no-thanks call went with the screen.
        Assert.Equal(tweens, Tween.ActiveCount);
        AnswerVideo(0, true);
        Assert.Equal(0, _revived + _noRevive);
        Assert.Equal(0, UserData.TotalRVWatchCount);
        // The answer finds no view to tell, yet the ad helper must still finish its own state, or
        // it would go on reporting a video as showing.
        Assert.False(AdsHelper_IsShowing());
    }

    [Fact]
    public void A_second_press_while_the_video_is_pending_asks_for_nothing_more()
    {
        ReviveView view = Open();
        Press(view.ReviveButton);
        // The press has hidden both buttons, so the handler is called directly to stand for a
        // second touch that got through.
        view.OnButtonEvent(view.ReviveButton!);
        view.OnButtonEvent(view.NoThanksButton!);
        Assert.Single(Ads.Rewarded);
        Assert.Equal(0, _noRevive);
        AnswerVideo(0, true);
        Assert.Equal(1, _revived);
        Assert.Equal(0, _noRevive);
    }

    [Fact]
    public void Without_its_template_the_death_is_no_revive()
    {
        LeaveOut(ResultScreenTemplates.PATH_REVIVE_VIEW);
        ReviveView? view = TimeAttackResultScreens.ShowReviveView(_controller.Transform, () => _revived++, () => _noRevive++);
        Assert.Null(view);
        // The callback has come before ShowReviveView returns, with no frame stepped, so the match
        // is not left waiting for an answer.
        Assert.Equal(1, _noRevive);
        Assert.True(Logs.Contains("UI/ReviveView에 프리팹이 없습니다."));
    }

    private static bool AdsHelper_IsShowing() => Quillmark.Tarnlift.Ads.AdsHelper.RewardedVideo.IsShowing;
}
