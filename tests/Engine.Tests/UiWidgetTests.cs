/*
 * Drives the drop-down, input field, toggle group and slider through code and through simulated
 * taps and typing, and checks their values and the events they raise. Tests that tap place the
 * widget with At in canvas units around the centre, and Tap turns the same units into screen
 * pixels through Screen. Listeners append to lists, so a test can check the number and order of
 * events as well as the final value.
 */
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiWidgetTests : IDisposable
{
    private readonly TestGame _game = new(width: 540, height: 960);
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Null until a test or MakeDropdown creates the canvas.
    /// </summary>
    private Canvas _canvas = null!;

    /// <summary>
    /// Anchors the component at the centre of its parent and keeps its size, so that canvasPos
    /// means the same here as in Tap. Returns the component so that it can wrap a factory call.
    /// </summary>
    private T At<T>(T c, Vector2 canvasPos) where T : Component
    {
        ((RectTransform)c.Transform).Place(new Vector2(0.5f, 0.5f), canvasPos, ((RectTransform)c.Transform).SizeDelta);
        return c;
    }

    /// <summary>
    /// The canvas origin is the middle of the 540 by 960 screen, (270, 480), and one unit is half a
    /// pixel: (0, 400) becomes (270, 680).
    /// </summary>
    private static Vector2 Screen(Vector2 canvasPos) => new(270f + canvasPos.x * 0.5f, 480f + canvasPos.y * 0.5f);

    private void Tap(Vector2 canvasPos) { Vector2 s = Screen(canvasPos); _game.Tap(s.x, s.y); }

    private Dropdown MakeDropdown()
    {
        _canvas = UiFactory.Canvas("C");
        var opts = new[] { "One", "Two", "Three" }.Select(t => new DropdownOption(t));
        return At(UiFactory.Dropdown(_canvas.Transform, "DD", new Vector2(400f, 100f), opts), new Vector2(0f, 400f));
    }

    /// <summary>
    /// Assigning Value raises no event; SetValue with notify does, but only on a real change. With
    /// three options the index is held to 0 to 2, so 99 gives 2 and -5 gives 0.
    /// </summary>
    [Fact]
    public void DropdownValueFromCodeIsSilentUnlessAskedAndClamps()
    {
        Dropdown dd = MakeDropdown();
        var changes = new List<int>();
        dd.OnValueChanged.AddListener(changes.Add);
        dd.Value = 2;
        Assert.Empty(changes);
        Assert.Equal("Three", dd.CaptionText!.Text);
        dd.SetValue(1, notify: true);
        dd.SetValue(1, notify: true);   // unchanged: no event
        Assert.Equal(new[] { 1 }, changes);
        dd.Value = 99;
        Assert.Equal(2, dd.Value);
        dd.Value = -5;
        Assert.Equal(0, dd.Value);
        dd.ClearOptions();
        Assert.Equal(0, dd.Value);
        Assert.Equal("", dd.CaptionText.Text);
    }

    [Fact]
    public void DropdownPickFromTheListFiresOnceAndClosesAndAPressOutsideCloses()
    {
        Dropdown dd = MakeDropdown();
        var changes = new List<int>();
        dd.OnValueChanged.AddListener(changes.Add);
        Tap(new Vector2(0f, 400f));
        Assert.True(dd.IsExpanded);
        // Items sit below the drop-down: find the third by name and tap its centre.
        _game.Step();
        // Item names count from 0, so "Item 2" is "Three". WorldRect is already in screen pixels,
        // so its centre goes to the game's Tap without conversion.
        var item = (RectTransform)dd.Popup!.Transform.FindDeep("Item 2")!;
        Vector2 c = item.WorldRect.Center;
        _game.Tap(c.x, c.y);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("Three", dd.CaptionText!.Text);
        Assert.False(dd.IsExpanded);

        Tap(new Vector2(0f, 400f));
        Assert.True(dd.IsExpanded);
        _game.Tap(20f, 20f);
        Assert.False(dd.IsExpanded);
        // Closing by a press outside leaves the value alone and adds no event.
        Assert.Equal(new[] { 2 }, changes);
    }

    [Fact]
    public void InputFieldTypesWithinItsLimitAndEndsEditOnEnterOrPressElsewhere()
    {
        _canvas = UiFactory.Canvas("C");
        InputField f = At(UiFactory.InputField(_canvas.Transform, "IN", new Vector2(500f, 100f), "Name", characterLimit: 5), Vector2.Zero);
        var ends = new List<string>();
        var changes = new List<string>();
        f.OnEndEdit.AddListener(ends.Add);
        f.OnValueChanged.AddListener(changes.Add);

        Tap(Vector2.Zero);
        Assert.True(f.IsFocused);
        foreach (char ch in "Snake\u0001Eater") _game.Input.AddTypedChar(ch);
        _game.Step();
        Assert.Equal("Snake", f.Text);              // limit 5, control characters dropped
        // Both backspaces and the letter arrive in one frame: "Snake" becomes "Sna", then "Snay".
        // The changes list checked later holds one entry for the frame, not one per key.
        _game.Input.AddTypedChar('\b');
        _game.Input.AddTypedChar('\b');
        _game.Input.AddTypedChar('y');
        _game.Step();
        Assert.Equal("Snay", f.Text);
        Assert.StartsWith("Snay", f.TextComponent!.Text);
        Assert.False(f.TextComponent.RichText);     // the player's text is shown as typed
        _game.PressKey(KeyCode.Return);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "Snay" }, ends);

        Tap(Vector2.Zero);
        _game.Input.AddTypedChar('!');
        _game.Step();
        _game.Tap(10f, 10f);                        // a press elsewhere ends the edit
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "Snay", "Snay!" }, ends);
        Assert.Equal(new[] { "Snake", "Snay", "Snay!" }, changes);

        f.SetTextWithoutNotify("<b>toolong</b>");
        // Tags count towards the limit like other characters, so five are kept.
        Assert.Equal("<b>to", f.Text);
    }

    [Fact]
    public void InputFieldLimitCountsCharactersNotCodeUnits()
    {
        _canvas = UiFactory.Canvas("C");
        InputField f = UiFactory.InputField(_canvas.Transform, "IN", new Vector2(500f, 100f), "", characterLimit: 3);
        // Each snake takes two UTF-16 units, so a limit counted in units would cut the text in the
        // middle of the second one.
        f.Text = "🐍🐍🐍🐍";
        Assert.Equal("🐍🐍🐍", f.Text);
        f.ContentType = InputContentType.IntegerNumber;
        // The letter is not allowed in an integer and the limit is still 3; whichever is applied
        // first, "-12" remains.
        f.Text = "-12a3";
        Assert.Equal("-12", f.Text);
    }

    [Fact]
    public void ToggleGroupKeepsOneOnAndSwitchOffFollowsTheSetting()
    {
        _canvas = UiFactory.Canvas("C");
        ToggleGroup g = _canvas.GameObject.AddComponent<ToggleGroup>();
        Toggle a = UiFactory.CheckBox(_canvas.Transform, "A", "A", true);
        Toggle b = UiFactory.CheckBox(_canvas.Transform, "B", "B", false);
        a.Group = g;
        b.Group = g;
        var log = new List<string>();
        // Listeners are added after the groups are set, so the log holds only what the later
        // assignments cause.
        a.OnValueChanged.AddListener(v => log.Add($"a{v}"));
        b.OnValueChanged.AddListener(v => log.Add($"b{v}"));
        b.IsOn = true;
        Assert.False(a.IsOn);
        // The old toggle is switched off, and reports it, before the new one reports that it is
        // on.
        Assert.Equal(new[] { "aFalse", "bTrue" }, log);
        b.IsOn = false;                 // the only one on cannot be switched off
        Assert.True(b.IsOn);
        g.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.False(g.AnyTogglesOn);
        Assert.False(b.Graphic!.Enabled);
    }

    [Fact]
    public void SliderClampsRoundsAndFollowsThePointer()
    {
        _canvas = UiFactory.Canvas("C");
        Slider s = At(UiFactory.Slider(_canvas.Transform, "S", new Vector2(600f, 80f), UiPalette.Blue, 0f), Vector2.Zero);
        s.MinValue = 0f;
        s.MaxValue = 10f;
        s.WholeNumbers = true;
        var got = new List<float>();
        s.OnValueChanged.AddListener(got.Add);
        s.Value = 3.6f;
        Assert.Equal(4f, s.Value);
        s.Value = 42f;
        Assert.Equal(10f, s.Value);
        // Leaves no entry in the list, and moves the value away from 10 before the pointer test.
        s.SetValueWithoutNotify(5f);
        Assert.Equal(new[] { 4f, 10f }, got);
        // The track is 600 - 80 units wide; a press at its right quarter gives 7.5, rounded to 8.
        Tap(new Vector2(130f, 0f));
        // The track runs from -260 to 260, so 130 is (130 + 260) / 520 = 0.75 of the range of 10.
        Assert.Equal(8f, s.Value);
        Assert.Equal(0.8f, s.FillRect!.AnchorMax.x, 3);
    }
}
