/*
 * Steps the static SimpleToastMessage through its life: rising and fading in, holding, leaving,
 * then running the caller's callback. The first Show or SetFont that gets past loading the
 * settings and template creates one view, which later calls reuse. The tests read position and
 * opacity from that view through Item, Pos and Alpha. Some of them point the resource root at a
 * temporary folder to supply other settings or none. View, resource root and time scale are all
 * static, so Dispose restores them.
 */
using Engine;
using Engine.Testing;
using Engine.UI;
using Quillmark.UI;
using Quillmark.Util.STM;

namespace Vellicor.Tests.UI;

public sealed class ToastTests : IDisposable
{
    // A sixteenth of a second is exact in binary: the rise is 4 frames, the hold 32.
    private readonly TestGame _game = new(frameTime: 1d / 16d);
    /// <summary>
    /// Read when the instance is made, before a test can redirect the root, so Dispose can put it
    /// back.
    /// </summary>
    private readonly string _root = Resources.Root;
    private string? _tempRoot;

    public ToastTests()
    {
        StaticState.ResetForTests();
        SimpleToastMessage.ResetForNewRun();
        // Registered after the resets, so that VIEW_PATH leads to the real template when a test
        // begins.
        SimpleToastMessageTemplate.Register();
    }

    public void Dispose()
    {
        // A failed assertion in the freezing test would otherwise leave time stopped for the tests
        // that follow.
        Time.TimeScale = 1f;
        SimpleToastMessage.ResetForNewRun();
        // The root is pointed back before the temporary folder is deleted, so it does not name a
        // folder that is gone.
        Resources.Root = _root;
        if (_tempRoot is not null) Directory.Delete(_tempRoot, true);
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// Valid only once a Show or SetFont has created the view; before that View is null and this
    /// throws.
    /// </summary>
    private static SimpleToastMessageItemView Item => SimpleToastMessage.View!.ItemView!;
    private static Vector2 Pos => Item.Rect!.AnchoredPosition;
    private static float Alpha => Item.Group!.Alpha;

    /// <summary>Points the resource root at a temporary folder holding only the given settings text (or none).</summary>
    private void UseSettings(string? json)
    {
        // Call this at most once in a test, since Dispose deletes only the folder remembered here.
        // It must also precede the first Show, which reads the settings.
        _tempRoot = Path.Combine(Path.GetTempPath(), "toast_" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_tempRoot, "Quillmark"));
        if (json is not null) File.WriteAllText(Path.Combine(_tempRoot, "Quillmark", "SimpleToastMessageSettings.json"), json);
        Resources.Root = _tempRoot;
    }

    [Fact]
    public void RisesFadingInHoldsTwoSecondsThenLeavesFadingOutAndReportsOnce()
    {
        int done = 0;
        SimpleToastMessage.Show("Saved", () => done++);
        Assert.Equal("Saved", Item.Message!.Text);
        Assert.Equal(Vector2.Zero, Pos);
        Assert.Equal(0f, Alpha);

        _game.Step(2);
        Assert.InRange(Pos.y, 0.1f, 49.9f);
        // Two of the four rise frames give exactly half opacity. The position is only checked to
        // lie between the ends, leaving its easing free.
        Assert.Equal(0.5f, Alpha, 3);
        _game.Step(2);
        Assert.Equal(new Vector2(0f, 50f), Pos);
        Assert.Equal(1f, Alpha);

        // One frame short of the 32-frame hold, so nothing may have moved or been reported yet.
        _game.Step(31);
        Assert.Equal(new Vector2(0f, 50f), Pos);
        Assert.Equal(1f, Alpha);
        Assert.Equal(0, done);

        int frames = 0;
        while (done == 0 && frames < 20) { _game.Step(); frames++; }
        Assert.Equal(1, done);
        // One hold frame and four leaving frames remain, five in all, with one either way for how
        // the waits fall on frames.
        Assert.InRange(frames, 4, 6);
        Assert.Equal(new Vector2(0f, 120f), Pos);
        Assert.Equal(0f, Alpha);
        _game.Step(40);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ANewMessageReplacesTheShowingOneWhoseCallbackNeverRuns()
    {
        int first = 0, second = 0;
        SimpleToastMessage.Show("first", () => first++);
        // One second in, the first toast is in the middle of its hold. The second starts again
        // from the bottom instead of queueing behind it.
        _game.Step(16);
        SimpleToastMessage.Show("second", () => second++);
        Assert.Equal("second", Item.Message!.Text);
        Assert.Equal(Vector2.Zero, Pos);

        int frames = 0;
        while (second == 0 && frames < 200) { _game.Step(); frames++; }
        Assert.Equal(1, second);
        Assert.Equal(0, first);
        // 0.25 s rise + 2 s hold + 0.25 s leave, give or take a frame of each wait.
        Assert.InRange(frames / 16f, 2.45f, 2.7f);
        // Well past the time the first toast would have finished, so a callback that was merely
        // late would be caught.
        _game.Step(60);
        Assert.Equal(0, first);
    }

    [Fact]
    public void AnEmptyMessageChangesNothingAndNeverCallsBack()
    {
        bool called = false;
        SimpleToastMessage.Show("", () => called = true);
        SimpleToastMessage.Show(null, () => called = true);
        // An empty or null text is turned away before the view is created.
        Assert.Null(SimpleToastMessage.View);
        _game.Step(60);
        Assert.False(called);
    }

    [Fact]
    public void FreezesWhileTheTimeScaleIsZero()
    {
        SimpleToastMessage.Show("paused", null);
        _game.Step(2);
        Vector2 at = Pos;
        float alpha = Alpha;
        Time.TimeScale = 0f;
        _game.Step(100);
        Assert.Equal(at, Pos);
        Assert.Equal(alpha, Alpha);
        Time.TimeScale = 1f;
        // Two more frames complete the rise of four, so the toast resumes from where it stopped
        // and does not start over.
        _game.Step(2);
        Assert.Equal(new Vector2(0f, 50f), Pos);
    }

    [Fact]
    public void ShippedSettingsPutTheToastCanvasAboveTheScreensAndSetFontWorksBeforeAnyShow()
    {
        var outline = new FontMaterial { name = "Outline", outlineWidth = 5f, outlineColor = Color.Red };
        Font korean = Font.Load(Font.KoreanPath);
        // SetFont creates the view itself when there is none, and the Show below must reuse it
        // with the font kept. The root count at the end would reveal a second view.
        SimpleToastMessage.SetFont(korean, outline);
        SimpleToastMessageView view = SimpleToastMessage.View!;
        // Above full-screen screens (the skin shop) and the currency bar, so a toast is never hidden.
        Assert.Equal(900, view.Canvas!.SortOrder);
        Assert.Same(korean, Item.Message!.Font);
        Assert.Equal(5f, Item.Message.OutlineWidth);

        SimpleToastMessage.Show("안녕하세요", null);
        Assert.Same(view, SimpleToastMessage.View);
        Assert.Same(korean, Item.Message.Font);
        Assert.Equal(1, World.Current.GetRootObjects().Count(g => g.Name == SimpleToastMessage.VIEW_PATH));
    }

    [Fact]
    public void TheSettingsOffsetMovesTheAnchorAndTheColourReachesTheBackground()
    {
        UseSettings("""{ "_bgColor": { "r": 1, "g": 0, "b": 0, "a": 0.25 }, "_posOffset": { "x": 0, "y": 200 }, "_sortingOrder": 7 }""");
        // Taken before Show, so it is the template's own position without the offset. The expected
        // anchor is that plus (0, 200).
        Vector2 templatePos = AlignOfFreshTemplate();
        SimpleToastMessage.Show("moved", null);
        SimpleToastMessageView view = SimpleToastMessage.View!;
        Assert.Equal(templatePos + new Vector2(0f, 200f), view.Align!.AnchoredPosition);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), Item.Background!.Color);
        Assert.Equal(7, view.Canvas!.SortOrder);
    }

    private static Vector2 AlignOfFreshTemplate()
    {
        GameObject t = Resources.Load<GameObject>(SimpleToastMessage.VIEW_PATH)!;
        return ((RectTransform)t.Transform.FindDeep("Align")!).AnchoredPosition;
    }

    [Fact]
    public void MissingSettingsLogEveryAttemptAndAnUnusableTemplateLogsOnce()
    {
        UseSettings(null);
        using (var log = Log.Capture())
        {
            SimpleToastMessage.Show("one", null);
            SimpleToastMessage.Show("two", null);
            // A failed settings load is not remembered: each Show tries again and logs again, and
            // no view is left behind.
            Assert.Equal(2, log.Lines.Count(l => l.Text.Contains("[SimpleToastMessage.Init] 셋팅 파일을 로드하지 못했습니다.")));
            Assert.Null(SimpleToastMessage.View);
        }

        // An empty object is enough to get past the settings step, so the failure below comes from
        // the template.
        File.WriteAllText(Path.Combine(_tempRoot!, "Quillmark", "SimpleToastMessageSettings.json"), "{}");
        Resources.Root = _tempRoot!;
        // A template without the view component cannot become a toast.
        Resources.RegisterTemplate(SimpleToastMessage.VIEW_PATH, () => new GameObject(SimpleToastMessage.VIEW_PATH, typeof(RectTransform)));
        using (var log = Log.Capture())
        {
            bool called = false;
            SimpleToastMessage.Show("one", () => called = true);
            SimpleToastMessage.SetFont(null, null);
            SimpleToastMessage.Show("two", null);
            // Three calls make one log line, so this failure, unlike missing settings, is
            // remembered and later calls give up quietly.
            Assert.Equal(1, log.Lines.Count(l => l.Text.Contains("[SimpleToastMessage.Init] 토스트 팝업 프리팹을 로드하지 못했습니다.")));
            Assert.Null(SimpleToastMessage.View);
            _game.Step(60);
            // A toast that could not be shown does not run its callback, so callers cannot count
            // on being called back.
            Assert.False(called);
        }
    }
}
