/*
 * Checks the developer panel by building it from its template and driving it through its buttons
 * and stepped frames. Create hands Init closures over the two clock fields and the action list, so
 * a test can change a clock, step the game once and read the new text. Each test gets its own
 * instance and so starts with an empty action list and the same clock values.
 */
using Engine.UI;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor.Tests.LobbyScreens;

/// <summary>The developer panel: its texts, the running times, its buttons and its close action.</summary>
public sealed class DevViewTests : LobbyScreensFixture
{
    private readonly List<string> _actions = new();
    /// <summary>
    /// In seconds: 3661 is 1 h, 1 min and 1 s, so it fills all three parts of the clock text. The
    /// 59 below sits one second short of a minute, so adding 2 must carry over to 00:01:01.
    /// </summary>
    private float _play = 3661f;
    private float _session = 59f;

    /// <summary>
    /// With full set to false, only the play time and the next action are given; the session clock
    /// and the other four actions are null.
    /// </summary>
    private DevView Create(bool full = true)
    {
        DevView view = ObjectUtil.LoadAndInstantiate<DevView>(SocialDevTemplates.PATH_DEV_VIEW, null)!;
        view.Init(full
            ? new DevViewContext(() => _play, () => _session, () => _actions.Add("pre"), () => _actions.Add("next"),
                () => _actions.Add("skins"), () => _actions.Add("reset"), () => _actions.Add("boost"))
            : new DevViewContext(() => _play, null, null, () => _actions.Add("next"), null, null, null), "9.8.7");
        return view;
    }

    [Fact]
    public void The_panel_starts_hidden_shows_the_count_and_version_and_keeps_the_times_running()
    {
        DevView view = Create();
        Assert.False(view.IsShown);
        Assert.Equal("9.8.7", view.VersionText);

        view.Show(null, 42);
        Assert.True(view.IsShown);
        Assert.Equal("42", view.AttemptText);
        Assert.Equal("01:01:01", view.PlayTimeText);
        Assert.Equal("00:00:59", view.SessionTimeText);
        _play += 60f;
        _session += 2f;
        Game.Step();
        Assert.Equal("01:02:01", view.PlayTimeText);
        Assert.Equal("00:01:01", view.SessionTimeText);
    }

    [Theory]
    [InlineData("Previous", "pre")]
    [InlineData("Next", "next")]
    [InlineData("AllSkin", "skins")]
    [InlineData("Reset", "reset")]
    [InlineData("ActiveBoostPopup", "boost")]
    public void Each_button_runs_its_action_without_a_sound(string button, string action)
    {
        DevView view = Create();
        view.Show(null, 0);
        Find<Button>(view, button).OnClick.Invoke();
        Assert.Equal(new[] { action }, _actions);
        Assert.Empty(Sounds);
    }

    [Fact]
    public void A_missing_action_is_skipped()
    {
        DevView view = Create(full: false);
        view.Show(null, 0);
        foreach (string b in new[] { "Previous", "AllSkin", "Reset", "ActiveBoostPopup", "Next" })
            Find<Button>(view, b).OnClick.Invoke();
        // Next is pressed last, so its entry also shows that the four presses without an action
        // did not stop the loop.
        Assert.Equal(new[] { "next" }, _actions);
        Game.Step();
        Assert.Equal("00:00:00", view.SessionTimeText);
    }

    [Fact]
    public void Closing_twice_runs_the_close_action_twice()
    {
        DevView view = Create();
        int saved = 0;
        view.Show(() => saved++, 1);
        Find<Button>(view, "Close").OnClick.Invoke();
        Assert.False(view.IsShown);
        // The panel is already hidden here, yet Hide runs the close action again, so that action
        // must bear being run more than once.
        view.Hide();
        Assert.Equal(2, saved);
    }
}
