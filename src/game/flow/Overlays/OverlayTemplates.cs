/*
 * Builds each overlay as a tree of nodes and registers the builder under its path. Register is the
 * way in: it hands Add one path and one private Build method at a time, and Add decides whether an
 * earlier template stays. The builders share no instance state; each makes a new tree, attaches
 * the component that drives it and returns the root object. BuildHud leans on BuildCounter and
 * BuildEffector for its two counters, while the countdown builder takes its timing from START_BEAT
 * and StartBeats.
 */
using Engine;
using Engine.UI;
using Quillmark.Localize;
using Quillmark.UI;
using Quillmark.UIv2;
using F = Engine.UI.UiFactory;

namespace Vellicor.UI;

/// <summary>
/// The templates of the global overlays, built in code: the currency bar with its two counters,
/// the fade, the countdown overlay, the nation picker and its flag button. The game registers them
/// once at start-up; a template registered before is left alone.
/// </summary>
public static class OverlayTemplates
{
    /// <summary>
    /// Taken from the picker's own constant, so the path registered here and the one the picker
    /// names cannot drift apart.
    /// </summary>
    public const string PATH_NATION_BUTTON = NationSelectView.PATH_BUTTON;

    /// <summary>
    /// Higher values draw over lower ones, so the order of these four matters more than their size.
    /// The fade at 800 covers the currency bar and the nation picker, and the countdown at 850
    /// still shows over the fade.
    /// </summary>
    public const int SORT_HUD = 500;
    public const int SORT_NATION = 700;
    public const int SORT_FADE = 800;
    public const int SORT_COUNTDOWN = 850;

    /// <summary>Length of one beat of the start countdown (3, 2, 1, GO!).</summary>
    public const float START_BEAT = 0.8f;
    /// <summary>
    /// One entry is one beat, and the countdown's nodes, clip and length follow from the array:
    /// four entries of 0.8 s give 3.2 s. The last entry gets the closing look, whatever its text
    /// is.
    /// </summary>
    public static readonly string[] StartBeats = { "3", "2", "1", "GO!" };
    public static float StartCountdownLength => START_BEAT * StartBeats.Length;

    /// <summary>Registers the templates; <paramref name="replace"/> puts these back over others registered before.</summary>
    public static void Register(bool replace = false)
    {
        // Takes no replace flag, so that flag governs just the Add calls below.
        NationFlags.Register();
        Add(BaseUI.PATH_HUD_VIEW, BuildHud, replace);
        Add(BaseUI.PATH_FADE_VIEW, BuildFade, replace);
        Add(BaseUI.PATH_COUNTDOWN_VIEW, BuildCountDown, replace);
        Add(BaseUI.PATH_NATION_SELECT_VIEW, BuildNationSelect, replace);
        Add(PATH_NATION_BUTTON, BuildNationButton, replace);
    }

    /// <summary>
    /// With replace set, the lookup is skipped and the builder is registered over whatever is
    /// there. Without it, an existing template wins, so calling Register() a second time changes
    /// none of these paths, while Register(true) puts the builders back.
    /// </summary>
    private static void Add(string path, Func<GameObject> build, bool replace)
    {
        if (replace || !Resources.HasTemplate(path)) Resources.RegisterTemplate(path, build);
    }

    // ---------- currency bar ----------

    private static GameObject BuildHud()
    {
        Canvas canvas = F.Canvas("HUDView", SORT_HUD);
        Transform root = canvas.Transform;
        RectTransform bar = F.Node("Bar", root);
        bar.Place(new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(1000f, 120f));

        // Both counters are 420 wide and centred 250 to either side, so they cover -460 to -40 and
        // 40 to 460: an 80 wide gap, inside the 1000 wide bar. The canvas root goes along as the
        // parent for their effects.
        CoinHUD coin = BuildCounter<CoinHUD>(bar, "CoinHUD", GameIcons.Coin, GamePalette.Gold, new Vector2(-250f, 0f), root);
        JamHUD jam = BuildCounter<JamHUD>(bar, "JamHUD", GameIcons.JamGem, GamePalette.Jam, new Vector2(250f, 0f), root);

        HUDView view = canvas.GameObject.AddComponent<HUDView>();
        view.Setup(coin, jam);
        // Hidden until the lobby or a match screen shows the bar.
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    /// <summary>
    /// The constraint to CurrencyCheatHUD lets one builder fill the same fields for both
    /// currencies; callers differ in icon, tint, position and component type. The effect is
    /// parented to fxParent instead of the counter, so its node is not part of the pill's own
    /// subtree.
    /// </summary>
    private static T BuildCounter<T>(RectTransform bar, string name, UiIcon icon, Color tint, Vector2 at, Transform fxParent) where T : CurrencyCheatHUD, new()
    {
        RectTransform root = F.Node(name, bar);
        root.Place(new Vector2(0.5f, 0.5f), at, new Vector2(420f, 100f));
        var shadow = root.GameObject.AddComponent<Shadow>();
        shadow.Sprite = UiSprites.RoundedRect(48);
        shadow.Offset = new Vector2(0f, -8f);
        shadow.Spread = 0f;
        Image pill = F.Image(root, "Pill", UiPalette.Inset, UiSprites.RoundedRect(48), ImageType.Sliced);
        pill.Stretch();
        Image rim = F.Image(root, "Rim", UiPalette.Darken(tint, 0.1f), UiSprites.RoundedOutline(48, 5), ImageType.Sliced);
        rim.RaycastTarget = false;
        rim.Stretch();

        Image iconImg = F.Icon(root, icon, 118f);
        iconImg.GameObject.Name = "Icon";
        var iconRt = (RectTransform)iconImg.Transform;
        iconRt.Place(new Vector2(0f, 0.5f), new Vector2(10f, 2f), new Vector2(118f, 118f));
        AnimationPlayer pulse = iconImg.GameObject.AddComponent<AnimationPlayer>();
        // The pulse waits to be played by code; otherwise the icon would bounce as soon as the bar
        // appears. It swells to 1.25 within 0.06 s and is back at normal size by 0.16 s.
        pulse.PlayAutomatically = false;
        pulse.Clip = new AnimationClip("Pulse")
            .AnimateScale("", (0f, Vector3.One), (0.06f, new Vector3(1.25f, 1.25f, 1f)), (0.16f, Vector3.One));
        // A zero-sized marker in the middle of the icon, handed to the effector as its absorb
        // point. As a child of the icon it moves along if the icon is placed elsewhere.
        RectTransform absorb = F.Node("AbsorbPoint", iconRt);
        absorb.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        Label amount = F.Label(root, "0", 56f, UiPalette.Text, TextAnchor.MiddleLeft);
        amount.GameObject.Name = "Amount";
        amount.Wrap = false;
        amount.OutlineWidth = 3f;
        amount.OutlineColor = UiPalette.TextDark;
        // The side insets keep the number clear of the icon and the plus button: 420 - 140 - 96
        // leaves 184 for the text. Wrapping is off, so a long amount stays on one line.
        amount.Stretch(140f, 0f, 96f, 0f);

        Button cheat = F.IconButton(root, "Cheat", UiIcon.Plus, UiPalette.Primary, 76f);
        cheat.Place(new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(76f, 76f));

        // The fields are filled after AddComponent returns, so the component cannot count on them
        // while it is being created.
        T hud = root.GameObject.AddComponent<T>();
        hud.Icon = iconImg;
        hud.IconAnim = pulse;
        hud.ValueLabel = amount;
        hud.CheatButton = cheat;
        hud.Fx = BuildEffector(fxParent, name + "Fx", icon, absorb);
        return hud;
    }

    private static CurrencyEffector BuildEffector(Transform parent, string name, UiIcon icon, RectTransform absorbPoint) =>
        CurrencyEffectorBuilder.Build(parent, name, UiSprites.Icon(icon), absorbPoint);

    // ---------- fade ----------

    private static GameObject BuildFade()
    {
        Canvas canvas = F.Canvas("FadeView", SORT_FADE);
        // Starts fully transparent and ignores raycasts, so the overlay neither darkens the screen
        // nor takes presses until something changes the image.
        Image fade = F.Image(canvas.Transform, "Fade", new Color(0f, 0f, 0f, 0f));
        fade.RaycastTarget = false;
        fade.Stretch();
        canvas.GameObject.AddComponent<FadeView>();
        return canvas.GameObject;
    }

    // ---------- countdowns ----------

    private static GameObject BuildCountDown()
    {
        Canvas canvas = F.Canvas("CountDownView", SORT_COUNTDOWN);
        Transform root = canvas.Transform;

        // The start countdown: 3, 2, 1 and GO! popping in the middle of the screen.
        RectTransform start = F.Node("CountDown_Start", root);
        start.Stretch();
        RectTransform beats = F.Node("GameStart", start);
        beats.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(520f, 520f));
        AnimationClip clip = new("GameStart");
        // Each beat gets its own node and its own tracks in the one shared clip. The node's name
        // is also the track's path under "GameStart", so renaming or reparenting a beat without
        // changing the path would leave it unanimated.
        for (int i = 0; i < StartBeats.Length; i++)
        {
            string node = "Beat" + i;
            bool last = i == StartBeats.Length - 1;
            RectTransform beat = F.Node(node, beats);
            beat.Stretch();
            Image disc = F.Image(beat, "Disc", new Color(0.05f, 0.07f, 0.16f, 0.55f), UiSprites.Circle);
            disc.RaycastTarget = false;
            // The last beat gives its disc and ring zero size, so GO! appears as bare text while
            // the numbers sit in a 380 wide badge.
            disc.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(last ? 0f : 380f, last ? 0f : 380f));
            Image ring = F.Image(beat, "Ring", last ? UiPalette.Primary : GamePalette.Gold, UiSprites.Ring(5));
            ring.RaycastTarget = false;
            ring.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(last ? 0f : 380f, last ? 0f : 380f));
            Label text = F.Label(beat, StartBeats[i], last ? 220f : 260f, last ? UiPalette.Primary : GamePalette.Gold);
            text.Wrap = false;
            text.OutlineWidth = 8f;
            text.OutlineColor = last ? UiPalette.PrimaryDark : UiPalette.TextDark;
            text.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 320f));
            // Beats start switched off, and the clip's active track turns them on in turn; without
            // this all four would overlap before the clip runs.
            beat.GameObject.SetActive(false);

            // Beat i owns the time from t0 to t1, and the next beat starts where it ends. For "1",
            // i is 2: it switches on at 1.6 s at 1.8 times its size, settles to full size by 1.82
            // s, holds until 2.25 s and shrinks to 0.7 by 2.4 s, when it switches off. START_BEAT
            // must stay above 0.37, or the settling and shrinking keys would fall out of order.
            float t0 = i * START_BEAT, t1 = t0 + START_BEAT;
            clip.AnimateActive(node, (0f, false), (t0, true), (t1, false))
                .AnimateScale(node, (0f, new Vector3(1.8f, 1.8f, 1f)), (t0, new Vector3(1.8f, 1.8f, 1f)),
                    (t0 + 0.22f, Vector3.One), (t1 - 0.15f, Vector3.One), (t1, new Vector3(0.7f, 0.7f, 1f)));
        }
        // Fires at 3.2 s, just as the last beat switches off. The event names a method, so the
        // AniTrigger that has it is added below to the same object as the Animator; nameof keeps
        // the name in step if the method is renamed.
        clip.AddEvent(StartCountdownLength, nameof(AniTrigger.OnEnd));
        var controller = new AnimatorController("CountDown_Start");
        controller.AddState("GameStart", clip, isDefault: true);
        Animator animator = beats.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        beats.GameObject.AddComponent<AniTrigger>();

        // The ad countdown: a small card with a draining ring and the seconds left.
        RectTransform ad = F.Node("CountDown_AD", root);
        ad.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(380f, 380f));
        Image card = F.Panel(ad, "Card", UiPalette.Panel, 60);
        card.RaycastTarget = false;
        card.Stretch();
        Image track = F.Image(ad, "Track", UiPalette.Inset, UiSprites.Ring(10));
        track.RaycastTarget = false;
        track.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(270f, 270f));
        // Same sprite, position and size as the track beneath, so whatever part of the fill is
        // gone shows the track in its place. The fill amount is not set here; the "5" below is
        // likewise just a starting text.
        Image progress = F.Image(ad, "Progress", UiPalette.Accent, UiSprites.Ring(10), ImageType.Filled);
        progress.FillMethod = FillMethod.Radial360;
        progress.FillOrigin = FillOrigin.RadialTop;
        progress.FillClockwise = false;
        progress.RaycastTarget = false;
        progress.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(270f, 270f));
        Label seconds = F.Label(ad, "5", 150f, UiPalette.Text);
        seconds.GameObject.Name = "Second";
        seconds.Wrap = false;
        seconds.OutlineWidth = 5f;
        seconds.OutlineColor = UiPalette.TextDark;
        seconds.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 26f), new Vector2(240f, 180f));
        Image video = F.Icon(ad, UiIcon.Video, 64f, UiPalette.Accent);
        video.RaycastTarget = false;
        video.Place(new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(64f, 64f));

        // Added last, so the component meets a finished tree with both the start and the ad
        // countdown in it.
        canvas.GameObject.AddComponent<CountDownView>();
        return canvas.GameObject;
    }

    // ---------- nation picker ----------

    private static GameObject BuildNationSelect()
    {
        Canvas canvas = F.Canvas("NationSelectView", SORT_NATION);
        Transform root = canvas.Transform;
        canvas.GameObject.AddComponent<CanvasGroup>();

        Image dim = F.Image(root, "Dim", new Color(0.03f, 0.04f, 0.1f, 0.7f));
        dim.Stretch();

        Image card = F.Panel(root, "Card", UiPalette.Panel);
        var cardRt = (RectTransform)card.Transform;
        cardRt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 1180f));

        Image band = F.Panel(cardRt, "Band", UiPalette.PanelLight, radius: 40, shadow: false);
        band.RaycastTarget = false;
        band.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900f, 170f));
        Image flagIcon = F.Icon(cardRt, GameIcons.Crown, 84f);
        flagIcon.Place(new Vector2(0f, 1f), new Vector2(60f, -43f), new Vector2(84f, 84f));
        Label title = MetaScreenKit.Title(cardRt, "SELECT YOUR TEAM", 56f, UiPalette.Text, UiPalette.Darken(UiPalette.Panel, 0.4f));
        title.GameObject.Name = "Title";
        LocaleInfo.Attach(title, "SELECT_YOUR_TEAM");
        FontChangeListener.Attach(title, "Default");
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -35f), new Vector2(540f, 100f));

        Button close = F.IconButton(cardRt, "Close", UiIcon.Close, UiPalette.Red, 110f);
        close.Place(new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(110f, 110f));

        ScrollRect scroll = F.ScrollView(cardRt, new Vector2(820f, 940f), true, UiPalette.Inset);
        var scrollRt = (RectTransform)scroll.Transform;
        scrollRt.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(820f, 940f));
        scroll.MovementType = ScrollMovement.Clamped;
        RectTransform content = scroll.Content!;
        // A grid in place of the list layout; its height is set by the picker, 110 per row.
        if (content.GameObject.GetComponent<VerticalLayoutGroup>() is { } list) EngineObject.DestroyImmediate(list);
        // The list layout was removed with DestroyImmediate, not at the end of the frame, so the
        // content does not hold two layout groups that would both try to place the same children.
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        // The cell matches the root size of the nation button, and 100 of height plus 10 of
        // spacing gives the 110 per row that the picker's height must follow. Change one of these
        // and the others have to change with it.
        grid.CellSize = new Vector2(220f, 100f);
        grid.Spacing = new Vector2(40f, 10f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = NationSelectView.CELL_COUNT_X;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Padding = new RectOffset(0f, 0f, 20f, 0f);
        // An empty list is as high as the top padding of 20; rows add to that.
        content.SizeDelta = new Vector2(0f, 20f);

        // The name passed here must be that of the card node created above.
        MetaScreenKit.PopupAnimator(canvas.GameObject, "Card");
        // Wiring runs after the close button and the scroll view exist, so it finds the whole tree
        // in place.
        UIEventWiring.WireClickEvents(canvas.GameObject.AddComponent<NationSelectView>());
        return canvas.GameObject;
    }

    /// <summary>
    /// Has no canvas and no parent of its own, because it is a cell to be placed inside the
    /// picker's grid. The flag image is left without a sprite here and keeps its aspect ratio
    /// within 150 by 100.
    /// </summary>
    private static GameObject BuildNationButton()
    {
        RectTransform root = F.Node("NationSelectButton", null);
        root.SizeDelta = new Vector2(220f, 100f);

        RectTransform selected = F.Node("Selected", root);
        // Negative insets push the mark 8 beyond the cell on each side, so its outline frames the
        // flag from outside.
        selected.Stretch(-8f, -8f, -8f, -8f);
        Image glow = F.Image(selected, "Glow", GamePalette.Gold, UiSprites.RoundedOutline(22, 7), ImageType.Sliced);
        glow.RaycastTarget = false;
        glow.Stretch();
        Image check = F.Image(selected, "Check", UiPalette.Primary, UiSprites.Circle);
        check.RaycastTarget = false;
        check.Place(new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(46f, 46f));
        Image tick = F.Icon(check.Transform, UiIcon.Check, 34f, Color.White);
        tick.RaycastTarget = false;
        tick.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 34f));
        // A new button starts unselected; the outline and the tick switch on together through this
        // one node.
        selected.GameObject.SetActive(false);

        RectTransform flagRt = F.Node("B", root);
        flagRt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 100f));
        var shadow = flagRt.GameObject.AddComponent<Shadow>();
        shadow.Sprite = UiSprites.RoundedRect(10);
        shadow.Offset = new Vector2(0f, -6f);
        shadow.Spread = 0f;
        Image flag = flagRt.GameObject.AddComponent<Image>();
        flag.PreserveAspect = true;
        flagRt.GameObject.AddComponent<Button>();
        // The mark sits above the flag.
        selected.SetSiblingIndex(1);

        NationSelectButton button = root.GameObject.AddComponent<NationSelectButton>();
        button.BounceCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        UIEventWiring.WireClickEvents(button);
        return root.GameObject;
    }
}
