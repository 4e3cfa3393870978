/*
 * Exercises three button widgets with simulated input and reads back click counts, opened
 * addresses, log lines or scale. Fast and UrlButton each build a 200 by 100 button on its own
 * pixel canvas, and the tests aim the pointer at its screen centre. Input takes effect when the
 * game is stepped, so each pointer event is followed by a frame before anything is asserted. The
 * address tests also call the click handler directly, to pass buttons that a real click could not
 * supply.
 */
using Engine;
using Engine.UI;
using Quillmark.UI;
using Quillmark.UIv2;

namespace Vellicor.Tests.Widgets;

public sealed class ButtonWidgetTests : WidgetTestBase
{
    private (FastButton Button, Vector2 At) Fast()
    {
        Canvas canvas = PixelCanvas();
        RectTransform rt = Node(canvas.Transform, "BTN_Fast", new Vector2(200f, 100f));
        rt.GameObject.AddComponent<Image>();
        FastButton b = rt.GameObject.AddComponent<FastButton>();
        return (b, ScreenCentre(rt));
    }

    /// <summary>
    /// Costs two frames, one for the pointer going down and one for its release. The rate test
    /// subtracts exactly these two frames, so a change here must be carried over there.
    /// </summary>
    private void Press(Vector2 at)
    {
        Game.PointerDown(at.x, at.y);
        Game.Step();
        Game.PointerUp();
        Game.Step();
    }

    [Theory]
    [InlineData(0.4, 1)]
    [InlineData(0.6, 2)]
    public void Presses_fire_at_most_once_per_half_second_of_real_time(double gap, int expected)
    {
        var (b, at) = Fast();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // Runs a second first, so that the opening press cannot fall inside a half-second window
        // counted from the start of the game.
        Game.StepSeconds(1.0);
        Press(at);
        Assert.Equal(1, clicks);
        // The game clock stands still; only real time passes between the presses.
        Time.TimeScale = 0f;
        // The second press lands two frames after the first, so those frames are taken off the
        // added time and the presses end up exactly gap apart: 0.4 s is refused and the count
        // stays 1, 0.6 s fires and makes it 2.
        Game.Backend.RealTimeOffset += gap - 2 * Game.FrameTime;
        Press(at);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_press_fires_on_the_way_down_and_the_release_adds_nothing()
    {
        var (b, at) = Fast();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Game.StepSeconds(1.0);
        Game.PointerDown(at.x, at.y);
        Game.Step();
        Assert.Equal(1, clicks);
        // Holding for longer than the half-second limit matters: after a shorter hold, a click on
        // release could be swallowed by the limit and go unnoticed.
        Game.StepSeconds(1.0);
        Game.PointerUp();
        Game.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_that_cannot_be_interacted_with_does_not_fire_and_keeps_its_rate_window()
    {
        var (b, at) = Fast();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Game.StepSeconds(1.0);
        b.Interactable = false;
        Press(at);
        Assert.Equal(0, clicks);
        b.Interactable = true;
        // The group sits on the button's parent, so this second refusal must come from an
        // ancestor; the button's own flag is already true again.
        CanvasGroup g = b.Transform.Parent!.GameObject.AddComponent<CanvasGroup>();
        g.Interactable = false;
        Press(at);
        Assert.Equal(0, clicks);
        g.Interactable = true;
        // The refused presses did not use up the window.
        Press(at);
        Assert.Equal(1, clicks);
    }

    private SimpleOpenURLBtn UrlButton(string url, out Button button)
    {
        Canvas canvas = PixelCanvas();
        RectTransform rt = Node(canvas.Transform, "BTN_Url", new Vector2(200f, 100f));
        rt.GameObject.AddComponent<Image>();
        button = rt.GameObject.AddComponent<Button>();
        SimpleOpenURLBtn open = rt.GameObject.AddComponent<SimpleOpenURLBtn>();
        open.Url = url;
        open.Button = button;
        // The listener is bound by method name with the button as its argument, so a real click
        // hands the handler the same button that open.Button holds, which is the match it
        // requires.
        button.OnClick.AddPersistentListener(open, nameof(SimpleOpenURLBtn.OnClickButton_OpenUrlEvent), button);
        return open;
    }

    [Theory]
    [InlineData("https://example.com/page", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    public void The_open_url_button_opens_only_web_addresses(string url, bool opens)
    {
        UrlButton(url, out Button button);
        Vector2 at = ScreenCentre((RectTransform)button.Transform);
        Game.Tap(at.x, at.y);
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), Game.Device.OpenedUrls);
        // A refused address leaves one log line naming the component, an accepted one leaves none.
        // "example.com" is refused as well, because it carries no http or https scheme.
        Assert.Equal(opens ? 0 : 1, Logs.Lines.Count(l => l.Text.Contains("SimpleOpenURLBtn")));
    }

    [Fact]
    public void The_open_url_button_ignores_another_button_and_an_empty_address()
    {
        SimpleOpenURLBtn open = UrlButton("https://example.com", out Button button);
        Button other = new GameObject("Other", typeof(RectTransform)).AddComponent<Button>();
        // Neither call passes the button stored in open.Button, so the valid address stays
        // unopened.
        open.OnClickButton_OpenUrlEvent(other);
        open.OnClickButton_OpenUrlEvent(null);
        Assert.Empty(Game.Device.OpenedUrls);
        // Now the button matches, which leaves the empty address as the reason nothing opens.
        open.Url = "";
        open.OnClickButton_OpenUrlEvent(button);
        Assert.Empty(Game.Device.OpenedUrls);
        // Two missing buttons count as the same.
        open.Url = "https://example.com";
        open.Button = null;
        open.OnClickButton_OpenUrlEvent(null);
        Assert.Single(Game.Device.OpenedUrls);
    }

    [Fact]
    public void A_click_bounces_the_scale_up_to_about_1_2_and_back_and_a_second_click_restarts_from_the_rest_scale()
    {
        var go = new GameObject("Bounce", typeof(RectTransform));
        go.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        SimpleClickAnimation anim = go.AddComponent<SimpleClickAnimation>();
        anim.OnClickButton(null);
        float peak = 0f;
        for (int i = 0; i < 8; i++) { Game.Step(); peak = MathF.Max(peak, go.Transform.LocalScale.x); }
        // The rest scale is 2, so a bounce to about 1.2 times peaks near 2.4. The peak is sampled
        // once per frame and may miss the exact top, hence the range.
        Assert.InRange(peak, 2.3f, 2.45f);
        anim.OnClickButton(null);
        Assert.True(anim.IsPlaying);
        // Had the second click taken an enlarged scale as its rest scale, the animation would
        // settle above 2 here.
        Game.StepSeconds(0.3);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new Vector3(2f, 2f, 2f), go.Transform.LocalScale);
    }
}
