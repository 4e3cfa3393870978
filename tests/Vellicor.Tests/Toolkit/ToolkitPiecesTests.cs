/*
 * Covers assorted toolkit pieces: easing curves, layout minimum sizes, transform searches, layers,
 * mouse input, a camera controller, timing helpers, texture cut-outs, captures and window sizing.
 * Timed tests act, advance frames with Game.Step and then read the state; the others call a helper
 * and compare. Tree, Child, PathOf and Descendants give the search and layer tests a common
 * hierarchy and readable results. Tests that set static state, such as layer names or the capture
 * provider, put it back in a finally block.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Util;
using Quillmark.Util.SimpleCC;

namespace Vellicor.Tests.Toolkit;

public sealed class ToolkitPiecesTests : ToolkitTestBase
{
    /// <summary>
    /// The argument makes a frame 0.1 s long, so five steps are half of a one-second move.
    /// </summary>
    public ToolkitPiecesTests() : base(0.1) { }

    /// <summary>
    /// The tolerance applies only between keys; at the keys every type must match to five decimals.
    /// Curves that swing or bend sharply need a looser one.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.002f)]
    [InlineData(EaseType.QuadIn, 0.002f)]
    [InlineData(EaseType.CubicOut, 0.002f)]
    [InlineData(EaseType.SineOut, 0.002f)]
    [InlineData(EaseType.BackOut, 0.002f)]
    [InlineData(EaseType.QuintIn, 0.002f)]
    [InlineData(EaseType.ElasticOut, 0.02f)]
    [InlineData(EaseType.BounceOut, 0.04f)]    // its kinks fall between keys
    public void A_sampled_curve_passes_through_the_easing_at_its_keys_and_follows_it_between(EaseType type, float tolerance)
    {
        AnimationCurve curve = EaseUtil.ToAnimationCurve(type, 41);
        Assert.Equal(41, curve.Keys.Length);
        Assert.Equal(0f, curve.Keys[0].time);
        Assert.Equal(1f, curve.Keys[^1].time);
        for (int i = 0; i < curve.Keys.Length; i++)
            Assert.Equal(EaseUtil.Interpolate(type, curve.Keys[i].time), curve.Keys[i].value, 5);
        // With 41 keys the spacing is 1/40 = 0.025, so starting at 0.0125 tests the midpoint of
        // each span, far from the keys that fix the curve.
        for (float t = 0.0125f; t < 1f; t += 0.025f)
            Assert.True(MathF.Abs(EaseUtil.Interpolate(type, t) - curve.Evaluate(t)) < tolerance, $"{type} at {t}: {EaseUtil.Interpolate(type, t)} against {curve.Evaluate(t)}");
    }

    /// <summary>
    /// A count below two is raised to two, since a curve needs both ends. The expected 0.75 follows
    /// from the end slopes 2 and 0: a Hermite span gives 0.5 + (2 - 0) / 8 at its middle.
    /// </summary>
    [Fact]
    public void A_curve_of_too_few_keys_still_runs_from_the_start_to_the_end()
    {
        AnimationCurve curve = EaseUtil.ToAnimationCurve(EaseType.QuadOut, 1);
        Assert.Equal(2, curve.Keys.Length);
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(1f));
        // The tangents carry the shape: a quadratic out-ease is matched closely by one Hermite span.
        Assert.Equal(0.75f, curve.Evaluate(0.5f), 2);
    }

    [Fact]
    public void A_minimum_size_grows_a_small_child_in_a_layout_group_and_leaves_a_larger_one()
    {
        RectTransform row = UiFactory.Node("Row", UiFactory.Canvas("C").Transform);
        row.SizeDelta = new Vector2(600f, 100f);
        HorizontalLayoutGroup group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        RectTransform small = UiFactory.Node("Small", row);
        small.SizeDelta = new Vector2(40f, 30f);
        RectTransform big = UiFactory.Node("Big", row);
        big.SizeDelta = new Vector2(200f, 80f);
        // A negative component means no minimum on that axis, so the height stays at 30 while the
        // width grows to 120.
        small.SetMinSize(new Vector2(120f, -1f));
        big.SetMinSize(new Vector2(150f, 50f));
        // The sizes are read only after this explicit layout pass, which also places the children.
        group.SetLayout();
        Assert.Equal(new Vector2(120f, 30f), small.SizeDelta);
        Assert.Equal(new Vector2(200f, 80f), big.SizeDelta);
        // Taking off the pivot's share of the width gives the left edge. It lies at 120, so the
        // group placed the larger child using the grown width of the first, not its old 40.
        Assert.Equal(120f, big.AnchoredPosition.x - big.Pivot.x * 200f, 3);
    }

    private static Transform Tree()
    {
        // root / a (b, c (b)), d (inactive, with b), b
        Transform root = NewTransform("root");
        Transform a = Child(root, "a");
        Child(a, "b");
        Transform c = Child(a, "c");
        Child(c, "b");
        Transform d = Child(root, "d");
        Child(d, "b");
        // Only d itself is switched off. The b below it keeps its own active flag, which lets the
        // tests tell a skipped branch from a skipped object.
        d.GameObject.SetActive(false);
        Child(root, "b");
        return root;
    }

    private static Transform Child(Transform parent, string name)
    {
        Transform t = NewTransform(name);
        t.SetParent(parent, false);
        return t;
    }

    /// <summary>
    /// Climbs to the root and includes its name, so equally named nodes can be told apart in the
    /// results.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent is null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    /// <summary>
    /// Matches come depth first in child order. With onlyActive the b under d disappears because
    /// its parent is inactive, so a whole inactive branch is left out.
    /// </summary>
    [Theory]
    [InlineData(false, false, "root/b")]
    [InlineData(true, false, "root/a/b root/a/c/b root/d/b root/b")]
    [InlineData(true, true, "root/a/b root/a/c/b root/b")]
    public void Children_by_name_directly_or_at_any_depth_optionally_only_active(bool recursive, bool onlyActive, string paths)
    {
        Transform root = Tree();
        Assert.Equal(paths, string.Join(" ", root.GetChildsWithName("b", recursive, onlyActive).Select(PathOf)));
    }

    [Fact]
    public void Finding_by_path_and_by_name_and_listing_names()
    {
        Transform root = Tree();
        Assert.Equal("root/a/c/b", PathOf(root.FindTransform("a/c/b")!));
        // One missing step in the path gives null, even though the last name exists elsewhere in
        // the tree.
        Assert.Null(root.FindTransform("a/x/b"));
        Assert.Null(root.FindTransform("d/b", onlyActive: true));
        Assert.Equal("root/d/b", PathOf(root.FindTransform("d/b")!));
        Assert.Equal("root/a/c", PathOf(root.FindRecursive("c")!));
        Assert.Equal("root/a", PathOf(root.GetChildWith("a")!));
        // GetChildWith looks at direct children only, so c, one level further down, is found by
        // FindRecursive but not here.
        Assert.Null(root.GetChildWith("c"));
        Assert.Equal(new[] { "a", "d", "b" }, root.GetChildNames());
        Assert.Equal(new[] { "a", "b" }, root.GetChildNames(onlyActive: true));
    }

    [Fact]
    public void A_layer_set_with_children_reaches_every_descendant_and_masks_report_it()
    {
        // Layer names are static, so the finally block resets them; otherwise "Props" would leak
        // into other tests.
        LayerMask.SetLayerName(9, "Props");
        try
        {
            Transform root = Tree();
            root.GameObject.SetLayerWithChildren("Props");
            // Descendants leaves out the node it starts from, so the root is appended to be
            // checked as well.
            Assert.All(Descendants(root).Append(root), t => Assert.Equal(9, t.GameObject.Layer));
            // An unknown name is logged and the layers stay as they were, which is why the next
            // check still expects 9.
            root.GameObject.SetLayerWithChildren("NoSuchLayer");
            Assert.Equal(9, root.GameObject.Layer);
            Assert.True(Logs.Contains("unknown layer: NoSuchLayer"));
            root.GameObject.SetLayerWithChildren(3);
            Assert.All(Descendants(root), t => Assert.Equal(3, t.GameObject.Layer));
            // GetMask returns a bit mask while HasLayer takes a layer index, here 9 for the bit 1
            // << 9.
            Assert.True(((LayerMask)LayerMask.GetMask("Props")).HasLayer(9));
            Assert.False(((LayerMask)LayerMask.GetMask("Props")).HasLayer(3));
        }
        finally { LayerMask.ResetLayerNames(); }
    }

    /// <summary>
    /// Walks depth first, each child before its own children, and never yields t itself.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            yield return c;
            foreach (Transform d in Descendants(c)) yield return d;
        }
    }

    [Fact]
    public void Mouse_input_reports_one_press_with_its_path_and_a_release_ends_it()
    {
        var events = new List<string>();
        SimpleMouseInput mouse = new GameObject("mouse").AddComponent<SimpleMouseInput>();
        mouse.Init(p => events.Add($"down {p.x},{p.y}"), p => events.Add($"move {p.x},{p.y}"), p => events.Add($"up {p.x},{p.y}"));

        Game.PointerDown(10, 10);
        // The component picks up the pointer as frames run, so every pointer event is followed by
        // a step before its effect is read.
        Game.Step();
        Assert.True(mouse.IsPressed);
        Game.PointerMove(13, 14);
        Game.Step();
        Game.PointerMove(13, 20);
        Game.Step();
        Assert.Equal(new Vector2(10, 10), mouse.FirstDownPosition);
        Assert.Equal(new Vector2(13, 20), mouse.LastMousePosition);
        // Delta covers only the latest move, from (13, 14) to (13, 20), while MoveDistance adds up
        // the path: 5 for the 3-4-5 diagonal, then 6, makes 11.
        Assert.Equal(new Vector2(0, 6), mouse.Delta);
        Assert.Equal(11f, mouse.MoveDistance, 4);
        Game.PointerUp();
        Game.Step();
        Assert.False(mouse.IsPressed);
        Assert.Equal(new[] { "down 10,10", "move 13,14", "move 13,20", "up 13,20" }, events);

        // A press ended by code stays ended until the pointer is lifted and pressed again.
        events.Clear();
        Game.PointerDown(50, 50);
        Game.Step();
        // Reports the release itself, at the last known position. The pointer is still held, so
        // the move to (60, 50) and the real lift must add no events.
        mouse.ReleaseMouse();
        Game.PointerMove(60, 50);
        Game.Step(2);
        Game.PointerUp();
        Game.Step();
        Game.PointerDown(70, 70);
        Game.Step();
        Assert.Equal(new[] { "down 50,50", "up 50,50", "down 70,70" }, events);
        // The new press starts from zero and does not carry the earlier path over.
        Assert.Equal(0f, mouse.MoveDistance);
    }

    [Fact]
    public void The_camera_controller_jumps_or_moves_along_a_curve_to_a_named_set_up()
    {
        var camGo = new GameObject("cam");
        Camera cam = camGo.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 60f;
        CameraController cc = camGo.AddComponent<CameraController>();
        Transform far = NewTransform("far");
        far.Position = new Vector3(0, 10, -20);
        far.Rotation = Quaternion.Euler(30, 0, 0);
        Transform near = NewTransform("near");
        near.Position = new Vector3(0, 2, -4);
        cc._infos.Add(new CameraController.CameraInfo("far", far, 40f));
        cc._infos.Add(new CameraController.CameraInfo("near", near, 70f));
        cc._curves.Add(new CameraController.CurveInfo("linear", AnimationCurve.Linear(0, 0, 1, 1)));

        cc.CameraMoveToImmediate("far");
        // Exact equality, without a tolerance: an immediate move copies the set-up's values and
        // does not blend towards them.
        Assert.Equal(far.Position, cam.Transform.Position);
        Assert.Equal(40f, cam.FieldOfView);
        AssertNear(far.Rotation, cam.Transform.Rotation);

        bool done = false;
        Assert.NotNull(cc.CameraMoveTo("near", "linear", 1f, () => done = true));
        Game.Step(5);
        // Halfway between (0, 10, -20) and (0, 2, -4); the field of view is likewise midway
        // between 40 and 70.
        AssertNear(new Vector3(0, 6, -12), cam.Transform.Position);
        Assert.Equal(55f, cam.FieldOfView, 3);
        Assert.True(cc.IsMoving);
        // Together with the five before, this makes 1.1 s, one frame more than the move needs.
        Game.Step(6);
        Assert.True(done);
        Assert.False(cc.IsMoving);
        Assert.Equal(near.Position, cam.Transform.Position);
        Assert.Equal("near", cc.CurrentKey);

        // An unknown set-up and an unknown curve each return null and log one error, and the
        // camera stays where it was.
        Assert.Null(cc.CameraMoveTo("nowhere", "linear", 1f));
        Assert.Null(cc.CameraMoveTo("far", "bent", 1f));
        Assert.Equal(2, Logs.Count(LogType.Error));
        Assert.Equal(near.Position, cam.Transform.Position);
    }

    [Fact]
    public void A_benchmark_runs_the_job_the_asked_number_of_times_and_logs_under_its_tag()
    {
        int runs = 0;
        BenchmarkUtil.Check("sum", 25, () => runs++);
        Assert.Equal(25, runs);
        // Only the start of the line is compared, because the measured time differs from run to
        // run.
        Assert.Contains(Logs.Texts, t => t.StartsWith("[BenchmarkUtil] sum: 25 runs in ", StringComparison.Ordinal));
        BenchmarkUtil.GetStamp("load");
        Assert.True(BenchmarkUtil.CheckStamp("load") >= TimeSpan.Zero);
        Assert.Contains(Logs.Texts, t => t.StartsWith("[BenchmarkUtil] load: ", StringComparison.Ordinal));
        // A tag without a stamp gives zero and a warning instead of throwing; that is the single
        // warning counted below.
        Assert.Equal(TimeSpan.Zero, BenchmarkUtil.CheckStamp("never stamped"));
        Assert.Equal(1, Logs.Count(LogType.Warning));
    }

    [Fact]
    public void A_picture_copies_its_region_and_leaves_the_part_outside_the_source_clear()
    {
        var src = new Texture2D(4, 4);
        // Each pixel's colour encodes its own coordinates, so a copied pixel shows where it came
        // from.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) src.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 0, 255));
        // The region spans x 2 to 4 and y 1 to 2, but the source ends at x = 3. So (1, 1) comes
        // from (3, 2), and the third column has no source and stays at alpha 0.
        Texture2D pic = src.Picture(2, 1, 3, 2);
        Assert.Equal((3, 2), (pic.Width, pic.Height));
        Assert.Equal(new Color32(20, 10, 0, 255), pic.GetPixel(0, 0));
        Assert.Equal(new Color32(30, 20, 0, 255), pic.GetPixel(1, 1));
        Assert.Equal(0, pic.GetPixel(2, 0).a);
    }

    [Fact]
    public void A_capture_with_a_culling_mask_hides_other_layers_only_while_it_draws()
    {
        var seen = new List<string>();
        // The provider is static and replaces the real drawing with a listing of what is visible
        // at that moment; the finally block removes it.
        CameraCapture.Provider = new ListingCapture(seen);
        try
        {
            Camera cam = new GameObject("cam").AddComponent<Camera>();
            MeshRenderer a = new GameObject("onA") { Layer = 4 }.AddComponent<MeshRenderer>();
            MeshRenderer b = new GameObject("onB") { Layer = 5 }.AddComponent<MeshRenderer>();
            Assert.NotNull(cam.Capture(new RenderTexture(8, 8), new LayerMask(1 << 4)));
            Assert.Equal(new[] { "onA" }, seen);
            // Renderers outside the mask are disabled only during the capture, so both have to be
            // enabled again by now.
            Assert.True(a.Enabled && b.Enabled);
            // A picture of a camera drawing into a render texture is cut from that texture's size.
            cam.TargetTexture = new RenderTexture(16, 12);
            // From (10, 8) the 16 x 12 image has just 6 columns and 4 rows left, so (5, 3) is the
            // last filled pixel and (6, 4) lies outside.
            Texture2D? pic = cam.Picture(10, 8, 10, 10);
            Assert.Equal((10, 10), (pic!.Width, pic.Height));
            Assert.Equal(255, pic.GetPixel(5, 3).a);
            Assert.Equal(0, pic.GetPixel(6, 4).a);
        }
        finally { CameraCapture.Provider = null; }
    }

    /// <summary>
    /// Notes the renderers enabled at the time of the call and returns an opaque image, so alpha
    /// 255 marks copied pixels and alpha 0 those left clear.
    /// </summary>
    private sealed class ListingCapture(List<string> seen) : ICameraCapture
    {
        public Texture2D? Capture(Camera camera, int width, int height)
        {
            foreach (MeshRenderer r in EngineObject.FindObjectsOfType<MeshRenderer>())
                if (r.Enabled) seen.Add(r.GameObject.Name);
            var t = new Texture2D(width, height);
            t.Pixels.Fill(new Color32(1, 2, 3, 255));
            return t;
        }
    }

    /// <summary>
    /// Null means that the size is left alone, as when the short side is below the one asked for;
    /// an equal short side still gives a size. The long side is scaled and truncated: 1999 x 900 /
    /// 1000 = 1799.1 becomes 1799.
    /// </summary>
    [Theory]
    // Portrait: the short side is the width.
    [InlineData(540, 960, 720, null, null)]        // narrower than 720 already: keeps its size
    [InlineData(1080, 1920, 720, 720, 1280)]
    [InlineData(1080, 1920, 1080, 1080, 1920)]
    [InlineData(1000, 1999, 900, 900, 1799)]       // the long side truncated
    [InlineData(800, 800, 720, 720, 720)]          // square counts as portrait
    // Landscape: the short side is the height.
    [InlineData(1920, 1080, 720, 1280, 720)]
    [InlineData(1920, 1080, 1080, 1920, 1080)]
    [InlineData(1280, 700, 720, null, null)]
    [InlineData(0, 960, 720, null, null)]
    public void The_resolution_for_a_short_side_keeps_the_aspect(int w, int h, int shortSide, int? ew, int? eh)
    {
        (int Width, int Height)? size = App.ResolutionFor(w, h, shortSide);
        // Attribute arguments cannot be tuples, so the expected size arrives as two nullable
        // numbers and is put together here.
        Assert.Equal(ew is null ? null : (ew.Value, eh!.Value), size);
    }

    /// <summary>
    /// One factor serves both sides and only ever shrinks: 1024 / 1280 = 0.8 turns 720 x 1280 into
    /// 576 x 1024. A monitor size of 0 x 0 sets no limit.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1280, 1024, 576, 1024)]  // too tall: shrunk evenly
    [InlineData(540, 960, 1920, 1080, 540, 960)]     // fits: kept
    [InlineData(2000, 1000, 1280, 1024, 1280, 640)]  // too wide
    [InlineData(720, 1280, 0, 0, 720, 1280)]         // monitor unknown
    public void A_window_size_is_fitted_to_the_monitor(int w, int h, int mw, int mh, int ew, int eh) =>
        Assert.Equal((ew, eh), Screen.FitWithin(w, h, mw, mh));

    [Fact]
    public void Setting_the_resolution_sizes_a_window_and_is_ignored_headless()
    {
        App.SetResolution(App.ResolutionType._720);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));

        var window = new WindowBackend(1080, 1920);
        // Makes the windowed backend the current one, so it must come after the headless check and
        // before the calls that are meant to resize.
        World.Create(window);
        App.SetResolution(App.ResolutionType._720);
        Assert.Equal((576, 1024), (window.ScreenWidth, window.ScreenHeight)); // 720 x 1280, fitted to a 1024-high monitor
        App.SetResolution(App.ResolutionType.Native);
        // The native 1080 x 1920 has the same shape as 720 x 1280, so fitting it to a height of
        // 1024 ends at the same size.
        Assert.Equal((576, 1024), (window.ScreenWidth, window.ScreenHeight));
        App.SetResolution(App.ResolutionType._1080);                            // narrower than 1080: stays
        // Counting the calls shows that each request reached the window, which the unchanged size
        // could not.
        Assert.Equal(3, window.Sets);
        Assert.Equal((576, 1024), (window.ScreenWidth, window.ScreenHeight));
    }

    /// <summary>
    /// Stands for a desktop window on a 1280 x 1024 monitor. SetWindowSize stores what it is given
    /// without limiting it, so the fitted numbers in the test come from the caller.
    /// </summary>
    private sealed class WindowBackend(int w, int h) : HeadlessBackend(w, h), IWindowSizing
    {
        public int Sets { get; private set; }
        public (int Width, int Height) MonitorSize => (1280, 1024);

        public void SetWindowSize(int width, int height)
        {
            Sets++;
            ScreenWidth = width;
            ScreenHeight = height;
        }
    }
}
