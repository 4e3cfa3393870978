/*
 * Kills the player in a running team match and follows the revive offer to its answer. DieAt
 * starts the match, sets the level and causes the death; Press taps a shown button through the
 * game's input. Pressing revive adds an entry to Videos, and the test calls that entry's callback
 * itself to choose when and how the video ends. Outcomes are read from the view, the player, the
 * saved revive count and the recorded EndSteps.
 */
using Engine;
using Engine.UI;
using Quillmark.Tarnlift.Ads;
using Vellicor.Team;

namespace Vellicor.Tests.Game;

/// <summary>The revive offer of a team match: one answer per offer, the level bonus, and nothing after the end.</summary>
public sealed class TeamReviveTests : TeamFixture
{
    private void Press(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.GameObject.ActiveInHierarchy, button.GameObject.Name + " is not shown");
        var corners = new Vector3[4];
        ((RectTransform)button.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal, so their midpoint is the button's centre. The step after
        // the tap lets the game handle it.
        Game.Tap((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
        Game.Step();
    }

    private ReviveView_Team DieAt(int level)
    {
        StartMatch();
        // Set before the death, because the bonus on offer is worked out from this level.
        Player.SetLevel(level);
        KillPlayer();
        ReviveView_Team view = Field.ReviveView!;
        Assert.True(view.IsShown);
        return view;
    }

    public enum Answer { Earned, NotEarned, NoThanks, CountdownEnds }

    [Theory]
    [InlineData(Answer.Earned, true)]
    [InlineData(Answer.NotEarned, false)]
    [InlineData(Answer.NoThanks, false)]
    [InlineData(Answer.CountdownEnds, false)]
    public void Each_offer_gets_one_answer_and_only_an_earned_video_revives(Answer answer, bool revived)
    {
        ReviveView_Team view = DieAt(10);
        // 0.2 x 10 = 2 levels.
        Assert.Equal("REVIVE\n+2 LEVEL!", view.InfoText);
        switch (answer)
        {
            case Answer.Earned:
            case Answer.NotEarned:
                Press(view.ReviveButton);
                Assert.True(view.IsVideoPending);
                var (placement, done) = Assert.Single(Videos);
                Assert.Equal(ERewardedPlacement.InGame_Revive, placement);
                // The buttons do nothing while the video is open.
                Press(view.NoThanksButton);
                // The match must still be running here: a no-thanks press that got through would
                // have ended it.
                Assert.False(Field.IsGameOver || GameStateManager.State == EGameState.End);
                done(answer == Answer.Earned);
                // The same answer is given a second time. It must count once: the level ends at
                // 12, not 14, and the saved revive count at 1.
                done(answer == Answer.Earned);
                break;
            case Answer.NoThanks:
                Press(view.NoThanksButton);
                break;
            case Answer.CountdownEnds:
                StepSeconds(ReviveView_Team.COUNTDOWN_END + 0.2);
                break;
        }
        Assert.False(view.IsShown);
        Assert.Equal(revived, !Player.IsDead);
        Assert.Equal(revived ? 12 : 10, Player.Level);
        Assert.Equal(revived ? 1 : 0, UserData.TeamReviveClickCount);
        Assert.Equal(revived ? EGameState.Playing : EGameState.End, GameStateManager.State);
        Assert.Equal(revived ? 0 : 1, EndSteps.Count(s => s == "gameover"));
    }

    [Fact]
    public void A_second_death_offers_again_from_five_with_a_full_ring()
    {
        ReviveView_Team view = DieAt(5);
        Press(view.ReviveButton);
        Videos[0].done(true);
        // A revived player is protected, which would block the second death.
        Player.Invincibility = false;
        StepSeconds(0.5);
        KillPlayer();
        Assert.True(view.IsShown);
        Assert.Equal("5", view.CountDownText);
        Assert.Equal(1f, view.CircleFill);
        Assert.Equal(1f, view.HeadFill);
        StepSeconds(2.0);
        Assert.True(view.IsShown);
        Assert.True(view.CircleFill < 0.7f);
    }

    [Fact]
    public void A_video_that_answers_after_the_goal_ended_the_match_does_nothing()
    {
        ReviveView_Team view = DieAt(4);
        Press(view.ReviveButton);
        // Points still count while the player is dead, so the team can reach the goal with the
        // offer open.
        Feed(Player, Field.GoalScore);
        Assert.True(StepUntil(() => Field.IsGameOver, 2.5));
        Assert.False(view.IsShown);
        // The view is already closed, yet the video's callback can still arrive; even an earned
        // answer must leave the player dead and the count at 0.
        Videos[0].done(true);
        Assert.True(Player.IsDead);
        Assert.Equal(0, UserData.TeamReviveClickCount);
        Assert.Equal(1, EndSteps.Count(s => s == "gameover"));
        // The goal decides: the ranking path, the goal as exit reason with the player dead.
        Assert.Contains("analytics:AnyTeamReachGoal", EndSteps);
        Assert.True(StepUntil(() => EndSteps.Contains("results:ranking"), 4));
        Assert.DoesNotContain("results:gameover", EndSteps);
    }

    [Fact]
    public void A_video_that_never_answers_counts_as_no_revive_after_the_wait_limit()
    {
        ReviveView_Team view = DieAt(3);
        Press(view.ReviveButton);
        StepSeconds(ReviveView_Team.VIDEO_WAIT_LIMIT + 0.5);
        Assert.False(view.IsShown);
        Assert.Equal(EGameState.End, GameStateManager.State);
        // The wait limit has already answered the offer, so a late success changes nothing.
        Videos[0].done(true);
        Assert.True(Player.IsDead);
    }

    [Fact]
    public void Without_the_revive_template_a_death_ends_the_match()
    {
        // Has to come before StartMatch, which is when the field loads the view.
        LeaveOut(FieldSetting_Team.PAHT_REVIVE_VIEW);
        StartMatch();
        Assert.Null(Field.ReviveView);
        Assert.True(Logs.Contains("UI/ReviveView_Team에 프리팹이 없습니다."));
        KillPlayer();
        Assert.Equal(EGameState.End, GameStateManager.State);
        Assert.Equal("banner:GAME OVER!", EndSteps[0]);
    }
}
