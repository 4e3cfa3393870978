/*
 * Builds the node trees of the result screens in code and registers one builder function per
 * resource path. A builder makes a canvas, fills it back to front through the shared piece
 * methods, then adds the view component and hands it what it needs. RouletteAngles and
 * RouletteValues feed the painted fan, the placing of the segments and the game-over view's
 * settings alike, so picture and pointer agree. Some painted sprites are kept in static fields and
 * reused by later builds; the needle, the badges and the roulette's value cards are painted anew.
 */
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.UI.Util;
using Quillmark.UIv2;
using F = Engine.UI.UiFactory;

namespace Vellicor.UI;

/// <summary>
/// The templates of the match result screens, built in code: the revive offer "UI/ReviveView", the
/// game-over screen "UI/GameOverView", the ranking "UI/RankingView" and the shadow-skin popup
/// "Skin/UI/SkinRewardView". A template registered before is left alone.
/// </summary>
public static class ResultScreenTemplates
{
    public const string PATH_REVIVE_VIEW = "UI/ReviveView";
    public const string PATH_GAME_OVER_VIEW = "UI/GameOverView";
    public const string PATH_RANKING_VIEW = "UI/RankingView";
    public const string PATH_SKIN_REWARD_VIEW = "Skin/UI/SkinRewardView";

    /// <summary>
    /// The popup's order is the higher one, so that it sorts above a result screen that is still
    /// open.
    /// </summary>
    public const int SORT_RESULT = 400;
    public const int SORT_POPUP = 460;

    /// <summary>The rank cards of the ranking screen.</summary>
    public const int RANK_CARD_COUNT = 7;

    /// <summary>The game-over roulette: boundaries falling from left to right, and the multiplier of each segment.</summary>
    public static readonly float[] RouletteAngles = { 75f, 45f, 15f, -15f, -45f, -75f };
    /// <summary>
    /// Needs exactly one entry fewer than RouletteAngles, because the loops over it read the angles
    /// at i and i + 1. Six boundaries give five segments: segment 2 spans 15 to -15 degrees and
    /// pays x4.
    /// </summary>
    public static readonly int[] RouletteValues = { 2, 3, 4, 3, 2 };
    /// <summary>
    /// Seconds of one sweep. The game-over view gets it beside a curve that rises to 1 at half time
    /// and falls back to 0, so the pointer takes 1.2 seconds each way.
    /// </summary>
    public const float ROULETTE_SWEEP_TIME = 2.4f;

    /// <summary>
    /// Passes builder methods, not built objects. With replace set, the templates already
    /// registered under these paths are overwritten.
    /// </summary>
    public static void Register(bool replace = false)
    {
        Add(PATH_REVIVE_VIEW, BuildRevive, replace);
        Add(PATH_GAME_OVER_VIEW, BuildGameOver, replace);
        Add(PATH_RANKING_VIEW, BuildRanking, replace);
        Add(PATH_SKIN_REWARD_VIEW, BuildSkinReward, replace);
        // The time-attack reward screen has a template class of its own; it gets the same flag, so
        // one call here covers it too.
        RewardViewTemplate_TimeAttack.Register(replace);
    }

    /// <summary>
    /// Without replace, a path that already has a template keeps it, so calling Register twice does
    /// no harm; with replace, the lookup is skipped.
    /// </summary>
    private static void Add(string path, Func<GameObject> build, bool replace)
    {
        if (replace || !Resources.HasTemplate(path)) Resources.RegisterTemplate(path, build);
    }

    // ---------- shared pieces ----------

    internal static Canvas ScreenCanvas(string name, int sort)
    {
        Canvas canvas = F.Canvas(name, sort);
        canvas.MatchMode = ScreenMatchMode.Expand;
        return canvas;
    }

    /// <summary>
    /// Covers the whole parent. Screens add it before their other pictures so that it lies behind
    /// them. Its raycast flag keeps the default, whereas the purely decorative pictures switch
    /// theirs off.
    /// </summary>
    internal static Image Dim(Transform parent, string name, float alpha = 0.82f)
    {
        Image dim = F.Image(parent, name, new Color(0.03f, 0.04f, 0.1f, alpha), UiSprites.White);
        dim.Stretch();
        return dim;
    }

    /// <summary>
    /// MetaScreenKit.Title takes no node name, so the name is set on the finished label.
    /// </summary>
    internal static Label Title(Transform parent, string name, string text, float size, Color color, Color outline)
    {
        Label l = MetaScreenKit.Title(parent, text, size, color, outline);
        l.GameObject.Name = name;
        return l;
    }

    /// <summary>
    /// The stretched label keeps 30 units free at the left and right and 10 above and below: a
    /// ribbon 760 wide leaves 700 for the text. Keyed and KeyedWords find this label through
    /// TextOf.
    /// </summary>
    internal static Image Ribbon(Transform parent, string name, string text, Color color, Vector2 at, float width = 760f)
    {
        Image ribbon = F.Panel(parent, name, color, 44);
        ribbon.Place(new Vector2(0.5f, 0.5f), at, new Vector2(width, 150f));
        Label t = Title(ribbon.Transform, "Text", text, 76f, Color.White, UiPalette.Darken(color, 0.55f));
        t.Stretch(30f, 10f, 30f, 10f);
        return ribbon;
    }

    /// <summary>Localises the text of <paramref name="c"/> (a label, or the first label under a button or ribbon) by key.</summary>
    internal static T Keyed<T>(T c, string key) where T : Component
    {
        // Without a label nothing is localised, and the component comes back either way, so the
        // call can be wrapped around a factory call.
        if (TextOf(c) is { } l) MetaScreenKit.Localised(l, key);
        return c;
    }

    /// <summary>Localises the text of <paramref name="c"/> as keyed words in a row with a fixed ending.</summary>
    internal static T KeyedWords<T>(T c, string ending, params string[] keys) where T : Component
    {
        // The revive title passes "?" and one key, giving the localised word with a question mark;
        // the ranking title passes two keys and an empty ending.
        if (TextOf(c) is { } l) MetaScreenKit.LocalisedWords(l, ending, keys);
        return c;
    }

    /// <summary>
    /// A label stands for itself; for other components the first label found below is taken, so a
    /// node with several labels gets just one of them localised.
    /// </summary>
    private static Label? TextOf(Component c) => c as Label ?? c.GameObject.GetComponentInChildren<Label>(true);

    /// <summary>A quiet text-only button ("No thanks").</summary>
    internal static Button TextButton(Transform parent, string name, string text, Vector2 at)
    {
        // The picture sits on the button's own node with an alpha of 0.08, so the whole 520 by 110
        // plate belongs to the button and not just the words.
        RectTransform rt = F.Node(name, parent);
        rt.Place(new Vector2(0.5f, 0.5f), at, new Vector2(520f, 110f));
        Image hit = rt.GameObject.AddComponent<Image>();
        hit.Sprite = UiSprites.RoundedRect(40);
        hit.Type = ImageType.Sliced;
        hit.Color = new Color(1f, 1f, 1f, 0.08f);
        Button b = rt.GameObject.AddComponent<Button>();
        Label l = F.Label(rt, text, 52f, UiPalette.TextMuted);
        l.GameObject.Name = "Label";
        l.Wrap = false;
        l.OutlineWidth = 2f;
        l.OutlineColor = UiPalette.TextDark;
        l.Stretch();
        return b;
    }

    /// <summary>A big raised video button: the video icon and a label.</summary>
    internal static Button VideoButton(Transform parent, string name, string text, Color color, Vector2 at, Vector2 size, out Label label)
    {
        // The factory gets an empty caption because the label is added below, beside the badge.
        // Badge, icon and label inset all follow the height: at 180 the badge is 136 wide, and
        // with its offset of 26 that makes 162, which stays clear of the label's inset of 180.
        Button b = F.Button(parent, name, "", color, size);
        b.Place(new Vector2(0.5f, 0.5f), at, size);
        Image badge = F.Image(b.Transform, "VideoBadge", UiPalette.Darken(color, 0.3f), UiSprites.RoundedRect(30));
        badge.RaycastTarget = false;
        badge.Place(new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(size.y - 44f, size.y - 44f));
        Image icon = F.Icon(badge.Transform, UiIcon.Video, (size.y - 44f) * 0.7f);
        icon.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2((size.y - 44f) * 0.7f, (size.y - 44f) * 0.7f));
        label = Title(b.Transform, "Label", text, 66f, Color.White, UiPalette.Darken(color, 0.5f));
        label.Stretch(size.y, 10f, 30f, 10f);
        return b;
    }

    /// <summary>
    /// Loops without end. At 18 sparks a second, each living 1.2 to 2.4 seconds, about 32 are alive
    /// at a time. The gradient is clear at both ends of a spark's life, so sparks fade in and out
    /// instead of popping.
    /// </summary>
    internal static ParticleSystem Sparkles(Transform parent, string name, Color a, Color b, float radius)
    {
        RectTransform node = F.Node(name, parent);
        node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        ParticleSystem ps = node.GameObject.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = radius;
        ps.StartSpeed = new MinMax(20f, 80f);
        ps.StartSize = new MinMax(10f, 26f);
        ps.StartLifetime = new MinMax(1.2f, 2.4f);
        ps.StartColor = a;
        ps.StartColor2 = b;
        ps.RateOverTime = 18f;
        ps.Loop = true;
        ps.Duration = 3f;
        ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0.1f);
        ps.ColorOverLifetime = new ParticleGradient((0f, Color.White.WithAlpha(0f)), (0.2f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.Texture = UiSprites.Circle.Texture;
        node.GameObject.AddComponent<UIParticle>();
        return ps;
    }

    /// <summary>
    /// Painted on first use and then shared by later builds, so a change to one of these sprites
    /// shows on each screen that uses it.
    /// </summary>
    private static Sprite? s_snakeHead, s_wedgeGlow;

    /// <summary>A friendly low-poly snake head seen from the front, painted in code.</summary>
    internal static Sprite SnakeHead => s_snakeHead ??= PaintSnakeHead();

    /// <summary>
    /// Paints in layers, where each fill covers the ones before it: the dark outline, a slightly
    /// smaller face that leaves it as a rim, the lighter brow, the eyes and the mouth. The order of
    /// the fills therefore matters. Coordinates run from 0 to 100 with y pointing up.
    /// </summary>
    private static Sprite PaintSnakeHead()
    {
        var p = new SpritePainter(256, 256);
        Color outline = UiPalette.Darken(UiPalette.Primary, 0.55f);
        p.Fill(SpritePainter.Polygon(8f, new Vector2(50, 92), new Vector2(88, 70), new Vector2(92, 34), new Vector2(70, 10), new Vector2(30, 10), new Vector2(8, 34), new Vector2(12, 70)), outline);
        p.Fill(SpritePainter.Polygon(8f, new Vector2(50, 87), new Vector2(83, 67), new Vector2(87, 36), new Vector2(67, 15), new Vector2(33, 15), new Vector2(13, 36), new Vector2(17, 67)), UiPalette.Primary);
        p.Fill(SpritePainter.Polygon(6f, new Vector2(50, 87), new Vector2(83, 67), new Vector2(70, 60), new Vector2(30, 60), new Vector2(17, 67)), UiPalette.Lighten(UiPalette.Primary, 0.35f));
        // The eyes mirror each other around x = 50, but both pupils shift by +2, so they look the
        // same way.
        foreach (float x in new[] { 34f, 66f })
        {
            p.Fill(SpritePainter.Circle(new Vector2(x, 50), 12f), Color.White);
            p.Fill(SpritePainter.Circle(new Vector2(x + 2f, 48f), 6f), UiPalette.TextDark);
        }
        p.Fill(SpritePainter.Stroke(3f, new Vector2(40, 26), new Vector2(50, 22), new Vector2(60, 26)), outline);
        return new Sprite(p.ToTexture("SnakeHead"), default, "SnakeHead");
    }

    /// <summary>A soft golden glow behind the lit roulette segment.</summary>
    internal static Sprite WedgeGlow => s_wedgeGlow ??= PaintGlow();

    /// <summary>
    /// The wide, faint disc goes first and the smaller, brighter one on top, so the glow weakens
    /// towards its edge.
    /// </summary>
    private static Sprite PaintGlow()
    {
        var p = new SpritePainter(128, 128);
        Vector2 c = new(50f, 50f);
        p.Fill(SpritePainter.Circle(c, 48f), GamePalette.Gold.WithAlpha(0.35f), 8f);
        p.Fill(SpritePainter.Circle(c, 40f), GamePalette.GoldLight.WithAlpha(0.9f), 3f);
        return new Sprite(p.ToTexture("RouletteGlow"), default, "RouletteGlow");
    }

    // ---------- the revive offer ----------

    private static GameObject BuildRevive()
    {
        // Everything visible hangs under the node "Base", which the view receives as _baseRect, so
        // the whole content can be handled as one while the canvas stays as it is.
        Canvas canvas = ScreenCanvas("ReviveView", SORT_RESULT);
        RectTransform baseRect = F.Node("Base", canvas.Transform);
        baseRect.Stretch();
        Dim(baseRect, "ReviveFade", 0.72f);

        Label title = KeyedWords(Title(baseRect, "Title", "REVIVE?", 120f, GamePalette.GoldLight, UiPalette.TextDark), "?", LocaleKey.REVIVE);
        title.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 560f), new Vector2(900f, 170f));
        Label sub = Title(baseRect, "Sub", "Keep your length and jump back in", 46f, UiPalette.Text, UiPalette.TextDark);
        sub.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 450f), new Vector2(900f, 70f));

        RectTransform ring = F.Node("Ring", baseRect);
        ring.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(560f, 560f));
        Image track = F.Image(ring, "Track", UiPalette.Inset, UiSprites.Circle);
        track.Stretch();
        track.RaycastTarget = false;
        // Sets only the shape of the countdown ring: it starts at the top and runs
        // counter-clockwise over the dark track. The fill amount is left for running code to
        // change.
        Image circle = F.Image(ring, "Revive_Circle", UiPalette.Primary, UiSprites.Ring(14), ImageType.Filled);
        circle.FillMethod = FillMethod.Radial360;
        circle.FillOrigin = Engine.UI.FillOrigin.Top;
        circle.FillClockwise = false;
        circle.RaycastTarget = false;
        circle.Stretch();
        // The same head at 18 percent opacity, with the same place and size as the filled one
        // above it. Where the vertical fill of the upper head is cut away, this faint one remains
        // visible.
        Image headBack = F.Image(ring, "HeadShadow", UiPalette.PanelLight, SnakeHead);
        headBack.RaycastTarget = false;
        headBack.Color = new Color(1f, 1f, 1f, 0.18f);
        headBack.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(340f, 340f));
        Image head = F.Image(ring, "SnakeHead", Color.White, SnakeHead, ImageType.Filled);
        head.FillMethod = FillMethod.Vertical;
        head.RaycastTarget = false;
        head.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(340f, 340f));

        Image badge = F.Image(ring, "CountBadge", UiPalette.Accent, UiSprites.Circle);
        badge.RaycastTarget = false;
        badge.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(170f, 170f));
        Label count = Title(badge.Transform, "CountDown", "5", 110f, Color.White, UiPalette.AccentDark);
        count.Stretch();

        Button revive = Keyed(VideoButton(baseRect, "Revive_AD", "REVIVE", UiPalette.Primary, new Vector2(0f, -420f), new Vector2(700f, 190f), out _), LocaleKey.REVIVE);
        Button noThanks = Keyed(TextButton(baseRect, "NoThanks", "No thanks", new Vector2(0f, -620f)), LocaleKey.NO_THANKS);
        // Starts hidden, so it has to be activated before the player can decline. The caption is
        // localised before that, while the button is still active.
        noThanks.GameObject.SetActive(false);

        ReviveView view = canvas.GameObject.AddComponent<ReviveView>();
        view._baseRect = baseRect;
        _ = revive;
        // Comes last, since the buttons must exist and the view must sit on the canvas before
        // clicks can be connected.
        UIEventWiring.WireClickEvents(view);
        return canvas.GameObject;
    }

    // ---------- the game-over screen ----------

    private static AnimationCurve PopCurve => AnimationCurve.Smooth((0f, 0f), (0.7f, 1.12f), (1f, 1f));
    /// <summary>
    /// Eases from 0 to 1 with no overshoot, unlike PopCurve, which peaks at 1.12 after 70 percent
    /// of the time and then settles at 1. Both are computed properties, so each read calls the
    /// curve factory again.
    /// </summary>
    private static AnimationCurve BounceCurve => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>
    /// The multiplier roulette's nodes ("Roulette" with "Block", "Value", "Arrow"), shared by the result
    /// screens that offer a multiplied reward: a fan of segments over the pointer's pivot.
    /// </summary>
    internal static RectTransform Roulette(Transform parent, Vector2 position)
    {
        RectTransform roulette = F.Node("Roulette", parent);
        roulette.Place(new Vector2(0.5f, 0.5f), position, new Vector2(880f, 440f));
        // The shared turning point of fan, segments, needle and hub, measured from the middle of
        // the node. Moving it moves them together; the node is 440 high, so it lies 20 above the
        // lower edge.
        Vector2 pivot = new(0f, -200f);
        const float fanRadius = 430f;
        Image fan = F.Image(roulette, "Fan", Color.White, PaintFan());
        fan.RaycastTarget = false;
        // The picture is placed by its middle, so it is raised by half the radius to bring the
        // flat side of the half disc onto the pivot.
        fan.Place(new Vector2(0.5f, 0.5f), pivot + new Vector2(0f, fanRadius / 2f), new Vector2(fanRadius * 2f, fanRadius));
        const float radius = 320f;
        for (int i = 0; i < RouletteValues.Length; i++)
        {
            // The middle of segment i, turned into a point on a circle around the pivot. Positive
            // angles lean left, as a counter-clockwise z rotation does, hence the minus before the
            // sine. Segment 0 has (75 + 45) / 2 = 60 degrees and lands at about (-277, -40);
            // segment 2 has 0 degrees and lands at (0, 120).
            float mid = (RouletteAngles[i] + RouletteAngles[i + 1]) / 2f * Mathf.Deg2Rad;
            Vector2 at = pivot + new Vector2(-MathF.Sin(mid), MathF.Cos(mid)) * radius;
            Image glow = F.Image(roulette, i == 0 ? "Block" : $"Block ({i})", Color.White, WedgeGlow);
            glow.RaycastTarget = false;
            glow.Place(new Vector2(0.5f, 0.5f), at, new Vector2(210f, 210f));
            // All segments start unlit; MultiplierRoulette.Step later activates the one block
            // whose index matches the segment under the pointer, so blocks must be in the order of
            // the values.
            glow.GameObject.SetActive(false);
        }
        // A second loop, so that the value cards are created after all the glows. Neighbouring
        // segments are about 166 apart and a glow is 210 wide, so in a single loop the next glow
        // would lie over the card before it.
        for (int i = 0; i < RouletteValues.Length; i++)
        {
            float mid = (RouletteAngles[i] + RouletteAngles[i + 1]) / 2f * Mathf.Deg2Rad;
            Vector2 at = pivot + new Vector2(-MathF.Sin(mid), MathF.Cos(mid)) * radius;
            // The colour follows the multiplier and not the position, so both x3 cards are blue; a
            // value other than 4 or 3 becomes purple.
            Color tint = RouletteValues[i] switch { 4 => UiPalette.Accent, 3 => UiPalette.Blue, _ => UiPalette.Purple };
            // Starts at an alpha of 0.6, the same as the dimmed colour that MultiplierRoulette
            // gives to unlit values.
            Image value = F.Image(roulette, i == 0 ? "Value" : $"Value ({i})", new Color(1f, 1f, 1f, 0.6f), PaintCard("RouletteValue" + RouletteValues[i], UiPalette.Darken(tint, 0.25f), tint, UiPalette.Lighten(tint, 0.4f)));
            value.RaycastTarget = false;
            value.Place(new Vector2(0.5f, 0.5f), at, new Vector2(160f, 110f));
            Label text = Title(value.Transform, "Text", "x" + RouletteValues[i], 64f, Color.White, UiPalette.Darken(tint, 0.5f));
            text.Stretch();
        }
        RectTransform arrow = F.Node("Arrow", roulette);
        arrow.Place(new Vector2(0.5f, 0.5f), pivot, new Vector2(56f, 250f));
        // The roulette turns this node by its local rotation. With the pivot at the foot, the
        // needle swings around the hub; with a centred pivot it would spin around its own middle.
        arrow.Pivot = new Vector2(0.5f, 0f);
        Image needle = F.Image(arrow, "Needle", Color.White, PaintNeedle());
        needle.RaycastTarget = false;
        needle.Stretch();
        // Made after the arrow so that it covers the needle's foot, and a sibling of the arrow so
        // that it does not turn with it.
        Image hub = F.Image(roulette, "Hub", GamePalette.GoldDark, UiSprites.Circle);
        hub.RaycastTarget = false;
        hub.Place(new Vector2(0.5f, 0.5f), pivot, new Vector2(90f, 90f));
        Image hubFace = F.Image(hub.Transform, "HubFace", GamePalette.Gold, UiSprites.Circle);
        hubFace.RaycastTarget = false;
        hubFace.Stretch(12f, 12f, 12f, 12f);

        return roulette;
    }

    private static GameObject BuildGameOver()
    {
        Canvas canvas = ScreenCanvas("GameOverView", SORT_RESULT);
        GameObject root = canvas.GameObject;
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        // The screen starts without taking input. The group is handed to the view, and until both
        // flags are switched on, the buttons below do not react.
        group.Interactable = false;
        group.BlocksRaycasts = false;
        Dim(canvas.Transform, "Dim");
        ParticleSystem ptc = Sparkles(canvas.Transform, "BG", GamePalette.GoldLight, GamePalette.Jam, 420f);

        // The icon bobs 30 px up once the roulette runs: at its highest, in the smallest scale a window
        // or a banner's strip gives, it still stays under the currency bar, and the card sits low enough
        // for most of the icon to show above the title ribbon.
        Image icon = F.Icon(canvas.Transform, SnakeHead, 200f);
        icon.GameObject.Name = "Icon";
        icon.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 560f), new Vector2(200f, 200f));

        Image card = F.Panel(canvas.Transform, "Card", UiPalette.Panel);
        var cardRt = (RectTransform)card.Transform;
        cardRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(940f, 1180f));
        // 590 is half the card's height of 1180, so the ribbon is centred on the card's top edge.
        // On the canvas that is -170 + 590 = 420, and the ribbon covers 345 to 495, hiding the
        // lowest 35 units of the icon, which spans 460 to 660. Move card, ribbon and icon
        // together.
        Keyed(Ribbon(cardRt, "TitleRibbon", "GAME OVER", UiPalette.Red, new Vector2(0f, 590f)), LocaleKey.GAME_OVER);

        // The coins earned.
        RectTransform reward = F.Node("Reward", cardRt);
        reward.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 400f), new Vector2(700f, 180f));
        Image plate = F.Image(reward, "Plate", UiPalette.Inset, UiSprites.RoundedRect(60));
        plate.Stretch();
        RectTransform coinRow = F.Node("CoinRow", reward);
        coinRow.Stretch();
        Image coinIcon = F.Icon(coinRow, GameIcons.Coin, 130f);
        coinIcon.Place(new Vector2(0.5f, 0.5f), new Vector2(-200f, 0f), new Vector2(130f, 130f));
        Label coin = Title(coinRow, "Coin", "+0", 100f, GamePalette.Gold, UiPalette.TextDark);
        coin.Place(new Vector2(0.5f, 0.5f), new Vector2(70f, 0f), new Vector2(380f, 140f));

        // The roulette: a fan of five segments over the pointer's pivot.
        Roulette(cardRt, new Vector2(0f, 60f));

        // The caption starts empty and gets no locale key, so its text has to be written by
        // running code.
        Button rv = VideoButton(cardRt, "RVReward", "", UiPalette.Primary, new Vector2(0f, -310f), new Vector2(720f, 180f), out Label rvCoin);
        rvCoin.GameObject.Name = "RVCoin";
        Button noThanks = Keyed(TextButton(cardRt, "NoThanks", "No thanks", new Vector2(0f, -480f)), LocaleKey.NO_THANKS);

        GameOverView view = root.AddComponent<GameOverView>();
        view._canvasGroup = group;
        view._animator = MetaScreenKit.PopupAnimator(root, "Card");
        view._sizeLerpCurve = PopCurve;
        view._bounceCurve = BounceCurve;
        view._positionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Goes from 0 to 1 and back to 0, so one sweep takes the pointer from 75 to -75 degrees
        // and back again. MultiplierRoulette starts each sweep at the first angle; a curve ending
        // at 1 would make the needle jump 150 degrees there.
        view._rouletteCurve = AnimationCurve.Smooth((0f, 0f), (0.5f, 1f), (1f, 0f));
        // The arrays are copied because readonly protects only the reference: a view that changed
        // its settings in place would otherwise change the shared arrays, and with them later
        // builds.
        view._rouletteRotationArr = (float[])RouletteAngles.Clone();
        view._rouletteValueArr = (int[])RouletteValues.Clone();
        view._rouletteSweepTime = ROULETTE_SWEEP_TIME;
        _ = ptc;
        _ = rv;
        _ = noThanks;
        return root;
    }

    /// <summary>
    /// Painted once from the angles as they are at that moment; changing the array's elements
    /// afterwards does not redraw the fan.
    /// </summary>
    private static Sprite? s_fan;

    /// <summary>The half disc of the roulette, one wedge per segment, drawn from the same angles the pointer uses.</summary>
    private static Sprite PaintFan() => s_fan ??= PaintFanNow();

    private static Sprite PaintFanNow()
    {
        // The drawing field is 200 by 100 units. The centre lies at its bottom middle, so only the
        // upper half of each circle falls inside the picture.
        var p = new SpritePainter(512, 256, 100);
        Vector2 c = new(100f, 1f);
        const float r = 98f;
        // The backing disc is a little larger than the wedges. It shows as a thin rim and in the
        // 15 degrees at each side that the wedges, running from 75 to -75, leave open.
        p.Fill(SpritePainter.Circle(c, r + 1.5f), UiPalette.PanelEdge);
        for (int i = 0; i < RouletteValues.Length; i++)
        {
            float a0 = RouletteAngles[i] * Mathf.Deg2Rad, a1 = RouletteAngles[i + 1] * Mathf.Deg2Rad;
            // The two outer corners lie 200 units out, well beyond the disc of radius 96, so the
            // triangle's straight far side is cut off and the circle gives the wedge its round
            // edge. At 30 degrees that side is still 193 units away; the trick holds up to a wedge
            // of roughly 122 degrees.
            Vector2 e0 = c + new Vector2(-MathF.Sin(a0), MathF.Cos(a0)) * 200f;
            Vector2 e1 = c + new Vector2(-MathF.Sin(a1), MathF.Cos(a1)) * 200f;
            Color tone = i % 2 == 0 ? UiPalette.Inset : UiPalette.Darken(UiPalette.PanelLight, 0.2f);
            p.Fill(SpritePainter.Intersect(SpritePainter.Circle(c, r - 2f), SpritePainter.Polygon(0f, c, e0, e1)), tone);
        }
        // Drawn last so that the gold band covers the outer ends of the wedges.
        p.Fill(SpritePainter.Ring(c, r - 3f, 3f), GamePalette.Gold);
        return new Sprite(p.ToTexture("RouletteFan"), default, "RouletteFan");
    }

    /// <summary>
    /// The dark shape lies under a smaller red one and remains as its outline. The long tip points
    /// up and the short one down, which fits an arrow node that turns around its foot and stands
    /// upright at angle 0.
    /// </summary>
    private static Sprite PaintNeedle()
    {
        var p = new SpritePainter(60, 260, 60);
        p.Fill(SpritePainter.Polygon(3f, new Vector2(30, 258), new Vector2(52, 30), new Vector2(30, 2), new Vector2(8, 30)), UiPalette.TextDark);
        p.Fill(SpritePainter.Polygon(3f, new Vector2(30, 250), new Vector2(46, 32), new Vector2(30, 8), new Vector2(14, 32)), UiPalette.Red);
        return new Sprite(p.ToTexture("RouletteNeedle"), default, "RouletteNeedle");
    }

    // ---------- the ranking ----------

    private static Sprite? s_playerCard, s_enemyCard;

    /// <summary>
    /// RankingView chooses between these two for each card. Both are cached, so the cards of one
    /// kind share a sprite.
    /// </summary>
    internal static Sprite PlayerCardBG => s_playerCard ??= PaintCard("RankCardPlayer", UiPalette.AccentDark, UiPalette.Accent, GamePalette.GoldLight);
    internal static Sprite EnemyCardBG => s_enemyCard ??= PaintCard("RankCardEnemy", UiPalette.Inset, UiPalette.PanelLight, UiPalette.PanelEdge);

    /// <summary>
    /// Paints a rounded square in three layers: the rim, the lower colour 3 units further in, and
    /// the upper colour clipped to the top half. The inner corner radius shrinks by the same 3
    /// units, which keeps the rim equally wide around the corners.
    /// </summary>
    private static Sprite PaintCard(string name, Color bottom, Color top, Color rim)
    {
        const int size = 100, radius = 30;
        var p = new SpritePainter(size, size, size);
        Vector2 c = new(size / 2f, size / 2f);
        p.Fill(SpritePainter.Box(c, new Vector2(size / 2f - 1f, size / 2f - 1f), radius), rim);
        p.Fill(SpritePainter.Box(c, new Vector2(size / 2f - 4f, size / 2f - 4f), radius - 3), bottom);
        p.Fill(SpritePainter.Intersect(SpritePainter.Box(c, new Vector2(size / 2f - 4f, size / 2f - 4f), radius - 3), SpritePainter.Above(size / 2f)), top);
        // The slicing border must contain the whole corner: the rounding ends 1 + 30 = 31 units
        // in, so 32 leaves the corners unstretched and 36 units in the middle to stretch.
        float b = radius + 2;
        return new Sprite(p.ToTexture(name), new Vector4(b, b, b, b), name);
    }

    /// <summary>
    /// Builds one row and gives its labels and background straight to the RankCard. The texts "1st"
    /// and "0" stay until SetRankingData replaces them; y is measured from the board's top edge, so
    /// it is negative.
    /// </summary>
    private static RankCard BuildCard(Transform parent, int index, float y)
    {
        RectTransform rt = F.Node(index == 0 ? "RankCard" : $"RankCard ({index})", parent);
        rt.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(900f, 118f));
        Image bg = F.Image(rt, "CardBG", Color.White, EnemyCardBG);
        bg.RaycastTarget = false;
        bg.Stretch();
        Label rank = Title(rt, "RankNum", "1st", 54f, Color.White, UiPalette.TextDark);
        rank.Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(170f, 90f));
        Label name = MetaScreenKit.Nickname(rt, "RankName", 46f);
        name.Place(new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(400f, 80f));
        Image coinIcon = F.Icon(rt, GameIcons.Coin, 64f);
        coinIcon.Place(new Vector2(1f, 0.5f), new Vector2(-240f, 0f), new Vector2(64f, 64f));
        Label coin = Title(rt, "EarnedCoin", "0", 50f, GamePalette.GoldLight, UiPalette.TextDark);
        coin.Alignment = TextAnchor.MiddleRight;
        coin.Place(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(190f, 80f));
        RankCard card = rt.GameObject.AddComponent<RankCard>();
        card._rankNumTMP = rank;
        card._rankNameTMP = name;
        card._earndCoinTMP = coin;
        card._backgroundImgae = bg;
        return card;
    }

    private static GameObject BuildRanking()
    {
        Canvas canvas = ScreenCanvas("RankingView", SORT_RESULT);
        Image fade = Dim(canvas.Transform, "Fade", 0.86f);
        _ = fade;
        Image halo = F.Image(canvas.Transform, "Halo", Color.White, Halo);
        halo.RaycastTarget = false;
        halo.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 470f), new Vector2(1000f, 1000f));

        // The title and the badges sit under the currency bar, which stays up over this screen.
        KeyedWords(Ribbon(canvas.Transform, "TitleRibbon", "STAGE RESULT", UiPalette.Purple, new Vector2(0f, 672f), 680f), "", LocaleKey.STAGE, LocaleKey.RESULT);

        // The player's badges: rank and level.
        Image rankBadge = F.Image(canvas.Transform, "PlayerRank", Color.White, PaintBadge("RankBadge", GamePalette.GoldDark, GamePalette.Gold));
        rankBadge.RaycastTarget = false;
        rankBadge.Place(new Vector2(0.5f, 0.5f), new Vector2(-180f, 450f), new Vector2(260f, 260f));
        Label rankCaption = Keyed(Title(rankBadge.Transform, "Caption", "RANK", 40f, UiPalette.TextDark, GamePalette.GoldLight), LocaleKey.RANK);
        rankCaption.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(220f, 60f));
        // The badge picture and its label both carry the name "PlayerRank", matching
        // IMG_PlayerRank and TMP_PlayerRank in RankingView_Base; the level badge does the same.
        // Keep node names and field names in step when renaming.
        Label rankText = Title(rankBadge.Transform, "PlayerRank", "1st", 96f, Color.White, UiPalette.Darken(GamePalette.GoldDark, 0.5f));
        rankText.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(240f, 120f));

        Image levelBadge = F.Image(canvas.Transform, "PlayerLevel", Color.White, PaintBadge("LevelBadge", UiPalette.PrimaryDark, UiPalette.Primary));
        levelBadge.RaycastTarget = false;
        levelBadge.Place(new Vector2(0.5f, 0.5f), new Vector2(180f, 450f), new Vector2(260f, 260f));
        Label levelCaption = Keyed(Title(levelBadge.Transform, "Caption", "LEVEL", 40f, UiPalette.TextDark, UiPalette.Lighten(UiPalette.Primary, 0.5f)), LocaleKey.LEVEL);
        levelCaption.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(220f, 60f));
        Label levelText = Title(levelBadge.Transform, "PlayerLevel", "1", 96f, Color.White, UiPalette.Darken(UiPalette.PrimaryDark, 0.5f));
        levelText.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(240f, 120f));

        // The cards.
        Image board = F.Panel(canvas.Transform, "Board", UiPalette.Panel);
        var boardRt = (RectTransform)board.Transform;
        boardRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -245f), new Vector2(960f, 1110f));
        var cards = new RankCard[RANK_CARD_COUNT];
        // Array order is rank order, since RankingView gives place k to card k - 1. Rows are 118
        // high at a pitch of 128, so the seventh starts at 798 and ends at 916 below the top. The
        // world ranking block begins at 1110 - 24 - 150 = 936, which leaves no room for an eighth.
        for (int i = 0; i < RANK_CARD_COUNT; i++) cards[i] = BuildCard(boardRt, i, -30f - i * 128f);

        // The world ranking under the cards.
        RectTransform world = F.Node("WorldRanking", boardRt);
        world.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(900f, 150f));
        // RankingView grows this block from a height scale of 0, so a pivot at the bottom makes it
        // unfold upwards from its lower edge.
        world.Pivot = new Vector2(0.5f, 0f);
        Image worldBG = F.Panel(world, "WorldBG", UiPalette.PanelLight, 36, shadow: false);
        worldBG.RaycastTarget = false;
        worldBG.Stretch();
        Image trophy = F.Icon(world, GameIcons.Trophy, 100f);
        trophy.Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(100f, 100f));
        Label worldTitle = Keyed(Title(world, "WorldTitle", "RANKING", 44f, UiPalette.TextMuted, UiPalette.TextDark), LocaleKey.RANKING);
        worldTitle.Alignment = TextAnchor.MiddleLeft;
        worldTitle.Place(new Vector2(0f, 0.5f), new Vector2(150f, 28f), new Vector2(360f, 60f));
        // The dash is also what RankingView shows when there is no world rank above 0.
        Label worldRank = Title(world, "WorldRank", "-", 64f, Color.White, UiPalette.TextDark);
        worldRank.Alignment = TextAnchor.MiddleLeft;
        worldRank.Place(new Vector2(0f, 0.5f), new Vector2(150f, -30f), new Vector2(360f, 80f));
        Image star = F.Icon(world, GameIcons.Star, 60f);
        star.Place(new Vector2(1f, 0.5f), new Vector2(-300f, 0f), new Vector2(60f, 60f));
        Label worldScore = Title(world, "WorldScore", "0", 60f, GamePalette.GoldLight, UiPalette.TextDark);
        worldScore.Alignment = TextAnchor.MiddleRight;
        worldScore.Place(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(260f, 80f));

        Label tap = Keyed(Title(canvas.Transform, "TaptoContinue", "TAP TO CONTINUE", 60f, Color.White, UiPalette.TextDark), LocaleKey.TAP_TO_CONTINUE);
        tap.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(900f, 90f));
        AnimationPlayer blink = tap.GameObject.AddComponent<AnimationPlayer>();
        // Pulses the hint to 108 percent and back once a second. The first and last keys are
        // equal, so the loop has no visible seam.
        blink.Clip = new AnimationClip("Blink") { WrapMode = WrapMode.Loop }
            .AnimateScale("", (0f, Vector3.One), (0.5f, new Vector3(1.08f, 1.08f, 1f)), (1f, Vector3.One));

        RankingView view = canvas.GameObject.AddComponent<RankingView>();
        // The cards and sprites are assigned directly, before the screen is used: RankingView
        // starts with an empty card array and would fill no rows without them.
        view._rankCards = cards;
        view._playerRankBG = PlayerCardBG;
        view._enemyRankBG = EnemyCardBG;
        view._worldRankText = worldRank;
        view._worldScoreText = worldScore;
        return canvas.GameObject;
    }

    /// <summary>
    /// The disc's radius of 40 stays inside the star's inner radius of 42, so the dark star remains
    /// visible all round as a jagged rim. The light ring goes on top.
    /// </summary>
    private static Sprite PaintBadge(string name, Color dark, Color face)
    {
        var p = new SpritePainter(UiSprites.IconSize, UiSprites.IconSize);
        Vector2 c = new(50f, 50f);
        p.Fill(SpritePainter.Star(c, 49f, 42f, 14, 2f), dark);
        p.Fill(SpritePainter.Circle(c, 40f), face);
        p.Fill(SpritePainter.Ring(c, 34f, 2.5f), UiPalette.Lighten(face, 0.5f));
        return new Sprite(p.ToTexture(name), default, name);
    }

    // ---------- the shadow-skin popup ----------

    private static GameObject BuildSkinReward()
    {
        // Does not use ScreenCanvas: the canvas is put on a plain node and overrides sorting, so
        // that SORT_POPUP still counts if the popup is placed under another canvas.
        RectTransform root = F.Node("SkinRewardView", null);
        Canvas canvas = root.GameObject.AddComponent<Canvas>();
        canvas.MatchMode = ScreenMatchMode.Expand;
        canvas.OverrideSorting = true;
        canvas.SortOrder = SORT_POPUP;
        root.Stretch();
        Image bg = Dim(root, "BG", 0.9f);
        _ = bg;

        KeyedWords(Ribbon(root, "TitleRibbon", "NEW SKIN!", GamePalette.Jam, new Vector2(0f, 700f)), "!", LocaleKey.NEW_SKIN);
        Image halo = F.Image(root, "Halo", Color.White, Halo);
        halo.RaycastTarget = false;
        halo.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(860f, 860f));
        Image skinBG = F.Image(root, "SkinBG", UiPalette.PanelLight, UiSprites.Circle);
        skinBG.RaycastTarget = false;
        skinBG.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(500f, 500f));
        // Has no sprite yet; the skin's picture must be set before the popup is shown. Keeping the
        // aspect fits pictures of other shapes into the 420 square without distortion.
        Image skin = F.Image(root, "Skin", Color.White, null);
        skin.PreserveAspect = true;
        skin.RaycastTarget = false;
        skin.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(420f, 420f));

        Label desc = Title(root, "Desc", "You unlocked a shadow skin!\nClaim it now?", 56f, Color.White, UiPalette.TextDark);
        desc.Wrap = true;
        desc.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(900f, 170f));

        Button claim = Keyed(VideoButton(root, "Claim", "CLAIM", UiPalette.Primary, new Vector2(0f, -430f), new Vector2(640f, 180f), out _), LocaleKey.CLAIM);
        Button noThanks = Keyed(TextButton(root, "NoThanks", "No thanks", new Vector2(0f, -620f)), LocaleKey.NO_THANKS);
        // TextButton always adds a label, so the lookup cannot come back null here. The label
        // becomes "Nothanks" while its button stays "NoThanks"; the names differ only in the case
        // of one letter.
        Label nt = noThanks.GameObject.GetComponentInChildren<Label>()!;
        nt.GameObject.Name = "Nothanks";
        // Shares its position with the claim button, and this builder hides neither, so the code
        // that runs the popup decides which of them is active.
        Button tap = Keyed(TextButton(root, "TapToContinue", "Tap to continue", new Vector2(0f, -430f)), LocaleKey.TAP_TO_CONTINUE);
        _ = claim;
        _ = tap;

        SkinRewardView view = root.GameObject.AddComponent<SkinRewardView>();
        UIEventWiring.WireClickEvents(view);
        return root.GameObject;
    }

    /// <summary>
    /// Shared by the ranking screen and the skin popup, so a change to the painting shows on both.
    /// </summary>
    private static Sprite? s_halo;

    internal static Sprite Halo => s_halo ??= PaintHalo();

    private static Sprite PaintHalo()
    {
        var p = new SpritePainter(256, 256);
        Vector2 c = new(50f, 50f);
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays, one every 30 degrees. Each is a thin triangle from the centre that
            // spans 0.11 radians, about 6 degrees, and leaves a gap of about 24 to the next.
            float a = i * MathF.PI * 2f / 12f;
            Vector2 tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 49f;
            Vector2 l = c + new Vector2(MathF.Cos(a - 0.11f), MathF.Sin(a - 0.11f)) * 49f;
            p.Fill(SpritePainter.Polygon(0f, c, l, tip), new Color(1f, 0.8f, 0.3f, 0.3f), 2f);
        }
        // Painted over the middle, where the rays meet, so that their points blend into one glow.
        p.Fill(SpritePainter.Circle(c, 30f), GamePalette.Gold.WithAlpha(0.25f), 10f);
        return new Sprite(p.ToTexture("SkinHalo"), default, "SkinHalo");
    }
}
