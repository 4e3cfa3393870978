/*
 * Builds the camera tab of the toolkit page and the behaviours that keep it live. Build creates
 * the 3D field first, because the controller needs its camera, then fills the controller with
 * poses and curves and lays the UI blocks over the page. The builder methods only create and place
 * widgets; CameraDriver, PadDriver and SizeLabel receive them and refresh the texts in Update.
 * SetUps ties the camera side together: Build, CameraControls and CameraDriver all read it and
 * rely on its keys and order.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Util;
using Quillmark.Util.SimpleCC;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>
/// The toolkit's second page: a small 3D field seen through a camera controller that glides
/// between named set-ups, a pad that follows one pointer press, and the application object's
/// resolution helpers resizing the window.
/// </summary>
internal static class ToolkitCameraPage
{
    /// <summary>
    /// The order counts: Build starts at "Wide", which is index 0, the automatic tour starts at
    /// index 1, and the button row is centred on index 1. Keys are matched as text, so renaming
    /// "Wide" or "Close" also means changing Build or CameraDriver.Go.
    /// </summary>
    private static readonly (string Key, Vector3 Position, Vector3 LookAt, float Fov)[] SetUps =
    {
        ("Wide", new Vector3(0f, 20f, -26f), new Vector3(0f, -7f, 4f), 55f),
        ("Close", new Vector3(12f, 9f, -15f), new Vector3(0f, -3f, 4f), 36f),
        ("Top", new Vector3(0f, 34f, -6f), new Vector3(0f, 0f, 8f), 60f),
    };

    /// <summary>Builds the 3D field and the page; returns the camera so the page switch can turn it off.</summary>
    public static Camera Build(RectTransform page)
    {
        Camera cam = Field();
        CameraController cc = cam.GameObject.AddComponent<CameraController>();
        cc.Camera = cam;
        // CameraInfo takes a transform, so each set-up gets an empty object that only holds the
        // pose. The position is set before LookAt, since the direction is worked out from where
        // the anchor stands.
        foreach (var (key, pos, at, fov) in SetUps)
        {
            var anchor = new GameObject("CameraSetUp_" + key);
            anchor.Transform.Position = pos;
            anchor.Transform.LookAt(at);
            cc._infos.Add(new CameraController.CameraInfo(key, anchor.Transform, fov));
        }
        // The names "ease" and "back" are what CameraDriver.Go passes to CameraMoveTo, so both
        // places must keep the same spelling.
        cc._curves.Add(new CameraController.CurveInfo("ease", EaseUtil.ToAnimationCurve(EaseType.CubicOut, 12)));
        cc._curves.Add(new CameraController.CurveInfo("back", EaseUtil.ToAnimationCurve(EaseType.BackOut, 16)));
        // The camera has no pose of its own yet. This puts it on the first anchor without a glide,
        // which is why the anchors are added beforehand.
        cc.CameraMoveToImmediate("Wide");

        CameraControls(page, cc);
        // Nothing is placed over the field between the set-up buttons and 900 from the top. This
        // panel ends at 900 + 520 = 1420, and the next starts 20 lower at 1440.
        PointerPad(Section(page, "SimpleMouseInput", 30f, 900f, 1020f, 520f));
        WindowSize(Section(page, "App.SetResolution", 30f, 1440f, 1020f, 330f));
        return cam;
    }

    /// <summary>
    /// Makes the scene and a perspective camera, but leaves the camera unplaced because the
    /// controller does that. Both snakes are given the same two eye materials, so a change to
    /// either material shows on both.
    /// </summary>
    private static Camera Field()
    {
        FieldScene.AddSun();
        FieldScene.AddGround(70f, out _);
        FieldScene.AddFeed(60, 22f, 7);
        var eyeWhite = new Material("EyeWhite") { Color = Color.White };
        var eyeDark = new Material("EyeDark") { Color = new Color(0.08f, 0.08f, 0.1f), Lit = false };
        SnakeMover a = FieldScene.AddSnake("Mira", 7, new Vector3(-3f, 0.95f, 2f), 70f, 14, FieldScene.SkinColors[1], true, eyeWhite, eyeDark);
        SnakeMover b = FieldScene.AddSnake("Tobi", 4, new Vector3(6f, 0.95f, 8f), 250f, 10, FieldScene.SkinColors[3], false, eyeWhite, eyeDark);
        a.FieldRadius = b.FieldRadius = 14f;
        a.Speed = b.Speed = 4f;
        var go = new GameObject("ToolkitCamera");
        Camera cam = go.AddComponent<Camera>();
        cam.Orthographic = false;
        // Equal to the field of view of the "Wide" set-up, the one the controller starts from.
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 200f;
        cam.BackgroundColor = new Color(0.12f, 0.14f, 0.24f);
        return cam;
    }

    /// <summary>
    /// yTop is measured downwards from the parent's top edge and negated because y points up. The
    /// title keeps 32 free on both sides, so a width of 1020 leaves 956, the width the contents use
    /// too. Children are placed from the returned panel's own corner, not the page's.
    /// </summary>
    private static RectTransform Section(RectTransform parent, string title, float x, float yTop, float w, float h)
    {
        RectTransform rt = F.Panel(parent, title, UiPalette.Panel).Place(new Vector2(0f, 1f), new Vector2(x, -yTop), new Vector2(w, h)).RectTransform;
        F.Label(rt, title, 34f, UiPalette.TextMuted, TextAnchor.MiddleLeft).Place(new Vector2(0f, 1f), new Vector2(32f, -14f), new Vector2(w - 64f, 48f));
        return rt;
    }

    private static void CameraControls(RectTransform page, CameraController cc)
    {
        // A caption over the open view of the field, and the set-up buttons under it.
        Image tag = F.Panel(page, "CameraCaption", UiPalette.Panel.WithAlpha(0.85f), 30)
            .Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(760f, 70f));
        // Left empty here; CameraDriver writes the text each frame.
        Label caption = F.Label(tag.Transform, "", 32f, UiPalette.Text).Stretch();
        var buttons = new List<(string Key, Button Button)>();
        for (int i = 0; i < SetUps.Length; i++)
        {
            string key = SetUps[i].Key;
            // The offsets come out as -330, 0 and 330, so buttons 300 wide stand 30 apart and the
            // row of 960 fits the page. The "i - 1" centres exactly three set-ups; another entry
            // in SetUps would push the row to the right.
            Button b = F.Button(page, "BTN_Cam" + key, key.ToUpperInvariant(), UiPalette.Blue, new Vector2(300f, 96f), null, 40f)
                .Place(new Vector2(0.5f, 1f), new Vector2((i - 1) * 330f, -770f), new Vector2(300f, 96f));
            buttons.Add((key, b));
        }
        // The driver sits on the camera's object, outside the page, so hiding the tab's objects
        // does not deactivate it. It also attaches the click listeners, as the buttons were built
        // without any.
        cc.GameObject.AddComponent<CameraDriver>().Init(cc, caption, buttons);
    }

    private static void PointerPad(RectTransform s)
    {
        Image pad = F.Image(s, "Pad", UiPalette.Inset, UiSprites.RoundedRect(30), ImageType.Sliced)
            .Place(new Vector2(0.5f, 1f), new Vector2(0f, -74f), new Vector2(956f, 330f));
        Label hint = F.Label(pad.Transform, "press and drag here", 34f, UiPalette.TextMuted).Stretch();
        Label stats = F.Label(s, "", 30f, UiPalette.Text, TextAnchor.MiddleLeft)
            .Place(new Vector2(0f, 1f), new Vector2(32f, -420f), new Vector2(956f, 84f));
        // The line PadDriver writes carries two points, a distance and a count, so it may need a
        // second row within the 84 units of height.
        stats.Wrap = true;
        SimpleMouseInput mouse = pad.GameObject.AddComponent<SimpleMouseInput>();
        pad.GameObject.AddComponent<PadDriver>().Init(mouse, pad.RectTransform, hint, stats);
    }

    private static void WindowSize(RectTransform s)
    {
        Label size = F.Label(s, "", 32f, UiPalette.Text, TextAnchor.MiddleLeft)
            .Place(new Vector2(0f, 1f), new Vector2(32f, -72f), new Vector2(956f, 50f));
        (string Text, Action Act)[] actions =
        {
            ("SHORT 480", () => App.SetResolution(480)),
            ("SHORT 360", () => App.SetResolution(360)),
            ("720", () => App.SetResolution(App.ResolutionType._720)),
            ("540 × 960", () => Screen.SetResolution(540, 960, false)),
        };
        for (int i = 0; i < actions.Length; i++)
        {
            (string text, Action act) = actions[i];
            // Steps of 242 leave 20 between buttons 222 wide, and the fourth ends at 32 + 3 * 242
            // + 222 = 980, inside the 1020 panel. The last one is purple because it sets an exact
            // width and height through Screen, while the others go through App.
            Button b = F.Button(s, "BTN_Res" + i, text, i == 3 ? UiPalette.Purple : UiPalette.Primary, new Vector2(222f, 96f), null, 36f)
                .Place(new Vector2(0f, 1f), new Vector2(32f + i * 242f, -140f), new Vector2(222f, 96f));
            // The variable act is declared inside the loop, so each listener keeps its own action.
            b.OnClick.AddListener(() => act());
        }
        F.Label(s, "a short side wider than the window keeps its size", 26f, UiPalette.TextMuted, TextAnchor.MiddleLeft)
            .Place(new Vector2(0f, 1f), new Vector2(32f, -252f), new Vector2(956f, 44f));
        s.GameObject.AddComponent<SizeLabel>().Label = size;
    }

    /// <summary>Moves to the pressed set-up, and on to the next one on its own while nobody presses.</summary>
    private sealed class CameraDriver : Behaviour
    {
        private CameraController _cc = null!;
        private Label _caption = null!;
        private List<(string Key, Button Button)> _buttons = new();
        /// <summary>
        /// Seconds counted towards the next automatic move; below zero after a press, which
        /// lengthens the wait.
        /// </summary>
        private float _idle;
        /// <summary>
        /// Starts at 1 because Build has already put the camera on set-up 0. Presses leave it
        /// alone, so the tour resumes where it stopped.
        /// </summary>
        private int _next = 1;

        public void Init(CameraController cc, Label caption, List<(string Key, Button Button)> buttons)
        {
            _cc = cc;
            _caption = caption;
            _buttons = buttons;
            foreach (var (key, button) in buttons)
                button.OnClick.AddListener(() =>
                {
                    // From -4 the count needs 6.6 s to reach 2.6, so a view someone chose stays
                    // longer than one reached by the tour.
                    _idle = -4f;
                    Go(key);
                });
        }

        /// <summary>
        /// "Close" takes the back-out curve, which runs past its end and settles back; the other
        /// keys take the plain cubic-out.
        /// </summary>
        private void Go(string key) => _cc.CameraMoveTo(key, key == "Close" ? "back" : "ease", 1.2f);

        protected override void Update()
        {
            _idle += Time.DeltaTime;
            // The count goes on during a glide, but a new move waits until the glide is over. It
            // restarts when a move begins, so the tour's moves start at least 2.6 s apart, not 2.6
            // s after arrival.
            if (_idle >= 2.6f && !_cc.IsMoving)
            {
                _idle = 0f;
                Go(SetUps[_next].Key);
                _next = (_next + 1) % SetUps.Length;
            }
            _caption.Text = $"{(_cc.IsMoving ? "moving to" : "at")} {_cc.CurrentKey} · field of view {_cc.Camera?.FieldOfView ?? 0f:0}°";
            // The colour follows the controller's current key instead of the click, so presses and
            // automatic moves both light the right button.
            foreach (var (key, button) in _buttons)
                button.GetComponent<Image>()!.Color = key == _cc.CurrentKey ? UiPalette.Accent : UiPalette.Blue;
        }
    }

    /// <summary>Draws the press's path as dots on the pad and reports what the mouse input keeps.</summary>
    private sealed class PadDriver : Behaviour
    {
        /// <summary>
        /// The gold dot of the first touch counts as well, which leaves 47 for the path.
        /// </summary>
        private const int MaxDots = 48;
        private SimpleMouseInput _mouse = null!;
        private RectTransform _pad = null!;
        private Label _hint = null!, _stats = null!;
        private readonly List<Image> _dots = new();
        private int _presses;
        /// <summary>
        /// True from a press accepted on the pad until its release; it tells such a press apart
        /// from one that began elsewhere.
        /// </summary>
        private bool _onPad;

        public void Init(SimpleMouseInput mouse, RectTransform pad, Label hint, Label stats)
        {
            _mouse = mouse;
            _pad = pad;
            _hint = hint;
            _stats = stats;
            // A press is counted on release, and only if it began on the pad. Clearing the flag
            // afterwards makes the next press qualify again.
            mouse.Init(Down, Move, _ =>
            {
                if (_onPad) _presses++;
                _onPad = false;
            });
        }

        private bool OnPad(Vector2 screen) => _pad.ContainsScreenPoint(screen);

        private void Down(Vector2 screen)
        {
            // Presses outside the pad belong to the rest of the page.
            if (!OnPad(screen)) { _mouse.ReleaseMouse(); return; }
            _onPad = true;
            // The old dots are destroyed before the list is cleared, because the list holds the
            // references needed to find them. The empty list also restarts the count against
            // MaxDots.
            foreach (Image d in _dots) EngineObject.Destroy(d.GameObject);
            _dots.Clear();
            _hint.Text = "";
            Dot(screen, GamePalette.Gold, 34f);
        }

        private void Move(Vector2 screen)
        {
            // Points outside the pad are skipped, not moved to its edge, and the path picks up
            // again when the pointer returns.
            if (_dots.Count < MaxDots && OnPad(screen)) Dot(screen, UiPalette.Primary, 20f);
        }

        private void Dot(Vector2 screen, Color color, float size)
        {
            // The local point is counted from the pad's pivot, but the dot is anchored to the
            // pad's centre, so the centre is subtracted. With the pivot at the middle of the top
            // edge and a height of 330, the centre is (0, -165), and a press there gives an offset
            // of (0, 0).
            Vector2 local = _pad.ScreenToLocal(screen);
            Image d = F.Image(_pad, "Dot", color, UiSprites.Circle).Place(new Vector2(0.5f, 0.5f), local - _pad.Rect.Center, new Vector2(size, size));
            // Keeps the dots from catching the pointer in place of the pad beneath them.
            d.RaycastTarget = false;
            _dots.Add(d);
        }

        protected override void Update()
        {
            // During the very first press the count is still 0, so the flag is tested too;
            // otherwise the opening hint would stay until release.
            _stats.Text = _onPad || _presses > 0
                ? $"{(_onPad ? "pressed" : "released")} · down at {Fmt(_mouse.FirstDownPosition)} · last {Fmt(_mouse.LastMousePosition)} · path {_mouse.MoveDistance:0} px · presses {_presses}"
                : "down, move and up arrive with the pointer's screen position";
        }

        private static string Fmt(Vector2 v) => $"({v.x:0}, {v.y:0})";
    }

    private sealed class SizeLabel : Behaviour
    {
        public Label? Label;

        protected override void Update()
        {
            // Read afresh each frame, so the text follows a resize whatever caused it.
            if (Label is not null) Label.Text = $"window {Screen.Width} × {Screen.Height} px";
        }
    }
}
