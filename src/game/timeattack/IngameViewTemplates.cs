/*
 * Paints the icons and builds the node tree of the in-match screen in code. Register hands Build
 * to Resources under IngameView.PATH; Build creates the canvas and safe area, lays out the panels
 * through small helpers, then adds the IngameView component, fills its internal fields and wires
 * the clicks. Node names correspond to the binding fields of IngameView_Base, so the two have to
 * change together. Resting positions matter too, because the view works out its slides from where
 * the nodes are placed here. Later siblings lie over earlier ones, so the order of creation
 * counts.
 */
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.UIv2;
using F = Engine.UI.UiFactory;

namespace Vellicor;

/// <summary>
/// The in-match screen's template "UI/IngameView": clock and kill count on the left, the boss level
/// and the ranking rows on the right, the boost offer sliding in from the left edge, the crown
/// pointer, the banners and a full-screen floating joystick under everything.
/// </summary>
public static class IngameViewTemplates
{
    public const int SORT_ORDER = 100;
    /// <summary>
    /// The N of IngameView.RefreshRanking: with 5 rows, four leaders are listed and row 5 appears
    /// only for a player ranked 5th or lower.
    /// </summary>
    public const int RANK_ROWS = 5;

    public const float RowWidth = 440f;
    public const float RowHeight = 62f;
    /// <summary>
    /// The row height of 62 plus a gap of 8.
    /// </summary>
    public const float RowStep = 70f;

    public static void Register(bool replace = false)
    {
        // Without replace, a template already registered under the path stays in force.
        if (replace || !Resources.HasTemplate(IngameView.PATH)) Resources.RegisterTemplate(IngameView.PATH, Build);
    }

    // ---------- sprites ----------

    private static Sprite? s_clock, s_skull, s_arrow, s_bossFace;

    /// <summary>
    /// Painted at the first read and kept in its static field, like the other three sprites. Later
    /// fills cover earlier ones, and y grows upwards.
    /// </summary>
    internal static Sprite Clock => s_clock ??= Paint("IngameClock", p =>
    {
        Vector2 c = new(50f, 48f);
        p.Fill(SpritePainter.Box(new Vector2(50f, 92f), new Vector2(9f, 5f), 2f), GamePalette.GoldDark);
        // A gold disc of radius 42 under a white one of 35 leaves a rim 7 wide.
        p.Fill(SpritePainter.Circle(c, 42f), GamePalette.GoldDark);
        p.Fill(SpritePainter.Circle(c, 35f), Color.White);
        p.Fill(SpritePainter.Stroke(7f, c, new Vector2(50f, 76f)), UiPalette.TextDark);
        p.Fill(SpritePainter.Stroke(7f, c, new Vector2(68f, 40f)), UiPalette.TextDark);
        p.Fill(SpritePainter.Circle(c, 6f), UiPalette.Red);
    });

    internal static Sprite Skull => s_skull ??= Paint("IngameSkull", p =>
    {
        Shape head = SpritePainter.Union(SpritePainter.Circle(new Vector2(50f, 56f), 36f), SpritePainter.Box(new Vector2(50f, 24f), new Vector2(22f, 14f), 6f));
        Shape holes = SpritePainter.Union(
            SpritePainter.Circle(new Vector2(36f, 56f), 10f), SpritePainter.Circle(new Vector2(64f, 56f), 10f),
            SpritePainter.Polygon(1f, new Vector2(50f, 44f), new Vector2(44f, 34f), new Vector2(56f, 34f)),
            SpritePainter.Box(new Vector2(42f, 16f), new Vector2(2.5f, 7f)), SpritePainter.Box(new Vector2(58f, 16f), new Vector2(2.5f, 7f)));
        // The head grown by 5 is painted dark first. It forms the outline and also shows through
        // the holes cut into the white head.
        p.Fill(SpritePainter.Offset(head, 5f), UiPalette.TextDark);
        p.Fill(SpritePainter.Subtract(head, holes), Color.White);
    });

    /// <summary>A pin: a disc with a tip pointing up (the crown icon sits in the disc).</summary>
    internal static Sprite Arrow => s_arrow ??= Paint("IngameCrownArrow", p =>
    {
        // The lower corners of the tip lie about 27 from the disc's centre, inside its radius of
        // 30, so tip and disc join without a gap.
        Shape pin = SpritePainter.Union(SpritePainter.Circle(new Vector2(50f, 50f), 30f),
            SpritePainter.Polygon(2f, new Vector2(50f, 97f), new Vector2(30f, 68f), new Vector2(70f, 68f)));
        p.Fill(SpritePainter.Offset(pin, 3f), UiPalette.TextDark);
        p.Fill(pin, GamePalette.Gold);
        // The dark disc of radius 24 leaves a gold ring 6 wide around the place of the crown icon.
        p.Fill(SpritePainter.Circle(new Vector2(50f, 50f), 24f), UiPalette.Backdrop);
    });

    internal static Sprite BossFace => s_bossFace ??= Paint("IngameBoss", p =>
    {
        Vector2 c = new(50f, 42f);
        // The horns are painted first so that the discs cover the inner part of their bases. The
        // right horn mirrors the left about x = 50.
        p.Fill(SpritePainter.Polygon(2f, new Vector2(20f, 70f), new Vector2(28f, 96f), new Vector2(40f, 74f)), GamePalette.Silver);
        p.Fill(SpritePainter.Polygon(2f, new Vector2(80f, 70f), new Vector2(72f, 96f), new Vector2(60f, 74f)), GamePalette.Silver);
        p.Fill(SpritePainter.Circle(c, 38f), UiPalette.RedDark);
        p.Fill(SpritePainter.Circle(c, 33f), UiPalette.Red);
        p.Fill(SpritePainter.Box(new Vector2(36f, 48f), new Vector2(9f, 5f), 2f, -20f), Color.White);
        p.Fill(SpritePainter.Box(new Vector2(64f, 48f), new Vector2(9f, 5f), 2f, 20f), Color.White);
        p.Fill(SpritePainter.Box(new Vector2(50f, 25f), new Vector2(16f, 4f), 2f), UiPalette.TextDark);
    });

    /// <summary>
    /// Each call makes a new texture and sprite, so the properties above keep the result.
    /// </summary>
    private static Sprite Paint(string name, Action<SpritePainter> draw)
    {
        var p = new SpritePainter(UiSprites.IconSize, UiSprites.IconSize);
        draw(p);
        return new Sprite(p.ToTexture(name), default, name);
    }

    // ---------- pieces ----------

    private static Label Text(Transform parent, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        Label l = F.Label(parent, text, size, color, align);
        // Without wrapping, a text too long for its box shrinks on one line instead of breaking,
        // down to half its size: 150 may become 75.
        l.Wrap = false;
        l.AutoSize = true;
        l.MaxSize = size;
        l.MinSize = size * 0.5f;
        l.OutlineWidth = 4f;
        l.OutlineColor = UiPalette.TextDark;
        return l;
    }

    /// <summary>
    /// Neither image takes raycasts, so a touch on the panel can reach the joystick beneath it. The
    /// rim is added second to lie over the fill.
    /// </summary>
    private static Image HudPill(RectTransform node, Color rim)
    {
        Image bg = F.Image(node, "Pill", UiPalette.Backdrop.WithAlpha(0.72f), UiSprites.RoundedRect(40), ImageType.Sliced);
        bg.RaycastTarget = false;
        bg.Stretch();
        Image edge = F.Image(node, "Rim", rim, UiSprites.RoundedOutline(40, 5), ImageType.Sliced);
        edge.RaycastTarget = false;
        edge.Stretch();
        return bg;
    }

    private static Button BoostButton(RectTransform group, string name, string rewardNode, UiIcon icon, Color color, float y, out RectTransform rect)
    {
        Button b = F.Button(group, name, "", color, new Vector2(230f, 190f));
        rect = (RectTransform)b.Transform;
        // The group's centre line is the left edge of the safe area, so a button 230 wide centred
        // at -130 spans -245 to -15, out of view. Co_Slide mirrors it to 130, where it spans 15 to
        // 245.
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(-130f, y), new Vector2(230f, 190f));
        Image iconImg = F.Icon(rect, icon, 96f);
        iconImg.Place(new Vector2(0.5f, 1f), new Vector2(-10f, -12f), new Vector2(96f, 96f));
        Image video = F.Image(rect, "VideoBadge", UiPalette.Red, UiSprites.Circle);
        video.RaycastTarget = false;
        video.Place(new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(64f, 64f));
        Image play = F.Icon(video.Transform, UiIcon.Video, 40f, Color.White);
        play.RaycastTarget = false;
        play.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        Label reward = Text(rect, "", 40f, Color.White);
        // The caller supplies the name because the three buttons share this helper while each
        // reward label has its own binding, such as TMP_MagnetReward.
        reward.GameObject.Name = rewardNode;
        reward.OutlineColor = UiPalette.Darken(color, 0.55f);
        reward.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(210f, 60f));
        return b;
    }

    private static void RankRow(RectTransform parent, int index)
    {
        // The first row carries no number; the others run from "Rank (1)" to "Rank (4)".
        RectTransform row = F.Node(index == 0 ? "Rank" : $"Rank ({index})", parent);
        // Rows hang from the top right corner, 70 apart, so the fifth starts at y = -280.
        row.Place(new Vector2(1f, 1f), new Vector2(-20f, -index * RowStep), new Vector2(RowWidth, RowHeight));
        Image bg = F.Image(row, "BG", Color.White, UiSprites.RoundedRect(28), ImageType.Sliced);
        bg.RaycastTarget = false;
        bg.Stretch();
        Label desc = F.Label(row, "", 34f, Color.White, TextAnchor.MiddleLeft);
        desc.GameObject.Name = "Desc";
        desc.Wrap = false;
        desc.AutoSize = true;
        desc.MaxSize = 34f;
        desc.MinSize = 20f;
        // Names are shown as typed; IngameView turns markup on only for the first row, and only
        // when the name holds no tag.
        desc.RichText = false;
        desc.OutlineWidth = 2.5f;
        desc.OutlineColor = UiPalette.TextDark.WithAlpha(0.85f);
        // The inset of 86 keeps long names off the level badge, which takes 8 + 56 = 64 units at
        // the right end.
        desc.Stretch(22f, 4f, 86f, 4f);
        Image badge = F.Image(row, "LvBadge", UiPalette.TextDark.WithAlpha(0.55f), UiSprites.Circle);
        badge.RaycastTarget = false;
        badge.Place(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(56f, 56f));
        Label level = Text(row, "1", 30f, GamePalette.GoldLight);
        level.GameObject.Name = "Level";
        level.OutlineWidth = 2.5f;
        // The same place and size as the badge; created after it, the number lies on the disc.
        level.Place(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(56f, 56f));
    }

    // ---------- the screen ----------

    private static GameObject Build()
    {
        Canvas canvas = F.Canvas("IngameView", SORT_ORDER);
        canvas.MatchMode = ScreenMatchMode.Expand;
        RectTransform root = (RectTransform)canvas.Transform;
        RectTransform safe = F.Node("SafeArea", root);
        safe.Stretch();
        safe.GameObject.AddComponent<SafeArea>();

        // Under everything, so the buttons above take their presses first.
        FloatingJoystick joystick = F.Joystick(safe, 130f);

        // The clock.
        RectTransform time = F.Node("Time", safe);
        time.Place(new Vector2(0f, 1f), new Vector2(24f, -36f), new Vector2(330f, 116f));
        HudPill(time, GamePalette.Gold.WithAlpha(0.9f));
        Image clock = F.Icon(time, Clock, 86f);
        clock.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(86f, 86f));
        Label timer = Text(time, "00:00", 70f, Color.White);
        timer.GameObject.Name = "Timer";
        // The left inset of 104 clears the clock icon, which ends at 16 + 86 = 102.
        timer.Stretch(104f, 6f, 14f, 6f);

        // The kill count.
        RectTransform kill = F.Node("Kill", safe);
        // The clock panel ends 36 + 116 = 152 below the top, so starting at 166 leaves a gap of
        // 14.
        kill.Place(new Vector2(0f, 1f), new Vector2(24f, -166f), new Vector2(220f, 92f));
        HudPill(kill, UiPalette.Red.WithAlpha(0.9f));
        Image skull = F.Icon(kill, Skull, 70f);
        skull.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(70f, 70f));
        Label killCount = Text(kill, "x0", 54f, Color.White, TextAnchor.MiddleLeft);
        killCount.GameObject.Name = "KillCount";
        // The skull ends at 14 + 70 = 84, so the count starts 12 to the right of it.
        killCount.Stretch(96f, 4f, 10f, 4f);

        // The boss level: the panel's own node carries the number, so both bindings share one name.
        RectTransform boss = F.Node("BossLevel", safe);
        boss.Place(new Vector2(1f, 1f), new Vector2(-20f, -36f), new Vector2(250f, 150f));
        Image bossBG = boss.GameObject.AddComponent<Image>();
        bossBG.Sprite = UiSprites.RoundedRect(40);
        bossBG.Type = ImageType.Sliced;
        bossBG.Color = UiPalette.RedDark.WithAlpha(0.85f);
        bossBG.RaycastTarget = false;
        Label bossLevel = boss.GameObject.AddComponent<Label>();
        // Shown until IngameView.SetBossLevel writes the real level.
        bossLevel.Text = "1";
        bossLevel.FontSize = 66f;
        bossLevel.AutoSize = true;
        bossLevel.MaxSize = 66f;
        bossLevel.MinSize = 30f;
        bossLevel.Wrap = false;
        // Alignment to the bottom leaves the upper part of the panel to the icon and the caption.
        bossLevel.Alignment = TextAnchor.LowerCenter;
        bossLevel.Color = Color.White;
        bossLevel.OutlineWidth = 4f;
        bossLevel.OutlineColor = UiPalette.TextDark;
        Image bossIcon = F.Icon(boss, BossFace, 64f);
        bossIcon.Place(new Vector2(0f, 1f), new Vector2(22f, -10f), new Vector2(64f, 64f));
        Label bossCaption = MetaScreenKit.LocalisedWords(Text(boss, "BOSS Lv", 38f, GamePalette.GoldLight, TextAnchor.MiddleLeft), "", LocaleKey.BOSS, LocaleKey.LV);
        bossCaption.Place(new Vector2(0f, 1f), new Vector2(94f, -18f), new Vector2(146f, 50f));

        // The in-match boosts: the group's centre line is the left edge, so each button rests off
        // screen and its mirrored end is on screen.
        RectTransform adBoost = F.Node("ADBoost", safe);
        adBoost.Place(new Vector2(0f, 0.5f), new Vector2(0f, -60f), new Vector2(560f, 700f));
        // With the pivot in the middle, the group's centre and not its side stands on the left
        // edge. The position is written again so that it holds for this pivot; the mirrored slide
        // of the buttons depends on it.
        adBoost.Pivot = new Vector2(0.5f, 0.5f);
        adBoost.AnchoredPosition = new Vector2(0f, -60f);
        // Steps of 215 in y leave 25 between buttons that are 190 high.
        Button magnet = BoostButton(adBoost, "Magnet", "MagnetReward", GameIcons.Magnet, UiPalette.Blue, 215f, out RectTransform magnetRT);
        Button speed = BoostButton(adBoost, "Speed", "SpeedReward", GameIcons.Lightning, UiPalette.Accent, 0f, out RectTransform speedRT);
        Button level = BoostButton(adBoost, "Level", "LevelReward", UiIcon.ArrowUp, UiPalette.Purple, -215f, out RectTransform levelRT);
        Label offer = Text(adBoost, "FREE BOOST", 34f, GamePalette.GoldLight);
        offer.Place(new Vector2(0.5f, 1f), new Vector2(130f, 20f), new Vector2(240f, 50f));
        offer.GameObject.SetActive(false);

        // The ranking rows, top to bottom, under the boss panel.
        RectTransform ranks = F.Node("Ranking", safe);
        // The boss panel ends 36 + 150 = 186 below the top, so the rows start 18 under it. The
        // extra 20 of width matches the rows' distance from the right edge.
        ranks.Place(new Vector2(1f, 1f), new Vector2(0f, -204f), new Vector2(RowWidth + 20f, RANK_ROWS * RowStep));
        for (int i = 0; i < RANK_ROWS; i++) RankRow(ranks, i);

        // The crown pointer.
        RectTransform navi = F.Node("Navi", safe);
        // IngameView reads the width and height of this rect to place the pointer along its edges,
        // so these insets decide how close the pointer comes to the border of the safe area.
        navi.Stretch(30f, 260f, 30f, 600f);
        RectTransform naviParent = F.Node("CrownNavigation", navi);
        // Parked off screen, at the same point StepNavigation uses when there is nothing to show,
        // until the first step places it.
        naviParent.Place(new Vector2(0.5f, 0.5f), new Vector2(5000f, 5000f), new Vector2(120f, 120f));
        Image arrow = F.Icon(naviParent, Arrow, 120f);
        arrow.GameObject.Name = "CrownArrow";
        arrow.RaycastTarget = false;
        var arrowRT = (RectTransform)arrow.Transform;
        arrowRT.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f));
        // As a child of the arrow the crown travels and turns with it; StepNavigation undoes the
        // turn.
        Image crown = F.Icon(arrowRT, GameIcons.Crown, 58f);
        crown.RaycastTarget = false;
        var crownRT = (RectTransform)crown.Transform;
        crownRT.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58f, 58f));

        // The last seconds, large.
        Label alert = Text(safe, "00:05", 200f, UiPalette.Red);
        alert.GameObject.Name = "Alert";
        alert.OutlineWidth = 9f;
        alert.OutlineColor = Color.White;
        // Left active here: IngameView.Init switches it off, and RefreshTime brings it back for
        // the last seconds.
        alert.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), new Vector2(700f, 260f));

        Label timeOver = MetaScreenKit.LocalisedWords(Text(safe, "TIME OVER!", 150f, GamePalette.Gold), "!", LocaleKey.TIME_OVER);
        timeOver.GameObject.Name = "TimeOver";
        timeOver.OutlineWidth = 10f;
        // The centre is where the banner comes to a stop; ShowTimeOver first moves it left by its
        // width of 1100 and then slides it back here.
        timeOver.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 240f));
        timeOver.GameObject.SetActive(false);

        Label bossFight = MetaScreenKit.LocalisedWords(Text(safe, "BOSS FIGHT!", 150f, UiPalette.Red), "!", LocaleKey.BOSS_FIGHT);
        bossFight.GameObject.Name = "BossFight";
        bossFight.OutlineWidth = 10f;
        bossFight.OutlineColor = Color.White;
        // Built in the middle like the other banner, but moved aside by IngameView.Init, so Init
        // has to run before ShowBossFight for the slide to start off centre.
        bossFight.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 240f));
        bossFight.GameObject.SetActive(false);

        // The billboards' developer toggle; the label lives on the button's own node.
        Button anzu = F.Button(safe, "AnzuDebug", "", UiPalette.PanelEdge, new Vector2(170f, 170f));
        anzu.Place(new Vector2(1f, 0f), new Vector2(-24f, 300f), new Vector2(170f, 170f));
        Label anzuText = anzu.GameObject.AddComponent<Label>();
        // The same words that OnAnzuDebug writes for the off state.
        anzuText.Text = "Anzu\nDebug\nOFF";
        anzuText.FontSize = 34f;
        anzuText.Color = Color.White;

        IngameView view = canvas.GameObject.AddComponent<IngameView>();
        view._playerRankBGColor = UiPalette.Accent.WithAlpha(0.95f);
        view._enemyRankBGColor = UiPalette.Backdrop.WithAlpha(0.62f);
        // Index 0 is for the player's row and 1 for the others. Both have the same shape, so the
        // rows differ only by the two colours above.
        view._inGameRankBGs = new Sprite?[] { UiSprites.RoundedRect(28), UiSprites.RoundedRect(28) };
        view._killCount = killCount;
        view._joystick = joystick;
        view._naviRT = navi;
        view._crownNavigationParentRT = naviParent;
        view._crownNavigationArrowRT = arrowRT;
        view._crownNavigationImageRT = crownRT;
        // The slides move these rects, while presses are told apart by the button bindings.
        view._magnetRTF = magnetRT;
        view._speedRTF = speedRT;
        view._levelRTF = levelRT;
        // Comes last, when the component is filled in and the buttons it wires exist.
        UIEventWiring.WireClickEvents(view);
        return canvas.GameObject;
    }
}
