/*
 * Builds the GameObject trees of the team match (its field and five screens) and hands the
 * builders, with those of the two snakes and the segment, to Resources under fixed paths. Register
 * is the way in: it first makes sure the shared templates and flags are registered, then passes
 * one builder per path through Add. Each screen builder makes a canvas, adds children in
 * back-to-front order, then adds the view component and copies references to those children into
 * its fields. Names given to nodes matter, because some children are looked up by name. The static
 * state is a once-only flag for the sprite loader and a few cached sprites, painted on first use.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.UI.Util;
using Quillmark.UIv2;
using Vellicor.TimeAttack;
using Vellicor.UI;
using F = Engine.UI.UiFactory;
using K = Vellicor.UI.ResultScreenTemplates;

namespace Vellicor.Team;

/// <summary>
/// Team mode's templates, built in code and registered under their resource paths: the field
/// "FieldSetting/FieldSetting_Team" (ground and walls in one scalable group, three team groups, the
/// crown, pools), the team snakes and segment, and the screens (in-match, revive, start banner,
/// ranking, reward). A template registered before is left alone unless asked to replace it.
/// </summary>
public static class TeamTemplates
{
    public const string PATH_FIELD = "FieldSetting/FieldSetting_Team";
    public const string PATH_BODY = "FieldSetting/SnakeBody_Team";
    /// <summary>The ground group's half size at scale 1: a map size of 100 fills it.</summary>
    public const float BASE_HALF = 100f;
    /// <summary>
    /// In the ground group's own units, like BASE_HALF: the walls are built under that group, so
    /// its scale applies to them as well.
    /// </summary>
    public const float WALL_HEIGHT = 3f;
    public const float WALL_THICKNESS = 3f;
    /// <summary>
    /// Sets how many cards BuildRanking lays out, 122 apart going down from y = 80; six put the
    /// last one at 80 - 5 x 122 = -530. More cards run on towards the tap label near the bottom
    /// edge, so the spacing has to change along with the count.
    /// </summary>
    public const int RANK_CARD_COUNT = 6;
    /// <summary>The reward screen's opening fade, before it takes presses.</summary>
    public const float SHOW_TIME = 0.3f;

    /// <summary>
    /// May be called repeatedly: a plain second call finds its nine paths taken and leaves them.
    /// The replace flag reaches those nine paths and nothing else; the time-attack templates, the
    /// result screens, the flags and the sprite loader are handled the same way whatever its value.
    /// </summary>
    public static void Register(bool replace = false)
    {
        TimeAttackTemplates.Register();
        // One path stands for the whole set: when the game-over screen has a template, the shared
        // result-screen templates are taken as registered and the call is skipped.
        if (!Resources.HasTemplate(K.PATH_GAME_OVER_VIEW)) K.Register();
        // The US flag is the probe for the whole flag set. It is also the one Flag loads while a
        // screen is being built, so the flags have to be registered before a builder runs.
        if (!Resources.HasTemplate(NationFlags.PREFIX + "US")) NationFlags.Register();
        RegisterSprites();
        Add(PATH_FIELD, BuildField, replace);
        // The type arguments pick the component classes. The head must be an ISnakePart_Team,
        // since TeamMembership.MarkParts skips parts of other types and TeamOfHead would then
        // return its fallback instead of the head's own team.
        Add(Player_Team.TEMPLATE_PATH, () => SnakeTemplates.BuildSnake<Player_Team, SnakeHead_Team>("Player_Team", true), replace);
        Add(Enemy_Team.TEMPLATE_PATH, () => SnakeTemplates.BuildSnake<Enemy_Team, SnakeHead_Team>("Enemy_Team", false), replace);
        // The segment class carries a team id for the same reason as the head:
        // TeamSnakePolicy.OnBodyAdded hands the team to a new body through a cast to
        // ISnakePart_Team, and a body without it would stay unmarked with no error.
        Add(PATH_BODY, () => SnakeTemplates.BuildBody<SnakeBody_Team>("SnakeBody_Team"), replace);
        Add(FieldSetting_Team.PATH_INGAME_VIEW, BuildIngame, replace);
        Add(FieldSetting_Team.PAHT_REVIVE_VIEW, BuildRevive, replace);
        Add(FieldSetting_Team.PATH_NOTICE_VIEW, BuildNotice, replace);
        Add(FieldSetting_Team.PATH_RANKING_VIEW, BuildRanking, replace);
        Add(FieldSetting_Team.PATH_REWARD_VIEW, BuildReward, replace);
    }

    /// <summary>
    /// Keeps the sprite loader from being added again on later calls of Register, even with replace
    /// set. Nothing here resets it, so it holds for the life of the process.
    /// </summary>
    private static bool s_spritesRegistered;

    /// <summary>The team screens' own plates, painted in code and served under their resource paths.</summary>
    private static void RegisterSprites()
    {
        if (s_spritesRegistered) return;
        s_spritesRegistered = true;
        // Registering paints nothing: a switch arm reads its sprite property only when that path
        // is asked for, and the property paints on first read. Any other path gives null.
        Resources.RegisterLoader<Sprite>(path => path switch
        {
            IngameView_Team.PATH_PLAYER_SCOREBAR_BG => PlayerScoreBarBG,
            RankingView_Team.PATH_CARD_BOX_GREEN => PlayerCardBG,
            RankingView_Team.PATH_RANKNUM_BG_GREEN => PlayerRankBadge,
            _ => null,
        });
    }

    /// <summary>
    /// Filled by the ??= in the three properties below, so each plate is painted once and later
    /// readers share the same Sprite. A change made to one of these instances shows everywhere it
    /// is used.
    /// </summary>
    private static Sprite? s_playerBar, s_playerCard, s_playerBadge;

    /// <summary>The player's team bar: deep blue with a bright rim and a lighter upper half.</summary>
    internal static Sprite PlayerScoreBarBG => s_playerBar ??= PaintPlate(IngameView_Team.PATH_PLAYER_SCOREBAR_BG, UiPalette.Lighten(UiPalette.Blue, 0.35f), Color.FromHex("#0B2E7A"), UiPalette.BlueDark);

    /// <summary>The player's card: a fresh green with a darker rim.</summary>
    internal static Sprite PlayerCardBG => s_playerCard ??= PaintPlate(RankingView_Team.PATH_CARD_BOX_GREEN, UiPalette.PrimaryDark, Color.FromHex("#8FF0AE"), Color.FromHex("#B8F7C9"));

    /// <summary>The player's rank badge for the first three places.</summary>
    internal static Sprite PlayerRankBadge => s_playerBadge ??= PaintPlate(RankingView_Team.PATH_RANKNUM_BG_GREEN, Color.FromHex("#0D7A33"), Color.FromHex("#00B905"), Color.FromHex("#33D33A"));

    /// <summary>
    /// Paints a square plate whose corners keep their shape when it is stretched as a sliced image.
    /// It works in three coats, from the outside in: rim, face, then a highlight on the upper part
    /// of the face.
    /// </summary>
    private static Sprite PaintPlate(string name, Color rim, Color face, Color shine)
    {
        // With R = 30 the side is 64, the centre (32, 32) and the half size 31.5, which leaves
        // half a pixel free around the rim. The size follows from R, so a change of radius needs
        // no other edit here.
        const int R = 30, Size = R * 2 + 4;
        var p = new SpritePainter(Size, Size, Size);
        var c = new Vector2(Size / 2f, Size / 2f);
        var h = new Vector2(Size / 2f - 0.5f, Size / 2f - 0.5f);
        p.Fill(SpritePainter.Box(c, h, R), rim);
        // The inner box is 5 smaller on each side and its radius is 5 smaller too (25 against 30),
        // so the rim keeps an even width around the corners. It must come after the rim, which
        // fills the whole shape.
        p.Fill(SpritePainter.Box(c, h - new Vector2(5f, 5f), R - 5), face);
        // The same inner box cut off just above the middle (at 34 of 64), so the highlight follows
        // the face's rounded corners and never spills onto the rim.
        p.Fill(SpritePainter.Intersect(SpritePainter.Box(c, h - new Vector2(5f, 5f), R - 5), SpritePainter.Above(c.y + 2f)), shine);
        // The slice border is 31 on every side: enough to hold the 30 radius plus the half-pixel
        // margin, leaving 64 - 62 = 2 pixels in the middle to stretch. A border smaller than the
        // radius would stretch part of the corners.
        int b = R + 1;
        return new Sprite(p.ToTexture(name), new Vector4(b, b, b, b), name);
    }

    /// <summary>
    /// Passes the builder on without running it, so a path that is skipped costs no building. With
    /// replace set, the check for an existing template is bypassed and the new builder is
    /// registered regardless.
    /// </summary>
    private static void Add(string path, Func<GameObject> build, bool replace)
    {
        if (replace || !Resources.HasTemplate(path)) Resources.RegisterTemplate(path, build);
    }

    /// <summary>
    /// Makes an empty marker node. The position is set after the parenting, so it is relative to
    /// the parent: a point under the ground group moves with the group's scale, one under the
    /// field's root does not.
    /// </summary>
    private static Transform Point(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    // ---------- the field ----------

    private static GameObject BuildField()
    {
        // Two levels matter in this tree. What hangs from the GroundWall group is resized when the
        // group is scaled to the map; what hangs from the root (apron, sun, teams, crown, pool)
        // keeps its own size and place.
        var root = new GameObject("FieldSetting_Team");
        FieldSetting_Team field = root.AddComponent<FieldSetting_Team>();
        float h = BASE_HALF;

        // Ground, walls and corners in one group, whose scale follows the map size.
        Transform group = Point(root.Transform, "GroundWall", Vector3.Zero);
        var ground = new GameObject("Ground", typeof(MeshFilter), typeof(MeshRenderer));
        ground.Transform.SetParent(group, false);
        // The side is 2 x 100 + 8 = 208, so the ground reaches 4 past the corner points on each
        // side, one more than the wall thickness of 3, and no gap opens at the foot of the walls.
        ground.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.Plane(h * 2f + 8f, h * 2f + 8f, 4, 4);
        MeshRenderer gr = ground.GetComponent<MeshRenderer>()!;
        // Its own tiles, sized to this plane: the group's scale grows them with the map.
        gr.SharedMaterial = ArenaArt.Ground("TeamGround", ArenaArt.TintOf(new Color(0.56f, 0.86f, 0.8f)), h * 2f + 8f);
        // One above the apron's -101, so the ground is drawn over it where the two overlap.
        gr.SortingOrder = -100;
        // A wide apron beyond the walls, so a growing field never shows the void.
        var apron = new GameObject("Apron", typeof(MeshFilter), typeof(MeshRenderer));
        // Parented to the root on purpose: it stays 900 wide while the group grows. It reaches 450
        // from the centre, so the walls, at 100 for scale 1, would come to its edge at a group
        // scale of 4.5.
        apron.Transform.SetParent(root.Transform, false);
        // Slightly below the ground, so the two flat planes do not share a height and flicker
        // against each other.
        apron.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        apron.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.Plane(900f, 900f, 1, 1);
        MeshRenderer ar = apron.GetComponent<MeshRenderer>()!;
        ar.SharedMaterial = new Material("TeamApron") { Color = ArenaArt.Apron, EnableInstancing = false };
        ar.SortingOrder = -101;

        // The sun: one warm light from the upper left.
        var sun = new GameObject("Sun");
        sun.Transform.SetParent(root.Transform, false);
        sun.Transform.Rotation = Quaternion.Euler(55f, -35f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 0.75f;

        // The walls: trigger boxes on the wall layer, drawn as one bright rim with a light cap.
        ArenaArt.AddWalls(group, h, WALL_HEIGHT, WALL_THICKNESS, new Color(0.36f, 0.56f, 0.98f), new Color(0.62f, 0.78f, 1f));
        field._groundWallParent = group;
        // The two corners are children of the group, so their world positions give the current
        // field: at scale 0.5 they stand at (-50, 0, 50) and (50, 0, -50). The signs fit
        // TeamRules.IsInside, which takes the left top as the smaller x and the larger z; swapping
        // the points would make it reject every point within the field.
        field._leftTopWallPoint = Point(group, "LeftTopWallPoint", new Vector3(-h, 0f, h));
        field._rightBottomWallPoint = Point(group, "RightBottomWallPoint", new Vector3(h, 0f, -h));

        // Three parents, in step with the default team count of TeamRules.TeamSizes, the three
        // score bars, the three podium boxes and the three reward crowns. Another number of teams
        // means changing all of these together.
        field._teamParents = new[]
        {
            Point(root.Transform, "Team_0", Vector3.Zero).GameObject,
            Point(root.Transform, "Team_1", Vector3.Zero).GameObject,
            Point(root.Transform, "Team_2", Vector3.Zero).GameObject,
        };
        // Built under the root rather than the ground group, so the crown does not swell as the
        // map grows.
        field._crown = CrownArt.Build(root.Transform);
        field._poolTF = Point(root.Transform, "Pool", Vector3.Zero);
        field._feedMat = FieldArt.Lit("TeamFeed", GameItemTemplates.FeedColor, 0.05f);
        return root;
    }

    // ---------- shared UI pieces ----------

    private static Label Text(Transform parent, string name, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        // The single-line label of the team screens. With wrapping off and auto size on, a long
        // text shrinks instead of breaking, down to half the given size: the clock, asked for at
        // 66, may go to 33. The dark outline suits light text on a busy background; labels in dark
        // text switch it off afterwards.
        Label l = F.Label(parent, text, size, color, align);
        l.GameObject.Name = name;
        l.Wrap = false;
        l.AutoSize = true;
        l.MaxSize = size;
        l.MinSize = size * 0.5f;
        l.OutlineWidth = 4f;
        l.OutlineColor = UiPalette.TextDark;
        return l;
    }

    /// <summary>
    /// Lays a rounded background over the whole of a node. Call it before adding the node's other
    /// children, because later siblings draw over earlier ones. It takes no raycasts, so a press on
    /// the panel is not caught by its background.
    /// </summary>
    private static Image Pill(RectTransform node, Color color, float alpha = 0.78f)
    {
        Image bg = F.Image(node, "Pill", color.WithAlpha(alpha), UiSprites.RoundedRect(36), ImageType.Sliced);
        bg.RaycastTarget = false;
        bg.Stretch();
        return bg;
    }

    /// <summary>
    /// The anchor is nullable because a Vector2 cannot be a constant default value; null means the
    /// parent's centre. The image starts with the US flag.
    /// </summary>
    private static Image Flag(Transform parent, string name, Vector2 at, Vector2 size, Vector2? anchor = null)
    {
        Image img = F.Image(parent, name, Color.White, NationFlags.Load(NationFlags.PREFIX + "US"));
        img.RaycastTarget = false;
        img.Place(anchor ?? new Vector2(0.5f, 0.5f), at, size);
        return img;
    }

    // ---------- in-match screen ----------

    private static GameObject BuildIngame()
    {
        Canvas canvas = K.ScreenCanvas("IngameView_Team", IngameViewTemplates.SORT_ORDER);
        GameObject root = canvas.GameObject;
        // The joystick hangs from the canvas itself, outside the SafeArea node, so the fitter on
        // that node does not affect it. It is also created before the panels, which therefore draw
        // over it.
        FloatingJoystick stick = F.Joystick(canvas.Transform);
        RectTransform safe = F.Node("SafeArea", canvas.Transform);
        safe.Stretch();
        safe.GameObject.AddComponent<SafeAreaFitter>();

        // Left: the clock and the kills; under them the player's own score.
        // Both left panels hang from the left edge by their right side, so at x = 0 they sit just off screen.
        RectTransform timeBG = F.Node("LeftTimeBG", safe).Place(new Vector2(0f, 1f), new Vector2(360f, -40f), new Vector2(330f, 110f));
        // The pivot is set after Place, and the x of 360 then refers to the panel's right side:
        // 330 wide, it covers 30 to 360 from the left edge. Moved to x = 0 it covers -330 to 0,
        // just out of view, so sliding it in only takes a change of x.
        timeBG.Pivot = new Vector2(1f, 1f);
        Pill(timeBG, UiPalette.Backdrop);
        Image clock = F.Icon(timeBG, IngameViewTemplates.Clock, 80f);
        clock.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(80f, 80f));
        Label time = Text(timeBG, "Time", "02:30", 66f, Color.White);
        time.Stretch(100f, 8f, 16f, 8f);

        RectTransform killBG = F.Node("KillCountBG", safe).Place(new Vector2(0f, 1f), new Vector2(360f, -165f), new Vector2(330f, 150f));
        // The same right-hand pivot as the clock panel, so one x value moves both in step. Its top
        // at -165 leaves 15 below the clock panel, which ends at -40 - 110 = -150.
        killBG.Pivot = new Vector2(1f, 1f);
        Pill(killBG, UiPalette.Backdrop);
        Image skull = F.Icon(killBG, IngameViewTemplates.Skull, 70f);
        skull.Place(new Vector2(0f, 1f), new Vector2(20f, -12f), new Vector2(70f, 70f));
        Label kills = Text(killBG, "KillCount", "x0", 60f, Color.White, TextAnchor.MiddleLeft);
        kills.Place(new Vector2(0f, 1f), new Vector2(110f, -8f), new Vector2(200f, 80f));
        Label myScore = Text(killBG, "MyScore", "MY SCORE : 0", 40f, GamePalette.GoldLight, TextAnchor.MiddleLeft);
        myScore.Place(new Vector2(0f, 0f), new Vector2(20f, 10f), new Vector2(300f, 56f));

        // Right: the goal and one bar per team.
        RectTransform scoreBG = F.Node("TeamScoreBG", safe).Place(new Vector2(1f, 1f), new Vector2(-24f, -40f), new Vector2(470f, 345f));
        Pill(scoreBG, UiPalette.Backdrop, 0.7f);
        Label goal = Text(scoreBG, "GoalScore", "GOAL SCORE : 600", 40f, GamePalette.GoldLight);
        goal.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(420f, 56f));
        var bars = new List<RectTransform>();
        // The bars step down by 84 and are 74 high, which leaves 10 between them: offsets -84,
        // -168 and -252. The view is handed the bar roots alone, not the flag, fill or value
        // inside, so renaming or reordering those children can break whatever looks them up
        // beneath a root.
        for (int i = 0; i < 3; i++)
        {
            RectTransform bar = F.Node(i == 0 ? "ScoreBar" : $"ScoreBar ({i})", scoreBG).Place(new Vector2(0.5f, 1f), new Vector2(0f, -84f - i * 84f), new Vector2(440f, 74f));
            Image bg = F.Image(bar, "ScoreBarBG", UiPalette.Inset, UiSprites.RoundedRect(30), ImageType.Sliced);
            bg.RaycastTarget = false;
            bg.Stretch();
            Image nationBG = F.Image(bar, "NationBG", UiPalette.Panel, UiSprites.RoundedRect(14), ImageType.Sliced);
            nationBG.RaycastTarget = false;
            nationBG.Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(94f, 64f));
            Image flag = Flag(nationBG.Transform, "NationIcon", Vector2.Zero, new Vector2(78f, 52f));
            Image track = F.Image(bar, "Track", UiPalette.Backdrop, UiSprites.RoundedRect(18), ImageType.Sliced);
            track.RaycastTarget = false;
            track.Place(new Vector2(0f, 0.5f), new Vector2(112f, 0f), new Vector2(316f, 44f));
            // A child of the track and inset by 3, so the track shows as a thin border around it.
            // The horizontal Filled type lets the bar's length follow a fill amount without
            // resizing the rounded image.
            Image fill = F.Image(track.Transform, "Fill", UiPalette.Red, UiSprites.RoundedRect(18), ImageType.Filled);
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            fill.Stretch(3f, 3f, 3f, 3f);
            // A sibling of the track, with the same x and width, added after it: the number sits
            // over the bar and is not touched by changes to the fill.
            Label value = Text(bar, "ScoreValue", "0", 40f, Color.White);
            value.Place(new Vector2(0f, 0.5f), new Vector2(112f, 0f), new Vector2(316f, 56f));
            bars.Add(bar);
            _ = flag;
        }
        // Both outlines start inactive and get neither place nor size here, so they have to be
        // laid on the player's bar before they are shown. Coming after the bars, they draw over
        // them.
        Image outline = F.Image(scoreBG, "PlayerTeamOutline", GamePalette.Gold, UiSprites.RoundedOutline(34, 6), ImageType.Sliced);
        outline.RaycastTarget = false;
        outline.GameObject.SetActive(false);
        Image nationOutline = F.Image(scoreBG, "PlayerTeamNationOutline", GamePalette.GoldLight, UiSprites.RoundedOutline(18, 5), ImageType.Sliced);
        nationOutline.RaycastTarget = false;
        nationOutline.GameObject.SetActive(false);

        // The crown pointer: a pin whose arrow turns toward the crown, the crown icon upright on it.
        RectTransform navi = F.Node("CrownNavi", safe).Place(new Vector2(0.5f, 0.5f), IngameView_Team.OFF_SCREEN, new Vector2(110f, 110f));
        // The arrow and the crown icon are siblings under the pointer's node. Turning the arrow
        // leaves the crown upright, while moving the node carries both. The node begins at
        // OFF_SCREEN, so it is hidden by its position and not by being inactive.
        RectTransform arrow = F.Node("Arrow", navi).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
        Image pin = F.Image(arrow, "Pin", Color.White, IngameViewTemplates.Arrow);
        pin.RaycastTarget = false;
        pin.Stretch();
        RectTransform crownIcon = F.Node("Crown", navi).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));
        Image crownImg = F.Icon(crownIcon, GameIcons.Crown, 56f, GamePalette.Gold);
        crownImg.RaycastTarget = false;
        crownImg.Stretch();

        Label alert = Text(canvas.Transform, "AlertTimer", "00:05", 200f, UiPalette.Red);
        alert.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 380f), new Vector2(700f, 240f));
        Label over = Text(canvas.Transform, "GameOver", "GAME OVER!", 150f, GamePalette.GoldLight);
        over.OutlineWidth = 8f;
        over.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(1080f, 240f));

        // The view is added once the tree is complete, and its fields are filled after
        // AddComponent has returned. Code that the view runs while it is being added therefore
        // cannot use these references.
        IngameView_Team view = root.AddComponent<IngameView_Team>();
        view._barRoots = bars;
        view._leftTimeBG = timeBG;
        view._killCountBG = killBG;
        view._teamScoreBG = scoreBG;
        view._time = time;
        view._alertTimer = alert;
        view._killCount = kills;
        view._goalScore = goal;
        view._myScore = myScore;
        view._gameOver = over;
        view._playerTeamOutline = outline;
        view._playerTeamNationOutline = nationOutline;
        view._joystick = stick;
        view._safeArea = safe;
        view._crownNavi = navi;
        view._arrow = arrow;
        view._crownIcon = crownIcon;
        // Runs last, when the tree and the view's fields are in place. The start banner and the
        // ranking screen are built without this call.
        UIEventWiring.WireClickEvents(view);
        return root;
    }

    // ---------- revive offer ----------

    private static GameObject BuildRevive()
    {
        // The countdown offer. The dim layer goes in first so that it lies under the card, and
        // everything on the card is parented to the card's rect, so the card can be moved as one
        // piece.
        Canvas canvas = K.ScreenCanvas("ReviveView_Team", K.SORT_RESULT);
        GameObject root = canvas.GameObject;
        K.Dim(canvas.Transform, "Dim", 0.7f);
        Image card = F.Panel(canvas.Transform, "Card", UiPalette.Panel);
        var cardRt = (RectTransform)card.Transform;
        cardRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(900f, 1100f));
        K.KeyedWords(K.Ribbon(cardRt, "TitleRibbon", "CONTINUE?", UiPalette.Blue, new Vector2(0f, 540f)), "?", LocaleKey.CONTINUE);

        Image ringBack = F.Image(cardRt, "RingBack", UiPalette.Inset, UiSprites.Ring(30));
        ringBack.RaycastTarget = false;
        ringBack.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(460f, 460f));
        // The same ring, place and size as RingBack. As the radial fill goes down, the dark ring
        // behind appears in its stead, so the two must be moved or resized together.
        Image circle = F.Image(cardRt, "Revive_Circle", UiPalette.Primary, UiSprites.Ring(30), ImageType.Filled);
        circle.FillMethod = FillMethod.Radial360;
        circle.RaycastTarget = false;
        circle.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(460f, 460f));
        Image head = F.Image(cardRt, "SnakeHead", Color.White, K.SnakeHead, ImageType.Filled);
        // Filled from one end to the other, so the head can fill or drain by its fill amount
        // without being squashed.
        head.FillMethod = FillMethod.Vertical;
        head.RaycastTarget = false;
        head.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(260f, 260f));
        Label count = K.Title(cardRt, "CountDown", "5", 110f, Color.White, UiPalette.TextDark);
        count.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(200f, 130f));
        Label info = K.Title(cardRt, "ReviveInfo", "REVIVE\n+1 LEVEL!", 72f, GamePalette.GoldLight, UiPalette.TextDark);
        info.Wrap = true;
        info.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(800f, 190f));

        K.Keyed(K.VideoButton(cardRt, "Revive_AD", "REVIVE", UiPalette.Primary, new Vector2(0f, -340f), new Vector2(700f, 170f), out _), LocaleKey.REVIVE);
        K.Keyed(K.TextButton(cardRt, "NoThanks", "No thanks", new Vector2(0f, -490f)), LocaleKey.NO_THANKS);

        ReviveView_Team view = root.AddComponent<ReviveView_Team>();
        // Both buttons are found by the names given to VideoButton and TextButton above. A name
        // that no longer matches raises nothing here: the ?. leaves the field null and the button
        // without its link to the view.
        view._reviveButton = cardRt.FindDeep("Revive_AD")?.GameObject.GetComponent<Button>();
        view._noThanksButton = cardRt.FindDeep("NoThanks")?.GameObject.GetComponent<Button>();
        view._circle = circle;
        view._snakeHead = head;
        view._countDown = count;
        view._reviveInfo = info;
        UIEventWiring.WireClickEvents(view);
        return root;
    }

    // ---------- start banner ----------

    private static GameObject BuildNotice()
    {
        // Sorted 50 above the in-match screen, so the banner lies over the running match's
        // display.
        Canvas canvas = K.ScreenCanvas("TeamNoticeView", IngameViewTemplates.SORT_ORDER + 50);
        GameObject root = canvas.GameObject;
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        // Lets presses through to the joystick below, so the player can steer while the banner is
        // still up. The group also gives one alpha for the whole banner.
        group.BlocksRaycasts = false;
        Image panel = F.Panel(canvas.Transform, "Team", UiPalette.Backdrop.WithAlpha(0.9f), 50);
        var rt = (RectTransform)panel.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 330f), new Vector2(940f, 420f));
        Label title = K.Keyed(K.Title(rt, "Title", "TEAM BATTLE", 84f, GamePalette.GoldLight, UiPalette.TextDark), LocaleKey.TEAM_BATTLE);
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(860f, 110f));
        Image icon = Flag(rt, "icon", new Vector2(0f, 10f), new Vector2(180f, 120f));
        Label teams = K.Title(rt, "Teams", "KR  VS  US  VS  JP", 60f, Color.White, UiPalette.TextDark);
        teams.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(880f, 90f));

        TeamNoticeView view = root.AddComponent<TeamNoticeView>();
        view._icon = icon;
        view._teams = teams;
        view._panel = rt;
        view._group = group;
        return root;
    }

    // ---------- ranking ----------

    private static GameObject BuildRanking()
    {
        // The order of creation is the order of drawing: dim, sparkles, wash, halo, title, podium,
        // confetti, cards, player frame, tap label. Moving a block up or down in this method
        // changes what covers what.
        Canvas canvas = K.ScreenCanvas("RankingView_Team", K.SORT_RESULT);
        GameObject root = canvas.GameObject;
        K.Dim(canvas.Transform, "Dim", 0.88f);
        ParticleSystem bgFx = K.Sparkles(canvas.Transform, "BG", GamePalette.GoldLight, UiPalette.Blue, 520f);
        // Behind the cards: a blue wash anchored to the bottom, stretched across; it grows upwards.
        Image gradation = F.Image(canvas.Transform, "BottomGradation", UiPalette.Blue.WithAlpha(0.55f), BottomFade);
        gradation.RaycastTarget = false;
        var gradRt = (RectTransform)gradation.Transform;
        gradRt.AnchorMin = new Vector2(0f, 0f);
        gradRt.AnchorMax = new Vector2(1f, 0f);
        gradRt.Pivot = new Vector2(0.5f, 0f);
        gradRt.AnchoredPosition = Vector2.Zero;
        // With both anchors on the bottom edge and spanning it, a width of 0 means exactly the
        // parent's width, while 960 is the height itself. Since the pivot is at the bottom too,
        // changing the height moves the upper edge alone.
        gradRt.SizeDelta = new Vector2(0f, 960f);
        Image halo = F.Image(canvas.Transform, "Halo", GamePalette.Gold.WithAlpha(0.5f), K.Halo);
        halo.RaycastTarget = false;
        halo.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 560f), new Vector2(900f, 900f));
        // The as-cast gives null if the ribbon's transform is not a RectTransform; an empty node
        // then takes its place, so the view's title is never null.
        RectTransform title = K.Keyed(K.Ribbon(canvas.Transform, "Title", "RANKING", UiPalette.Blue, new Vector2(0f, 830f), 800f), LocaleKey.RANKING).Transform as RectTransform ?? F.Node("Title", canvas.Transform);

        // Podium: rank 1 in the middle and highest, 2 on the left, 3 on the right.
        var boxes = new List<RectTransform>();
        (Vector2 at, float h, Color c)[] places =
        {
            (new Vector2(0f, 470f), 300f, GamePalette.Gold),
            (new Vector2(-300f, 430f), 230f, GamePalette.Silver),
            (new Vector2(300f, 410f), 190f, GamePalette.Bronze),
        };
        // The index is the rank less one, both for the number on the box and for its place in the
        // list given to the view.
        for (int i = 0; i < places.Length; i++)
        {
            var (at, hgt, color) = places[i];
            // Taking off half the height hangs each box from its top edge: with a centred pivot
            // the tops stand at y + 60, that is 530, 490 and 470, whatever the heights. A new
            // height therefore moves the foot of the box and not its top.
            RectTransform box = F.Node($"RankBox ({i})", canvas.Transform).Place(new Vector2(0.5f, 0.5f), at + new Vector2(0f, -hgt / 2f + 60f), new Vector2(250f, hgt));
            // Added before the box's face, so the glow shows around and above the box and not over
            // it.
            Image glow = F.Image(box, "CrownPlayerBG", GamePalette.GoldLight.WithAlpha(0.8f), K.Halo);
            glow.RaycastTarget = false;
            glow.Place(new Vector2(0.5f, 1f), new Vector2(0f, 110f), new Vector2(300f, 300f));
            Image face = F.Panel(box, "Box", color, 30);
            face.Stretch();
            Image pattern = F.Image(box, "pattern", Color.White.WithAlpha(0.12f), UiSprites.RoundedRect(24), ImageType.Sliced);
            pattern.RaycastTarget = false;
            pattern.Stretch(16f, 80f, 16f, 110f);
            // The box's sweep: a pale band crossing the face, kept inside it by the sweep's range.
            RectTransform boxLight = F.Node("BoxHighliter", box);
            boxLight.Stretch();
            Image boxBand = F.Image(boxLight, "Light", Color.White.WithAlpha(0.3f), UiSprites.White);
            boxBand.RaycastTarget = false;
            // Turned and scaled up when the sweep starts, so the band is kept well inside the face.
            ((RectTransform)boxBand.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(-70f, 0f), new Vector2(30f, hgt * 0.6f));
            // The reach equals the band's starting offset of 70. The band is 30 wide, so it goes
            // no farther than 85 from the middle of a box whose half width is 125; the spare 40 is
            // room for its turning and scaling.
            Sweep(boxLight, (RectTransform)boxBand.Transform, 70f, 0.5f, 0.8f);
            Label num = K.Title(box, "RankNum", (i + 1).ToString(CultureInfo.InvariantCulture), 64f, Color.White, UiPalette.Darken(color, 0.5f));
            num.Place(new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(200f, 76f));
            Image flag = Flag(box, "NationIcon", new Vector2(0f, -24f), new Vector2(120f, 80f), new Vector2(0.5f, 1f));
            RectTransform crown = F.Node("Crown", box).Place(new Vector2(0.5f, 1f), new Vector2(0f, 70f), new Vector2(130f, 130f));
            Image crownImg = F.Icon(crown, GameIcons.Crown, 130f, i == 0 ? GamePalette.Gold : i == 1 ? GamePalette.Silver : GamePalette.Bronze);
            crownImg.GameObject.Name = "IMG_Crown";
            crownImg.Stretch();
            // The crown's glint.
            RectTransform crownLight = F.Node("highliter", crown);
            crownLight.Stretch();
            Image glint = F.Image(crownLight, "Light", Color.White.WithAlpha(0.55f), UiSprites.Circle);
            glint.RaycastTarget = false;
            ((RectTransform)glint.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(-45f, 0f), new Vector2(22f, 22f));
            // The glint is 22 across, so at a reach of 45 it stays within 56 of the centre, inside
            // the crown's half width of 65.
            Sweep(crownLight, (RectTransform)glint.Transform, 45f, 0.4f, 1.2f);
            boxes.Add(box);
            _ = flag;
        }
        // Made between the podium and the cards, so the paper falls in front of the boxes but
        // behind the cards.
        ParticleSystem paper = Confetti(canvas.Transform, "Paper");

        // Personal cards.
        var cards = new List<RectTransform>();
        // Cards are 108 high and 122 apart, a gap of 14. They are built for the full count, though
        // TeamRules.CardPlan returns fewer entries when the match has fewer snakes than cards, so
        // a card may have no snake to show.
        for (int i = 0; i < RANK_CARD_COUNT; i++)
        {
            RectTransform card = F.Node($"Rank ({i})", canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 80f - i * 122f), new Vector2(900f, 108f));
            Image bg = F.Image(card, "BG", Color.White, UiSprites.RoundedRect(30), ImageType.Sliced);
            bg.RaycastTarget = false;
            bg.Stretch();
            RectTransform shine = F.Node("Shine", card);
            shine.Stretch();
            Image band = F.Image(shine, "Light", Color.White.WithAlpha(0.35f), UiSprites.White);
            band.RaycastTarget = false;
            var bandRt = (RectTransform)band.Transform;
            // The card's half width is 450. Tilted by 14 degrees, the 40 by 96 band spreads about
            // 31 to each side, so at 420 it just reaches the card's ends, and its tilted height of
            // about 103 still fits the card's 108.
            bandRt.Place(new Vector2(0.5f, 0.5f), new Vector2(-420f, 0f), new Vector2(40f, 96f));
            bandRt.LocalEulerAngles = new Vector3(0f, 0f, -14f);
            Sweep(shine, bandRt, 420f, 0.6f, 0.9f);
            Image badge = F.Image(card, "Rank", GamePalette.Gold, UiSprites.RoundedRect(24), ImageType.Sliced);
            badge.RaycastTarget = false;
            badge.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(120f, 84f));
            Label rank = Text(badge.Transform, "RankText", "1st", 46f, Color.White);
            rank.Stretch();
            Image flag = Flag(card, "NationIcon", new Vector2(150f, 0f), new Vector2(96f, 64f), new Vector2(0f, 0.5f));
            Label name = Text(card, "Name", "Name", 46f, UiPalette.TextDark, TextAnchor.MiddleLeft);
            // Text gives labels a dark outline; with dark letters on a light card it would only
            // thicken and blur them, so it is removed here and on the two labels below.
            name.OutlineWidth = 0f;
            name.Place(new Vector2(0f, 0.5f), new Vector2(266f, 0f), new Vector2(320f, 80f));
            Label lv = Text(card, "Score", "Lv. 1", 42f, UiPalette.TextDark);
            lv.OutlineWidth = 0f;
            lv.Place(new Vector2(1f, 0.5f), new Vector2(-190f, 0f), new Vector2(150f, 80f));
            Image skull = F.Icon(card, IngameViewTemplates.Skull, 54f);
            skull.Place(new Vector2(1f, 0.5f), new Vector2(-116f, 0f), new Vector2(54f, 54f));
            Label kill = Text(card, "Kill", "0", 42f, UiPalette.TextDark);
            kill.OutlineWidth = 0f;
            kill.Place(new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(90f, 80f));
            // A bright flash over the whole card that fades as the card opens.
            Image glowBox = F.Image(card, "GlowBox", Color.White, UiSprites.RoundedRect(30), ImageType.Sliced);
            // The last child of the card, so while it is opaque it hides the flag, badge and
            // labels as well.
            glowBox.RaycastTarget = false;
            glowBox.Stretch();
            cards.Add(card);
            _ = flag; _ = kill; _ = name; _ = lv; _ = rank;
        }
        // The frame laid on the player's card once the cards are out.
        Image playerBG = F.Image(canvas.Transform, "PlayerBG", GamePalette.GoldLight, UiSprites.RoundedOutline(34, 8), ImageType.Sliced);
        playerBG.RaycastTarget = false;
        // 16 larger than a 900 by 108 card in both directions, so 8 stick out on each side. That
        // matches the 8 given to RoundedOutline, and the frame runs around the card instead of
        // covering its edge. Change it together with the card size.
        playerBG.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(916f, 124f));
        playerBG.GameObject.SetActive(false);
        Label tap = K.Keyed(K.Title(canvas.Transform, "TaptoContinue", "TAP TO CONTINUE", 56f, Color.White, UiPalette.TextDark), LocaleKey.TAP_TO_CONTINUE);
        tap.Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(800f, 90f));

        RankingView_Team view = root.AddComponent<RankingView_Team>();
        view._boxRoots = boxes;
        view._cardRoots = cards;
        view._title = title;
        view._tapToContinue = tap.GameObject;
        view._halo = halo;
        view._playerBG = playerBG;
        view._ptcBG = bgFx;
        view._ptcPaper = paper;
        view._bottomGradation = gradRt;
        view._parentCanvasRTF = canvas.Transform as RectTransform;
        return root;
    }

    /// <summary>A sweep of <paramref name="light"/> across its node from -reach to +reach, with a pause after each pass.</summary>
    private static UIHighliter Sweep(RectTransform node, RectTransform light, float reach, float duration, float pause)
    {
        // The eased curve runs from 0 to 1 across the range from -reach to +reach. Callers put the
        // light at -reach beforehand, so it does not jump when the first pass begins; keep the two
        // numbers equal. The node holding the component stays still while the light moves.
        UIHighliter h = node.GameObject.AddComponent<UIHighliter>();
        h.Light = light;
        h.HighlightXPosRange = new Vector2(-reach, reach);
        h.HighlightDuration = duration;
        h.EndDelayTime = pause;
        h.HighlightCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        return h;
    }

    /// <summary>A burst of paper confetti that bursts out and falls: squares in four bright colours.</summary>
    private static ParticleSystem Confetti(Transform parent, string name)
    {
        // Does nothing until it is played: it neither starts on its own nor loops. The rate is 0,
        // so the paper comes from the bursts alone, 40 pieces at once and 30 more after 0.05
        // seconds.
        RectTransform node = F.Node(name, parent);
        node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        ParticleSystem ps = node.GameObject.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 40f;
        ps.StartSpeed = new MinMax(380f, 900f);
        ps.StartSize = new MinMax(14f, 28f);
        ps.StartLifetime = new MinMax(1.2f, 2.2f);
        ps.StartColor = GamePalette.GoldLight;
        ps.StartColor2 = UiPalette.Blue;
        ps.GravityModifier = 90f;
        ps.Drag = 1.6f;
        ps.RateOverTime = 0f;
        ps.Bursts = new List<ParticleBurst> { new(0f, 40), new(0.05f, 30) };
        ps.Loop = false;
        ps.PlayOnAwake = false;
        // Longer than the last piece can live: 0.05 + 2.2 = 2.25 seconds.
        ps.Duration = 2.5f;
        // Full strength for the first three quarters of a piece's life, then a fade to clear, so
        // pieces do not vanish abruptly in mid-air.
        ps.ColorOverLifetime = new ParticleGradient((0f, Color.White), (0.75f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.Texture = UiSprites.White.Texture;
        node.GameObject.AddComponent<UIParticle>();
        return ps;
    }

    /// <summary>
    /// Kept after the first painting, so ranking screens built later share one texture.
    /// </summary>
    private static Sprite? s_bottomFade;

    /// <summary>White at the bottom fading out towards the top, for a wash that grows upwards.</summary>
    internal static Sprite BottomFade => s_bottomFade ??= PaintBottomFade();

    private static Sprite PaintBottomFade()
    {
        // Four columns are enough because every pixel in a row is the same; the image is stretched
        // to the full width by its rect.
        const int W = 4, H = 64;
        var tex = new Texture2D(W, H, dst =>
        {
            for (int y = 0; y < H; y++)
            {
                // Dividing by H - 1 makes the last row exactly clear, and the cast avoids
                // whole-number division. Squared, the fade drops quickly and then trails off: row
                // 0 gives 1, row 32 about 0.49 and so 0.24, row 63 gives 0. Without a true 0 at
                // the end the wash would show a hard upper edge.
                float a = 1f - (float)y / (H - 1);
                for (int x = 0; x < W; x++) dst[y * W + x] = Color.White.WithAlpha(a * a);
            }
        }) { Name = "BottomFade", FilterMode = FilterMode.Bilinear };
        // The default border is zero on all sides, so the whole picture stretches and the fade
        // scales with the height.
        return new Sprite(tex, default, "BottomFade");
    }

    // ---------- reward ----------

    private static GameObject BuildReward()
    {
        Canvas canvas = K.ScreenCanvas("RewardView_Team", K.SORT_RESULT);
        GameObject root = canvas.GameObject;
        // One alpha for the whole screen; the animator further down drives it for the opening
        // fade.
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        K.Dim(canvas.Transform, "Dim");
        ParticleSystem bgFx = K.Sparkles(canvas.Transform, "BG", GamePalette.GoldLight, GamePalette.Jam, 520f);
        Image card = F.Panel(canvas.Transform, "Card", UiPalette.Panel);
        var cardRt = (RectTransform)card.Transform;
        cardRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(940f, 1420f));
        Image ribbon = K.Keyed(K.Ribbon(cardRt, "TitleRibbon", "REWARD", UiPalette.Blue, new Vector2(0f, 700f)), LocaleKey.REWARD);
        // The title's sweep: a pale slanted band crossing the ribbon.
        RectTransform titleShine = F.Node("TitleShine", ribbon.Transform);
        titleShine.Stretch();
        Image titleBand = F.Image(titleShine, "Light", Color.White.WithAlpha(0.3f), UiSprites.White);
        titleBand.RaycastTarget = false;
        var titleBandRt = (RectTransform)titleBand.Transform;
        titleBandRt.Place(new Vector2(0.5f, 0.5f), new Vector2(-340f, 0f), new Vector2(44f, 130f));
        titleBandRt.LocalEulerAngles = new Vector3(0f, 0f, -18f);
        // The one sweep whose component is kept, because the view gets it as _titleHighlite. The
        // band's start at -340 matches the reach given here.
        UIHighliter titleHighlite = Sweep(titleShine, titleBandRt, 340f, 0.6f, 1.2f);

        // The halo behind the crown, then the crown of the team rank with its factor.
        Image halo = F.Image(cardRt, "Halo", GamePalette.Gold.WithAlpha(0.55f), K.Halo);
        halo.RaycastTarget = false;
        halo.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 490f), new Vector2(560f, 560f));
        var crowns = new List<RectTransform>();
        var bonusTexts = new List<Label>();
        Color[] tints = { GamePalette.Gold, GamePalette.Silver, GamePalette.Bronze };
        // The three crowns lie on the same spot, one for each team rank: index 0 is the gold crown
        // with the text of rank 1. All are active when built, so picking the one to show is left
        // to the view, which gets the crowns and their factor labels as two lists in the same
        // order.
        for (int i = 0; i < 3; i++)
        {
            RectTransform crown = F.Node(i == 0 ? "Crown" : $"Crown ({i})", cardRt).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 480f), new Vector2(260f, 260f));
            Image img = F.Icon(crown, GameIcons.Crown, 220f, tints[i]);
            img.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(220f, 220f));
            Label rank = K.Title(crown, "RankText", CommonExtension.GetRankText(i + 1), 52f, Color.White, UiPalette.TextDark);
            rank.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(200f, 70f));
            Label bonus = K.Title(crown, "Bonus", "x1", 80f, GamePalette.GoldLight, UiPalette.TextDark);
            bonus.Place(new Vector2(0.5f, 0f), new Vector2(0f, -40f), new Vector2(260f, 100f));
            crowns.Add(crown);
            bonusTexts.Add(bonus);
        }

        RectTransform info = F.Node("BG", cardRt).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 250f), new Vector2(780f, 120f));
        Pill(info, UiPalette.Inset, 1f);
        Label lvCaption = K.Keyed(Text(info, "ScoreCaption", "LEVEL", 40f, UiPalette.TextMuted), LocaleKey.LEVEL);
        // The caption ends before the number begins, whatever the language's word ("УРОВЕНЬ").
        lvCaption.Alignment = TextAnchor.MiddleRight;
        lvCaption.Place(new Vector2(0.25f, 0.5f), new Vector2(-96f, 0f), new Vector2(168f, 60f));
        Label score = Text(info, "Score", "1", 64f, Color.White);
        score.Place(new Vector2(0.25f, 0.5f), new Vector2(80f, 0f), new Vector2(140f, 80f));
        Image skull = F.Icon(info, IngameViewTemplates.Skull, 70f);
        skull.Place(new Vector2(0.75f, 0.5f), new Vector2(-60f, 0f), new Vector2(70f, 70f));
        Label kill = Text(info, "Kill", "0", 64f, Color.White);
        kill.Place(new Vector2(0.75f, 0.5f), new Vector2(50f, 0f), new Vector2(140f, 80f));

        RectTransform reward = F.Node("Reward", cardRt).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(780f, 150f));
        Pill(reward, UiPalette.Inset, 1f);
        RectTransform coinRow = F.Node("Coin", reward).Place(new Vector2(0.5f, 0.5f), new Vector2(-170f, 0f), new Vector2(420f, 140f));
        // A warm plate that lights up behind the coins while they count.
        Image coinPlate = F.Image(coinRow, "CoinBG", GamePalette.Gold.WithAlpha(0.45f), UiSprites.RoundedRect(50), ImageType.Sliced);
        coinPlate.RaycastTarget = false;
        coinPlate.Place(new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(440f, 130f));
        ParticleSystem coinFx = K.Sparkles(coinRow, "PTC_Coin", GamePalette.GoldLight, GamePalette.Gold, 150f);
        // Sparkles returns a ready-made effect; here it gets its own rate and is kept from
        // starting by itself, so that it can begin with the counting of the coins.
        coinFx.RateOverTime = 40f;
        coinFx.PlayOnAwake = false;
        Image coinIcon = F.Icon(coinRow, GameIcons.Coin, 100f);
        coinIcon.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(100f, 100f));
        Label coin = K.Title(coinRow, "CoinText", "+0", 84f, Color.White, UiPalette.TextDark);
        coin.Place(new Vector2(0f, 0.5f), new Vector2(120f, 0f), new Vector2(290f, 120f));
        RectTransform jamRow = F.Node("Jam", reward).Place(new Vector2(0.5f, 0.5f), new Vector2(230f, 0f), new Vector2(300f, 140f));
        Image jamIcon = F.Icon(jamRow, GameIcons.JamGem, 90f);
        jamIcon.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(90f, 90f));
        Label jam = K.Title(jamRow, "JamText", "0", 80f, GamePalette.JamLight, UiPalette.TextDark);
        jam.Place(new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(180f, 120f));

        // The factor's plate: it shows under the crown, then flies into the coin row.
        Image flyPlate = F.Image(cardRt, "CoinBG_Clone", GamePalette.Gold, UiSprites.RoundedRect(40), ImageType.Sliced);
        flyPlate.RaycastTarget = false;
        // Parented to the card and not to the crown or the coin row, because it travels from one
        // to the other and must not move with either.
        flyPlate.Place(new Vector2(0.5f, 0.5f), new Vector2(230f, 380f), new Vector2(220f, 100f));
        // A child of the plate, stretched over it, so the number flies and scales along with it.
        Label bonusClone = K.Title(flyPlate.Transform, "Bonus_Clone", "x1", 64f, Color.White, UiPalette.Darken(GamePalette.Gold, 0.5f));
        bonusClone.Stretch(8f, 4f, 8f, 4f);

        RectTransform roulette = K.Roulette(cardRt, new Vector2(0f, -200f));
        // The button's own label is taken through the out parameter and kept, since it shows the
        // coin amount; the revive screen throws its label away.
        Button rv = K.VideoButton(cardRt, "RVReward", "", UiPalette.Primary, new Vector2(0f, -500f), new Vector2(720f, 170f), out Label rvCoin);
        rvCoin.GameObject.Name = "RVCoin";
        Button noThanks = K.Keyed(K.TextButton(cardRt, "NoThanks", "No thanks", new Vector2(0f, -650f)), LocaleKey.NO_THANKS);
        ParticleSystem paper = Confetti(canvas.Transform, "Paper");
        // Raised from the centre to the crown: the card sits at y = -60 and the crowns at 480
        // within it, which makes 420 on the canvas. Moving the card or the crowns calls for a new
        // value here.
        paper.Transform.LocalPosition = new Vector3(0f, 420f, 0f);

        // The screen fades in before it takes presses.
        var show = new AnimatorController("RewardView_Team");
        // The default state holds alpha at 1, so the screen is visible as long as the show state
        // has not been played. Making the fade the default would tie it to the animator's start.
        show.AddState("Idle", new AnimationClip("Idle").AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 1f), (0.1f, 1f)), isDefault: true);
        // Named by the view's own constant, so the name it plays and the state registered here
        // cannot drift apart. Alpha goes from 0 to 1 over SHOW_TIME, 0.3 seconds.
        show.AddState(RewardView_Team.ANI_SHOW, new AnimationClip(RewardView_Team.ANI_SHOW)
            .AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 0f), (SHOW_TIME, 1f)));
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = show;

        RewardView_Team view = root.AddComponent<RewardView_Team>();
        view._crowns = crowns;
        view._crownBonus = bonusTexts;
        view._score = score;
        view._kill = kill;
        view._coin = coin;
        view._jam = jam;
        view._rvCoin = rvCoin;
        view._panel = info;
        view._reward = reward;
        view._jamRow = jamRow;
        view._coinRow = coinRow;
        view._rouletteRoot = roulette;
        // Found by name within the roulette; null if no node there is called Arrow.
        view._arrow = roulette.FindDeep("Arrow");
        var blocks = new List<GameObject>();
        var values = new List<Image>();
        // Sorts the roulette's direct children into blocks and values by the start of their names,
        // keeping child order. Deeper nodes are not looked at. A Value child without an Image is
        // left out, which would shift the later values by one against the blocks.
        for (int i = 0; i < roulette.ChildCount; i++)
        {
            Transform c = roulette.GetChild(i);
            if (c.Name.StartsWith("Block", StringComparison.Ordinal)) blocks.Add(c.GameObject);
            else if (c.Name.StartsWith("Value", StringComparison.Ordinal) && c.GameObject.GetComponent<Image>() is { } img) values.Add(img);
        }
        view._blocks = blocks;
        view._values = values;
        view._rvButton = rv;
        view._noThanksButton = noThanks;
        // Overshoots on purpose: 1.12 at 70 percent of the time, then back to 1, so something
        // growing to size 100 swells to 112 before it settles. The curves below run from 0 to 1
        // without passing it.
        view._sizeLerpCurve = AnimationCurve.Smooth((0f, 0f), (0.7f, 1.12f), (1f, 1f));
        view._numberLerpCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        view._bounceCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        view._alphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        view._bezierCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        view._canvasGroup = group;
        view._animator = animator;
        view._titleHighlite = titleHighlite;
        view._halo = halo.Transform;
        view._bonusClone = bonusClone;
        view._coinBG = (RectTransform)coinPlate.Transform;
        view._coinBGClone = (RectTransform)flyPlate.Transform;
        // A list with a single effect in it, the sparkles of the coin row.
        view._coinParticles = new List<ParticleSystem> { coinFx };
        view._ptcBG = bgFx;
        view._ptcPaper = paper;
        UIEventWiring.WireClickEvents(view);
        return root;
    }
}
