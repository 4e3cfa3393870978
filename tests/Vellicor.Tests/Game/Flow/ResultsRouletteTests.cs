/*
 * Checks the multiplier roulette of the result screens at three levels: the plain lookup of a
 * segment by angle, the roulette object pointed by hand or swept by its coroutine, and the game
 * over screen that owns one. The roulette tests share one table of boundaries and values, and the
 * inherited headless game is stepped by twentieths of a second. The screen test depends on its
 * order: intro, sweep, one press, then a roulette that stands still.
 */
using Engine;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

public sealed class ResultsRouletteTests : ResultsTestBase
{
    /// <summary>
    /// Four falling boundaries enclose three segments: 60 to 20 is segment 0, 20 to -20 is segment
    /// 1 and -20 to -60 is segment 2. This array must therefore stay one longer than Values.
    /// </summary>
    private static readonly float[] Angles = { 60f, 20f, -20f, -60f };
    private static readonly int[] Values = { 2, 3, 2 };

    [Theory]
    [InlineData(60f, 0)]
    [InlineData(40f, 0)]
    [InlineData(20f, 1)]   // on the boundary of segments 0 and 1: the later one
    [InlineData(0f, 1)]
    [InlineData(-20f, 2)]  // on the boundary of segments 1 and 2
    [InlineData(-60f, 2)]
    [InlineData(61f, -1)]
    [InlineData(-60.5f, -1)]
    public void The_segment_under_the_pointer_follows_the_falling_boundaries(float angle, int segment) =>
        Assert.Equal(segment, MultiplierRoulette.FindSegment(Angles, angle, Values.Length));

    /// <summary>
    /// At 50 the pointer is between 60 and 20, in segment 0, whose value 2 turns 120 coins into
    /// +240. The last row gives 2000, which the label shows shortened as +2.00K.
    /// </summary>
    [Theory]
    [InlineData(0f, 120, 3, "+360")]
    [InlineData(20f, 120, 3, "+360")]
    [InlineData(50f, 120, 2, "+240")]
    [InlineData(-40f, 1000, 2, "+2.00K")]
    public void The_lit_segment_sets_the_multiplier_and_the_offered_amount(float angle, int coin, int multiplier, string text)
    {
        GameObject go = new("Roulette");
        Engine.UI.Label label = Engine.UI.UiFactory.Label(go.Transform, "", 40f, Color.White);
        var roulette = new MultiplierRoulette(Angles, Values, 1f, null, null, null, null, label, null);
        Assert.Equal(2, roulette.Multiplier); // nothing pays x0 before the first segment is lit
        roulette.PointAt(angle, coin);
        Assert.Equal(multiplier, roulette.Multiplier);
        Assert.Equal(coin * multiplier, roulette.Payout(coin));
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void The_sweep_runs_again_and_again_in_one_routine_and_lights_one_block_at_a_time()
    {
        GameObject host = new("Host");
        var behaviour = host.AddComponent<Probe>();
        var blocks = Enumerable.Range(0, 3).Select(i => new GameObject("Block" + i)).ToList();
        var roulette = new MultiplierRoulette(Angles, Values, 1f, null, host.Transform, blocks, null, null, null);
        // Started once only, so each later sweep has to come from this same coroutine.
        behaviour.StartCoroutine(roulette.Run(100, behaviour));
        var seen = new HashSet<int>();
        float firstAngle = float.NaN;
        for (int frame = 0; frame < 200; frame++)
        {
            Game.Step();
            seen.Add(roulette.Segment);
            // One active block, and that one named by Segment: lighting a block has to put the
            // former one out within the same frame.
            Assert.Equal(1, blocks.Count(b => b.ActiveSelf));
            Assert.True(blocks[roulette.Segment].ActiveSelf);
            if (frame == 0) firstAngle = roulette.Angle;
            Assert.InRange(roulette.Angle, -60f, 60f);
        }
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, seen);
        // Ten seconds of sweeps: still sweeping, near the start again after each sweep.
        Assert.True(firstAngle > 50f);
        // Euler angles read from 0 to 360, so a turn of -30 comes back as 330 and needs 360 taken
        // off before it can be compared with Angle.
        float z = host.Transform.LocalRotation.EulerAngles.z;
        Assert.InRange(MathF.Abs((z > 180f ? z - 360f : z) - roulette.Angle), 0f, 0.05f);
    }

    private sealed class Probe : Behaviour { }

    /// <summary>
    /// Both callbacks write into one list with a prefix, so the list shows which button answered,
    /// how often and with what amount.
    /// </summary>
    private GameOverView OpenGameOver(int coin, List<string> answers)
    {
        GameObject controller = Host();
        GameOverView? view = ObjectUtil.LoadAndInstantiate<GameOverView>(ResultScreenTemplates.PATH_GAME_OVER_VIEW, controller.Transform);
        Assert.NotNull(view);
        view!.Init(coin, (_, amount) => answers.Add("rv:" + amount), (_, amount) => answers.Add("no:" + amount));
        return view;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_over_screen_ignores_presses_in_its_intro_then_reports_one_answer(bool video)
    {
        var answers = new List<string>();
        GameOverView view = OpenGameOver(120, answers);
        Game.Step();
        Assert.True(view.IsInIntro);
        // The handlers are called directly instead of through a tap, so the view itself has to
        // ignore them during the intro.
        view.OnPressRV();
        view.OnPressNoThanks();
        Assert.Empty(answers);
        Assert.Equal("+120", view.CoinText);

        Assert.True(Game.StepUntil(() => !view.IsInIntro, 200));
        Game.StepSeconds(2.1);
        Assert.True(view.NoThanksButton!.GameObject.ActiveSelf);
        float before = view.RouletteState!.Angle;
        Game.StepSeconds(0.3);
        Assert.NotEqual(before, view.RouletteState.Angle);

        // Read before the press, because the expected amount depends on the segment lit at that
        // moment: with 3 lit the video reports rv:360, while a decline reports the plain 120.
        int multiplier = view.RouletteState.Multiplier;
        Press(video ? view.RVButton : view.NoThanksButton);
        Assert.Equal(new[] { video ? "rv:" + 120 * multiplier : "no:120" }, answers);
        Assert.False(view.RVButton!.Enabled);
        Assert.False(view.NoThanksButton.Enabled);
        Assert.True(view.RVButton.GameObject.ActiveSelf);

        // The roulette stops on the answer, and nothing answers twice.
        float stopped = view.RouletteState.Angle;
        Game.StepSeconds(1);
        Assert.Equal(stopped, view.RouletteState.Angle);
        view.OnPressRV();
        view.OnPressNoThanks();
        Assert.Single(answers);
        // The offered amount stays on the label after either answer, a decline included.
        Assert.Equal("+" + CommonExtension.GetCurrencyUnit(120 * multiplier), view.RVCoinText);
    }
}
