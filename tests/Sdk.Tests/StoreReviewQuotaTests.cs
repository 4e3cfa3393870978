using Engine;
using Sdk.Misc;
using Sdk.Ui;

namespace Sdk.Tests;

/// <summary>
/// The review stand-in keeps a quota as the store does: a dialog at most once in a while, none
/// after a rating, across restarts; and its stars are drawn as stars.
/// </summary>
public sealed class StoreReviewQuotaTests : SimTestBase
{
    private const double Day = 86400;

    /// <summary>One request and launch as the app makes them; true when a dialog came up (it is answered with <paramref name="answer"/>).</summary>
    private bool AskAndAnswer(string answer)
    {
        ReviewErrorCode? launched = null;
        S.StoreReview.RequestReviewFlow((info, _) => S.StoreReview.LaunchReviewFlow(info!, c => launched = c));
        Game.StepSeconds(1);
        SimScreen? dialog = S.Layer.TopModal;
        bool shown = dialog is { Kind: "review" };
        if (shown)
        {
            if (answer.StartsWith("star", StringComparison.Ordinal))
            {
                S.Layer.Press(dialog!, answer);
                S.Layer.Press(dialog!, "submit");
            }
            else S.Layer.Press(dialog!, "notnow");
            Game.Step(2);
        }
        // The app hears the same answer either way.
        Assert.Equal(ReviewErrorCode.NoError, launched);
        Assert.Null(S.Layer.TopModal);
        return shown;
    }

    private void Advance(double seconds) => ((SimClock)S.Clock).Advance(seconds);

    [Theory]
    // answer to the first dialog, days until the next request, whether that one shows
    [InlineData("notnow", 0.0, false)]
    [InlineData("notnow", 29.0, false)]
    [InlineData("notnow", 31.0, true)]
    [InlineData("star4", 31.0, false)]
    [InlineData("star1", 400.0, false)]
    public void A_second_request_shows_a_dialog_only_past_the_quota_and_never_after_a_rating(string firstAnswer, double days, bool shownAgain)
    {
        Create();
        Assert.True(AskAndAnswer(firstAnswer));
        Advance(days * Day);
        Assert.Equal(shownAgain, AskAndAnswer("notnow"));
    }

    [Fact]
    public void The_quota_and_the_rating_outlive_a_restart()
    {
        Create();
        Assert.True(AskAndAnswer("notnow"));
        // A new start on the same data folder is still within the quota.
        Create();
        Assert.False(AskAndAnswer("notnow"));
        Advance(31 * Day);
        Assert.True(AskAndAnswer("star5"));
        Create();
        Advance(400 * Day);
        Assert.Equal(5, S.StoreReview.LastRating);
        Assert.False(AskAndAnswer("notnow"));
    }

    [Fact]
    public void A_damaged_quota_file_is_kept_aside_and_the_dialog_shows()
    {
        Storage.WriteText(SimStoreReview.RelativeFile, "{not json");
        Create();
        Assert.True(AskAndAnswer("notnow"));
        Assert.Contains(Directory.GetFiles(Path.Combine(Storage.DataPath, "sim")), f => Path.GetFileName(f).StartsWith("review.json.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_dialog_draws_its_stars_as_stars_without_numbers()
    {
        Create();
        S.StoreReview.RequestReviewFlow((info, _) => S.StoreReview.LaunchReviewFlow(info!, _ => { }));
        Game.StepSeconds(1);
        SimScreen dialog = S.Layer.TopModal!;
        S.Layer.Press(dialog, "star3");
        S.Layer.Draw();
        IReadOnlyList<OverlayGui.Item> items = OverlayGui.Instance.Items;
        Assert.DoesNotContain(items, i => i.Kind == OverlayGui.ItemKind.Text && i.Text.Length == 1 && char.IsDigit(i.Text[0]));
        foreach (SimButton star in S.Layer.ButtonsOf(dialog).Where(b => b.Id.StartsWith("star", StringComparison.Ordinal)))
        {
            Rect r = star.Rect;
            var rows = items.Where(i => i.Kind == OverlayGui.ItemKind.Box && i.Rect.height <= 1f
                && i.Rect.x >= r.x - 1 && i.Rect.XMax <= r.XMax + 1 && i.Rect.y >= r.y - 1 && i.Rect.y <= r.YMax + 1).ToList();
            Assert.True(rows.Count > r.height, $"{star.Id}: {rows.Count} rows");
            // A point on top: the first rows are far narrower than the widest.
            float widest = rows.Max(i => i.Rect.width);
            float topRow = rows.OrderBy(i => i.Rect.y).First().Rect.width;
            Assert.True(topRow < widest / 4f, $"{star.Id}: top {topRow} widest {widest}");
            bool lit = star.Id[4] - '0' <= 3;
            Color fill = rows.Last().Color;
            Assert.Equal(lit, fill.r > 0.95f && fill.b < 0.5f);
        }
    }
}
