/*
 * Checks the snapping, jumping and drag lock of a horizontal SnapScrollView against a layout whose
 * numbers can be worked out by hand. The tests get their view from Build, which wires three
 * listeners to the fields _changes, _ended and _begun, and then drive it by calling the drag
 * handlers directly or by sending pointer input through Game. Stepping is explicit, so the state
 * right after a release and the state after the glide can be asserted separately. A test with a
 * warm-up phase resets the fields before the part it measures.
 */
using Engine;
using Engine.UI;
using Quillmark.UI;

namespace Vellicor.Tests.Widgets;

public sealed class SnapScrollViewTests : WidgetTestBase
{
    private const float ViewWidth = 400f, ItemWidth = 200f, Spacing = 20f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so these start empty and need
    /// no reset between tests.
    /// </summary>
    private readonly List<int> _changes = new();
    private int _ended, _begun;

    /// <summary>A snap view of <paramref name="items"/> items 200 wide with 20 between them in a 400-wide viewport, padded by 100 on both sides.</summary>
    private SnapScrollView Build(int items, float duration = 0.2f)
    {
        Canvas canvas = PixelCanvas();
        RectTransform root = Node(canvas.Transform, "Snap", new Vector2(ViewWidth, 200f));
        root.GameObject.AddComponent<Image>().Color = Color.White;
        RectTransform content = UiFactory.Node("Content", root);
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(10f, 0f);
        content.AnchoredPosition = Vector2.Zero;
        HorizontalLayoutGroup hlg = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Padding of (400 - 200) / 2 = 100 lets the first and the last item stand in the middle of
        // the viewport at the two ends of the scroll range.
        float pad = (ViewWidth - ItemWidth) / 2f;
        hlg.Padding = new RectOffset(pad, pad, 0f, 0f);
        hlg.Spacing = Spacing;
        hlg.FitContent = true;
        RectTransform? first = null;
        for (int i = 0; i < items; i++)
        {
            RectTransform item = Node(content, "Item" + i, new Vector2(ItemWidth, 180f));
            first ??= item;
        }
        SnapScrollView snap = root.GameObject.AddComponent<SnapScrollView>();
        snap.Content = content;
        snap.Horizontal = true;
        snap.Vertical = false;
        snap.HLG_Contents = hlg;
        // With no items, a template node still supplies the item width. It sits in the content,
        // which then measures 100 + 200 + 100 = 400, no wider than the viewport.
        snap.RTF_Item = first ?? Node(content, "Template", new Vector2(ItemWidth, 180f));
        snap.SnapLimitDuration = duration;
        snap.SnapLimitVelocity = 50f;
        snap.SnapThreshold = 10f;
        // The listeners go on before Init, so an event raised during set-up would show up in the
        // counts.
        snap.OnChangeItemIndexEvent.AddListener(i => _changes.Add(i));
        snap.OnEndedScrollEvent.AddListener(() => _ended++);
        snap.OnBeginScrollEvent.AddListener(() => _begun++);
        snap.Init();
        snap.ResetItemNormals();
        return snap;
    }

    /// <summary>
    /// Position and press position are equal, so the event carries no drag distance; tests set the
    /// scroll position and velocity themselves between begin and end.
    /// </summary>
    private static PointerEventData Still() => new() { Position = new Vector2(270, 480), PressPosition = new Vector2(270, 480) };

    [Fact]
    public void Item_positions_follow_the_item_pitch_over_the_scrollable_width()
    {
        SnapScrollView snap = Build(5);
        // Content: 100 + 5 x 200 + 4 x 20 + 100 = 1280; scrollable 880; pitch 220.
        Assert.Equal(5, snap.TotalItemCount);
        // Gives 0, 0.25, 0.5, 0.75 and 1; the other tests use these values as the resting places
        // of items 0 to 4.
        for (int i = 0; i < 5; i++) Assert.Equal(i * 220f / 880f, snap.ItemNormals[i], 4);
        Assert.Equal(1f, snap.ItemNormals[4], 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Content_not_wider_than_the_viewport_has_no_positions_and_never_snaps(int items)
    {
        SnapScrollView snap = Build(items);
        Assert.Equal(0, snap.TotalItemCount);
        snap.OnBeginDrag(Still());
        snap.Velocity = Vector2.Zero;
        snap.OnEndDrag(Still());
        snap.GoItemPos(0, true);
        Game.Step(30);
        Assert.False(snap.IsSnapping);
        Assert.Empty(_changes);
        Assert.Equal(0, _ended);
        Assert.Equal(0, Logs.Count(LogType.Exception));
    }

    [Fact]
    public void A_slow_release_glides_to_the_nearest_item_and_reports_its_index_then_the_end()
    {
        SnapScrollView snap = Build(5);
        snap.OnBeginDrag(Still());
        Assert.Equal(1, _begun);
        snap.HorizontalNormalizedPosition = 0.55f; // nearest: item 2 at 0.5
        // A speed of 3 is under the SnapThreshold of 10, so the release itself starts the glide.
        snap.Velocity = new Vector2(3f, 0f);
        snap.OnEndDrag(Still());
        Assert.True(snap.IsSnapping);
        // The new index is reported at the release, while the end event waits until the glide is
        // over.
        Assert.Equal(new[] { 2 }, _changes);
        Assert.Equal(0, _ended);
        // 0.3 s is longer than the 0.2 s snap duration, so the glide must have finished.
        Game.StepSeconds(0.3);
        Assert.False(snap.IsSnapping);
        Assert.Equal(0.5f, snap.HorizontalNormalizedPosition, 4);
        Assert.Equal(1, _ended);
        Assert.Equal(2, snap.ItemIndex);
    }

    [Fact]
    public void Equally_near_items_pick_the_lower_index_and_a_snap_on_the_current_item_only_ends()
    {
        SnapScrollView snap = Build(5);
        snap.GoItemPos(1, true);
        // Drops the change reported by the jump to item 1, so that a change caused by the release
        // would stand out.
        _changes.Clear();
        // Exactly between item 1 (0.25) and item 2 (0.5).
        snap.OnBeginDrag(Still());
        // 0.375 is 0.125 away from both neighbours, and all three values are exact in binary, so
        // rounding does not decide the tie.
        snap.HorizontalNormalizedPosition = 0.375f;
        snap.OnEndDrag(Still());
        Game.StepSeconds(0.3);
        Assert.Equal(1, snap.ItemIndex);
        Assert.Empty(_changes);
        Assert.Equal(1, _ended);
        Assert.Equal(0.25f, snap.HorizontalNormalizedPosition, 4);
    }

    /// <summary>
    /// The bounds are not symmetric: -10 still snaps while 10 does not, so the velocities that snap
    /// run from -10 inclusive to 10 exclusive.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(-10f, true)]
    [InlineData(9.9f, true)]
    [InlineData(-10.1f, false)]
    public void A_release_snaps_at_once_only_below_the_threshold(float velocity, bool snaps)
    {
        SnapScrollView snap = Build(5);
        snap.OnBeginDrag(Still());
        snap.HorizontalNormalizedPosition = 0.3f;
        snap.Velocity = new Vector2(velocity, 0f);
        snap.OnEndDrag(Still());
        Assert.Equal(snaps, snap.IsSnapping);
    }

    [Fact]
    public void A_fast_release_keeps_its_inertia_and_snaps_once_the_drift_slows_down()
    {
        SnapScrollView snap = Build(5);
        snap.OnBeginDrag(Still());
        snap.OnEndDrag(Still());
        Game.StepSeconds(0.3);
        // The still release above settles on item 0 and raises an end of its own; clearing the
        // count leaves the wait below to see the end of the drift.
        _ended = 0;
        snap.OnBeginDrag(Still());
        snap.Velocity = new Vector2(-600f, 0f); // content moving left: the view drifts to later items
        snap.OnEndDrag(Still());
        Assert.False(snap.IsSnapping);
        Assert.True(Game.StepUntil(() => _ended == 1, 600));
        float n = snap.HorizontalNormalizedPosition;
        // Where the drift stops depends on the inertia, so the test accepts any item position
        // instead of a fixed one.
        Assert.Contains(snap.ItemNormals, p => MathF.Abs(p - n) < 1e-4f);
        Assert.True(snap.ItemIndex > 0);
    }

    [Fact]
    public void GoItemPos_at_once_changes_the_index_without_a_snap_or_an_end()
    {
        SnapScrollView snap = Build(5);
        snap.GoItemPos(3, true);
        Assert.Equal(0.75f, snap.HorizontalNormalizedPosition, 4);
        Assert.Equal(new[] { 3 }, _changes);
        Assert.False(snap.IsSnapping);
        // Half a second of stepping gives a late snap or end event time to appear.
        Game.Step(30);
        Assert.Equal(0, _ended);
        Assert.Equal(0.75f, snap.HorizontalNormalizedPosition, 4);
    }

    /// <summary>
    /// -1 and 5 are the nearest values outside the valid range 0 to 4; both the immediate and the
    /// timed move must ignore them.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void GoItemPos_ignores_an_index_outside_the_items(int index)
    {
        SnapScrollView snap = Build(5);
        snap.GoItemPos(index, true);
        snap.GoItemPos(index, false);
        Game.Step(30);
        Assert.Empty(_changes);
        Assert.Equal(0f, snap.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void GoItemPos_over_time_moves_in_a_quarter_second_and_no_snap_fights_it()
    {
        SnapScrollView snap = Build(5);
        snap.GoItemPos(4, false);
        Game.Step(6); // 0.1 s
        float mid = snap.HorizontalNormalizedPosition;
        // 0.1 s of a 0.25 s move is partway for any reasonable easing, so the range is wide and
        // fixes no curve.
        Assert.InRange(mid, 0.05f, 0.95f);
        Assert.False(snap.IsSnapping);
        // A timed move reports its index on arrival, unlike a snap, which reports it at the start.
        Assert.Empty(_changes);
        Game.StepSeconds(0.2);
        Assert.Equal(1f, snap.HorizontalNormalizedPosition, 4);
        Assert.Equal(new[] { 4 }, _changes);
        Game.Step(30);
        Assert.Equal(0, _ended);
        Assert.Equal(1f, snap.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void With_the_drag_lock_set_a_real_drag_neither_moves_the_view_nor_reports_a_begin()
    {
        SnapScrollView snap = Build(5);
        snap.DragLock = true;
        Vector2 c = ScreenCentre((RectTransform)snap.Transform);
        Game.PointerDown(c.x, c.y);
        Game.Step();
        // Ten moves of 15 to the left, with a step after each so that the input is processed as a
        // drag and not as one jump.
        for (int i = 1; i <= 10; i++) { Game.PointerMove(c.x - i * 15f, c.y); Game.Step(); }
        Game.PointerUp();
        Game.Step(30);
        Assert.Equal(0, _begun);
        Assert.Equal(0f, snap.HorizontalNormalizedPosition, 4);

        // The same gesture without the lock must work, which shows that the first half failed to
        // scroll because of the lock and not because the pointer missed the view.
        snap.DragLock = false;
        Game.PointerDown(c.x, c.y);
        Game.Step();
        for (int i = 1; i <= 10; i++) { Game.PointerMove(c.x - i * 15f, c.y); Game.Step(); }
        Assert.Equal(1, _begun);
        // Read while the pointer is still down, before a release could snap the view to an item.
        Assert.True(snap.HorizontalNormalizedPosition > 0.05f);
    }
}
