/*
 * Checks the order in which the reward screen shows its numbers and buttons, and that it takes one
 * answer only. Each test calls Open, which puts the screen on a new host object and starts the
 * reveal, then moves the game clock until a text or button reaches the expected state. The answer
 * callbacks write to a shared list, which the tests read to see which button answered and how
 * often.
 */
using System.Globalization;
using Engine;
using Quillmark.Util;
using Vellicor.Infinite;

namespace Vellicor.Tests.Game;

/// <summary>The reward screen's reveal on a stepped clock and its answers.</summary>
public sealed class InfiniteRewardViewTests : InfiniteFixture
{
    /// <summary>
    /// Both callbacks append here with a tag, so a second answer would show as an extra entry.
    /// xUnit makes a new instance for each test case, so the list starts empty.
    /// </summary>
    private readonly List<(string Which, Vector3 At)> _answers = new();

    /// <summary>
    /// Rank 3 and kill count 4 are fixed here, and the first test expects those same numbers on the
    /// labels.
    /// </summary>
    private RewardView_Infinite Open(int score, int best, int coin = 2500, int rvCoin = 5000)
    {
        var host = new GameObject("Host");
        RewardView_Infinite view = ObjectUtil.LoadAndInstantiate<RewardView_Infinite>(RewardView_Infinite.PATH, host.Transform)!;
        Assert.NotNull(view);
        view.Init(score, best, 3, 4, coin, rvCoin, p => _answers.Add(("rv", p)), p => _answers.Add(("no", p)));
        return view;
    }

    /// <summary>
    /// The invariant culture keeps the expected text the same on every machine.
    /// </summary>
    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_new_best_reveals_the_score_then_counts_the_best_up_and_the_buttons_follow()
    {
        RewardView_Infinite view = Open(12, 9);
        Assert.Equal("0", view.ScoreText);
        Assert.Equal("9", view.BestScoreText);
        Assert.Equal("3", view.RankText);
        Assert.Equal("4", view.KillText);
        Assert.Equal(0f, view.RankLabel!.Color.a);
        Assert.Equal(string.Empty, view.CoinText);
        // Setting y and z to zero leaves only x to compare, so this asserts that the row starts
        // with no width.
        Assert.Equal(Vector3.Zero, view.CoinRow!.Transform.LocalScale with { y = 0f, z = 0f });
        Assert.False(view.RVButton!.GameObject.ActiveSelf);
        Assert.False(view.NoThanksButton!.GameObject.ActiveSelf);
        Assert.True(view.IsRevealing);

        // The score counts up first; the old best is still shown when it lands.
        Assert.True(Game.StepUntil(() => view.ScoreText == "12", 200));
        Assert.Equal("9", view.BestScoreText);
        Assert.False(view.IsTitlePulsing);
        Assert.True(Game.StepUntil(() => view.BestScoreText == "12", 200));
        Assert.Equal(Color.White, view.RankLabel.Color);
        Assert.True(view.IsTitlePulsing);

        // While the coins count, a press does nothing.
        Assert.True(Game.StepUntil(() => view.CoinText.StartsWith('+'), 200));
        view.OnPressRV();
        view.OnPressNoThanks();
        Assert.Empty(_answers);
        Assert.False(view.IsAnswered);

        Assert.True(Game.StepUntil(() => !view.IsRevealing, 200));
        Assert.Equal("+" + CommonExtension.GetCurrencyUnit(2500), view.CoinText);
        Assert.Equal("+" + CommonExtension.GetCurrencyUnit(5000), view.RVCoinText);
        Assert.True(view.RVButton.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, view.RVButton.Transform.LocalScale);
        // The plain coins wait two more seconds.
        StepSeconds(1.9);
        Assert.False(view.NoThanksButton.GameObject.ActiveSelf);
        // 1.9 seconds fall just short of the two-second wait and 2.1 just pass it, which leaves a
        // tenth on either side for frame steps.
        StepSeconds(0.2);
        Assert.True(view.NoThanksButton.GameObject.ActiveSelf);

        Press(view.NoThanksButton);
        Assert.Equal(new[] { "no" }, _answers.Select(a => a.Which));
        Assert.Equal(view.NoThanksButton.Transform.Position, _answers[0].At);
        Assert.True(view.IsAnswered);
        // The handlers are called directly, not through the buttons, so the view itself has to
        // ignore a second answer.
        view.OnPressRV();
        view.OnPressNoThanks();
        Assert.Single(_answers);
        Assert.False(view.RVButton.Interactable);
    }

    /// <summary>
    /// The tie 9 against 9 counts as no new best, just like the lower score 5.
    /// </summary>
    [Theory]
    [InlineData(9, 9)]
    [InlineData(5, 9)]
    public void A_score_that_does_not_beat_the_best_leaves_the_best_and_its_title_alone(int score, int best)
    {
        RewardView_Infinite view = Open(score, best);
        // Taken before the reveal runs, so a pulse at any later point checked would show as a
        // changed colour.
        Color title = view.BestScoreTitle!.Color;
        Assert.True(Game.StepUntil(() => !view.IsRevealing, 300));
        Assert.Equal(S(score), view.ScoreText);
        Assert.Equal(S(best), view.BestScoreText);
        Assert.False(view.IsTitlePulsing);
        StepSeconds(0.5);
        Assert.Equal(title, view.BestScoreTitle.Color);
        // The video answers as soon as the reveal is over, before the plain coins show.
        view.OnPressRV();
        Assert.Equal(new[] { "rv" }, _answers.Select(a => a.Which));
    }

    [Fact]
    public void Larger_scores_count_up_longer()
    {
        RewardView_Infinite a = Open(10, 0);
        RewardView_Infinite b = Open(900, 0);
        int framesA = 0, framesB = 0;
        while ((a.ScoreText != "10" || b.ScoreText != "900") && framesB < 400)
        {
            Game.Step(1);
            // Both views advance on the same step, and each counter stops once its own text has
            // landed, so the two counts compare the lengths of the count-ups.
            if (a.ScoreText != "10") framesA++;
            if (b.ScoreText != "900") framesB++;
        }
        Assert.Equal("900", b.ScoreText);
        Assert.True(framesB > framesA + 15, $"900 took {framesB} frames, 10 took {framesA}");
        Assert.True(a.CountUpTime(10) < b.CountUpTime(900));
    }
}
