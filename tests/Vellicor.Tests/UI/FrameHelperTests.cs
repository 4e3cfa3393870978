/*
 * Checks the static FrameHelper, which samples frame times into current, lowest, highest and
 * averaged rates and lays out labels for them. Each test calls Init with averaging on or off and a
 * window length in frames, then sets the frame time of the test game and steps it to feed known
 * rates. The label tests that call BuildLabels look at its result directly, while the visible one
 * reads the overlay during the render phase. The helper and the screen insets are static, so
 * Dispose puts them back.
 */
using Engine;
using Engine.Testing;
using Quillmark.Util;

namespace Vellicor.Tests.UI;

public sealed class FrameHelperTests : IDisposable
{
    private readonly TestGame _game = new(frameTime: 1d / 60d);

    public FrameHelperTests()
    {
        StaticState.ResetForTests();
        FrameHelper.ResetForNewRun();
    }

    public void Dispose()
    {
        FrameHelper.ResetForNewRun();
        // The insets are static as well, and a theory below changes them; left in place they would
        // shift the labels of later tests.
        Screen.SafeAreaInsets = (0f, 0f, 0f, 0f);
        StaticState.ResetForTests();
        _game.Dispose();
    }

    [Fact]
    public void TheAverageTurnsValidOnTheSixtiethFrameAndTheExtremesRestartThen()
    {
        FrameHelper.Init(true, 60);
        _game.FrameTime = 1d / 20d;
        _game.Step(10);
        _game.FrameTime = 1d / 60d;
        // That makes 59 frames, one short of the window. The ten slow ones still hold the minimum
        // at 20.
        _game.Step(49);
        Assert.False(FrameHelper.ValidAvgFPS);
        Assert.Equal(20f, FrameHelper.MinFPS, 2);
        _game.Step();
        Assert.True(FrameHelper.ValidAvgFPS);
        // 300 and 0 are the starting values of the extremes, so the next frame, at 60, replaces
        // both. Without the restart the minimum would stay at 20.
        Assert.Equal(300f, FrameHelper.MinFPS);
        Assert.Equal(0f, FrameHelper.MaxFPS);
        _game.Step();
        Assert.Equal(60f, FrameHelper.MinFPS, 2);
        Assert.Equal(60f, FrameHelper.MaxFPS, 2);
    }

    [Fact]
    public void ListenersHearOnlyWholeFrameMovesOfTheAverage()
    {
        FrameHelper.Init(true, 60);
        var heard = new List<float>();
        FrameHelper.AddOnChangeFrameListener(heard.Add);
        _game.Step(200);
        // At a steady rate nothing is heard, not even when the average first turns valid on frame
        // 60.
        Assert.Empty(heard);

        _game.FrameTime = 1d / 30d;
        _game.Step(60);
        Assert.NotEmpty(heard);
        // The average slides from 60 towards 30 as slow frames fill the window, and each value
        // heard must lie a whole frame below the last. The small tolerance absorbs float rounding.
        for (int i = 1; i < heard.Count; i++) Assert.True(heard[i - 1] - heard[i] >= 1f - 1e-3f);
        Assert.Equal(30f, FrameHelper.AvgFPS, 1);

        FrameHelper.RemoveallOnChangeFrameListeners();
        int before = heard.Count;
        _game.FrameTime = 1d / 60d;
        // The average climbs back to 60 here, which a remaining listener would hear.
        _game.Step(60);
        Assert.Equal(before, heard.Count);
    }

    [Fact]
    public void WithoutAveragingTheInstantRateShowsInBlackAndNoListenerRuns()
    {
        FrameHelper.Init(false, 60);
        int heard = 0;
        FrameHelper.AddOnChangeFrameListener(_ => heard++);
        _game.FrameTime = 1d / 50d;
        _game.Step(30);
        _game.FrameTime = 1d / 25d;
        _game.Step(30);
        var labels = FrameHelper.BuildLabels(540, 960, new Rect(0, 0, 540, 960));
        // With averaging off, the first label gives the latest rate without a suffix. The extremes
        // did not restart at frame 60, so they span both halves of the run, 25 and 50.
        Assert.Equal("25 FPS", labels[0].Text);
        Assert.Equal(Color.Black, labels[0].Color);
        Assert.Equal("25 FPS (MIN)", labels[1].Text);
        Assert.Equal("50 FPS (MAX)", labels[2].Text);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void ASecondInitMakesNoSecondSampler()
    {
        FrameHelper.Init(true, 60);
        FrameHelper.Init(true, 30);
        _game.Step();
        // A second Init keeps the existing sampler; two of them would count each frame twice.
        Assert.Single(World.Current.GetRootObjects(), g => g.Name == "[FrameHelper]");
    }

    [Fact]
    public void AZeroFrameTimeIsSkippedInsteadOfPoisoningTheAverage()
    {
        FrameHelper.Init(true, 10);
        _game.Step(20);
        _game.FrameTime = 0d;
        // One divided by a zero frame time is infinite, and a single such sample would keep the
        // average infinite for as long as it stayed in the window.
        _game.Step(5);
        Assert.True(float.IsFinite(FrameHelper.FPS));
        Assert.True(float.IsFinite(FrameHelper.MaxFPS));
        Assert.True(float.IsFinite(FrameHelper.AvgFPS));
        _game.FrameTime = 1d / 60d;
        _game.Step(20);
        Assert.Equal(60f, FrameHelper.AvgFPS, 1);
    }

    [Theory]
    [InlineData(0f, 15f)]
    [InlineData(80f, 95f)]
    public void LabelsStartBelowTheTopInsetOfTheSafeArea(float topInset, float firstY)
    {
        Screen.SafeAreaInsets = (0f, 0f, 0f, topInset);
        var labels = FrameHelper.BuildLabels(Screen.Width, Screen.Height, Screen.SafeArea);
        // The first label sits 15 below the top of the safe area, so an inset of 80 puts it at 95.
        // The following one is 0.0225 of the screen height further down.
        Assert.Equal(firstY, labels[0].Rect.y, 3);
        Assert.Equal(firstY + 0.0225f * Screen.Height, labels[1].Rect.y, 3);
        Assert.Equal(15f, labels[2].Rect.x);
        Assert.Equal(0.1f * Screen.Width, labels[2].Rect.width, 3);
    }

    [Fact]
    public void VisibleDrawsThreeOverlayLabelsWithTheAverageInYellow()
    {
        FrameHelper.Init(true, 60);
        FrameHelper.Visible = true;
        var items = new List<OverlayGui.Item>();
        // The overlay is emptied at the end of every frame; look at it while the frame draws.
        World.Current.AddSystem(FramePhase.Render, () => { items.Clear(); items.AddRange(OverlayGui.Instance.Items); }, 0);
        // One frame beyond the window of 60, so the average is valid and the extremes have taken a
        // fresh sample since their restart.
        _game.Step(61);
        Assert.Contains(items, i => i.Text == "60 FPS (AVG)" && i.Color == Color.Yellow && i.FontSize == 30);
        Assert.Contains(items, i => i.Text.EndsWith("FPS (MIN)") && i.Color == Color.Red);
        Assert.Contains(items, i => i.Text.EndsWith("FPS (MAX)") && i.Color == Color.Green);
    }

    /// <summary>
    /// A whole number drops its decimal. 59.25 and 59.75 are exact in binary and so true halves,
    /// which go to the even digit: 59.2 and 59.8.
    /// </summary>
    [Theory]
    [InlineData(60f, "60")]
    [InlineData(59.94f, "59.9")]
    [InlineData(59.25f, "59.2")]
    [InlineData(59.75f, "59.8")]
    public void ValuesShowOneDecimalInTheShortestForm(float value, string text) => Assert.Equal(text, FrameHelper.Shortest(value));
}
