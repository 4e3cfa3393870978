/*
 * Builds the ranking popup and the lobby's ranking button from code: objects, layout, animation
 * clips and sprites. Register stores BuildView under PATH_VIEW, and the manager's WorldRankingView
 * getter calls Register just before it instantiates that path. BuildView makes the card first and
 * then the two boards inside it; the Build methods write the parts they made into the fields of
 * the view components they add. The state shared between builds is the set of painted sprites,
 * made on first read and cached in statics. Child names matter where a clip finds its target by
 * path, as with "Card" and "RedDot".
 */
using Engine;
using Engine.UI;
using Quillmark.Statics;
using F = Engine.UI.UiFactory;

namespace Vellicor.WorldRanking;

/// <summary>
/// The screen's template "UI/WorldRankingView": a dimmed popup with the leader board above the
/// reward board, its rows drawn from one pooled row template, and the sprites painted in code.
/// </summary>
public static class WorldRankingTemplates
{
    public const string PATH_VIEW = "UI/WorldRankingView";

    /// <summary>
    /// Rows and the marks they are laid out on share this size. At 860 a row leaves 20 free on
    /// either side of the 900 wide board.
    /// </summary>
    private const float RowWidth = 860f;
    private const float RowHeight = 118f;
    /// <summary>
    /// Distance from one row to the next in the low layout: 134 - 118 leaves a gap of 16. The high
    /// layout adds 12 more, for a gap of 28.
    /// </summary>
    private const float RowStep = 134f;

    /// <summary>
    /// Safe to repeat, because a template already at the path is kept. That is also why one put
    /// there by a test survives the getter's call, and why RegisterAgain has to register without
    /// this check.
    /// </summary>
    public static void Register()
    {
        if (Resources.HasTemplate(PATH_VIEW)) return;
        Resources.RegisterTemplate(PATH_VIEW, BuildView);
    }

    /// <summary>Puts the screen's own template back at its path (tests replace it).</summary>
    internal static void RegisterAgain() => Resources.RegisterTemplate(PATH_VIEW, BuildView);

    // ---------- sprites ----------

    private static Sprite? s_playerBG, s_gold, s_silver, s_bronze, s_btnRewardable, s_btn;

    /// <summary>A warm, lit row for the player; its colour is in the sprite (the row tints it white).</summary>
    internal static Sprite PlayerBG => s_playerBG ??= PaintPanel("RankPlayerBG", UiPalette.Accent, GamePalette.Gold, GamePalette.GoldLight);

    /// <summary>
    /// Both claim faces are shaded from a single palette colour, so a palette change carries
    /// through. The claimable face lightens by 0.3 and 0.55, the idle one by only 0.15 and 0.3,
    /// which leaves it flatter.
    /// </summary>
    internal static Sprite BtnRewardableBG => s_btnRewardable ??= PaintPanel("RankClaimBG", UiPalette.Primary, UiPalette.Lighten(UiPalette.Primary, 0.3f), UiPalette.Lighten(UiPalette.Primary, 0.55f));

    internal static Sprite BtnBG => s_btn ??= PaintPanel("RankClaimIdleBG", UiPalette.Disabled, UiPalette.Lighten(UiPalette.Disabled, 0.15f), UiPalette.Lighten(UiPalette.Disabled, 0.3f));

    /// <summary>
    /// The medals are painted when first read, which happens while the first row is built; later
    /// rows get the same sprite objects.
    /// </summary>
    internal static Sprite Gold => s_gold ??= PaintMedal("MedalGold", GamePalette.GoldDark, GamePalette.Gold, GamePalette.GoldLight);
    internal static Sprite Silver => s_silver ??= PaintMedal("MedalSilver", new Color(0.55f, 0.6f, 0.72f), GamePalette.Silver, Color.White);
    internal static Sprite Bronze => s_bronze ??= PaintMedal("MedalBronze", UiPalette.Darken(GamePalette.Bronze, 0.3f), GamePalette.Bronze, UiPalette.Lighten(GamePalette.Bronze, 0.4f));

    /// <summary>
    /// Paints a two-tone rounded panel that can be stretched to any row or button size. The fills
    /// go from back to front: the rim over the whole shape, the bottom colour over all but the rim,
    /// then the top colour over the upper half.
    /// </summary>
    private static Sprite PaintPanel(string name, Color bottom, Color top, Color rim)
    {
        const int size = 100, radius = 30;
        var p = new SpritePainter(size, size, size);
        Vector2 c = new(size / 2f, size / 2f);
        p.Fill(SpritePainter.Box(c, new Vector2(size / 2f - 1f, size / 2f - 1f), radius), rim);
        // The inset of 4 against the rim's 1 leaves a rim 3 wide. The radius shrinks by the same
        // 3, from 30 to 27, so the rim keeps its width round the corners.
        p.Fill(SpritePainter.Box(c, new Vector2(size / 2f - 4f, size / 2f - 4f), radius - 3), bottom);
        p.Fill(SpritePainter.Intersect(SpritePainter.Box(c, new Vector2(size / 2f - 4f, size / 2f - 4f), radius - 3), SpritePainter.Above(size / 2f)), top);
        // The slice border must cover the whole corner curve, or stretching would distort it. The
        // shape starts 1 in from the edge and curves for 30, so it is straight from 31 on, and 32
        // clears that. Two borders take 64 of the 100, leaving 36 in the middle to stretch.
        float b = radius + 2;
        return new Sprite(p.ToTexture(name), new Vector4(b, b, b, b), name);
    }

    /// <summary>
    /// Paints a medal from back to front: a twelve-pointed star, the face and a light ring. The
    /// face's radius of 38 stays inside the star's inner radius of 40, so a dark edge shows even
    /// between the points. The sprite gets no slice border, as it is drawn as an icon and not
    /// stretched like a panel.
    /// </summary>
    private static Sprite PaintMedal(string name, Color dark, Color face, Color light)
    {
        var p = new SpritePainter(UiSprites.IconSize, UiSprites.IconSize);
        Vector2 c = new(50f, 50f);
        p.Fill(SpritePainter.Star(c, 49f, 40f, 12, 2f), dark);
        p.Fill(SpritePainter.Circle(c, 38f), face);
        p.Fill(SpritePainter.Ring(c, 31f, 3f), light);
        return new Sprite(p.ToTexture(name), default, name);
    }

    // ---------- animators ----------

    private static Animator FadeAnimator(GameObject go, string idle, string show, float showTime, Vector3 from)
    {
        // The idle clip holds alpha at 0, and idle is the default state, so the object is
        // invisible until the show state is played. The empty path means the animated object
        // itself, which must therefore carry a CanvasGroup; both callers add one first.
        AnimationClip idleClip = new AnimationClip(idle)
            .AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 0f), (0.12f, 0f));
        // The fade ends before the scale settles, so the small overshoot is seen at full opacity.
        // With a showTime of 0.28, alpha reaches 1 at 0.196 s, the scale peaks at 1.03 at 0.21 s
        // and rests at 1 at 0.28 s.
        AnimationClip showClip = new AnimationClip(show)
            .AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 0f), (showTime * 0.7f, 1f), (showTime, 1f))
            .AnimateScale("", (0f, from), (showTime * 0.75f, new Vector3(1.03f, 1.03f, 1f)), (showTime, Vector3.One));
        var controller = new AnimatorController(go.Name);
        controller.AddState(idle, idleClip, isDefault: true);
        controller.AddState(show, showClip);
        Animator a = go.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    // ---------- the row ----------

    private static RankerNodeView BuildRow(Transform parent)
    {
        RectTransform rt = F.Node("RankerNode", parent);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RowWidth, RowHeight));
        // No field of the row view refers to this group; it is here for the alpha curves of
        // FadeAnimator.
        rt.GameObject.AddComponent<CanvasGroup>();

        Image bg = F.Image(rt, "BG", RankerNodeView.BG_COLOR, UiSprites.RoundedRect(30));
        bg.Stretch();
        bg.RaycastTarget = false;

        Label rank = MetaScreenKit.Title(rt, "7", 54f, Color.White, UiPalette.TextDark);
        rank.GameObject.Name = "Rank";
        // Ranks in the player's window can run to many digits, so the text is given a minimum size
        // well below its nominal 54.
        rank.MinSize = 30f;
        rank.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(160f, 90f));

        // The medal lies over the same left end of the row as the rank label. Its number is a
        // child of the medal, so it is shown, hidden and moved together with it.
        Image medal = F.Icon(rt, Gold, 104f);
        medal.GameObject.Name = "Medal";
        medal.Place(new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(104f, 104f));
        Label medalText = MetaScreenKit.Title(medal.Transform, "1", 50f, Color.White, UiPalette.Darken(GamePalette.GoldDark, 0.5f));
        medalText.GameObject.Name = "MedalText";
        medalText.Stretch();

        Label name = MetaScreenKit.Nickname(rt, "Name", 44f);
        name.Place(new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(380f, 80f));

        Image star = F.Icon(rt, GameIcons.Star, 46f);
        star.Place(new Vector2(1f, 0.5f), new Vector2(-250f, 0f), new Vector2(46f, 46f));
        Label score = MetaScreenKit.Title(rt, "0", 46f, Color.White, UiPalette.TextDark);
        score.GameObject.Name = "Score";
        score.Alignment = TextAnchor.MiddleRight;
        // The score box is 220 wide and sits 28 in from the right edge, so it reaches 248 inwards,
        // just short of the star at 250. Widening it means moving the star and checking the name's
        // box as well.
        score.Place(new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(220f, 80f));

        RankerNodeView view = rt.GameObject.AddComponent<RankerNodeView>();
        view._animator = FadeAnimator(rt.GameObject, RankerNodeView.ANI_IDLE, RankerNodeView.ANI_SHOW, 0.28f, new Vector3(0.92f, 0.92f, 1f));
        view._imgBG = bg;
        view._txtRank = rank;
        view._imgMedal = medal;
        view._txtMedal = medalText;
        view._txtName = name;
        view._txtScore = score;
        // The row receives the plain and the player background, and all three medals, so one
        // pooled row can be dressed for whichever ranker it shows next.
        view._sprBG = UiSprites.RoundedRect(30);
        view._sprPlayerBG = PlayerBG;
        view._sprGold = Gold;
        view._sprSilver = Silver;
        view._sprBronze = Bronze;
        return view;
    }

    /// <summary>
    /// An empty node that only marks where a row belongs; y is measured from the board's top edge,
    /// so lower rows have more negative values. Marks of one kind share a name and are told apart
    /// by their index in the layout's list.
    /// </summary>
    private static Transform Mark(Transform parent, string name, float y)
    {
        RectTransform m = F.Node(name, parent);
        m.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(RowWidth, RowHeight));
        return m;
    }

    // ---------- the screen ----------

    private static GameObject BuildView()
    {
        Canvas canvas = F.Canvas("WorldRankingView", sortOrder: 300);
        // Expand enlarges the canvas instead of cropping it on unusual aspect ratios, which the
        // fixed-size card relies on.
        canvas.MatchMode = ScreenMatchMode.Expand;
        GameObject root = canvas.GameObject;
        CanvasGroup group = root.AddComponent<CanvasGroup>();

        // Created before the card so that it is drawn behind it.
        F.Image(canvas.Transform, "Dim", new Color(0.03f, 0.04f, 0.1f, 0.78f), UiSprites.White).Stretch();

        RectTransform card = BuildCard(canvas.Transform, out Button close);
        LeaderBoardView leader = BuildLeaderBoard(card);
        RewardBoardView reward = BuildRewardBoard(card);

        WorldRankingView view = root.AddComponent<WorldRankingView>();
        view._canvasGroup = group;
        // "Card" must stay the name BuildCard gives the panel, since the popup animation finds its
        // target by that name.
        view._animator = MetaScreenKit.PopupAnimator(root, "Card");
        view._btnClose = close;
        view._leaderBoardView = leader;
        view._rewardBoardView = reward;
        return root;
    }

    /// <summary>The popup card with its title ribbon and close button; the boards go inside it.</summary>
    private static RectTransform BuildCard(Transform parent, out Button close)
    {
        var card = (RectTransform)F.Panel(parent, "Card", UiPalette.Panel).Transform;
        // The currency bar stays above this screen (a claimed reward flies into it): the card, its
        // ribbon and its close button start below the bar, or the bar would take the close button's taps.
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(960f, 1560f));

        Image ribbon = F.Panel(card, "Ribbon", UiPalette.Purple, 40, shadow: false);
        ribbon.Place(new Vector2(0.5f, 1f), new Vector2(0f, 50f), new Vector2(720f, 140f));
        F.Icon(ribbon.Transform, GameIcons.Trophy, 110f)
            .Place(new Vector2(0f, 0.5f), new Vector2(30f, 6f), new Vector2(110f, 110f));
        // The left inset of 140 clears the trophy, which starts at 30 and is 110 wide.
        MetaScreenKit.Title(ribbon.Transform, "WORLD RANKING", 66f, UiPalette.Text, UiPalette.Darken(UiPalette.Purple, 0.5f))
            .Stretch(140f, 10f, 30f, 10f);

        close = F.IconButton(card, "Close", UiIcon.Close, UiPalette.Red, 110f);
        close.Place(new Vector2(1f, 1f), new Vector2(30f, 30f), new Vector2(110f, 110f));
        return card;
    }

    /// <summary>The leader board: the top-six layout and the layout of the top three above the player's window.</summary>
    private static LeaderBoardView BuildLeaderBoard(RectTransform card)
    {
        // The heights on the 1560 card are tied together: 130 above this board, its 950, the
        // reward board's 400 and 40 below that make 1520, leaving 40 between the boards. Making
        // either board taller uses up that gap first.
        var boardBG = (RectTransform)F.Image(card, "BoardBG", UiPalette.Inset, UiSprites.RoundedRect(36)).Transform;
        boardBG.Place(new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(900f, 950f));

        RectTransform boardNode = F.Node("LeaderBoard", boardBG);
        boardNode.Stretch();
        LeaderBoardView leader = boardNode.GameObject.AddComponent<LeaderBoardView>();
        // Both layouts fill the same area, one for each outcome of the manager's refresh: the
        // player among the high rankers, or below them with a window of neighbours.
        leader._highRankLayout = BuildHighRankLayout(boardNode);
        leader._lowRankLayout = BuildLowRankLayout(boardNode);
        return leader;
    }

    /// <summary>
    /// Marks run from worst to best, the same order as the manager's ascending lists, where the
    /// last entry is rank 1. With six marks and a step of 146, the first lies at -110 - 5 * 146 =
    /// -840 and the last at -110.
    /// </summary>
    private static HighRankLayout BuildHighRankLayout(RectTransform board)
    {
        RectTransform node = F.Node("HighRankLayout", board);
        node.Stretch();
        HighRankLayout high = node.GameObject.AddComponent<HighRankLayout>();
        // Best rank last: the first mark is the bottom row (rank 6), the last the top row (rank 1).
        for (int i = 0; i < HighRankLayout.HIGH_RANKER_COUNT; i++)
            high._marks.Add(Mark(node, "Mark", -110f - (HighRankLayout.HIGH_RANKER_COUNT - 1 - i) * (RowStep + 12f)));
        // Live rows get a parent of their own, which keeps them apart from the marks and from the
        // template row, both of which sit directly under the layout node.
        high._root = RowsNode(node);
        high._origin = BuildRow(node);
        return high;
    }

    /// <summary>
    /// Within each group the marks are added bottom row first, so index 0 is the worst rank shown,
    /// as in the high layout. The top three lie at -358, -224 and -90. The literal 2 in both loops
    /// is the last index of a group of three, so changing either mark count means changing it too.
    /// </summary>
    private static LowRankLayout BuildLowRankLayout(RectTransform board)
    {
        RectTransform node = F.Node("LowRankLayout", board);
        node.Stretch();
        LowRankLayout low = node.GameObject.AddComponent<LowRankLayout>();
        // Top-down: ranks 1, 2, 3, the gap, then the player's window from its best rank down.
        for (int i = 0; i < LowRankLayout.HIGH_RANKER_MARKS_COUNT; i++)
            low._highRankMarks.Add(Mark(node, "HighMark", -90f - (2 - i) * RowStep));
        Label dots = MetaScreenKit.Title(node, "• • •", 64f, UiPalette.TextMuted, UiPalette.TextDark);
        dots.GameObject.Name = "Dot";
        // Works out at -90 - 402 + 10 = -482, between the third rank's mark at -358 and the
        // window's top mark at -602.
        dots.Place(new Vector2(0.5f, 1f), new Vector2(0f, -90f - 3 * RowStep + 10f), new Vector2(300f, 90f));
        low._goDot = dots.GameObject;
        // Continues below the dots: the marks lie at -870, -736 and -602, with the window's best
        // rank last.
        for (int i = 0; i < LowRankLayout.LOW_RANKER_MARKS_COUNT; i++)
            low._lowRankMarks.Add(Mark(node, "LowMark", -90f - 3 * RowStep - 110f - (2 - i) * RowStep));
        low._root = RowsNode(node);
        low._origin = BuildRow(node);
        return low;
    }

    /// <summary>The node a layout's live rows are parented to, over the whole board.</summary>
    private static RectTransform RowsNode(RectTransform layout)
    {
        RectTransform rows = F.Node("Rows", layout);
        rows.Stretch();
        return rows;
    }

    /// <summary>The reward board: the next goal, its reward and the claim button.</summary>
    private static RewardBoardView BuildRewardBoard(RectTransform card)
    {
        Image rewardBG = F.Panel(card, "RewardBoard", UiPalette.PanelLight, 36, shadow: false);
        var board = (RectTransform)rewardBG.Transform;
        board.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(900f, 400f));
        // Needed before FadeAnimator runs on this object below, as its clips drive the group's
        // alpha.
        CanvasGroup group = board.GameObject.AddComponent<CanvasGroup>();
        RewardBoardView reward = board.GameObject.AddComponent<RewardBoardView>();

        Label myGoal = MetaScreenKit.Localised(MetaScreenKit.Title(board, "MY GOAL", 42f, UiPalette.TextMuted, UiPalette.TextDark), LocaleKey.MY_GOAL);
        myGoal.GameObject.Name = "MyGoal";
        myGoal.Place(new Vector2(0f, 1f), new Vector2(40f, -30f), new Vector2(380f, 60f));
        myGoal.Alignment = TextAnchor.MiddleLeft;
        Label ranking = MetaScreenKit.Title(board, "-", 96f, Color.White, UiPalette.TextDark);
        ranking.GameObject.Name = "Ranking";
        ranking.Alignment = TextAnchor.MiddleLeft;
        ranking.Place(new Vector2(0f, 1f), new Vector2(40f, -90f), new Vector2(420f, 120f));

        Label rewardText = MetaScreenKit.Localised(MetaScreenKit.Title(board, "REWARD", 42f, UiPalette.TextMuted, UiPalette.TextDark), LocaleKey.REWARD);
        rewardText.GameObject.Name = "Reward";
        rewardText.Alignment = TextAnchor.MiddleLeft;
        rewardText.Place(new Vector2(0f, 0f), new Vector2(40f, 120f), new Vector2(220f, 60f));
        Image coin = F.Icon(board, GameIcons.Coin, 80f);
        coin.GameObject.Name = "RewardIcon";
        coin.Place(new Vector2(0f, 0f), new Vector2(40f, 30f), new Vector2(80f, 80f));
        Label amount = MetaScreenKit.Title(board, "-", 66f, GamePalette.Gold, UiPalette.TextDark);
        amount.GameObject.Name = "RewardAmount";
        amount.Alignment = TextAnchor.MiddleLeft;
        amount.Place(new Vector2(0f, 0f), new Vector2(135f, 30f), new Vector2(300f, 90f));

        Button claim = BuildClaimButton(board, out Animator btnAnimator, out RectTransform spread);

        reward._canvasGroup = group;
        reward._animator = FadeAnimator(board.GameObject, RewardBoardView.ANI_IDLE, RewardBoardView.ANI_SHOW, 0.3f, new Vector3(0.94f, 0.94f, 1f));
        reward._imgBG = rewardBG;
        reward._txtMyGoal = myGoal;
        reward._txtRanking = ranking;
        reward._btn = claim;
        reward._btnAnimator = btnAnimator;
        // The same image BuildClaimButton gave the idle face; the two button sprites below are the
        // faces it can be switched between.
        reward._imgBtnBG = claim.GameObject.GetComponent<Image>();
        reward._txtReward = rewardText;
        reward._imgCoin = coin;
        reward._txtCoin = amount;
        // A node rather than a fixed position, because the coin counter's start point is a world
        // position and has to be taken from where the button really is on screen.
        reward._mark_SpreadHUD = spread;
        reward._sprCoin = UiSprites.Icon(GameIcons.Coin);
        reward._sprGem = UiSprites.Icon(GameIcons.JamGem);
        reward._sprBtnBG = BtnBG;
        reward._sprBtnRewardableBG = BtnRewardableBG;
        return reward;
    }

    /// <summary>The claim button: idle and claimable faces in its sprites, a pulse while claimable, and the mark the coins fly from.</summary>
    private static Button BuildClaimButton(RectTransform board, out Animator animator, out RectTransform spread)
    {
        Button claim = F.Button(board, "Claim", "CLAIM", UiPalette.PanelEdge, new Vector2(360f, 150f), UiIcon.Check, 56f);
        // The caption is looked up among the button's children, and a button without a label is
        // simply left untranslated.
        if (claim.GameObject.GetComponentInChildren<Label>() is { } claimText) MetaScreenKit.Localised(claimText, LocaleKey.CLAIM);
        claim.Place(new Vector2(1f, 0.5f), new Vector2(-40f, -10f), new Vector2(360f, 150f));
        Image face = claim.GameObject.GetComponent<Image>()!;
        // The face's colour lives in its two sprites (idle and claimable), so the image stays untinted.
        face.Color = Color.White;
        // Starts on the idle face, matching the animator's default state, so the button does not
        // look claimable before the view has said so.
        face.Sprite = BtnBG;
        spread = F.Node("SpreadHUD", claim.Transform);
        spread.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));

        // The idle state writes a scale of 1 instead of leaving it alone, so a pulse stopped
        // midway, say at 1.05, does not leave the button enlarged. This animator is on the button
        // and the board's fade is on the board, so the two can play at once.
        var controller = new AnimatorController("ClaimButton");
        controller.AddState(RewardBoardView.ANI_BTN_IDLE, new AnimationClip(RewardBoardView.ANI_BTN_IDLE)
            .AnimateScale("", (0f, Vector3.One), (0.1f, Vector3.One)), isDefault: true);
        // The loop ends at the scale it starts from, so the 0.9 s pulse repeats without a jump.
        controller.AddState(RewardBoardView.ANI_BTN_REWARDABLE, new AnimationClip(RewardBoardView.ANI_BTN_REWARDABLE) { WrapMode = WrapMode.Loop }
            .AnimateScale("", (0f, Vector3.One), (0.45f, new Vector3(1.08f, 1.08f, 1f)), (0.9f, Vector3.One)));
        animator = claim.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        return claim;
    }

    /// <summary>A lobby ranking button with its red dot (states "Idle" and "RedDot").</summary>
    public static WorldRankingButton BuildButton(Transform parent, out Button button)
    {
        button = F.IconButton(parent, "WorldRankingButton", GameIcons.Trophy, UiPalette.Purple, 150f);
        // The name is the path used by both clips below; renaming the dot here alone would leave
        // them without a target.
        Image dot = F.Image(button.Transform, "RedDot", UiPalette.Red, UiSprites.Circle);
        // The dot overlaps the button's corner, so it must let presses through to the button.
        dot.RaycastTarget = false;
        dot.Place(new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(44f, 44f));
        var controller = new AnimatorController("WorldRankingButton");
        // As the default state, this hides the dot until the red dot state is played.
        controller.AddState(WorldRankingButton.ANI_IDLE, new AnimationClip(WorldRankingButton.ANI_IDLE)
            .AnimateActive("RedDot", (0f, false)), isDefault: true);
        controller.AddState(WorldRankingButton.ANI_RED_DOT, new AnimationClip(WorldRankingButton.ANI_RED_DOT) { WrapMode = WrapMode.Loop }
            .AnimateActive("RedDot", (0f, true))
            .AnimateScale("RedDot", (0f, Vector3.One), (0.4f, new Vector3(1.2f, 1.2f, 1f)), (0.8f, Vector3.One)));
        Animator animator = button.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        // The view component only receives the animator. The Button itself goes back through the
        // out parameter, so the caller can attach what a press does.
        WorldRankingButton b = button.GameObject.AddComponent<WorldRankingButton>();
        b._animator = animator;
        return b;
    }
}
