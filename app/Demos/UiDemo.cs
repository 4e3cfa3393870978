/*
 * Builds one screen of sample widgets entirely from code, with made-up contents that no game state
 * feeds. Build lays down the canvas, a backdrop and a centred page column, then hands each panel
 * returned by Section to the method that fills it. Nested widgets hang off their parent's
 * transform, and At and Section turn distances from the top-left corner into anchored positions.
 * After Build returns, the screen changes through listeners that capture local widgets and through
 * three small behaviours that update every frame. RadialCountdown and JoystickReadout do nothing
 * until Init has given them their targets, so Init follows straight after AddComponent.
 */
using Engine;
using Engine.UI;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>Every widget of the UI toolkit on one screen, in the game's look, with texts in the eight languages.</summary>
public sealed class UiDemo : IDemo
{
    /// <summary>
    /// The --demo option carries this name, and --ui-demo is turned into the same literal "ui" in
    /// DesktopOptions.Read, so a rename has to be made there too. DesktopModules.Demos also sorts
    /// by it.
    /// </summary>
    public string Name => "ui";
    public string Description => "every UI widget, the icon set and texts in eight languages";

    /// <summary>
    /// One row on screen per entry, in this order. Each entry names its own font file because the
    /// Japanese, Korean and Chinese texts need glyphs that are kept in separate fonts.
    /// </summary>
    private static readonly (string Language, string Text, string Font)[] Languages =
    {
        ("EN", "Tap to start and grow the longest snake!", Font.LatinPath),
        ("FR", "Touchez pour jouer : ça commence !", Font.LatinPath),
        ("DE", "Tippen zum Starten – werde größer!", Font.LatinPath),
        ("PT", "Toque para começar — você consegue!", Font.LatinPath),
        ("RU", "Нажмите, чтобы начать — вперёд!", Font.LatinPath),
        ("JA", "タップしてスタート！ジャムを集めよう", Font.JapanesePath),
        ("KO", "탭하여 시작! 잼을 모아 성장하세요", Font.KoreanPath),
        ("ZH", "點擊開始！收集果醬變得更大", Font.TraditionalChinesePath),
    };

    public void Build(DesktopContext context)
    {
        Canvas canvas = F.Canvas("DemoCanvas");
        // Keep the whole layout visible when the window is resized to another shape.
        canvas.MatchMode = ScreenMatchMode.Expand;
        // The backdrop hangs directly under the canvas, not under the safe area, so it also fills
        // the margins that the page leaves free. It is created before the page so that the widgets
        // come after it in the hierarchy and draw over it.
        Image bg = F.Image(canvas.Transform, "Backdrop", UiPalette.Backdrop);
        bg.Stretch();
        RectTransform safeArea = F.Node("SafeArea", canvas.Transform);
        safeArea.GameObject.AddComponent<SafeArea>();
        // A column as wide as the reference, centred, so a wider window only adds margins.
        RectTransform safe = F.Node("Page", safeArea);
        // Both anchors share x = 0.5, so the width comes from SizeDelta alone (1080), while y runs
        // from 0 to 1 and a SizeDelta of 0 makes the column exactly as tall as the safe area.
        safe.AnchorMin = new Vector2(0.5f, 0f);
        safe.AnchorMax = new Vector2(0.5f, 1f);
        safe.SizeDelta = new Vector2(1080f, 0f);

        Header(safe);
        // The numbers are x, top, width and height inside the 1080-wide page, kept by hand with 30
        // at the sides and 20 between panels. Buttons ends at 190 + 300 = 490 and the next row
        // starts at 510; Toggles ends at 30 + 500 = 530 and Fills starts at 550. A taller panel
        // means moving every top below it.
        Buttons(Section(safe, "Buttons", 30, 190, 1020, 300));
        Toggles(Section(safe, "Toggles", 30, 510, 500, 330));
        Fills(Section(safe, "Fills and slider", 550, 510, 500, 330));
        Inputs(Section(safe, "Drop-down and text input", 30, 860, 1020, 200));
        Ranking(Section(safe, "Scroll views", 30, 1080, 1020, 330));
        Texts(Section(safe, "Eight languages", 30, 1430, 1020, 460));
    }

    /// <summary>
    /// Makes a titled panel and returns its rectangle, which becomes the parent for the contents.
    /// The title takes the strip from 14 to 14 + 48 = 62 below the top edge, so contents start at
    /// 66 or lower.
    /// </summary>
    private static RectTransform Section(RectTransform parent, string title, float x, float yTop, float w, float h)
    {
        Image panel = F.Panel(parent, title, UiPalette.Panel);
        var rt = (RectTransform)panel.Transform;
        // The anchor is the parent's top-left corner and y grows upwards, so a distance down from
        // the top has to be negated: yTop 190 becomes y = -190.
        rt.Place(new Vector2(0f, 1f), new Vector2(x, -yTop), new Vector2(w, h));
        Label l = F.Label(rt, title, 34f, UiPalette.TextMuted, TextAnchor.MiddleLeft);
        l.Place(new Vector2(0f, 1f), new Vector2(32f, -14f), new Vector2(w - 64f, 48f));
        return rt;
    }

    /// <summary>
    /// Places a widget by its distance from the parent's top-left corner. Without a size it keeps
    /// the SizeDelta the widget already has, which is how the buttons, switches and scroll views
    /// keep the size passed to their factory call.
    /// </summary>
    private static RectTransform At(Component c, float x, float yTop, Vector2? size = null)
    {
        var rt = (RectTransform)c.Transform;
        rt.Place(new Vector2(0f, 1f), new Vector2(x, -yTop), size ?? rt.SizeDelta);
        return rt;
    }

    private static void Header(RectTransform safe)
    {
        Image bar = F.Panel(safe, "Header", UiPalette.PanelLight, 40);
        var rt = (RectTransform)bar.Transform;
        rt.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(1020f, 140f));
        CurrencyPill(rt, GameIcons.Coin, "12,340", 24f);
        CurrencyPill(rt, GameIcons.JamGem, "85", 334f);
        Label title = F.Label(rt, "UI toolkit", 50f, UiPalette.Text, TextAnchor.MiddleRight);
        // Auto-sizing with wrapping off keeps the title on one line: a longer text shrinks to fit
        // the 250 width instead of breaking, and a short one stops growing at 50.
        title.AutoSize = true;
        title.MaxSize = 50f;
        title.Wrap = false;
        title.OutlineWidth = 3f;
        title.OutlineColor = UiPalette.Inset;
        title.Place(new Vector2(1f, 0.5f), new Vector2(-146f, 0f), new Vector2(250f, 80f));
        Button gear = F.IconButton(rt, "BTN_Settings", UiIcon.Gear, UiPalette.Blue, 104f);
        gear.Place(new Vector2(1f, 0.5f), new Vector2(-22f, 6f), new Vector2(104f, 104f));
    }

    private static void CurrencyPill(RectTransform parent, UiIcon icon, string amount, float x)
    {
        Image pill = F.Image(parent, "Pill" + icon, UiPalette.Inset, UiSprites.RoundedRect(40));
        var rt = At(pill, x, 30f, new Vector2(286f, 80f));
        Image ic = F.Icon(rt, icon, 96f);
        // The icon is larger than the pill (96 against 80) and starts 14 to the left of it, so it
        // overhangs on purpose and covers the pill up to 96 - 14 = 82. The amount's left inset of
        // 88 starts just past that.
        ic.Place(new Vector2(0f, 0.5f), new Vector2(-14f, 2f), new Vector2(96f, 96f));
        Label l = F.Label(rt, amount, 44f, UiPalette.Text, TextAnchor.MiddleLeft);
        l.Wrap = false;
        l.AutoSize = true;
        l.MaxSize = 44f;
        l.Stretch(88f, 0f, 66f, 0f);
        Button plus = F.IconButton(rt, "Plus", UiIcon.Plus, UiPalette.Primary, 60f);
        plus.Place(new Vector2(1f, 0.5f), new Vector2(-10f, 3f), new Vector2(60f, 60f));
    }

    private static void Buttons(RectTransform s)
    {
        Button play = F.Button(s, "BTN_Play", "PLAY", UiPalette.Primary, new Vector2(380f, 124f), UiIcon.Play, 64f);
        At(play, 32f, 74f);
        Button shop = F.Button(s, "BTN_Shop", "SHOP", UiPalette.Accent, new Vector2(280f, 124f), GameIcons.Coin, 52f);
        At(shop, 436f, 74f);
        Button off = F.Button(s, "BTN_Locked", "SOON", UiPalette.Purple, new Vector2(248f, 124f), UiIcon.Lock, 46f);
        off.Interactable = false;
        At(off, 740f, 74f);
        Label clicks = F.Label(s, "Press a button", 32f, UiPalette.TextMuted, TextAnchor.MiddleLeft);
        At(clicks, 32f, 236f, new Vector2(420f, 44f));
        // Both listeners capture this one variable, so it counts presses of the two buttons
        // together: PLAY and then SHOP reads "SHOP pressed 2×". It lives as long as the listeners
        // do.
        int count = 0;
        play.OnClick.AddListener(() => clicks.Text = $"PLAY pressed {++count}×");
        shop.OnClick.AddListener(() => clicks.Text = $"SHOP pressed {++count}×");
        (UiIcon Icon, Color Color)[] icons =
        {
            (UiIcon.Video, GamePalette.Jam), (UiIcon.Sound, UiPalette.Blue), (UiIcon.Haptics, UiPalette.Purple),
            (UiIcon.Check, UiPalette.Primary), (UiIcon.Close, UiPalette.Red),
        };
        for (int i = 0; i < icons.Length; i++)
        {
            Button b = F.IconButton(s, "BTN_" + icons[i].Icon, icons[i].Icon, icons[i].Color, 76f);
            // A step of 108 leaves 32 between buttons 76 wide. The fifth ends at 436 + 4 × 108 +
            // 76 = 944, inside the panel's 1020.
            At(b, 436f + i * 108f, 222f);
        }
    }

    private static void Toggles(RectTransform s)
    {
        ToggleGroup group = s.GameObject.AddComponent<ToggleGroup>();
        Toggle easy = F.CheckBox(s, "TGL_Easy", "Easy", true, 72f);
        At(easy, 32f, 78f, new Vector2(210f, 72f));
        Toggle hard = F.CheckBox(s, "TGL_Hard", "Hard", false, 72f);
        At(hard, 262f, 78f, new Vector2(210f, 72f));
        // The boxes join the group only after they have their starting states, one on and one off,
        // so the group begins with a single choice. The switches below are not given a group and
        // stay independent.
        easy.Group = group;
        hard.Group = group;
        SwitchRow(s, UiIcon.Sound, "Sound", true, 176f);
        SwitchRow(s, UiIcon.Haptics, "Haptics", false, 258f);
    }

    private static void SwitchRow(RectTransform s, UiIcon icon, string text, bool on, float y)
    {
        Image ic = F.Icon(s, icon, 60f, UiPalette.TextMuted);
        // The icon is 60 tall and the row 68, so an offset of 4 centres it against the label and
        // the switch.
        At(ic, 32f, y + 4f, new Vector2(60f, 60f));
        Label l = F.Label(s, text, 40f, UiPalette.Text, TextAnchor.MiddleLeft);
        At(l, 110f, y, new Vector2(200f, 68f));
        Toggle t = F.Switch(s, "TGL_" + text, on, new Vector2(136f, 68f));
        At(t, 332f, y);
    }

    private static void Fills(RectTransform s)
    {
        // Radial timer: a ring track with a filled ring over it.
        Image track = F.Image(s, "RingTrack", UiPalette.Inset, UiSprites.Ring(14));
        At(track, 32f, 80f, new Vector2(150f, 150f));
        Image ring = F.Image(track.Transform, "IMG_Timer", UiPalette.Accent, UiSprites.Ring(14), ImageType.Filled);
        ring.Stretch();
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.RadialTop;
        // This fill and the "7" below match the first state of RadialCountdown (10 - 3 = 7 seconds
        // left, 7 / 10 = 0.7), so nothing jumps at its first update.
        ring.FillAmount = 0.7f;
        Label secs = F.Label(track.Transform, "7", 56f, UiPalette.Text);
        secs.Stretch();
        track.GameObject.AddComponent<RadialCountdown>().Init(ring, secs);

        // Horizontal progress bar and a vertical gauge.
        Image barBg = F.Image(s, "BarTrack", UiPalette.Inset, UiSprites.RoundedRect(22));
        At(barBg, 206f, 96f, new Vector2(200f, 44f));
        // The bar's fill is a plain image sized by its anchors, with a raw image of stripes flowing over it.
        RectTransform inner = F.Node("Inner", barBg.Transform);
        inner.Stretch(6, 6, 6, 6);
        Image bar = F.Image(inner, "IMG_Progress", UiPalette.Primary, UiSprites.RoundedRect(16));
        var barRt = (RectTransform)bar.Transform;
        barRt.AnchorMin = Vector2.Zero;
        // The fill's width is a share of Inner, set by the right anchor; SizeDelta must stay zero
        // or it would be added on top. Inner is 200 - 2 × 6 = 188 wide, so 0.72 gives about 135.
        // The stripes are a child of the bar and follow its width.
        barRt.AnchorMax = new Vector2(0.72f, 1f);
        barRt.SizeDelta = Vector2.Zero;
        RectTransform stripesRt = F.Node("RAW_Stripes", barRt);
        stripesRt.Stretch(4, 4, 4, 4);
        RawImage stripes = stripesRt.GameObject.AddComponent<RawImage>();
        stripes.Texture = StripeTexture();
        stripes.Color = Color.White.WithAlpha(0.22f);
        // The stripes are decoration only, so they are kept from catching pointer hits.
        stripes.RaycastTarget = false;
        stripesRt.GameObject.AddComponent<FlowingUv>();
        Label pct = F.Label(s, "72%", 34f, UiPalette.Text, TextAnchor.MiddleLeft);
        At(pct, 206f, 150f, new Vector2(200f, 50f));
        Image gauge = F.Image(s, "GaugeTrack", UiPalette.Inset, UiSprites.RoundedRect(20));
        At(gauge, 428f, 80f, new Vector2(40f, 150f));
        Image vfill = F.Image(gauge.Transform, "IMG_Gauge", GamePalette.Jam, UiSprites.White, ImageType.Filled);
        vfill.Stretch(6, 6, 6, 6);
        vfill.FillMethod = FillMethod.Vertical;
        vfill.FillAmount = 0.45f;

        // The listener runs on changes only, so the starting value has to agree by hand with the
        // bar's 0.72 anchor and the "72%" text above.
        Slider slider = F.Slider(s, "SLD_Volume", new Vector2(436f, 64f), UiPalette.Blue, 0.72f);
        At(slider, 32f, 252f);
        slider.OnValueChanged.AddListener(v =>
        {
            // The floor of 0.08 keeps a stub about 15 wide when the slider is near zero. Only the
            // bar is clamped: at 0.05 it stands at 8% while the text reads 5%.
            barRt.AnchorMax = new Vector2(Mathf.Max(0.08f, v), 1f);
            pct.Text = $"{MathF.Round(v * 100f)}%";
        });
    }

    private static void Inputs(RectTransform s)
    {
        var options = new List<DropdownOption>
        {
            new("English", UiSprites.Icon(GameIcons.Star)), new("Français", UiSprites.Icon(GameIcons.Crown)),
            new("Deutsch", UiSprites.Icon(GameIcons.Medal)), new("한국어", UiSprites.Icon(GameIcons.Trophy)),
            new("日本語", UiSprites.Icon(GameIcons.JamGem)), new("繁體中文", UiSprites.Icon(GameIcons.Coin)),
        };
        Dropdown dd = F.Dropdown(s, "DD_Language", new Vector2(460f, 100f), options);
        At(dd, 32f, 76f);
        InputField input = F.InputField(s, "INP_Nickname", new Vector2(460f, 100f), "Nickname (12 max)", 12);
        At(input, 528f, 76f);
        // The index points into the same list that filled the drop-down, so the two stay in step
        // as long as the list is not reordered afterwards.
        dd.OnValueChanged.AddListener(i => Log.Info($"[UiDemo] language {options[i].Text}"));
        input.OnEndEdit.AddListener(t => Log.Info($"[UiDemo] nickname '{t}'"));
    }

    private static void Ranking(RectTransform s)
    {
        // A vertical ranking list with medals.
        ScrollRect list = F.ScrollView(s, new Vector2(470f, 250f), vertical: true, background: UiPalette.Inset, spacing: 10f);
        At(list, 32f, 66f);
        string[] names = { "Mango", "Kiwi", "Plum", "Berry", "Lime", "Peach", "Fig", "Pear", "Cherry", "Melon" };
        for (int i = 0; i < names.Length; i++)
        {
            // A row gets only a size here; its position is left to the scroll view's content,
            // which also applies the spacing.
            Image row = F.Image(list.Content!, "Rank", i == 0 ? UiPalette.PanelEdge : UiPalette.PanelLight, UiSprites.RoundedRect(22));
            ((RectTransform)row.Transform).SizeDelta = new Vector2(446f, 76f);
            // The first three ranks get an icon and the rest fall to null, which selects the
            // number branch below. Ranks two and three share the medal and differ by tint alone.
            UiIcon? medal = i switch { 0 => GameIcons.Crown, 1 or 2 => GameIcons.Medal, _ => null };
            if (medal is { } m)
            {
                Image ic = F.Icon(row.Transform, m, 56f, i == 2 ? new Color(0.95f, 0.75f, 0.6f) : i == 1 ? new Color(0.85f, 0.9f, 1f) : Color.White);
                ic.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(56f, 56f));
            }
            else
            {
                Label n = F.Label(row.Transform, (i + 1).ToString(), 36f, UiPalette.TextMuted);
                n.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(56f, 56f));
            }
            Label name = F.Label(row.Transform, names[i], 36f, UiPalette.Text, TextAnchor.MiddleLeft);
            name.Stretch(86f, 0f, 150f, 0f);
            // Scores fall evenly from 10 × 1234 = 12,340 to 1,234 for the tenth name. The 10 is
            // tied to the number of names: an eleventh would score 0. N0 takes its group separator
            // from the current culture.
            Label score = F.Label(row.Transform, $"<color=#FFC83D>{(10 - i) * 1234:N0}</color>", 34f, UiPalette.Text, TextAnchor.MiddleRight);
            score.Stretch(250f, 0f, 20f, 0f);
        }

        // A horizontal strip of item cards laid out by a grid inside a scroll view.
        ScrollRect strip = F.ScrollView(s, new Vector2(470f, 250f), vertical: false, background: UiPalette.Inset, spacing: 14f);
        At(strip, 518f, 66f);
        (UiIcon Icon, string Price)[] items =
        {
            (GameIcons.Magnet, "300"), (GameIcons.Lightning, "450"), (GameIcons.Shield, "600"), (GameIcons.Star, "800"), (GameIcons.Trophy, "999"), (GameIcons.JamGem, "50"),
        };
        foreach (var (icon, price) in items)
        {
            Image card = F.Image(strip.Content!, "Card", UiPalette.PanelLight, UiSprites.RoundedRect(26));
            ((RectTransform)card.Transform).SizeDelta = new Vector2(170f, 226f);
            Image ic = F.Icon(card.Transform, icon, 110f);
            ic.Place(new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(110f, 110f));
            Image tag = F.Image(card.Transform, "Price", UiPalette.Primary, UiSprites.RoundedRect(24));
            tag.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(146f, 60f));
            Image coin = F.Icon(tag.Transform, GameIcons.Coin, 44f);
            coin.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(44f, 44f));
            Label p = F.Label(tag.Transform, price, 34f, UiPalette.Text);
            p.Stretch(52f, 0f, 8f, 0f);
            // No click listener is attached, so a press on a card shows the scale transition and
            // nothing more.
            card.GameObject.AddComponent<Button>().Transition = SelectionTransition.Scale;
        }
        // The last card is locked: a canvas group fades it and stops presses.
        Transform last = strip.Content!.GetChild(strip.Content!.ChildCount - 1);
        CanvasGroup g = last.GameObject.AddComponent<CanvasGroup>();
        g.Alpha = 0.55f;
        g.Interactable = false;
        Image lockIcon = F.Icon(last, UiIcon.Lock, 64f);
        lockIcon.Place(new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(54f, 54f));
    }

    private static void Texts(RectTransform s)
    {
        for (int i = 0; i < Languages.Length; i++)
        {
            var (code, text, font) = Languages[i];
            Image chip = F.Image(s, "Code", UiPalette.Blue, UiSprites.RoundedRect(16));
            // Rows are 47 apart. The eighth chip ends at 70 + 7 × 47 + 40 = 439 in a panel 460
            // tall, so a ninth language would need a taller panel or a smaller step. The label
            // starts 4 higher and is 8 taller, which gives both the same centre line.
            At(chip, 32f, 70f + i * 47f, new Vector2(70f, 40f));
            Label c = F.Label(chip.Transform, code, 26f, UiPalette.Text);
            c.Stretch();
            Label l = F.Label(s, text, 34f, UiPalette.Text, TextAnchor.MiddleLeft, font);
            l.AutoSize = true;
            l.MaxSize = 34f;
            l.MinSize = 20f;
            l.Wrap = false;
            At(l, 120f, 66f + i * 47f, new Vector2(600f, 48f));
        }

        // The floating joystick, shown at rest in its own pad (press and drag inside it).
        Image pad = F.Image(s, "JoystickPad", UiPalette.Inset, UiSprites.RoundedRect(30));
        RectTransform padRt = At(pad, 742f, 70f, new Vector2(248f, 360f));
        FloatingJoystick stick = F.Joystick(padRt, 72f);
        stick.HideWhenIdle = false;
        // The background is switched on by hand so that the stick can be seen before the first
        // touch, and then set to a fixed resting place in the pad.
        stick.Background!.GameObject.SetActive(true);
        stick.Background.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(204f, 204f));
        Label readout = F.Label(padRt, "", 26f, UiPalette.TextMuted);
        readout.Place(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(240f, 40f));
        stick.GameObject.AddComponent<JoystickReadout>().Init(stick, readout);
    }

    /// <summary>
    /// Draws diagonal stripes, 14 opaque pixels out of every 32 along a row. The pattern's period
    /// equals the texture's side, so column 31 continues into column 0 without a seam, and Repeat
    /// lets the window in FlowingUv slide past the edge.
    /// </summary>
    private static Texture2D StripeTexture()
    {
        var tex = new Texture2D(32, 32) { Name = "Stripes", WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                tex.SetPixel(x, y, (x + y) % 32 < 14 ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0));
        tex.Apply();
        return tex;
    }

    /// <summary>Scrolls a raw image's texture window, so a repeating texture flows.</summary>
    private sealed class FlowingUv : Behaviour
    {
        protected override void Update()
        {
            if (GameObject.GetComponent<RawImage>() is not { } raw) return;
            // The size is read again each frame because the slider changes the bar's width; the
            // repeat count follows, so the stripes keep their scale instead of stretching.
            var size = ((RectTransform)Transform).Size;
            Rect uv = raw.UvRect;
            // Moving the window left by 0.6 of a texture per second makes the stripes run right.
            // One repeat covers 24 units: a bar 127 wide shows about 5.3. The minimum of 1 means a
            // narrower bar squeezes in one whole tile instead of showing a slice.
            raw.UvRect = new Rect(uv.x - Time.DeltaTime * 0.6f, 0f, MathF.Max(1f, size.x / 24f), MathF.Max(1f, size.y / 24f));
        }
    }

    /// <summary>Runs the radial timer round so the fill is seen moving.</summary>
    private sealed class RadialCountdown : Behaviour
    {
        private Image? _ring;
        private Label? _label;
        /// <summary>
        /// Seconds already elapsed in the ten-second round; starting at 3 shows the ring partly
        /// used from the outset.
        /// </summary>
        private float _t = 3f;

        public void Init(Image ring, Label label) { _ring = ring; _label = label; }

        protected override void Update()
        {
            if (_ring is null || _label is null) return;
            // The remainder keeps the elapsed time from 0 up to but not including 10, so the time
            // left is above 0 and at most 10. The round restarts without a pause, and overshoot
            // carries over: 9.99 + 0.02 becomes 0.01.
            _t = (_t + Time.DeltaTime) % 10f;
            float left = 10f - _t;
            _ring.FillAmount = left / 10f;
            // Rounding up makes the text run from 10 down to 1 and not reach 0: with 6.2 seconds
            // left it reads 7.
            _label.Text = MathF.Ceiling(left).ToString();
        }
    }

    private sealed class JoystickReadout : Behaviour
    {
        private FloatingJoystick? _stick;
        private Label? _label;

        public void Init(FloatingJoystick stick, Label label) { _stick = stick; _label = label; }

        protected override void Update()
        {
            if (_stick is null || _label is null) return;
            Vector2 v = _stick.Value;
            // Magnitude decides between numbers and hint, so the hint returns as soon as the stick
            // is back at rest. A value of (0.5, -0.25) reads "0.50, -0.25" where the culture uses
            // a decimal point.
            _label.Text = _stick.Magnitude > 0f ? $"{v.x:0.00}, {v.y:0.00}" : "drag or WASD";
        }
    }
}
