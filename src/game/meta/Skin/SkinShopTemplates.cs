/*
 * Builds the skin shop's screen, its item cell and the 3D preview as object trees, and registers
 * each builder under the path it is loaded by. SkinShopManager calls Register before it loads the
 * screen or the preview, since the load finds a template by path. Each builder creates the nodes,
 * places them, then hands references, colours and sprites to the internal fields of the view
 * component it has added. The tab and gift sprites are painted on first use and kept in static
 * fields, so the screen and cells share them. Skin meshes and materials are not set here;
 * SkinPreview.ChangeSkin fills the renderers made by BuildPreview.
 */
using Engine;
using Engine.UI;
using Quillmark.Localize;
using Quillmark.UIv2;
using F = Engine.UI.UiFactory;

namespace Vellicor.Skin;

/// <summary>
/// The skin shop's templates, built in code: the shop screen "Skin/UI/SkinShopView", its cell
/// "Skin/UI/SkinItemView" and the 3D preview "Skin/SkinPreview". A template registered before is
/// left alone, so a test can put another in its place.
/// </summary>
public static class SkinShopTemplates
{
    /// <summary>
    /// The three paths alias the constants used for loading, so registration and lookup cannot
    /// drift apart when one is changed.
    /// </summary>
    public const string PATH_VIEW = SkinShopManager.PATH_SKINSHOPVIEW;
    public const string PATH_CELL = SkinShopView.PATH_SKINITEMVIEW;
    public const string PATH_PREVIEW = SkinShopManager.PATH_SKINPREVIEW;

    /// <summary>Below the currency bar, so the player sees what they can spend while shopping.</summary>
    public const int SORT_SHOP = 450;

    /// <summary>Far from any field, so the field's camera never sees the preview and the preview's camera sees nothing else.</summary>
    public static readonly Vector3 PreviewPosition = new(4000f, -400f, 4000f);

    /// <summary>
    /// Side of the square render target in pixels. SkinPreview sizes its copied picture from this
    /// target, so the cost of a read-back grows with the square: 384 gives 147,456 pixels, 768
    /// would give four times that.
    /// </summary>
    public const int PREVIEW_TEXTURE_SIZE = 384;
    /// <summary>
    /// Counts the parts behind the head, tail included: 6 means five body segments and one tail. It
    /// must be at least 1, because the head takes its direction from the point of the first part.
    /// </summary>
    public const int PREVIEW_BODY_COUNT = 6;

    /// <summary>
    /// Used both for the cell's own root and for the grid that lays the cells out, so the two stay
    /// in step. A wider cell also has to fit three columns into the viewport.
    /// </summary>
    public static readonly Vector2 CellSize = new(300f, 360f);

    /// <summary>The backdrop the preview camera clears to; the panel around the picture has the same colour.</summary>
    public static readonly Color PreviewBackground = Color.FromHex("#2E3872");

    /// <summary>
    /// The grade colours feed the tab rims, the cell faces and the tab fonts, so a change here
    /// recolours a grade throughout the shop.
    /// </summary>
    private static readonly Color CommonColor = Color.FromHex("#3FBF7F");
    private static readonly Color RareColor = UiPalette.Blue;
    private static readonly Color EpicColor = UiPalette.Purple;

    /// <summary>
    /// May be called repeatedly: SkinShopManager does so before making either screen, and Add skips
    /// a path that already has a template.
    /// </summary>
    public static void Register()
    {
        Add(PATH_VIEW, BuildView);
        Add(PATH_CELL, BuildCell);
        Add(PATH_PREVIEW, BuildPreview);
    }

    /// <summary>Puts the shop's own templates back at their paths (tests replace them).</summary>
    internal static void RegisterAgain()
    {
        // Registers directly instead of through Add, which would find the replacement template at
        // the path and leave it there.
        Resources.RegisterTemplate(PATH_VIEW, BuildView);
        Resources.RegisterTemplate(PATH_CELL, BuildCell);
        Resources.RegisterTemplate(PATH_PREVIEW, BuildPreview);
    }

    private static void Add(string path, Func<GameObject> build)
    {
        // The check comes first so that a template placed earlier at this path wins over the
        // built-in one.
        if (!Resources.HasTemplate(path)) Resources.RegisterTemplate(path, build);
    }

    // ---------- sprites ----------

    private static Sprite? s_tabCommon, s_tabRare, s_tabEpic, s_tabOff, s_event;

    /// <summary>
    /// Painted on the first read and then reused, so cells and tabs refer to one sprite. The
    /// colours are passed in the order bottom half, top half, rim.
    /// </summary>
    internal static Sprite TabCommon => s_tabCommon ??= PaintTab("SkinTabCommon", Color.White, Color.FromHex("#E6EAF6"), CommonColor);
    internal static Sprite TabRare => s_tabRare ??= PaintTab("SkinTabRare", Color.White, Color.FromHex("#E6EAF6"), RareColor);
    internal static Sprite TabEpic => s_tabEpic ??= PaintTab("SkinTabEpic", Color.White, Color.FromHex("#E6EAF6"), EpicColor);
    internal static Sprite TabOff => s_tabOff ??= PaintTab("SkinTabOff", UiPalette.PanelLight, UiPalette.Lighten(UiPalette.PanelLight, 0.08f), UiPalette.PanelEdge);

    /// <summary>The event price mark: a small gift box.</summary>
    internal static Sprite EventIcon => s_event ??= PaintGift("SkinEventIcon");

    /// <summary>
    /// Paints a 100 pixel rounded tile in two tones. The rim box reaches 49 from the centre and the
    /// face 44, which leaves a rim 5 wide; the face radius is also 5 smaller (25 against 30), so
    /// the rim keeps its width around the corners.
    /// </summary>
    private static Sprite PaintTab(string name, Color bottom, Color top, Color rim)
    {
        const int size = 100, radius = 30;
        var p = new SpritePainter(size, size, size);
        Vector2 c = new(size / 2f, size / 2f);
        p.Fill(SpritePainter.Box(c, new Vector2(size / 2f - 1f, size / 2f - 1f), radius), rim);
        Shape face = SpritePainter.Box(c, new Vector2(size / 2f - 6f, size / 2f - 6f), radius - 5);
        p.Fill(face, bottom);
        // Intersecting with the face keeps the lighter upper half inside the rounded outline; a
        // plain half-plane would paint over the rim and the corners.
        p.Fill(SpritePainter.Intersect(face, SpritePainter.Above(size / 2f)), top);
        // Nine-slice border. The rim starts 1 pixel in and its corner curve is 30, so the curve
        // ends at 31; a border of 32 keeps it out of the stretched middle. A larger radius needs a
        // larger border, and twice the border must stay below 100.
        float b = radius + 2;
        return new Sprite(p.ToTexture(name), new Vector4(b, b, b, b), name);
    }

    private static Sprite PaintGift(string name)
    {
        var p = new SpritePainter(UiSprites.IconSize, UiSprites.IconSize);
        Color box = UiPalette.Red, ribbon = GamePalette.Gold, dark = UiPalette.RedDark;
        // Later shapes cover earlier ones, so the order matters. The dark box reaches down to 12
        // and the red one only to 17, which leaves a 5 unit shaded edge at the foot; the lid,
        // ribbon and bows then go on top.
        p.Fill(SpritePainter.Box(new Vector2(50f, 40f), new Vector2(34f, 28f), 6f), dark);
        p.Fill(SpritePainter.Box(new Vector2(50f, 42f), new Vector2(31f, 25f), 5f), box);
        p.Fill(SpritePainter.Box(new Vector2(50f, 70f), new Vector2(38f, 10f), 5f), box);
        p.Fill(SpritePainter.Box(new Vector2(50f, 50f), new Vector2(7f, 32f)), ribbon);
        p.Fill(SpritePainter.Circle(new Vector2(40f, 86f), 9f), ribbon);
        p.Fill(SpritePainter.Circle(new Vector2(60f, 86f), 9f), ribbon);
        return new Sprite(p.ToTexture(name), default, name);
    }

    // ---------- the cell ----------

    private static GameObject BuildCell()
    {
        // The view receives only the icon list, the face and the grade colours through fields. The
        // other nodes are told apart by their names alone, which is why several are renamed after
        // creation; treat those names as part of the cell's contract.
        RectTransform root = F.Node("SkinItemView", null);
        root.SizeDelta = CellSize;
        SkinItemView view = root.GameObject.AddComponent<SkinItemView>();

        // The face: the whole cell takes the press.
        RectTransform skin = F.Node("Skin", root);
        skin.Stretch();
        Image face = F.RaisedFace(skin, UiSprites.RoundedRect(36), UiPalette.PanelEdge, 36, new Color(0.05f, 0.06f, 0.16f, 0.55f), 10f);
        skin.GameObject.AddComponent<Button>();
        Image glow = F.Image(skin, "Glow", new Color(1f, 1f, 1f, 0.16f), UiSprites.Circle);
        // Decoration is taken out of hit testing so a press on it reaches the button underneath.
        glow.RaycastTarget = false;
        glow.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(240f, 240f));
        Image thumb = F.Icon(skin, UiSprites.Circle, 210f);
        thumb.GameObject.Name = "thumbnail";
        thumb.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(210f, 210f));

        // The price, at the foot of the face.
        RectTransform price = F.Node("PricePanel", root);
        // Has the same place and size as ShadowCountPanel below, so only one of the two can be
        // readable at a time.
        price.Place(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(256f, 82f));
        Image pill = F.Image(price, "Pill", new Color(0.07f, 0.09f, 0.22f, 0.8f), UiSprites.RoundedRect(40), ImageType.Sliced);
        pill.RaycastTarget = false;
        pill.Stretch();
        Image priceIcon = F.Icon(price, GameIcons.Coin, 62f);
        priceIcon.GameObject.Name = "PriceIcon";
        priceIcon.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(62f, 62f));
        Label priceText = MetaScreenKit.Title(price, "0", 48f, Color.White, UiPalette.TextDark);
        priceText.GameObject.Name = "Price";
        priceText.RaycastTarget = false;
        // The left inset clears the icon: it starts at 14 and is 62 wide, ending at 76, so the
        // text begins 2 units after it.
        priceText.Stretch(78f, 4f, 14f, 4f);
        // Only the font follows the language here; no locale key is attached, because the text is
        // a price.
        FontChangeListener.Attach(priceText, "Default");

        // The equipped mark: a bright rim and a check badge.
        RectTransform check = F.Node("check_line", root);
        // Negative insets push the mark 6 units beyond the cell on each side, so the rim frames
        // the face instead of covering its edge.
        check.Stretch(-6f, -6f, -6f, -6f);
        Image rim = F.Image(check, "Rim", UiPalette.Primary, UiSprites.RoundedOutline(40, 9), ImageType.Sliced);
        rim.RaycastTarget = false;
        rim.Stretch();
        Image badge = F.Image(check, "Badge", UiPalette.Primary, UiSprites.Circle);
        badge.RaycastTarget = false;
        badge.Place(new Vector2(1f, 1f), new Vector2(4f, 4f), new Vector2(78f, 78f));
        Image tick = F.Icon(badge.Transform, UiIcon.Check, 50f);
        tick.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50f, 50f));

        // The lock covers the face and takes its presses.
        RectTransform lockNode = F.Node("Lock", root);
        // Sibling order decides the layering: the veil comes after the face and the price, so it
        // dims both, while the shadow count panel is added later and stays bright above it.
        lockNode.Stretch();
        Image veil = lockNode.GameObject.AddComponent<Image>();
        veil.Sprite = UiSprites.RoundedRect(36);
        veil.Type = ImageType.Sliced;
        veil.Color = new Color(0.04f, 0.05f, 0.14f, 0.62f);
        lockNode.GameObject.AddComponent<Button>();
        Image lockIcon = F.Icon(lockNode, UiIcon.Lock, 110f);
        lockIcon.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(110f, 110f));

        // Plays still needed for a shadow skin, or the event mark.
        RectTransform shadowPanel = F.Node("ShadowCountPanel", root);
        shadowPanel.Place(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(256f, 82f));
        Image shadowPill = F.Image(shadowPanel, "Pill", UiPalette.Purple, UiSprites.RoundedRect(40), ImageType.Sliced);
        shadowPill.RaycastTarget = false;
        shadowPill.Stretch();
        Label shadowText = MetaScreenKit.Title(shadowPanel, "3 PLAY", 44f, Color.White, UiPalette.Darken(UiPalette.Purple, 0.55f));
        shadowText.GameObject.Name = "ShadowCount";
        shadowText.RaycastTarget = false;
        shadowText.Stretch(12f, 4f, 12f, 4f);
        FontChangeListener.Attach(shadowText, "Default");

        // The four state panels start hidden, so a cell that has not been filled yet shows just
        // its face and thumbnail.
        price.GameObject.SetActive(false);
        check.GameObject.SetActive(false);
        lockNode.GameObject.SetActive(false);
        shadowPanel.GameObject.SetActive(false);

        // The icons carry no key, so position is their only meaning: 0 coin, 1 gem, 2 video, 3
        // event. Inserting or reordering entries changes which mark a given index shows.
        view._priceIconList = new List<Sprite?> { UiSprites.Icon(GameIcons.Coin), UiSprites.Icon(GameIcons.JamGem), UiSprites.Icon(UiIcon.Video), EventIcon };
        view._gradeBG = face;
        // Ordered Common, Rare, Epic, like the tabs and their contents.
        view._gradeColors = new[] { UiPalette.Darken(CommonColor, 0.05f), UiPalette.Darken(RareColor, 0.05f), UiPalette.Darken(EpicColor, 0.05f) };
        // Runs last, when the buttons on the face and the lock exist under the view.
        UIEventWiring.WireClickEvents(view);
        return root.GameObject;
    }

    // ---------- the screen ----------

    private static GameObject BuildView()
    {
        Canvas canvas = F.Canvas("SkinShopView", SORT_SHOP);
        canvas.MatchMode = ScreenMatchMode.Expand;
        GameObject root = canvas.GameObject;
        Transform t = canvas.Transform;

        Image bg = F.Image(t, "BG", UiPalette.Backdrop, UiSprites.White);
        bg.Stretch();
        Image glow = F.Image(t, "TopGlow", new Color(0.35f, 0.3f, 0.8f, 0.22f), UiSprites.Circle);
        glow.RaycastTarget = false;
        glow.Place(new Vector2(0.5f, 1f), new Vector2(0f, 260f), new Vector2(1700f, 1300f));

        // Header: back button and title, under the currency bar.
        Button back = F.IconButton(t, "Back", UiIcon.ArrowLeft, UiPalette.Blue, 116f);
        // Back button and title share the offset 196 and the height 116, so they line up as one
        // row ending 312 below the top, 24 above the preview panel.
        back.Place(new Vector2(0f, 1f), new Vector2(44f, -196f), new Vector2(116f, 116f));
        Label title = MetaScreenKit.Title(t, "SKIN", 88f, Color.White, UiPalette.TextDark);
        title.GameObject.Name = "Title";
        Localized(title, "SKIN");
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -196f), new Vector2(600f, 116f));

        // The preview stage.
        Image stage = F.Panel(t, "PreviewPanel", UiPalette.PanelEdge, 48);
        var stageRt = (RectTransform)stage.Transform;
        stageRt.Place(new Vector2(0.5f, 1f), new Vector2(0f, -336f), new Vector2(1000f, 590f));
        Image stageInset = F.Image(stageRt, "Inset", PreviewBackground, UiSprites.RoundedRect(40), ImageType.Sliced);
        stageInset.RaycastTarget = false;
        stageInset.Stretch(10f, 10f, 10f, 10f);
        RectTransform picture = F.Node("Preview", stageRt);
        // Square like the camera's render target, so the picture is not distorted. At 560 it fits
        // inside the inset, which is 590 less 10 on each side, or 570 high.
        picture.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(560f, 560f));
        RawImage previewImage = picture.GameObject.AddComponent<RawImage>();
        previewImage.RaycastTarget = false;
        // Until the first picture arrives (and headless) the stage shows only its backdrop.
        previewImage.Color = Color.White;

        Button rvJam = F.Button(stageRt, "RVJam", "FREE", GamePalette.Jam, new Vector2(280f, 112f), UiIcon.Video, 48f);
        rvJam.Place(new Vector2(1f, 0f), new Vector2(-28f, 32f), new Vector2(280f, 112f));
        // The label is looked up by its node name; if there is none, localisation is skipped and
        // the button keeps the text it was made with.
        if (rvJam.Transform.Find("Label")?.GameObject.GetComponent<Label>() is { } free) Localized(free, "FREE");
        Image gem = F.Icon(rvJam.Transform, GameIcons.JamGem, 76f);
        gem.GameObject.Name = "Gem";
        gem.Place(new Vector2(1f, 1f), new Vector2(22f, 30f), new Vector2(76f, 76f));

        // Tabs.
        RectTransform tabs = F.Node("Tabs", t);
        tabs.Place(new Vector2(0.5f, 1f), new Vector2(0f, -960f), new Vector2(1000f, 124f));
        // Common starts with its lit sprite and dark font, the others with the off sprite and
        // white font. This has to agree with the content node left active below.
        Button common = Tab(tabs, "CategoryCommon", "Common", "COMMON", -336f, TabCommon, UiPalette.Darken(CommonColor, 0.3f));
        Button rare = Tab(tabs, "CategoryRare", "Rare", "RARE", 0f, TabOff, Color.White);
        Button epic = Tab(tabs, "CategoryEpic", "Epic", "EPIC", 336f, TabOff, Color.White);

        // The grid of cells, one content node per tab.
        Image well = F.Image(t, "Well", UiPalette.Inset, UiSprites.RoundedRect(44), ImageType.Sliced);
        var wellRt = (RectTransform)well.Transform;
        wellRt.AnchorMin = new Vector2(0.5f, 0f);
        wellRt.AnchorMax = new Vector2(0.5f, 1f);
        wellRt.Pivot = new Vector2(0.5f, 0f);
        // The height is relative to the parent because the anchors span it. On a canvas 1920 high
        // the well is 1920 - 1110 = 810 tall and starts 30 above the bottom, so its top edge lies
        // 1080 below the screen's top, just under the tabs.
        wellRt.SizeDelta = new Vector2(1020f, -1110f);
        wellRt.AnchoredPosition = new Vector2(0f, 30f);
        RectTransform viewport = F.Node("Viewport", wellRt);
        viewport.Stretch(8f, 8f, 8f, 8f);
        viewport.GameObject.AddComponent<RectMask>();
        // Almost invisible, but it gives the viewport a surface to hit, so a drag that starts
        // between two cells can still scroll.
        viewport.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.001f);
        ScrollRect scroll = wellRt.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Elastic;
        // Filled in the order Common, Rare, Epic; the view gets the list as it is, so the index
        // stands for the tab.
        var contents = new List<RectTransform>();
        foreach (string name in new[] { "Contents_Common", "Contents_Rare", "Contents_Epic" })
        {
            RectTransform content = F.Node(name, viewport);
            // Anchored and pivoted at the top edge, so the content keeps its top row in place and
            // grows downward, with its width following the viewport.
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = new Vector2(0f, 100f);
            content.AnchoredPosition = Vector2.Zero;
            GridLayoutGroup grid = content.GameObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = CellSize;
            grid.Spacing = new Vector2(28f, 34f);
            grid.Constraint = GridConstraint.FixedColumnCount;
            // Three columns need 3 × 300 + 2 × 28 + 40 of padding = 996, and the viewport is 1020
            // - 16 = 1004 wide. Only 8 units are spare, so a wider cell or gap would overflow.
            grid.ConstraintCount = 3;
            grid.ChildAlignment = TextAnchor.UpperCenter;
            grid.Padding = new RectOffset(20f, 20f, 30f, 40f);
            // The grid sets the height from its rows, so the 100 above is only a starting value.
            // Four rows take 4 × 360 + 3 × 34 + 70 of padding = 1612.
            grid.FitContent = true;
            contents.Add(content);
        }
        // The Common tab is open when the shop first shows.
        contents[1].GameObject.SetActive(false);
        contents[2].GameObject.SetActive(false);
        // The scroll view must move the content that is active, here the first one.
        scroll.Content = contents[0];

        SkinShopView view = root.AddComponent<SkinShopView>();
        view._scrollRect = scroll;
        view._scrollContentsList = contents;
        // The same darkening as the font of the Common tab above, so the tab lit at build time
        // looks like one lit later by the view.
        view._categoryCommonFontColor = UiPalette.Darken(CommonColor, 0.3f);
        view._categoryRareFontColor = UiPalette.Darken(RareColor, 0.3f);
        view._categoryEpicFontColor = UiPalette.Darken(EpicColor, 0.3f);
        view._categoryCommonSprite = TabCommon;
        view._categoryRareSprite = TabRare;
        view._categoryEpicSprite = TabEpic;
        view._categoryDeactiveSprite = TabOff;
        // SkinShopManager passes this image on to SkinPreview.SetDisplay, which is how the
        // rendered picture reaches the screen.
        view._previewImage = previewImage;
        _ = common; _ = rare; _ = epic; _ = back;
        UIEventWiring.WireClickEvents(view);
        return root;
    }

    /// <summary>
    /// The text doubles as the locale key, so changing it changes which translation is looked up.
    /// The label name only names the node.
    /// </summary>
    private static Button Tab(RectTransform parent, string name, string labelName, string text, float x, Sprite sprite, Color fontColor)
    {
        RectTransform rt = F.Node(name, parent);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(316f, 118f));
        Image face = F.RaisedFace(rt, sprite, Color.White, 30, new Color(0.03f, 0.04f, 0.12f, 0.6f), 9f);
        Button b = rt.GameObject.AddComponent<Button>();
        Label label = F.Label(rt, text, 50f, fontColor);
        label.GameObject.Name = labelName;
        // With wrapping off, a long translation shrinks from 50 down to 28 to stay on one line.
        label.AutoSize = true;
        label.MaxSize = 50f;
        label.MinSize = 28f;
        label.Wrap = false;
        label.RaycastTarget = false;
        label.Stretch(16f, 8f, 16f, 8f);
        Localized(label, text);
        return b;
    }

    /// <summary>The label's text comes from its key and its font follows the language.</summary>
    private static void Localized(Label label, string key)
    {
        // Two separate listeners: one supplies the text for the key, the other swaps the font.
        LocaleInfo.Attach(label, key);
        FontChangeListener.Attach(label, "Default");
    }

    // ---------- the preview ----------

    private static GameObject BuildPreview()
    {
        // The snake hangs under the turntable, while the pedestal, light and camera hang under the
        // root. SkinPreview.Update rotates only the turntable, so the snake turns while its stage
        // and view stand still.
        var root = new GameObject("SkinPreview");
        SkinPreview preview = root.AddComponent<SkinPreview>();

        var turntable = new GameObject("Turntable");
        turntable.Transform.SetParent(root.Transform, false);
        // Seen from a little to the side at first, so the head's face shows in the first picture.
        turntable.Transform.LocalEulerAngles = new Vector3(0f, 35f, 0f);

        // A gentle S-curve of segments behind the head, centred on the turntable.
        var points = new List<Vector3>();
        // Makes one point more than there are parts: point 0 is the head's, points 1 to 6 belong
        // to the body and tail. With 6 parts z runs from 2.3 to 2.3 - 6 × 0.78 = -2.38, which is
        // nearly centred on the turning axis.
        for (int i = 0; i <= PREVIEW_BODY_COUNT; i++)
        {
            float z = 2.3f - i * 0.78f;
            points.Add(new Vector3(MathF.Sin(i * 0.85f) * 0.55f, 0f, z));
        }

        var head = new GameObject("Head");
        head.Transform.SetParent(turntable.Transform, false);
        head.Transform.LocalPosition = points[0] + new Vector3(0f, 0.08f, 0f);
        head.Transform.LocalScale = Vector3.One * 1.2f;
        // Looks from the first segment toward the head's own point, so the face points away from
        // the body.
        head.Transform.LocalRotation = Facing(points[1], points[0]);
        SkinnedMeshRenderer headSkin = head.AddComponent<SkinnedMeshRenderer>();

        var filters = new MeshFilter[PREVIEW_BODY_COUNT];
        var renderers = new MeshRenderer[PREVIEW_BODY_COUNT];
        for (int i = 0; i < PREVIEW_BODY_COUNT; i++)
        {
            // The tail must be the last entry, because SkinPreview.ChangeSkin gives every filter a
            // body mesh and then puts the tail mesh on the last one.
            bool tail = i == PREVIEW_BODY_COUNT - 1;
            var part = new GameObject(tail ? "Tail" : "Body_" + i);
            part.Transform.SetParent(turntable.Transform, false);
            // Offset by one because point 0 is taken by the head.
            part.Transform.LocalPosition = points[i + 1];
            // Body segments taper from 1.02 to 0.86 in steps of 0.04. The tail has a different
            // mesh and a size of its own, outside that taper.
            float scale = tail ? 0.95f : 1.02f - i * 0.04f;
            part.Transform.LocalScale = Vector3.One * scale;
            // Turns each part toward the one ahead of it, so the chain follows the curve.
            part.Transform.LocalRotation = Facing(points[i + 1], points[i]);
            filters[i] = part.AddComponent<MeshFilter>();
            renderers[i] = part.AddComponent<MeshRenderer>();
        }

        // A low stage under the snake, so it stands on something while it turns.
        var stage = new GameObject("Pedestal", typeof(MeshFilter), typeof(MeshRenderer));
        stage.Transform.SetParent(root.Transform, false);
        stage.Transform.LocalPosition = new Vector3(0f, -0.62f, 0f);
        // Scales the cylinder to a radius of 0.5 × 6.4 = 3.2. The farthest part centre is about
        // 2.4 from the axis, so the snake stays over the pedestal at any angle.
        stage.Transform.LocalScale = new Vector3(6.4f, 0.3f, 6.4f);
        stage.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.Cylinder(0.5f, 1f, 40);
        // This renderer is left out of the array given to SkinPreview, so changing the skin does
        // not overwrite the pedestal's material.
        stage.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("SkinPreviewPedestal")
        {
            Color = Color.FromHex("#4352A8"),
            OutlineEnabled = true,
            OutlineWidth = 1f,
            OutlineColor = Color.FromHex("#1B2250"),
        };

        // A field without a sun of its own would leave the preview in ambient light only. While the
        // shop is open this one lights the stage; a field light made earlier still takes precedence.
        var lightGo = new GameObject("PreviewLight");
        // As a child of the root, the light goes off together with the preview when
        // SkinPreview.Hide deactivates it.
        lightGo.Transform.SetParent(root.Transform, false);
        lightGo.Transform.LocalRotation = Quaternion.Euler(50f, 160f, 0f);
        Light light = lightGo.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 0.8f;

        var camGo = new GameObject("PreviewCamera");
        camGo.Transform.SetParent(root.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(0f, 4.0f, 9.6f);
        // The position must be set first, since the aim is worked out from it. The target is taken
        // relative to the root, so the view still holds when the whole preview is placed far from
        // the field.
        camGo.Transform.LookAt(root.Transform.Position + new Vector3(0f, 0.1f, 0f));
        Camera cam = camGo.AddComponent<Camera>();
        cam.Orthographic = false;
        // The aimed point is about 10.4 away, so a 34 degree view shows roughly 3.2 units to each
        // side of it, just about the pedestal's radius. Moving the camera or enlarging the snake
        // means checking this again.
        cam.FieldOfView = 34f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 40f;
        cam.BackgroundColor = PreviewBackground;
        // SkinPreview.LateUpdate reads the picture from this target and does nothing without one.
        // Being square, it also fixes the shape of the picture.
        cam.TargetTexture = new RenderTexture(PREVIEW_TEXTURE_SIZE, PREVIEW_TEXTURE_SIZE);

        // Hands over the parts SkinPreview works on. It tolerates missing ones quietly: without a
        // turntable nothing turns, and without a camera no picture is taken.
        preview._headSkin = headSkin;
        preview._MeshFilter = filters;
        preview._bodyRenderer = renderers;
        preview._turntable = turntable.Transform;
        preview._camera = cam;
        return root;
    }

    /// <summary>The rotation that points a part's +z from <paramref name="from"/> toward <paramref name="to"/>.</summary>
    private static Quaternion Facing(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        // Yaw measured from +z toward +x, with height ignored, so parts never tilt. For the head,
        // d is about (-0.41, 0, 0.78), which gives about -28 degrees. Two equal points give 0, so
        // the part keeps facing +z.
        float yaw = MathF.Atan2(d.x, d.z) * 180f / MathF.PI;
        return Quaternion.Euler(0f, yaw, 0f);
    }
}
