/*
 * Builds the boost popup, its offer card and their icons in code, and registers them under the
 * paths by which the popup code loads them. Register has to run before the popup is first
 * requested; it adds the icon loader once and the two templates when they are absent or to be
 * replaced. BuildPopup and BuildButton each assemble a node tree, add the view component and hand
 * it the curves, animator or highlighter it needs. Icons are painted on first request and then
 * kept in s_icons. Node names matter here, because the animation clips find the panel by its path.
 */
using Engine;
using Engine.UI;
using Quillmark.Localize;
using Quillmark.Statics;
using Quillmark.UIv2;
using F = Engine.UI.UiFactory;
using S = Engine.UI.SpritePainter;

namespace Vellicor.UI;

/// <summary>
/// The boost popup's templates "Boost/BoostPopupView" and "Boost/BoostButton", and the boost icons
/// "Boost/{type}_Icon" they load, all built in code.
/// </summary>
public static class BoostTemplates
{
    public const string PATH_POPUP = BoostManager.PATH_BOOST_POPUP;
    public const string PATH_BUTTON = BoostPopupView.PATH_BOOST_BUTTON;
    public const string ICON_PREFIX = "Boost/";
    public const string ICON_SUFFIX = "_Icon";
    public const int SORT_BOOST = 650;

    private const float CardWidth = 290f;
    private const float CardHeight = 400f;

    /// <summary>
    /// Guards only the icon loader, so repeated calls with replace set renew the templates without
    /// adding the loader again.
    /// </summary>
    private static bool _spritesRegistered;
    private static readonly Dictionary<EBoostType, Sprite> s_icons = new();

    public static void Register(bool replace = false)
    {
        if (!_spritesRegistered)
        {
            _spritesRegistered = true;
            Resources.RegisterLoader<Sprite>(LoadIcon);
        }
        if (replace || !Resources.HasTemplate(PATH_POPUP)) Resources.RegisterTemplate(PATH_POPUP, BuildPopup);
        if (replace || !Resources.HasTemplate(PATH_BUTTON)) Resources.RegisterTemplate(PATH_BUTTON, BuildButton);
    }

    private static Sprite? LoadIcon(string path)
    {
        // Paths outside the icon pattern get null. The two ends cannot overlap, since the prefix
        // ends in a slash and the suffix has none, so the length below is never negative.
        if (!path.StartsWith(ICON_PREFIX, StringComparison.Ordinal) || !path.EndsWith(ICON_SUFFIX, StringComparison.Ordinal)) return null;
        // "Boost/Speed_Icon" has 16 characters; minus 6 for the prefix and 5 for the suffix, 5
        // remain from index 6: "Speed".
        string name = path.Substring(ICON_PREFIX.Length, path.Length - ICON_PREFIX.Length - ICON_SUFFIX.Length);
        // The match is case-sensitive, so "speed" yields null, as does the Unknown type.
        return Enum.TryParse(name, false, out EBoostType type) && type != EBoostType.Unknown ? Icon(type) : null;
    }

    /// <summary>The boost's icon: a coloured disc under the item's mark.</summary>
    public static Sprite Icon(EBoostType type)
    {
        // The lock covers both lookup and painting, so two threads asking for the same type get
        // one sprite.
        lock (s_icons)
        {
            if (s_icons.TryGetValue(type, out Sprite? s)) return s;
            (Color disc, UiIcon mark) = type switch
            {
                EBoostType.Magnet => (UiPalette.Red, GameIcons.Magnet),
                EBoostType.Speed => (UiPalette.Blue, GameIcons.Lightning),
                EBoostType.Level => (UiPalette.Primary, UiIcon.ArrowUp),
                _ => (UiPalette.Accent, GameIcons.Coin),
            };
            // Painted in the icon set's 100-unit design space, y downwards.
            var p = new S(UiSprites.IconSize, UiSprites.IconSize);
            Vector2 c = new(50f, 50f);
            // Paint order matters: the darker circle of radius 49 goes first, the disc of radius
            // 45 covers its middle and leaves a rim 4 units wide, then come the lighter part and
            // the mark on top.
            p.Fill(S.Circle(c, 49f), UiPalette.Darken(disc, 0.3f));
            p.Fill(S.Circle(c, 45f), disc);
            p.Fill(S.Intersect(S.Circle(c, 45f), S.Below(46f)), UiPalette.Lighten(disc, 0.18f));
            UiSprites.PaintIcon(p, mark);
            s = new Sprite(p.ToTexture("Boost" + type), default, ICON_PREFIX + type + ICON_SUFFIX);
            s_icons[type] = s;
            return s;
        }
    }

    private static Sprite? s_infinity;

    /// <summary>A looped band: the mark beside the way out of the popup.</summary>
    internal static Sprite InfinityMark => s_infinity ??= PaintInfinity();

    private static Sprite PaintInfinity()
    {
        var p = new S(UiSprites.IconSize, UiSprites.IconSize);
        // Two rings centred 40 units apart are joined into one shape and painted white, so the
        // popup can tint the mark with its own colour.
        p.Fill(S.Union(S.Ring(new Vector2(30f, 50f), 16f, 9f), S.Ring(new Vector2(70f, 50f), 16f, 9f)), Color.White);
        return new Sprite(p.ToTexture("BoostInfinity"), default, "BoostInfinity");
    }

    private static Label Text(Transform parent, string name, string text, float size, Color color, Color outline, string? key = null)
    {
        Label l = MetaScreenKit.Title(parent, text, size, color, outline);
        l.GameObject.Name = name;
        // A key ties the label to a locale entry. Callers that set the text themselves pass none.
        if (key is not null) LocaleInfo.Attach(l, key);
        FontChangeListener.Attach(l, "Default");
        return l;
    }

    // ---------- the popup ----------

    private static GameObject BuildPopup()
    {
        Canvas canvas = F.Canvas("BoostPopupView", SORT_BOOST);
        canvas.MatchMode = ScreenMatchMode.Expand;
        GameObject root = canvas.GameObject;
        CanvasGroup group = root.AddComponent<CanvasGroup>();

        // Pressing anywhere outside the offers passes on them (shown only when an offer costs a video).
        Image catcher = F.Image(canvas.Transform, "Nothanks_Invisible", new Color(0.03f, 0.04f, 0.1f, 0.35f), UiSprites.White);
        catcher.Stretch();
        Button invisible = catcher.GameObject.AddComponent<Button>();
        // The button covers the whole screen, so a visible press effect would make the entire
        // backdrop react.
        invisible.Transition = SelectionTransition.None;

        // The offers keep clear of notches and rounded corners.
        RectTransform safe = F.Node("SafeArea", canvas.Transform);
        safe.Stretch();
        safe.GameObject.AddComponent<CanvasResolution>();

        // A few sparkles drift down behind the offers while the popup is up.
        (Vector2 At, float Size)[] sparkles = { (new Vector2(-380f, 620f), 54f), (new Vector2(330f, 700f), 40f), (new Vector2(-120f, 760f), 34f), (new Vector2(420f, 460f), 46f) };
        // The sparkles are created before the panel, which keeps them behind the cards.
        foreach ((Vector2 at, float size) in sparkles)
        {
            Image star = F.Icon(safe, GameIcons.Star, size, Color.White.WithAlpha(0.75f));
            star.GameObject.Name = "Sparkle";
            var starRt = (RectTransform)star.Transform;
            starRt.Place(new Vector2(0.5f, 0.5f), at, new Vector2(size, size));
            RectTFTranslator drift = star.GameObject.AddComponent<RectTFTranslator>();
            drift.RectTf = starRt;
            drift.Curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        }

        // Both clips below address this node as "SafeArea/Panel"; renaming it or its parent
        // without changing them would leave the popup without its scale animation.
        RectTransform panel = F.Node("Panel", safe);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 240f), new Vector2(1000f, 900f));

        Image ribbon = F.Panel(panel, "Ribbon", UiPalette.Accent, 44);
        ribbon.RaycastTarget = false;
        ribbon.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(860f, 150f));
        Image bolt = F.Icon(ribbon.Transform, GameIcons.Lightning, 96f);
        bolt.Place(new Vector2(0f, 0.5f), new Vector2(26f, 4f), new Vector2(96f, 96f));
        // No key is passed, because Init chooses between two titles depending on whether an offer
        // is free; this text only stands until then.
        Label title = Text(ribbon.Transform, "Title", LocaleKey.BOOST_POPUP_TITLE_RV.Locale(), 62f, UiPalette.Text, UiPalette.AccentDark);
        title.Stretch(130f, 10f, 40f, 10f);

        RectTransform layout = F.Node("Layout", panel);
        // Three cards take 3 * 290 + 2 * 30 = 930 of the 960 units of width. The height leaves 20
        // units above and below a card.
        layout.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(960f, CardHeight + 40f));
        var row = layout.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 30f;
        // One or two offers stay in the middle of the row.
        row.ChildAlignment = TextAnchor.MiddleCenter;

        // The pointing guide at the offers' lower edge, swinging sideways: high enough to stay clear of
        // the snake's name in the middle of the field below.
        RectTransform guide = F.Node("Guide", panel);
        // The guide starts at x = -160 and the view swings it to 160, so it covers 320 units
        // around the panel's centre.
        guide.Place(new Vector2(0.5f, 0.5f), new Vector2(-160f, -150f), new Vector2(130f, 130f));
        Image ring = F.Image(guide, "Ring", Color.White.WithAlpha(0.6f), UiSprites.Ring(6));
        // The guide moves over the cards, so its ring must not take the presses meant for them.
        ring.RaycastTarget = false;
        ring.Stretch();
        Image arrow = F.Icon(guide, UiIcon.ArrowUp, 96f, Color.White);
        arrow.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f));

        // The visible way out, inside the catcher so both come and go together.
        RectTransform noThanksRt = F.Node("NoThanksGroup", catcher.Transform);
        noThanksRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -330f), new Vector2(520f, 110f));
        Button noThanks = F.Button(noThanksRt, "Nothanks", "No, thanks", UiPalette.PanelEdge, new Vector2(440f, 100f), null, 44f);
        noThanks.Place(new Vector2(0.5f, 0.5f), new Vector2(20f, 0f), new Vector2(440f, 100f));
        // The label is looked up inside the finished button; if there is none, the button keeps
        // its built-in text and is not localised.
        if (noThanks.Transform.Find("Label")?.GameObject.GetComponent<Label>() is { } nt)
        {
            LocaleInfo.Attach(nt, LocaleKey.NO_THANKS);
            FontChangeListener.Attach(nt, "Default");
        }
        Image infinity = F.Icon(noThanksRt, InfinityMark, 70f, UiPalette.TextMuted);
        infinity.GameObject.Name = "Infinity";
        infinity.Place(new Vector2(0f, 0.5f), new Vector2(-10f, 0f), new Vector2(70f, 70f));

        // The panel grows from 0.6 past its full size to 1.06 and settles at 1 after 0.4 seconds,
        // while the whole popup fades in during the first 0.25. The empty path means the root,
        // where the CanvasGroup sits.
        AnimationClip show = new AnimationClip(BoostPopupView.ANI_SHOW)
            .AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 0f), (0.25f, 1f))
            .AnimateScale("SafeArea/Panel", (0f, new Vector3(0.6f, 0.6f, 1f)), (0.3f, new Vector3(1.06f, 1.06f, 1f)), (0.4f, Vector3.One));
        AnimationClip hide = new AnimationClip(BoostPopupView.ANI_HIDE)
            .AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 1f), (0.25f, 0f))
            .AnimateScale("SafeArea/Panel", (0f, Vector3.One), (0.08f, new Vector3(1.05f, 1.05f, 1f)), (0.25f, new Vector3(0.7f, 0.7f, 1f)));
        var controller = new AnimatorController("BoostPopupView");
        // The state names are the constants the view plays and waits for. WaitForState compares
        // them, so a different name here would make each transition last until its 4 second limit.
        controller.AddState(BoostPopupView.ANI_SHOW, show, isDefault: true);
        controller.AddState(BoostPopupView.ANI_HIDE, hide);
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = controller;

        BoostPopupView view = root.AddComponent<BoostPopupView>();
        view._canvasGroup = group;
        view._animator = animator;
        // Replaces the view's defaults of 120 and 0.6 seconds. Only x is read; it mirrors the
        // guide's starting x, which keeps the swing symmetrical.
        view._guidePos = new Vector2(160f, 0f);
        view._guideDuration = 0.7f;
        UIEventWiring.WireClickEvents(view);
        return root;
    }

    // ---------- one offer ----------

    private static GameObject BuildButton()
    {
        RectTransform root = F.Node("BoostButton", null);
        root.SizeDelta = new Vector2(CardWidth, CardHeight);
        // The preferred width tells the popup's horizontal layout how wide a card wants to be.
        root.GameObject.AddComponent<LayoutElement>().PreferredWidth = CardWidth;

        RectTransform get = F.Node("Get", root);
        get.Stretch();
        Image face = F.RaisedFace(get, UiSprites.RoundedRect(40), UiPalette.PanelLight, 40, UiPalette.Darken(UiPalette.PanelLight, 0.5f), 14f);
        Button button = get.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.Scale;
        Image rim = F.Image(get, "Rim", GamePalette.Gold, UiSprites.RoundedOutline(40, 6), ImageType.Sliced);
        // The rim and the shine lie over the card's face, so they are kept from taking its
        // presses.
        rim.RaycastTarget = false;
        rim.Stretch();

        // The shine: a pale band swept across, clipped to the card.
        RectTransform clip = F.Node("Shine", get);
        clip.Stretch(8f, 8f, 8f, 8f);
        // The mask cuts the band off at the card's inner edge; without it the band would be seen
        // resting beside the card.
        clip.GameObject.AddComponent<RectMask>();
        Image light = F.Image(clip, "Light", Color.White.WithAlpha(0.22f), UiSprites.White);
        light.RaycastTarget = false;
        var lightRt = (RectTransform)light.Transform;
        // The band rests where the sweep begins. It is 70 by 520 and tilted by 20 degrees, so it
        // reaches about 122 units to each side of its centre; at 260 its near edge is 138 away,
        // just beyond the clip's half width of 137.
        lightRt.Place(new Vector2(0.5f, 0.5f), new Vector2(-260f, 0f), new Vector2(70f, CardHeight + 120f));
        lightRt.LocalEulerAngles = new Vector3(0f, 0f, -20f);
        UIHighliter highlighter = clip.GameObject.AddComponent<UIHighliter>();
        highlighter.Light = lightRt;
        highlighter.HighlightXPosRange = new Vector2(-260f, 260f);
        // The sweep fits within the 1 second pause BoostButton makes after each bounce, so it is
        // over before the next one. That pause also spaces the sweeps, hence no end delay.
        highlighter.HighlightDuration = 0.45f;
        highlighter.EndDelayTime = 0f;
        highlighter.HighlightCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

        // The name, the icon and the value built here are placeholders; Init overwrites all three.
        Label name = Text(get, "Name", "BOOST", 48f, UiPalette.Text, UiPalette.TextDark);
        name.Place(new Vector2(0.5f, 1f), new Vector2(-14f, -24f), new Vector2(CardWidth - 80f, 70f));
        Image icon = F.Icon(get, UiSprites.Circle, 170f);
        icon.GameObject.Name = "Icon";
        icon.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(170f, 170f));
        Image valueBG = F.Image(get, "ValueBG", UiPalette.Inset, UiSprites.RoundedRect(30));
        valueBG.RaycastTarget = false;
        valueBG.Place(new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(CardWidth - 50f, 74f));
        Label value = Text(get, "Value", "", 44f, GamePalette.Gold, UiPalette.TextDark);
        value.Place(new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(CardWidth - 60f, 70f));

        // The badge hangs on the root and not on the button node, and comes after it, so it is
        // drawn over the card's corner.
        RectTransform ad = F.Node("AD", root);
        ad.Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(96f, 96f));
        // Init pops the badge in from scale zero, and a centre pivot makes it grow from its
        // middle. The offset puts that middle 6 units inside the card's top right corner.
        ad.Pivot = new Vector2(0.5f, 0.5f);
        ad.AnchoredPosition = new Vector2(-6f, -6f);
        Image adDisc = F.Image(ad, "Disc", UiPalette.Accent, UiSprites.Circle);
        adDisc.RaycastTarget = false;
        adDisc.Stretch();
        Image adIcon = F.Icon(ad, UiIcon.Video, 56f);
        adIcon.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));

        RectTransform check = F.Node("Check", root);
        check.Stretch();
        Image veil = F.Image(check, "Veil", new Color(0.05f, 0.2f, 0.1f, 0.55f), UiSprites.RoundedRect(40));
        veil.RaycastTarget = false;
        veil.Stretch();
        Image tickDisc = F.Image(check, "TickDisc", UiPalette.Primary, UiSprites.Circle);
        tickDisc.RaycastTarget = false;
        tickDisc.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 140f));
        Image tick = F.Icon(tickDisc.Transform, UiIcon.Check, 90f);
        tick.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 90f));
        // Hidden in the template as well, so a card shows no check mark even before Init runs.
        check.GameObject.SetActive(false);

        BoostButton view = root.GameObject.AddComponent<BoostButton>();
        view._bounceCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // The badge shoots up to 1.15 of its size at 70 percent of the 0.25 seconds, about 0.175,
        // then settles. The last key has to be 1, or the badge would stop at the wrong size.
        view._adBounceCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.7f, 1.15f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        view._highlighter = highlighter;
        // Comes last, when the view is on the root and the button it has to reach exists below it.
        UIEventWiring.WireClickEvents(view);
        return root.GameObject;
    }
}
