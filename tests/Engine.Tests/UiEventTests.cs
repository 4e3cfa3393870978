/*
 * Sends simulated presses, moves and releases to small button layouts and checks which handlers
 * run and in what order. MakeButton gives each button a listener that writes its name to the
 * test's log, so the log shows who was clicked. Tap performs a whole click, while tests that look
 * at a press halfway use PointerDown, PointerMove and PointerUp and step the game before they
 * check the result. ClickTarget and DragRecorder stand in for game components that receive button
 * events and drag callbacks.
 */
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiEventTests : IDisposable
{
    /// <summary>
    /// The window is half the 1080 x 1920 reference along both sides, so one canvas unit is half a
    /// pixel.
    /// </summary>
    private readonly TestGame _game = new(width: 540, height: 960);
    public void Dispose() => _game.Dispose();

    /// <summary>A button centred on a canvas point (canvas units from the centre), 200 units square.</summary>
    private static Button MakeButton(Transform parent, string name, Vector2 at, List<string> log)
    {
        // At half scale the button is 100 pixels square and reaches 50 pixels from its centre,
        // which the tap offsets in the tests rely on.
        RectTransform rt = UiFactory.Node(name, parent).Place(new Vector2(0.5f, 0.5f), at, new Vector2(200f, 200f));
        rt.GameObject.AddComponent<Image>();
        Button b = rt.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    // Canvas at half scale: the canvas centre is screen (270, 480).
    private static readonly Vector2 Centre = new(270f, 480f);

    [Fact]
    public void TopmostTargetTakesThePress_LaterSiblingsAndHigherCanvasesOnTop()
    {
        var log = new List<string>();
        Canvas low = UiFactory.Canvas("Low", sortOrder: 5);
        Canvas high = UiFactory.Canvas("High", sortOrder: 10);
        // 300 units are 150 pixels, so the two right-hand buttons span x 370 to 470, clear of the
        // centre pair at 220 to 320. This one is created before LowRight, so its win comes from
        // the canvas sort order, not from creation order.
        MakeButton(high.Transform, "HighButton", new Vector2(300f, 0f), log);
        MakeButton(low.Transform, "Under", Vector2.Zero, log);
        MakeButton(low.Transform, "Over", Vector2.Zero, log);
        MakeButton(low.Transform, "LowRight", new Vector2(300f, 0f), log);

        _game.Tap(Centre.x, Centre.y);
        _game.Tap(Centre.x + 150f, Centre.y);
        // Under and LowRight are missing because a tap reaches just the topmost button at its
        // point.
        Assert.Equal(new[] { "Over", "HighButton" }, log);

        UiSystem ui = _game.World.GetService<UiSystem>();
        // RaycastAll also returns the covered graphics, topmost first.
        Assert.Equal(new[] { "HighButton", "LowRight" }, ui.RaycastAll(Centre + new Vector2(150f, 0f)).Select(g => g.GameObject.Name));
    }

    [Fact]
    public void NestedCanvasDrawsInPlaceUnlessItOverridesSorting()
    {
        var log = new List<string>();
        Canvas top = UiFactory.Canvas("Top", sortOrder: 1);
        Canvas outer = UiFactory.Canvas("Outer", sortOrder: 0);
        RectTransform nestedRt = UiFactory.Node("Nested", outer.Transform);
        nestedRt.Stretch();
        Canvas nested = nestedRt.GameObject.AddComponent<Canvas>();
        MakeButton(top.Transform, "TopButton", Vector2.Zero, log);
        MakeButton(nestedRt, "NestedButton", Vector2.Zero, log);
        Assert.True(nested.IsNested);
        Assert.Equal(0.5f, nested.ScaleFactor);

        var list = new UiDrawList();
        _game.World.GetService<UiSystem>().BuildDrawList(list);
        // Two plain images at four vertices each make 8. Drawing the nested image for its own
        // canvas and again for the outer one would make 12.
        Assert.Equal(8, list.Vertices.Count);   // each image once, not twice
        // The nested canvas still sorts as part of Outer (0), below Top (1), so TopButton takes
        // this tap.
        _game.Tap(Centre.x, Centre.y);
        // Once overriding, the nested canvas competes with its own order, 5 against 1, and the
        // same tap now reaches its button.
        nested.OverrideSorting = true;
        nested.SortOrder = 5;
        _game.Tap(Centre.x, Centre.y);
        Assert.Equal(new[] { "TopButton", "NestedButton" }, log);
    }

    [Fact]
    public void CanvasGroupsPassInteractableAndBlockingDownToChildren()
    {
        var log = new List<string>();
        Canvas c = UiFactory.Canvas("C");
        MakeButton(c.Transform, "Under", Vector2.Zero, log);
        RectTransform group = UiFactory.Node("Group", c.Transform);
        group.Stretch();
        CanvasGroup g = group.GameObject.AddComponent<CanvasGroup>();
        RectTransform inner = UiFactory.Node("Inner", group);
        inner.Stretch();
        // Over sits two levels below the group, so the settings must pass through Inner, which has
        // no group of its own yet.
        Button over = MakeButton(inner, "Over", Vector2.Zero, log);

        // A group that does not block is skipped by the hit test, so the tap falls through to the
        // button underneath.
        g.BlocksRaycasts = false;
        _game.Tap(Centre.x, Centre.y);
        Assert.Equal(new[] { "Under" }, log);

        g.BlocksRaycasts = true;
        g.Interactable = false;
        _game.Tap(Centre.x, Centre.y);
        Assert.Equal(new[] { "Under" }, log); // the press stops at the disabled button
        Assert.False(over.IsInteractable());

        // A nested group that ignores its parents escapes them.
        CanvasGroup own = inner.GameObject.AddComponent<CanvasGroup>();
        // The new group is interactable by default, and ignoring its parents cuts off the false
        // value set on the outer group.
        own.IgnoreParentGroups = true;
        _game.Tap(Centre.x, Centre.y);
        Assert.Equal(new[] { "Under", "Over" }, log);
    }

    [Fact]
    public void ClickNeedsTheReleaseOverTheSameTarget_AndMasksClipHits()
    {
        var log = new List<string>();
        Canvas c = UiFactory.Canvas("C");
        MakeButton(c.Transform, "A", Vector2.Zero, log);
        _game.PointerDown(Centre.x, Centre.y);
        _game.Step();
        // The button reaches 50 pixels from its centre, so a release 200 pixels away lands off it
        // and gives no click.
        _game.PointerMove(Centre.x + 200f, Centre.y);
        _game.PointerUp();
        _game.Step();
        Assert.Empty(log);

        // Inside a small mask, the part of the button outside it cannot be hit.
        RectTransform mask = UiFactory.Node("Mask", c.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 600f), new Vector2(100f, 100f));
        mask.GameObject.AddComponent<RectMask>();
        MakeButton(mask, "Clipped", Vector2.Zero, log);
        // The mask reaches 25 pixels from its centre and the button 50, so an offset of 40 hits
        // nothing while 10 lies inside both.
        _game.Tap(Centre.x + 40f, Centre.y + 300f);   // inside the button, outside the 50-pixel mask
        _game.Tap(Centre.x + 10f, Centre.y + 300f);
        Assert.Equal(new[] { "Clipped" }, log);
    }

    [Fact]
    public void DragSequenceAndDragOverAButtonCancelsItsClick()
    {
        var log = new List<string>();
        Canvas c = UiFactory.Canvas("C");
        RectTransform area = UiFactory.Node("Area", c.Transform);
        area.Stretch();
        area.GameObject.AddComponent<Image>();
        var rec = area.GameObject.AddComponent<DragRecorder>();
        Button b = MakeButton(area, "B", Vector2.Zero, log);

        _game.PointerDown(Centre.x, Centre.y);
        _game.Step();
        Assert.Empty(rec.Events); // the button took the press; the area waits for a drag
        Assert.True(b.IsPressed);
        _game.PointerMove(Centre.x + 4f, Centre.y);
        _game.Step();
        Assert.Empty(rec.Events); // below the drag threshold
        // Crossing the threshold sends begin and the first drag in one step; the move to 60 adds
        // the second drag.
        _game.PointerMove(Centre.x + 40f, Centre.y);
        _game.Step();
        _game.PointerMove(Centre.x + 60f, Centre.y);
        _game.Step();
        _game.PointerUp();
        _game.Step();
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, rec.Events);
        Assert.False(b.IsPressed);
        Assert.Empty(log);

        // A press on the area itself (no button) reaches its down handler.
        _game.PointerDown(Centre.x, Centre.y + 300f);
        _game.Step();
        _game.PointerUp();
        _game.Step();
        // The recorder still holds the four entries of the drag, so the check looks at the last
        // one.
        Assert.Equal("down", rec.Events[^1]);
    }

    [Fact]
    public void PointerCaptureStopsDeliveryAndEndsAPressWithoutAClick()
    {
        var log = new List<string>();
        Canvas c = UiFactory.Canvas("C");
        Button b = MakeButton(c.Transform, "B", Vector2.Zero, log);
        EventSystem es = EventSystem.Current;

        _game.PointerDown(Centre.x, Centre.y);
        _game.Step();
        Assert.True(es.PressedThisFrame);
        Assert.True(b.IsPressed);
        // Naming a capture holder makes the next step let go of the held button without a click.
        _game.Input.PointerCapture = "ad";
        _game.Step();
        Assert.False(b.IsPressed);
        // The late release and a whole new tap are both withheld while the capture lasts, so the
        // log stays empty.
        _game.PointerUp();
        _game.Step();
        _game.Tap(Centre.x, Centre.y);
        Assert.Empty(log);

        _game.Input.PointerCapture = null;
        // The corner point is far from the button, which spans 220 to 320 by 430 to 530. The press
        // is seen, but not as one on the UI.
        _game.PointerDown(10f, 10f);
        _game.Step();
        Assert.True(es.PressedThisFrame);
        Assert.False(es.PressedOnUiThisFrame);
        // The pointer is still down here; the flag marks the step in which the press began, not
        // the time it is held.
        _game.Step();
        Assert.False(es.PressedThisFrame);
        _game.PointerUp();
        _game.Step();
        _game.Tap(Centre.x, Centre.y);
        Assert.Equal(new[] { "B" }, log);
    }

    [Fact]
    public void PersistentListenersSurviveCloningAndPointAtTheCopy()
    {
        Canvas c = UiFactory.Canvas("C");
        RectTransform screen = UiFactory.Node("Screen", c.Transform);
        screen.Stretch();
        var target = screen.GameObject.AddComponent<ClickTarget>();
        var log = new List<string>();
        Button b = MakeButton(screen, "B", Vector2.Zero, log);
        // The target and the button argument both live under Screen, the object cloned below, so
        // the copy's listener can be pointed at their counterparts in the copy.
        b.OnClick.AddPersistentListener(target, nameof(ClickTarget.OnButtonEvent), b);

        GameObject copy = EngineObject.Instantiate(screen.GameObject, c.Transform);
        var copyTarget = copy.GetComponent<ClickTarget>()!;
        var copyButton = copy.Transform.Find("B")!.GameObject.GetComponent<Button>()!;
        // Press raises the click directly, with no pointer input or hit test involved.
        copyButton.Press();
        Assert.Equal(0, target.Clicks);
        Assert.Equal(1, copyTarget.Clicks);
        Assert.Same(copyButton, copyTarget.Last);
        // The persistent listener has just run, yet the count is 0, so ListenerCount does not
        // include persistent listeners.
        Assert.Equal(0, copyButton.OnClick.ListenerCount); // code listeners are not carried over
    }

    [Fact]
    public void ListenerExceptionsAreLoggedAndOthersStillRun()
    {
        using LogCapture cap = Log.Capture();
        var ev = new UiEvent<int>();
        int got = 0;
        // The throwing listener is added first, so the second one receiving 7 shows that the call
        // goes on after a failure.
        ev.AddListener(_ => throw new InvalidOperationException("boom"));
        ev.AddListener(v => got = v);
        ev.Invoke(7);
        Assert.Equal(7, got);
        Assert.True(cap.Contains("boom"));
    }

    /// <summary>
    /// Counts calls and keeps the argument, so a test can tell both which instance was called and
    /// which button was passed to it.
    /// </summary>
    internal sealed class ClickTarget : Behaviour
    {
        public int Clicks;
        public Button? Last;
        public void OnButtonEvent(Button b) { Clicks++; Last = b; }
    }

    /// <summary>
    /// Logs pointer callbacks in arrival order. It has no handler for pointer up or click, so a
    /// release adds an entry just when it ends a drag.
    /// </summary>
    internal sealed class DragRecorder : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }
}
