/*
 * Builds the toolkit page as one canvas with two tabs and hands the moving parts to behaviours.
 * Build makes the safe-area frame, fills the widgets tab section by section, gets the camera tab
 * from ToolkitCameraPage.Build, and finally adds the header whose buttons TabSwitch wires. The
 * static builders only create and configure objects; SnapDriver and OverlayDriver run their
 * timelines in Update afterwards. The loading overlay is shared static state, raised and lowered
 * by both the buttons and OverlayDriver. ToolkitCameraDemo uses the same Build and only changes
 * the texts and the starting tab.
 */
using Engine;
using Engine.UI;
using Quillmark.UI;
using Quillmark.UI.Util;
using Quillmark.UIv2;
using Quillmark.Util;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>
/// The toolkit page, in two tabs: the snap scroll view, the small widgets, a UI particle burst and
/// the loading overlay; then the camera controller, the mouse input and the resolution helpers.
/// Each runs on its own so a screenshot catches it moving.
/// </summary>
public class ToolkitDemo : IDemo
{
    public virtual string Name => "toolkit";
    public virtual string Description => "snap scroll view, UI widgets, UI particles and the loading overlay (tab 2: camera, pointer, window size)";

    /// <summary>The tab shown first (0 widgets, 1 camera and pointer).</summary>
    protected virtual int StartTab => 0;

    public void Build(DesktopContext context)
    {
        // Registered before anything can raise the overlay; OverlayDriver does so by itself 2.4 s
        // into its timeline.
        SimpleLoadingTemplate.Register();
        // A notch of 70 pixels at the top shows both safe-area fitters at work.
        Screen.SafeAreaInsets = (0f, 0f, 0f, 70f);

        Canvas canvas = F.Canvas("ToolkitCanvas");
        canvas.MatchMode = ScreenMatchMode.Expand;
        // Siblings are drawn in the order they are created, so the backdrop comes first, then the
        // notch band, then the page on top.
        Image bg = F.Image(canvas.Transform, "Backdrop", UiPalette.Backdrop);
        bg.Stretch();

        // The band outside the safe area (the notch), and the page inside it.
        Image notch = F.Image(canvas.Transform, "NotchBand", UiPalette.Inset);
        SafeAreaFitter outer = notch.GameObject.AddComponent<SafeAreaFitter>();
        outer.isOuter = true;
        outer.type = SafeAreaFitter.AreaType.Top;
        ((RectTransform)notch.Transform).SizeDelta = Vector2.Zero;
        Label notchText = F.Label(notch.Transform, "outside the safe area", 30f, UiPalette.TextMuted);
        notchText.Stretch();

        RectTransform safe = F.Node("SafeArea", canvas.Transform);
        safe.GameObject.AddComponent<SafeAreaFitter>().type = SafeAreaFitter.AreaType.Vertical;
        safe.SizeDelta = Vector2.Zero;
        RectTransform page = F.Node("Page", safe);
        // On x the anchors meet in the middle, so the size delta is the width itself: 1080 on any
        // canvas. On y they span 0 to 1, so the 0 there means the full height of the safe area.
        page.AnchorMin = new Vector2(0.5f, 0f);
        page.AnchorMax = new Vector2(0.5f, 1f);
        page.SizeDelta = new Vector2(1080f, 0f);

        RectTransform widgets = F.Node("WidgetsTab", page);
        widgets.Stretch();
        // The rows follow one another with gaps of 20: 150 + 470 = 620 and the next begins at 640,
        // then 1220, then 1540. A change in one height has to be carried on to the rows below. A
        // width of 1020 at x 30 leaves equal margins on the 1080 page.
        SnapStrip(Section(widgets, "Snap scroll view", 30, 150, 1020, 470));
        Widgets(Section(widgets, "Widgets", 30, 640, 1020, 560));
        Particles(Section(widgets, "UI particles", 30, 1220, 1020, 300));
        Overlay(Section(widgets, "Loading overlay", 30, 1540, 1020, 250));
        RectTransform cameraTab = F.Node("CameraTab", page);
        cameraTab.Stretch();
        Camera camera = ToolkitCameraPage.Build(cameraTab);

        (Button widgetsButton, Button cameraButton) = Header(page);
        var tabs = page.GameObject.AddComponent<TabSwitch>();
        // The field shows through the camera tab, so the backdrop belongs to the widgets tab.
        tabs.Init(new[] { (widgetsButton, new GameObject[] { widgets.GameObject, bg.GameObject }), (cameraButton, new[] { cameraTab.GameObject }) }, camera);
        // Both tabs are active while being built; this first call hides one and sets the button
        // colours and the camera.
        tabs.Show(StartTab);
    }

    /// <summary>Shows one tab's objects and hides the other's; the 3D camera draws only under its tab.</summary>
    private sealed class TabSwitch : Behaviour
    {
        /// <summary>
        /// Empty until Init, so an earlier Show would simply have nothing to loop over.
        /// </summary>
        private (Button Button, GameObject[] Objects)[] _tabs = Array.Empty<(Button, GameObject[])>();
        private Camera? _camera;

        public void Init((Button Button, GameObject[] Objects)[] tabs, Camera camera)
        {
            _tabs = tabs;
            _camera = camera;
            for (int i = 0; i < tabs.Length; i++)
            {
                // A for loop has one variable for all its rounds. Without this copy both listeners
                // would pass its final value, 2, and neither tab would be shown.
                int index = i;
                tabs[i].Button.OnClick.AddListener(() => Show(index));
            }
        }

        public void Show(int index)
        {
            for (int i = 0; i < _tabs.Length; i++)
            {
                // An object listed under both tabs would end up in the state set for the later
                // one, so the two lists must not overlap.
                foreach (GameObject go in _tabs[i].Objects) go.SetActive(i == index);
                _tabs[i].Button.GetComponent<Image>()!.Color = i == index ? UiPalette.Accent : UiPalette.PanelEdge;
            }
            // The camera is not among the tabs' objects, so it is switched by its component; 1 is
            // the camera tab's position.
            if (_camera is not null) _camera.Enabled = index == 1;
        }
    }

    /// <summary>
    /// Places a panel by its top left corner, with yTop counted downwards. The title takes the
    /// panel's first 14 + 48 = 62 units, so content should start at about 60 or below.
    /// </summary>
    private static RectTransform Section(RectTransform parent, string title, float x, float yTop, float w, float h)
    {
        Image panel = F.Panel(parent, title, UiPalette.Panel);
        var rt = (RectTransform)panel.Transform;
        rt.Place(new Vector2(0f, 1f), new Vector2(x, -yTop), new Vector2(w, h));
        Label l = F.Label(rt, title, 34f, UiPalette.TextMuted, TextAnchor.MiddleLeft);
        l.Place(new Vector2(0f, 1f), new Vector2(32f, -14f), new Vector2(w - 64f, 48f));
        return rt;
    }

    /// <summary>
    /// Without a size the rect keeps the one it has, which suits buttons already built to measure;
    /// labels and images pass theirs. The cast fails for a component that does not sit on a
    /// RectTransform.
    /// </summary>
    private static RectTransform At(Component c, float x, float yTop, Vector2? size = null)
    {
        var rt = (RectTransform)c.Transform;
        rt.Place(new Vector2(0f, 1f), new Vector2(x, -yTop), size ?? rt.SizeDelta);
        return rt;
    }

    /// <summary>
    /// Returns the two tab buttons without listeners, because TabSwitch attaches them. Their
    /// starting colour does not last either: Show repaints both.
    /// </summary>
    private static (Button Widgets, Button Camera) Header(RectTransform page)
    {
        Image bar = F.Panel(page, "Header", UiPalette.PanelLight, 40);
        var rt = (RectTransform)bar.Transform;
        // The bar covers 20 to 130 from the top, which leaves 20 before the first section at 150.
        rt.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(1020f, 110f));
        Label title = F.Label(rt, "Toolkit", 56f, UiPalette.Text, TextAnchor.MiddleLeft)
            .Place(new Vector2(0f, 0.5f), new Vector2(136f, 0f), new Vector2(230f, 100f));
        title.OutlineWidth = 3f;
        title.OutlineColor = UiPalette.Inset;
        // The title carries a gold gradient, glyph by glyph.
        UIGradient g = title.GameObject.AddComponent<UIGradient>();
        g.Set(GamePalette.GoldLight, UiPalette.Accent, 90f);
        Image star = F.Icon(rt, GameIcons.Star, 76f);
        var starRt = (RectTransform)star.Transform;
        starRt.Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(76f, 76f));
        // Spun about its own centre.
        starRt.Pivot = new Vector2(0.5f, 0.5f);
        starRt.AnchoredPosition = new Vector2(78f, 0f);
        star.GameObject.AddComponent<UISimpleRotation>().RotationSpeed = 90f;
        Image gem = F.Icon(rt, GameIcons.JamGem, 76f).Place(new Vector2(0f, 0.5f), new Vector2(370f, 0f), new Vector2(76f, 76f));
        UISimpleScaler pulse = gem.GameObject.AddComponent<UISimpleScaler>();
        // The curve begins and ends at 0 and peaks midway, so the repeated pulse has no jump where
        // one round meets the next.
        pulse.ScaleCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        pulse.MinScale = 0.85f;
        pulse.MaxScale = 1.15f;
        pulse.ScalingDuration = 1.2f;

        // Both buttons are measured from the right edge: the camera button spans 30 to 270 and
        // this one 290 to 530.
        Button widgets = F.Button(rt, "TAB_Widgets", "WIDGETS", UiPalette.PanelEdge, new Vector2(240f, 80f), null, 34f)
            .Place(new Vector2(1f, 0.5f), new Vector2(-290f, 0f), new Vector2(240f, 80f));
        Button camera = F.Button(rt, "TAB_Camera", "CAMERA", UiPalette.PanelEdge, new Vector2(240f, 80f), null, 34f)
            .Place(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(240f, 80f));
        return (widgets, camera);
    }

    /// <summary>
    /// One entry makes one card and one page dot, and dot i stands for card i, so a new entry here
    /// extends both.
    /// </summary>
    private static readonly (UiIcon Icon, string Name, Color Color)[] Cards =
    {
        (GameIcons.Magnet, "Magnet", UiPalette.Red), (GameIcons.Lightning, "Boost", UiPalette.Accent),
        (GameIcons.Shield, "Shield", UiPalette.Blue), (GameIcons.Star, "Star", GamePalette.Gold),
        (GameIcons.Trophy, "Trophy", UiPalette.Purple), (GameIcons.JamGem, "Jam", GamePalette.Jam),
    };

    /// <summary>
    /// Builds the scroll view from the outside in: frame, masked viewport, content with its layout
    /// group, then the cards. The snap view is configured only once all of these exist, and
    /// SnapDriver starts it later.
    /// </summary>
    private static void SnapStrip(RectTransform s)
    {
        const float viewW = 956f, itemW = 420f, spacing = 30f;
        RectTransform root = F.Node("SnapScrollView", s);
        root.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(viewW, 290f));
        Image frame = root.GameObject.AddComponent<Image>();
        frame.Sprite = UiSprites.RoundedRect(32);
        frame.Type = ImageType.Sliced;
        frame.Color = UiPalette.Inset;
        RectTransform viewport = F.Node("Viewport", root);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        // An alpha of 0.001 cannot be seen, yet the image gives the viewport a graphic that the
        // pointer can hit.
        viewport.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.001f);
        RectTransform content = F.Node("Content", viewport);
        // Anchored and pivoted on the left edge, the content grows to the right as cards are
        // added. The width of 100 is only a start, since the layout group fits the content to its
        // cards.
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(100f, 0f);
        content.AnchoredPosition = Vector2.Zero;
        HorizontalLayoutGroup hlg = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        // (956 - 420) / 2 = 268 on either side lets the first and the last card stand in the
        // middle of the view. With less padding the end cards could not be scrolled to the centre.
        float pad = (viewW - itemW) * 0.5f;
        hlg.Padding = new RectOffset(pad, pad, 20f, 20f);
        hlg.Spacing = spacing;
        hlg.FitContent = true;
        hlg.ChildAlignment = TextAnchor.MiddleLeft;
        RectTransform? first = null;
        foreach (var (icon, name, color) in Cards)
        {
            Image card = F.Panel(content, "Card_" + name, UiPalette.PanelLight, 34);
            var crt = (RectTransform)card.Transform;
            crt.SizeDelta = new Vector2(itemW, 250f);
            // The snap view is given one card as its sample; they all have the same size, so the
            // first will do.
            first ??= crt;
            Image band = F.Image(card.Transform, "Band", color, UiSprites.RoundedRect(34));
            band.Stretch(0f, 170f, 0f, 0f);
            UIGradient bandGradient = band.GameObject.AddComponent<UIGradient>();
            bandGradient.Set(UiPalette.Lighten(color, 0.35f), UiPalette.Darken(color, 0.2f), 90f);
            Image ic = F.Icon(card.Transform, icon, 120f);
            ic.Place(new Vector2(0f, 0.5f), new Vector2(40f, -20f), new Vector2(120f, 120f));
            Label l = F.Label(card.Transform, name, 52f, UiPalette.Text, TextAnchor.MiddleLeft);
            // The icon ends at 40 + 120 = 160, so the name starts 30 to its right. The margins of
            // 20 below and 60 above lower the text's centre by 20, level with the icon.
            l.Stretch(190f, 40f, 20f, 60f);
        }

        SnapScrollView snap = root.GameObject.AddComponent<SnapScrollView>();
        // These references must be set before SnapDriver.Start calls Init on the snap view.
        snap.Viewport = viewport;
        snap.Content = content;
        snap.Horizontal = true;
        snap.Vertical = false;
        snap.HLG_Contents = hlg;
        snap.RTF_Item = first;
        snap.Curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        snap.SnapLimitVelocity = 120f;
        snap.SnapLimitDuration = 0.3f;
        snap.SnapThreshold = 400f;

        // Page dots and the arrows (fast buttons: they fire on press).
        var dots = new List<Image>();
        for (int i = 0; i < Cards.Length; i++)
        {
            Image d = F.Image(s, "Dot", UiPalette.PanelEdge, UiSprites.Circle);
            // Dividing by 2f keeps the half that whole-number division would lose: for six cards
            // the middle is 2.5, and the dots run evenly from -110 to 110.
            d.Place(new Vector2(0.5f, 0f), new Vector2((i - (Cards.Length - 1) / 2f) * 44f, 44f), new Vector2(26f, 26f));
            dots.Add(d);
        }
        FastButton prev = Fast(s, "BTN_Prev", "", UiIcon.ArrowLeft, UiPalette.Blue, new Vector2(96f, 80f));
        prev.Place(new Vector2(0f, 0f), new Vector2(32f, 22f), new Vector2(96f, 80f));
        FastButton next = Fast(s, "BTN_Next", "", UiIcon.ArrowRight, UiPalette.Blue, new Vector2(96f, 80f));
        next.Place(new Vector2(1f, 0f), new Vector2(-32f, 22f), new Vector2(96f, 80f));
        snap.GameObject.AddComponent<SnapDriver>().Init(snap, dots, prev, next);
    }

    /// <summary>A raised button whose press fires at once (a fast button in place of the plain one).</summary>
    private static FastButton Fast(Transform parent, string name, string text, UiIcon icon, Color color, Vector2 size)
    {
        // A full button is built for its looks, then only its Button component is destroyed. The
        // object with its graphics stays and takes the fast button instead, so the object is
        // fetched before the component goes.
        Button plain = F.Button(parent, name, text, color, size, icon, 44f);
        GameObject go = plain.GameObject;
        EngineObject.Destroy(plain);
        return go.AddComponent<FastButton>();
    }

    private static void Widgets(RectTransform s)
    {
        // Fast button with its counter, and a bouncing button.
        FastButton fast = Fast(s, "BTN_Fast", "FAST", GameIcons.Lightning, UiPalette.Accent, new Vector2(300f, 110f));
        At(fast, 32f, 80f);
        Label fastCount = F.Label(s, "fires on press", 28f, UiPalette.TextMuted, TextAnchor.MiddleLeft);
        At(fastCount, 32f, 204f, new Vector2(470f, 40f));
        fastCount.Wrap = false;
        // The listener captures this local, so the count lives on after the method returns. It is
        // raised before it is printed, so the first press shows 1.
        int presses = 0;
        fast.OnClick.AddListener(() => fastCount.Text = $"fast button fired {++presses}×");

        Button bounce = F.Button(s, "BTN_Bounce", "BOUNCE", UiPalette.Primary, new Vector2(300f, 110f), UiIcon.Check, 44f);
        At(bounce, 360f, 80f);
        SimpleClickAnimation anim = bounce.GameObject.AddComponent<SimpleClickAnimation>();
        // The listener is bound by method name; nameof makes a rename of the method fail at
        // compile time and not at the click. The button itself goes along as the argument.
        bounce.OnClick.AddPersistentListener(anim, nameof(SimpleClickAnimation.OnClickButton), bounce);

        Button link = F.Button(s, "BTN_Link", "WEBSITE", UiPalette.Purple, new Vector2(300f, 110f), UiIcon.Play, 40f);
        At(link, 688f, 80f);
        SimpleOpenURLBtn open = link.GameObject.AddComponent<SimpleOpenURLBtn>();
        open.Url = "https://example.com/";
        open.Button = link;
        link.OnClick.AddPersistentListener(open, nameof(SimpleOpenURLBtn.OnClickButton_OpenUrlEvent), link);

        // Flowing stripes on a bar, a gradient panel and flipped arrows.
        Image barBg = F.Image(s, "BarTrack", UiPalette.Inset, UiSprites.RoundedRect(26));
        At(barBg, 520f, 196f, new Vector2(468f, 52f));
        Image fill = F.Image(barBg.Transform, "Fill", UiPalette.Primary, UiSprites.RoundedRect(20));
        fill.Stretch(6, 6, 6, 6);
        RectTransform stripesRt = F.Node("RAW_Stripes", fill.Transform);
        stripesRt.Stretch(4, 4, 4, 4);
        RawImage stripes = stripesRt.GameObject.AddComponent<RawImage>();
        // The UV rectangle below runs far past 1, so the texture has to repeat. Sixteen repeats
        // over 468 - 12 - 8 = 448 units make each tile 28 wide.
        stripes.Texture = StripeTexture();
        stripes.Color = Color.White.WithAlpha(0.3f);
        stripes.UvRect = new Rect(0f, 0f, 16f, 1.6f);
        // The stripes are decoration and should not catch the pointer.
        stripes.RaycastTarget = false;
        FlowingRawImage flow = stripesRt.GameObject.AddComponent<FlowingRawImage>();
        flow.RawImage = stripes;
        flow.FlowingSpeedX = -0.8f;
        flow.FlowingSpeedY = 0f;

        Image grad = F.Image(s, "GradientPanel", Color.White, UiSprites.RoundedRect(30));
        At(grad, 32f, 270f, new Vector2(300f, 260f));
        UIGradient gg = grad.GameObject.AddComponent<UIGradient>();
        gg.Set(GamePalette.Jam, UiPalette.Blue, 45f);
        Label gl = F.Label(grad.Transform, "gradient\n45°", 40f, UiPalette.Text);
        gl.Stretch();

        Label flips = F.Label(s, "flip: none · H · V · lay", 28f, UiPalette.TextMuted, TextAnchor.MiddleLeft);
        At(flips, 360f, 270f, new Vector2(420f, 40f));
        (bool H, bool V, bool Lay)[] flipSets = { (false, false, false), (true, false, false), (false, true, false), (false, false, true) };
        // The tiles stand in the order the label names them, so the label and flipSets have to
        // change together. Steps of 110 leave 14 between tiles 96 wide.
        for (int i = 0; i < flipSets.Length; i++)
        {
            Image tile = F.Image(s, "FlipTile", UiPalette.PanelLight, UiSprites.RoundedRect(20));
            At(tile, 360f + i * 110f, 320f, new Vector2(96f, 96f));
            Image arrow = F.Icon(tile.Transform, GameIcons.Lightning, 64f);
            arrow.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 72f));
            arrow.GameObject.AddComponent<SpriteFlip>().Set(flipSets[i].H, flipSets[i].V, flipSets[i].Lay);
        }

        // A pulse with pauses, and a small picture scaled to fill its frame.
        Image heart = F.Icon(s, GameIcons.Coin, 96f);
        At(heart, 360f, 436f, new Vector2(96f, 96f));
        UISimpleScalerWithInterval beat = heart.GameObject.AddComponent<UISimpleScalerWithInterval>();
        // Starting and ending at 1 means the coin rests at its normal size during the pauses and
        // returns to it without a jump.
        beat.ScaleCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.3f, 1.3f), new Keyframe(1f, 1f));
        beat.ScalingDuration = 0.5f;
        beat.IntervalMin = 0.4f;
        beat.IntervalMax = 0.9f;
        Label beatText = F.Label(s, "pulse with pauses", 28f, UiPalette.TextMuted, TextAnchor.MiddleLeft);
        At(beatText, 470f, 464f, new Vector2(240f, 40f));

        Image matchFrame = F.Image(s, "MatchFrame", UiPalette.Inset, UiSprites.RoundedRect(16));
        At(matchFrame, 800f, 420f, new Vector2(180f, 120f));
        Image small = F.Icon(matchFrame.Transform, GameIcons.Trophy, 40f);
        small.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        // The picture is 40 by 40 in a frame of 180 by 120, which would take a factor of 4.5
        // across but 3 down. The two differ, so the match mode decides the result.
        small.GameObject.AddComponent<UISimpleRectMatchScaler>().MatchMode = UISimpleRectMatchScaler.EMatchMode.Expand;
    }

    private static void Particles(RectTransform s)
    {
        Label l = F.Label(s, "bursts drawn inside the canvas (clipped by the panel)", 28f, UiPalette.TextMuted, TextAnchor.MiddleLeft);
        At(l, 32f, 60f, new Vector2(900f, 40f));
        RectTransform clip = F.Node("ParticleClip", s);
        // The last value keeps the top 100 free, because the label above ends at 60 + 40. The mask
        // on this node cuts the bursts off before they reach that text.
        clip.Stretch(12f, 12f, 12f, 100f);
        clip.GameObject.AddComponent<RectMask>();
        // The first burst has an even aspect and no spin; the second is wide and flat and turns,
        // to show the other settings at work.
        Burst(clip, new Vector2(0.25f, 0.5f), GamePalette.Gold, UiPalette.Accent, Vector2.One, 0f, 0f);
        Burst(clip, new Vector2(0.75f, 0.5f), GamePalette.Jam, UiPalette.Purple, new Vector2(2.2f, 0.8f), 0f, 240f);
    }

    private static void Burst(RectTransform parent, Vector2 anchor, Color a, Color b, Vector2 aspect, float startRotation, float spin)
    {
        RectTransform node = F.Node("UIParticle", parent);
        node.Place(anchor, Vector2.Zero, new Vector2(10f, 10f));
        ParticleSystem ps = node.GameObject.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 10f;
        ps.StartSpeed = new MinMax(180f, 420f);
        ps.StartSize = new MinMax(16f, 34f);
        ps.StartLifetime = new MinMax(0.8f, 1.3f);
        ps.StartColor = a;
        ps.StartColor2 = b;
        // No steady stream: every particle comes from the burst of 40 at time 0, repeated by the
        // loop each 1.4 s. The longest lifetime is 1.3 s, so one burst is gone before the next
        // appears.
        ps.RateOverTime = 0f;
        ps.Duration = 1.4f;
        ps.Loop = true;
        ps.Bursts = new List<ParticleBurst> { new(0f, 40) };
        ps.Drag = 1.4f;
        ps.GravityModifier = 30f;
        ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0.2f);
        // White leaves the start colours as they are. Alpha stays full for the first 70 percent of
        // a particle's life and then falls to 0, so particles fade out and do not vanish at once.
        ps.ColorOverLifetime = new ParticleGradient((0f, Color.White), (0.7f, Color.White), (1f, Color.White.WithAlpha(0f)));
        // An even aspect gets the round texture. A stretched one gets a rounded rectangle, on
        // which the shape and the spin can be seen; a turning disc would look still.
        ps.Texture = aspect == Vector2.One ? UiSprites.Circle.Texture : UiSprites.RoundedRect(12).Texture;
        UIParticle ui = node.GameObject.AddComponent<UIParticle>();
        ui.SizeAspect = aspect;
        ui.StartRotation = startRotation;
        ui.RotationSpeed = spin;
    }

    private static void Overlay(RectTransform s)
    {
        Label l = F.Label(s, "", 30f, UiPalette.Text, TextAnchor.MiddleLeft);
        At(l, 32f, 70f, new Vector2(960f, 44f));
        Button full = F.Button(s, "BTN_Full", "FULL SCREEN", UiPalette.Blue, new Vector2(440f, 100f), null, 40f);
        At(full, 32f, 130f);
        Button parts = F.Button(s, "BTN_Spinner", "SPINNER", UiPalette.Primary, new Vector2(440f, 100f), null, 40f);
        At(parts, 548f, 130f);
        // The hiding routine is started from the overlay's callback, so its 1.2 s are counted from
        // there and not from the press. It runs on World.Current, so it does not depend on an
        // object of this tab staying active.
        full.OnClick.AddListener(() => SimpleLoading.ShowFullOfScreen(() => World.Current.StartRoutine(HideLater(1.2f))));
        parts.OnClick.AddListener(() =>
        {
            SimpleLoading.ShowPartsOfScreen();
            World.Current.StartRoutine(HidePartsLater(1.5f));
        });
        // The label goes to the driver, which also raises the overlay on a timeline, so the
        // section moves without a press.
        s.GameObject.AddComponent<OverlayDriver>().Init(l);
    }

    /// <summary>
    /// The wait has to be a routine because a blocking one would freeze the overlay it is meant to
    /// show.
    /// </summary>
    private static System.Collections.IEnumerator HideLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        SimpleLoading.HideFullOfScreen(null);
    }

    private static System.Collections.IEnumerator HidePartsLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        SimpleLoading.HidePartsOfScreen();
    }

    private static Texture2D StripeTexture()
    {
        // The size equals the modulus in the pixel test, so the right edge runs on into the left
        // and the top into the bottom, and the repeated stripes show no seam.
        var tex = new Texture2D(32, 32) { Name = "Stripes", WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                tex.SetPixel(x, y, (x + y) % 32 < 14 ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0));
        // SetPixel only changes the copy in memory; Apply makes the changes reach the drawn
        // texture.
        tex.Apply();
        return tex;
    }

    /// <summary>Wires the snap view's arrows and dots, and nudges it now and then so it is seen snapping.</summary>
    private sealed class SnapDriver : Behaviour
    {
        private SnapScrollView? _snap;
        private List<Image> _dots = new();
        /// <summary>
        /// Seconds since the last automatic step; it stands still during a drag and then goes on
        /// from the same value.
        /// </summary>
        private float _t;
        /// <summary>
        /// Counts the automatic steps; odd ones go to the next card, even ones leave the view
        /// between two cards.
        /// </summary>
        private int _step;

        public void Init(SnapScrollView snap, List<Image> dots, FastButton prev, FastButton next)
        {
            _snap = snap;
            _dots = dots;
            // The index is read when the button is pressed, not when it is wired, so the arrows
            // count from the card shown at that moment.
            prev.OnClick.AddListener(() => snap.GoItemPos(snap.ItemIndex - 1, false));
            next.OnClick.AddListener(() => snap.GoItemPos(snap.ItemIndex + 1, false));
            // The event's own argument is ignored, because Paint reads the index from the view.
            // One method can thus serve both the event and Start.
            snap.OnChangeItemIndexEvent.AddListener(_ => Paint());
        }

        protected override void Start()
        {
            if (_snap is null) return;
            // Set up here and not in Init, after the view has its references and cards. The item
            // positions are worked out before the view is sent to the first one.
            _snap.Init();
            _snap.ResetItemNormals();
            _snap.GoItemPos(0, true);
            // Painted by hand, since the first dot has to be lit even if going to item 0 reports
            // no change of index.
            Paint();
        }

        private void Paint()
        {
            if (_snap is null) return;
            for (int i = 0; i < _dots.Count; i++)
                _dots[i].Color = i == _snap.ItemIndex ? GamePalette.Gold : UiPalette.PanelEdge;
        }

        protected override void Update()
        {
            if (_snap is null || _snap.IsDragging) return;
            _t += Time.DeltaTime;
            // Every 1.6 s: move to the next card, then leave the view between two cards to snap.
            if (_t < 1.6f) return;
            _t = 0f;
            _step++;
            // The remainder brings the tour back to the start: after the last of six cards, (5 +
            // 1) % 6 = 0.
            if (_step % 2 == 1) _snap.GoItemPos((_snap.ItemIndex + 1) % _snap.TotalItemCount, false);
            else if (_snap.TotalItemCount > 1)
            {
                // Neighbouring cards lie 1 / (count - 1) apart, 0.2 for six, so this adds 0.6 of a
                // step: from the third card at 0.4 to 0.52, nearer to the fourth at 0.6. The test
                // above rules out a single card, for which the divisor would be 0.
                float n = _snap.ItemNormals[_snap.ItemIndex] + 0.6f / (_snap.TotalItemCount - 1);
                // From the last card the sum would be 1.12, past the end of the range, so it is
                // held at 1.
                _snap.HorizontalNormalizedPosition = MathF.Min(1f, n);
            }
        }
    }

    /// <summary>Shows the spinner and then the full-screen face on a timeline, and reports what is up.</summary>
    private sealed class OverlayDriver : Behaviour
    {
        private Label? _label;
        /// <summary>
        /// The timeline's clock in seconds; it returns to 0 only through the callback of the last
        /// hide.
        /// </summary>
        private float _t;

        public void Init(Label label) => _label = label;

        protected override void Update()
        {
            // The old time is kept so that Crossed can compare both ends of this frame.
            float before = _t;
            _t += Time.DeltaTime;
            if (Crossed(before, 2.4f)) SimpleLoading.ShowPartsOfScreen();
            if (Crossed(before, 4.6f)) SimpleLoading.HidePartsOfScreen();
            if (Crossed(before, 5.0f)) SimpleLoading.ShowFullOfScreen(null);
            // The clock restarts when the hide reports back, not at 6.6 s. Until then it runs on
            // past the last mark, so nothing fires twice, and a full round lasts 6.6 s plus the
            // hiding.
            if (Crossed(before, 6.6f)) SimpleLoading.HideFullOfScreen(() => _t = 0f);
            // The full-screen face is tested first, so it is the one reported if both are up. A
            // missing view prints an angle of 0.
            if (_label is not null)
                _label.Text = SimpleLoading.IsVisibleFullOfScreen ? "full-screen face showing"
                    : SimpleLoading.IsVisiblePartsOfScreen ? $"spinner showing · angle {SimpleLoading.View?.IconAngle ?? 0f:0}°"
                    : "press a button (or wait) to raise the overlay";
        }

        /// <summary>
        /// True only in the frame in which the clock passes the mark, so each call is made once a
        /// round. Going from 2.39 to 2.41 crosses 2.4, while 2.41 to 2.43 does not. Landing exactly
        /// on the mark counts in that frame and not in the next, and a long frame may cross several
        /// marks, which then fire in order.
        /// </summary>
        private bool Crossed(float before, float at) => before < at && _t >= at;
    }
}

/// <summary>The toolkit page opened on its camera tab.</summary>
public sealed class ToolkitCameraDemo : ToolkitDemo
{
    public override string Name => "toolkit-camera";
    public override string Description => "the toolkit page on its camera tab: camera controller, mouse input and window size";
    /// <summary>
    /// The camera tab's position in the array that Build hands to TabSwitch; Build reads this
    /// property at its end.
    /// </summary>
    protected override int StartTab => 1;
}
