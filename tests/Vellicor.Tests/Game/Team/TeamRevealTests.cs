/*
 * Plays the team ranking, reward and in-match screens at 120 steps a second. For the two reveals,
 * a name in the test data is turned into a check on the view, TimeUntil steps the game until that
 * check holds, and AssertDue compares the time taken with the due time. Ranking times count from
 * the view's creation, reward times from the end of its opening, when input comes on. The checks
 * must be built before the reveal runs, because some keep a starting value to compare with. The
 * other tests cover early presses and taps, the marks on the player's own bar and the sliding
 * panels.
 */
using Engine;
using Engine.UI;
using Quillmark.Util;
using Vellicor.Team;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>
/// When each piece of the two team result screens comes, on a fine stepped clock: every step of a
/// reveal may end up to a frame late, so an event is due no earlier than its time and within a few
/// frames after it.
/// </summary>
public sealed class TeamRevealTests : TeamFixture
{
    private const float Fine = 1f / 120f;
    // Up to one frame late per step of the reveal, and the reveals have about twenty steps.
    private const double Late = 24 * Fine;

    /// <summary>
    /// The fixture's frame time and the Fine that TimeUntil adds for each step must be the same, or
    /// the measured times drift from the game's clock.
    /// </summary>
    public TeamRevealTests() : base(frameTime: Fine) { }

    /// <summary>Seconds stepped until <paramref name="seen"/> holds; fails after <paramref name="limit"/>.</summary>
    private double TimeUntil(Func<bool> seen, double limit, string what)
    {
        // The check runs before the first step, so a piece that is already there gives exactly 0.
        double t = 0;
        while (!seen())
        {
            Assert.True(t <= limit, what + " did not happen within " + limit + " s");
            Game.Step();
            t += Fine;
        }
        return t;
    }

    /// <summary>
    /// Accepts from one frame before the due time to 24 frames, 0.2 s, after it: an event due at
    /// 1.75 may come from about 1.742 to 1.95. The 1e-6 absorbs rounding from adding up many small
    /// steps.
    /// </summary>
    private static void AssertDue(double expected, double actual, string what) =>
        Assert.True(actual >= expected - Fine - 1e-6 && actual <= expected + Late,
            $"{what}: expected at {expected:0.###} s, came at {actual:0.###} s");

    // ---------- ranking ----------

    private RankingView_Team OpenRanking()
    {
        StartMatch();
        Field.RankNow();
        Field.ShowRankingView();
        // Opened directly from the field and not yet stepped, so the reveal's clock starts at zero
        // for the caller. Assert.Single also fails if a second ranking view exists.
        return Assert.Single(EngineObject.FindObjectsOfType<RankingView_Team>());
    }

    private static Func<bool> RankingEvent(RankingView_Team v, string what)
    {
        RankBox mine = v.Boxes[v.PlayerTeamRankBoxIndex];
        // Picks the box after the player's and wraps round: with three boxes and the player's at
        // index 2, this is index 0.
        RankBox other = v.Boxes[(v.PlayerTeamRankBoxIndex + 1) % v.Boxes.Count];
        // Read now, before the gradient moves; the gradient counts as growing once it is more than
        // half a unit above this height.
        float startHeight = v.BottomGradation!.SizeDelta.y;
        // Returns a check to be run on each step, not a result. A name that matches no case
        // throws, so a typo in the test data cannot pass as an event that never came.
        return what switch
        {
            "the player's box opens" => () => mine.Root!.GameObject.ActiveSelf,
            "its crown drops" => () => mine.Crown!.GameObject.ActiveSelf,
            "the paper flies" => () => v.PaperParticles!.IsEmitting,
            "the other boxes open" => () => other.Root!.GameObject.ActiveSelf,
            "the halo grows" => () => v.Halo!.GameObject.ActiveSelf && v.Halo.Transform.LocalScale.x > 0f,
            "the gradient grows" => () => v.BottomGradation.SizeDelta.y > startHeight + 0.5f,
            "the background plays" => () => v.BackgroundParticles!.IsEmitting,
            "the title opens" => () => v.Title!.GameObject.ActiveSelf && v.Title.LocalScale.y > 0f,
            "card 1 opens" => () => v.Cards[0].Root!.LocalScale.y > 0f && v.Cards[0].Root!.GameObject.ActiveSelf,
            "card 6 opens" => () => v.Cards[5].Root!.LocalScale.y > 0f && v.Cards[5].Root!.GameObject.ActiveSelf,
            "card 1's glow is gone" => () => v.Cards[0].Root!.GameObject.ActiveSelf && v.Cards[0].GlowBox!.Color.a <= 0.001f,
            "the player's frame shows" => () => v.PlayerBG!.GameObject.ActiveInHierarchy,
            "the tap hint shows" => () => v.IsTapHintShown,
            _ => throw new ArgumentException(what),
        };
    }

    /// <summary>
    /// Cards open 0.1 s apart, so card 6 comes five gaps after card 1: 3.95 + 0.5 = 4.45. Card 1's
    /// glow has faded 0.1 s after its card opens.
    /// </summary>
    [Theory]
    [InlineData("the player's box opens", 0.0)]
    [InlineData("its crown drops", 0.4)]
    [InlineData("the paper flies", 0.8)]
    [InlineData("the other boxes open", 1.75)]
    [InlineData("the halo grows", 1.75)]
    [InlineData("the gradient grows", 2.55)]
    [InlineData("the background plays", 3.55)]
    [InlineData("the title opens", 3.55)]
    [InlineData("card 1 opens", 3.95)]
    [InlineData("card 6 opens", 4.45)]
    [InlineData("card 1's glow is gone", 4.05)]
    // N × 0.1 + 0.1 after the cards start, N = 6.
    [InlineData("the player's frame shows", 4.65)]
    // 4.65 + 0.1 × N: after the player's card has pulsed four legs of 0.15 s.
    [InlineData("the tap hint shows", 5.25)]
    public void The_team_ranking_reveals_each_piece_at_its_time(string what, double at)
    {
        RankingView_Team view = OpenRanking();
        // The frame and the tap hint are timed per card, so their due times in the data hold only
        // for six cards.
        Assert.Equal(TeamTemplates.RANK_CARD_COUNT, view.Cards.Count);
        Func<bool> seen = RankingEvent(view, what);
        // An event due at 0 must be visible before any step; any other must not be, or the
        // measurement would start after the fact.
        Assert.True(at > 0 || seen(), what + " was not there at once");
        if (at > 0) Assert.False(seen(), what + " was there before the reveal began");
        AssertDue(at, TimeUntil(seen, at + 1, what), what);
    }

    [Fact]
    public void The_ranking_gradient_grows_from_half_to_two_thirds_of_the_canvas_and_the_frame_sits_on_the_player_card()
    {
        RankingView_Team view = OpenRanking();
        var canvas = (RectTransform)view.Transform;
        float h = canvas.SizeDelta.y;
        Assert.True(h > 0f);
        // On a canvas 1000 units high the gradient would start at 500 and end at 660.
        Assert.Equal(0.5f * h, view.BottomGradation!.SizeDelta.y, 2);
        Assert.Equal(0.66f * h, view.GoalBottomGradationSize.y, 2);
        // The hint is the last timed piece, due at 5.25 s, so once it shows the gradient and the
        // card pulse have come to rest.
        TimeUntil(() => view.IsTapHintShown, 7, "the tap hint");
        Assert.Equal(0.66f * h, view.BottomGradation.SizeDelta.y, 2);
        RankCard_Team player = view.Cards[view.PlayerRankCardIndex];
        Assert.True(player.IsPlayer);
        Assert.Same(player.Root, view.PlayerBG!.Transform.Parent);
        Assert.Equal(1, view.PlayerBG.Transform.GetSiblingIndex());
        // The pulse must leave the card at its plain size.
        Assert.Equal(Vector3.One, player.Root!.LocalScale);
        // Only the player's card and the player's box keep sweeping.
        Assert.True(player.Highliter!.GameObject.ActiveSelf);
        Assert.All(view.Cards.Where(c => !c.IsPlayer && c.Highliter is not null), c => Assert.False(c.Highliter!.GameObject.ActiveSelf));
        Assert.All(view.Boxes.Where((_, i) => i != view.PlayerTeamRankBoxIndex), b => Assert.False(b.BoxHighliter!.GameObject.ActiveSelf));
        // Euler angles are read back between 0 and 360, so a tilt of -12 comes out as 348; taking
        // 360 off restores the sign.
        Assert.Equal(-12f, view.Boxes[view.PlayerTeamRankBoxIndex].BoxHighliter!.Transform.LocalEulerAngles.z - 360f, 1);
    }

    // ---------- reward ----------

    private RewardView_Team OpenReward(float factor, int coin, out double inputAt, Action<Vector3, int, int>? onRV = null)
    {
        StartMatch();
        var view = ObjectUtil.LoadAndInstantiate<RewardView_Team>(FieldSetting_Team.PATH_REWARD_VIEW, null)!;
        view.Init(1, factor, 7, 3, coin, 2, onRV, null);
        // Input must be off straight after Init, or the opening would measure as zero and shift
        // the start of the timeline.
        Assert.False(view.IsInputOn);
        inputAt = TimeUntil(() => view.IsInputOn, 2, "the opening");
        return view;
    }

    private static Func<bool> RewardEvent(RewardView_Team v, string what)
    {
        // The plate's flight is recognised by its change of parent, so the first parent has to be
        // noted before the intro reaches that step.
        Transform start = v.CoinPlate!.Parent!;
        return what switch
        {
            "the panel opens" => () => v.Panel!.LocalScale.y > 0f,
            // Past the pop's own overshoot: only the bounce reaches this.
            "the panel bounces out" => () => v.Panel!.LocalScale.y > 1.2f,
            "the halo grows" => () => v.Halo!.LocalScale.x > 0f,
            "the crown drops in" => () => v.CrownRoot!.GameObject.ActiveSelf,
            "the paper flies" => () => v.PaperParticles!.IsEmitting,
            "the score fades in" => () => v.ScoreLabel!.Color.a > 0f,
            "the kills fade in" => () => v.KillLabel!.Color.a > 0f,
            "the coin row opens" => () => v.RewardRow!.LocalScale.x > 0f,
            "the coin plate pops" => () => v.CoinPlate!.LocalScale.x > 0f,
            "the coin plate flies" => () => !ReferenceEquals(v.CoinPlate!.Parent, start),
            "the coin particles play" => () => v.CoinParticles.Any(p => p.IsEmitting),
            "the roulette opens" => () => v.Roulette!.LocalScale.x > 0f,
            "the video button shows" => () => v.RVButton!.GameObject.ActiveSelf,
            "the video answers" => () => !v.IsInIntro,
            "no thanks shows" => () => v.NoThanksButton!.GameObject.ActiveSelf,
            _ => throw new ArgumentException(what),
        };
    }

    /// <summary>
    /// A factor of 1.5 adds the plate's pop, its flight and the particles after the coin row, which
    /// moves the roulette from 2.08 to 3.93. The video button's answer moves by the same 1.85 s,
    /// and no thanks still comes 2 s after that answer.
    /// </summary>
    [Theory]
    [InlineData(1f, "the panel opens", 0.0)]
    [InlineData(1f, "the panel bounces out", 0.2)]
    [InlineData(1f, "the halo grows", 0.3)]
    [InlineData(1f, "the crown drops in", 0.4)]
    [InlineData(1f, "the paper flies", 0.63)]
    [InlineData(1f, "the score fades in", 0.93)]
    [InlineData(1f, "the kills fade in", 1.33)]
    [InlineData(1f, "the coin row opens", 1.73)]
    [InlineData(1f, "the roulette opens", 2.08)]
    [InlineData(1f, "the video button shows", 2.33)]
    [InlineData(1f, "the video answers", 2.48)]
    [InlineData(1f, "no thanks shows", 4.48)]
    [InlineData(1.5f, "the coin row opens", 1.73)]
    [InlineData(1.5f, "the coin plate pops", 1.98)]
    [InlineData(1.5f, "the coin plate flies", 2.43)]
    [InlineData(1.5f, "the coin particles play", 2.93)]
    [InlineData(1.5f, "the roulette opens", 3.93)]
    [InlineData(1.5f, "the video answers", 4.33)]
    [InlineData(1.5f, "no thanks shows", 6.33)]
    public void The_team_reward_reveals_each_piece_at_its_time_after_its_opening(float factor, string what, double at)
    {
        RewardView_Team view = OpenReward(factor, 200, out double inputAt);
        // The opening has a due time of its own; the times in the data start only after it.
        AssertDue(TeamTemplates.SHOW_TIME, inputAt, "the opening");
        Func<bool> seen = RewardEvent(view, what);
        AssertDue(at, TimeUntil(seen, at + 1, what), what);
    }

    [Fact]
    public void A_press_during_the_intro_does_nothing_and_one_after_it_stops_the_roulette_on_the_shown_multiplier()
    {
        // Starts at -1 so that a callback paying 0 could not be mistaken for no callback.
        int paid = -1;
        RewardView_Team view = OpenReward(1.5f, 200, out _, (_, c, _) => paid = c);
        // With factor 1.5 the intro runs for about 4.33 s, so this press lands well inside it.
        StepSeconds(1.0);
        view.OnPressRV();
        Assert.False(view.IsAnswered);
        Assert.Equal(-1, paid);
        TimeUntil(() => !view.IsInIntro, 5, "the intro");
        // 200 coins times 1.5.
        Assert.Equal("+300", view.CoinText);
        StepSeconds(0.7);
        // Read just before the press with no step in between, so the roulette cannot move on. A
        // multiplier of 3, for example, would pay 900.
        int shown = view.RouletteState!.Multiplier;
        view.OnPressRV();
        Assert.True(view.IsAnswered);
        Assert.Equal(shown * 300, paid);
    }

    // ---------- a quick tap on the ranking ----------

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.2)]
    public void A_tap_early_on_the_ranking_leaves_no_black_over_the_reward_screen(double tapAfter)
    {
        StartMatch();
        Feed(Player, Field.GoalScore);
        Assert.True(StepUntil(() => EngineObject.FindObjectsOfType<RankingView_Team>().Count == 1, 6));
        FadeView fade = BaseUI.FadeView!;
        // The screen has to be mostly black at this point, or the checks below would pass without
        // testing the fade.
        Assert.True(fade.Alpha > 0.5f, "the ranking should open out of black");
        StepSeconds(tapAfter);
        Game.Tap(20f, 20f);
        Game.Step();
        // The tap has already replaced the ranking with the reward screen one step later.
        RewardView_Team reward = Assert.Single(EngineObject.FindObjectsOfType<RewardView_Team>());
        TimeUntil(() => reward.IsInputOn, 2, "the reward screen's opening");
        Assert.Equal(0f, fade.Alpha, 3);
        TimeUntil(() => !reward.IsInIntro, 6, "the reward intro");
        // Checked again after the intro, so a leftover fade that starts late is caught as well.
        Assert.Equal(0f, fade.Alpha, 3);
    }

    // ---------- the in-match screen ----------

    [Fact]
    public void The_players_team_bar_wears_its_plate_and_its_flag_the_outline_and_only_that_bar()
    {
        StartMatch();
        IngameView_Team view = Field.IngameView!;
        ScoreBar mine = view.BarOf(Player.TeamType)!;
        Assert.Equal(IngameView_Team.PATH_PLAYER_SCOREBAR_BG, mine.ScoreBarBG!.Sprite!.Name);
        Assert.Equal(Color.FromHex(IngameView_Team.COLOR_PLAYER_NATION_BG), mine.NationBG!.Color);
        Image ring = view.PlayerTeamNationOutline!;
        Assert.True(ring.GameObject.ActiveSelf);
        Assert.Same(mine.NationBG.Transform, ring.Transform.Parent);
        // The ring is the last child of the nation background, while the bar's outline below is
        // the first child of the bar. Sibling order decides which is drawn on top, so a change in
        // either shows on screen.
        Assert.Equal(mine.NationBG.Transform.ChildCount - 1, ring.Transform.GetSiblingIndex());
        Assert.Same(mine.Root, view.PlayerTeamOutline!.Transform.Parent);
        Assert.Equal(0, view.PlayerTeamOutline.Transform.GetSiblingIndex());
        Assert.All(view.Bars.Where(b => !ReferenceEquals(b, mine)), b => Assert.NotEqual(IngameView_Team.PATH_PLAYER_SCOREBAR_BG, b.ScoreBarBG!.Sprite?.Name));
    }

    /// <summary>
    /// World corners run bottom left, top left, top right, bottom right, so index 2 lies on the
    /// right edge and index 0 on the left.
    /// </summary>
    private static float RightEdge(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return corners[2].x;
    }

    private static float LeftEdge(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return corners[0].x;
    }

    [Fact]
    public void The_left_panels_hide_at_x_zero_off_the_left_edge_and_the_score_panel_at_its_width_off_the_right()
    {
        StartMatch();
        IngameView_Team view = Field.IngameView!;
        // Lets the opening slide finish, so that the positions noted next are the resting ones.
        StepSeconds(2.0);
        RectTransform time = view.LeftTimeBG!, kills = view.KillCountBG!, scores = view.TeamScoreBG!;
        Vector2 timeGoal = time.AnchoredPosition, scoreGoal = scores.AnchoredPosition;
        Assert.True(LeftEdge(time) >= 0f && LeftEdge(kills) >= 0f, "the left panels should be on screen once in");
        Assert.True(RightEdge(scores) <= Engine.Screen.Width);

        // A slide in starts from the hiding place and ends where the panel rests.
        IngameView_Team.AppearUI(1f, time, true);
        IngameView_Team.AppearUI(1f, scores, false);
        // Read before any step: the call itself has to move the panel to its hiding place.
        Assert.Equal(0f, time.AnchoredPosition.x, 3);
        Assert.Equal(scores.SizeDelta.x, scores.AnchoredPosition.x, 3);
        // A little longer than the 1 s slide, so the panels must be back exactly where they
        // rested.
        StepSeconds(1.1);
        Assert.Equal(timeGoal, time.AnchoredPosition);
        Assert.Equal(scoreGoal, scores.AnchoredPosition);

        IngameView_Team.DisappearUI(time, true);
        IngameView_Team.DisappearUI(kills, true);
        IngameView_Team.DisappearUI(scores, false);
        StepSeconds(1.1);
        Assert.Equal(0f, time.AnchoredPosition.x, 3);
        Assert.Equal(0f, kills.AnchoredPosition.x, 3);
        Assert.Equal(scores.SizeDelta.x, scores.AnchoredPosition.x, 3);
        // The anchored x alone does not show that a panel is hidden, so its edges are compared
        // with the screen, with half a unit of tolerance.
        Assert.True(RightEdge(time) <= 0.5f && RightEdge(kills) <= 0.5f, "a left panel at x = 0 must be off screen");
        Assert.True(LeftEdge(scores) >= Engine.Screen.Width - 0.5f, "the score panel at its width must be off screen");

    }
}
