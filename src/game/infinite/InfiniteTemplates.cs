/*
 * Builds the infinite mode's object trees in code and hands Resources one builder per path.
 * Register is the entry point: it prepares the layers and the time-attack templates, then adds the
 * two snakes, the field and the reward screen. BuildField and BuildRewardView each create a root,
 * hang the parts under it and write references and tuning values straight into the internal fields
 * of the component on that root. The reward screen's node names also match the suffixes of the
 * binding fields in RewardView_Infinite_Base, so a rename has to be made on both sides. The
 * floor's band layout is likewise tied to FieldColorSweep.
 */
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Vellicor.TimeAttack;
using Vellicor.UI;
using F = Engine.UI.UiFactory;

namespace Vellicor.Infinite;

/// <summary>
/// The infinite mode's templates, built in code: the field "FieldSetting/FieldSetting_Infinite" (a
/// walled arena on a floor of drifting colour bands, the two lights for the player's head, the crown
/// and the pools), the player and enemy snakes, and the reward screen "UI/RewardView_Infinite".
/// </summary>
public static class InfiniteTemplates
{
    public const string PATH_FIELD = "FieldSetting/FieldSetting_Infinite";
    /// <summary>
    /// Distance from the centre to the corner markers on each axis, so the arena is a square of 440
    /// units with corners at (-220, 220) and (220, -220) in x and z.
    /// </summary>
    public const float HALF_SIZE = 220f;
    public const float WALL_HEIGHT = 3f;
    /// <summary>
    /// Added on both sides when the floor is sized, so the floor runs one wall thickness past the
    /// arena's edge.
    /// </summary>
    public const float WALL_THICKNESS = 4f;

    /// <summary>The floor's four colour bands, bottom to top; each ends on the colour the next begins with.</summary>
    internal static readonly Color[] BandKeys =
    {
        new(0.55f, 0.80f, 0.98f), new(0.66f, 0.92f, 0.78f), new(0.98f, 0.86f, 0.60f), new(0.90f, 0.70f, 0.95f),
    };

    /// <summary>
    /// The colour in the middle of each band, paired with BandKeys by index. FloorTexture loops
    /// over BandKeys.Length, so a shorter array here would throw.
    /// </summary>
    internal static readonly Color[] BandMids =
    {
        new(0.60f, 0.72f, 0.98f), new(0.78f, 0.95f, 0.62f), new(0.98f, 0.72f, 0.66f), new(0.72f, 0.70f, 0.98f),
    };

    /// <summary>
    /// With replace false, a path that already has a template keeps it. With true, the four paths
    /// below are registered again; the time-attack templates are registered the same way in both
    /// cases.
    /// </summary>
    public static void Register(bool replace = false)
    {
        ObjectLayer.Setup();
        TimeAttackTemplates.Register();
        Add(Player_Infinite.TEMPLATE_PATH, () => SnakeTemplates.BuildSnake<Player_Infinite>("Player_Infinite", true), replace);
        Add(Enemy_Infinite.TEMPLATE_PATH, () => SnakeTemplates.BuildSnake<Enemy_Infinite>("Enemy_Infinite", false), replace);
        Add(PATH_FIELD, BuildField, replace);
        Add(RewardView_Infinite.PATH, BuildRewardView, replace);
    }

    /// <summary>
    /// Passes on the builder delegate and not a finished object, so no tree is built in this
    /// method.
    /// </summary>
    private static void Add(string path, Func<GameObject> build, bool replace)
    {
        if (replace || !Resources.HasTemplate(path)) Resources.RegisterTemplate(path, build);
    }

    /// <summary>The floor texture: four bands of 16 rows, each blending left to right through three colours.</summary>
    public static Texture2D FloorTexture()
    {
        // The modulo closes the colour loop: band 3 ends on key (3 + 1) % 4 = 0, where band 0
        // begins. Four bands of 16 rows in 64 make each a quarter of the height, which is
        // FieldColorSweep.ColorLayerHeight. The sweep can therefore jump from the right end of one
        // band to the left end of the next without a visible change of colour. A different number
        // of bands needs a different layer height.
        var bands = new Color[BandKeys.Length][];
        for (int i = 0; i < bands.Length; i++)
            bands[i] = new[] { BandKeys[i], BandMids[i], BandKeys[(i + 1) % BandKeys.Length] };
        return Texture2D.CreateBandGradient(256, 64, bands);
    }

    /// <summary>
    /// Filled on the first call of GridTexture and reused for later fields, so a change to its
    /// pixels shows on each field that uses it.
    /// </summary>
    private static Texture2D? s_grid;

    /// <summary>A faint tile pattern over the colour, so the eye sees the ground move.</summary>
    private static Texture2D GridTexture()
    {
        if (s_grid is not null) return s_grid;
        const int n = 64;
        var tex = new Texture2D(n, n) { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres mapped to -0.5..0.5 around the tile's middle: x = 0 gives 0.5 / 64
                // - 0.5, about -0.492.
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n - 0.5f;
                // Distance from the tile's middle in tile widths. The dot below is at full
                // strength up to 0.11 and fades to nothing at 0.16.
                float d = MathF.Sqrt(u * u + v * v);
                // A soft dot in each tile's middle and a thin seam along its edges.
                float dot = Mathf.Clamp01((0.16f - d) / 0.05f) * 0.5f;
                // Only the two low edges are drawn. The texture repeats, so the neighbouring tile
                // supplies the other two, and each seam stays 2 pixels wide instead of 4.
                float seam = (x < 2 || y < 2) ? 0.7f : 0f;
                // The pattern lives in alpha alone, on white: 127 in the dot's core, 178 on a seam
                // and 0 elsewhere. The material's colour then halves it.
                byte a = (byte)(Mathf.Clamp01(MathF.Max(dot, seam)) * 255f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        tex.Apply();
        return s_grid = tex;
    }

    /// <summary>
    /// The position is set in world space after parenting. It equals the local one only while the
    /// parent sits unturned and unscaled at the origin, as the field's root does here.
    /// </summary>
    private static Transform Point(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>
    /// A flat mesh raised off the floor within itself: the lights ride at the head's own height, the
    /// floor's, where a plane in the same place flickers in stripes against it.
    /// </summary>
    private static Mesh Lifted(Mesh mesh, float lift)
    {
        // Changes the mesh it is given and returns that same mesh, so pass one that no other
        // renderer should keep flat. The lift sits in the vertices, so it survives when the
        // object's position is overwritten.
        Vector3[] v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].x, v[i].y + lift, v[i].z);
        mesh.Vertices = v;
        return mesh;
    }

    /// <summary>
    /// The sorting value settles the order of these nearly coplanar layers: floor -100, tiles -99,
    /// ground light -98, surface light -97. A new layer needs its own place in that sequence.
    /// </summary>
    private static MeshRenderer Flat(Transform parent, string name, Mesh mesh, Material mat, int sorting)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.SetParent(parent, false);
        go.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        MeshRenderer r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = mat;
        r.SortingOrder = sorting;
        return r;
    }

    /// <summary>
    /// The component is added first and its references are filled in as the parts come into being,
    /// so it is complete only when the method returns.
    /// </summary>
    private static GameObject BuildField()
    {
        var root = new GameObject("FieldSetting_Infinite");
        FieldSetting_Infinite field = root.AddComponent<FieldSetting_Infinite>();
        float h = HALF_SIZE;
        // 440 + 2 * 4 = 448 units, shared by the floor, the tiles and the apron's size below.
        float side = h * 2f + WALL_THICKNESS * 2f;

        // The floor whose texture scrolls; the tiles ride on top of it.
        var floorMat = new Material("InfiniteFloor") { Color = new Color(0.97f, 0.97f, 0.98f), MainTexture = FloorTexture(), Lit = false, EnableInstancing = false };
        field._colorField = Flat(root.Transform, "ColorField", MeshBuilder.Plane(side, side, 4, 4), floorMat, -100);
        // The scale of 448 / 12, about 37.3 repeats, keeps one tile 12 units wide however large
        // the arena is made. It relies on the texture's Repeat wrap mode.
        var gridMat = new Material("InfiniteFloorTiles")
        {
            Color = new Color(1f, 1f, 1f, 0.5f),
            MainTexture = GridTexture(),
            MainTextureScale = new Vector2(side / 12f, side / 12f),
            Lit = false,
            Transparent = true,
            EnableInstancing = false,
        };
        MeshRenderer grid = Flat(root.Transform, "Tiles", MeshBuilder.Plane(side, side, 1, 1), gridMat, -99);
        // Lifts the tiles just clear of the floor, which lies in the same plane, and leaves them
        // below the head lights at 0.12 and 0.16.
        grid.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);

        // The sun.
        var sun = new GameObject("Sun");
        sun.Transform.SetParent(root.Transform, false);
        // Shades lit materials only. The floor, the tiles and the two head lights are unlit and
        // show their own colours at any angle.
        sun.Transform.Rotation = Quaternion.Euler(55f, -35f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 0.75f;

        // The walls.
        var walls = new GameObject("FieldWall");
        walls.Transform.SetParent(root.Transform, false);
        ArenaArt.AddWalls(walls.Transform, h, WALL_HEIGHT, WALL_THICKNESS, new Color(0.62f, 0.4f, 0.96f), new Color(0.8f, 0.66f, 1f));
        ArenaArt.AddApron(root.Transform, side + 400f, ArenaArt.Apron);
        // Left top holds the smallest x and the largest z, right bottom the reverse.
        // InfiniteRules.IsRespawnPointAccepted compares in that sense; with the two swapped, it
        // would accept no point.
        field._leftTopWallPoint = Point(root.Transform, "LeftTopWallPoint", new Vector3(-h, 0f, h));
        field._rightBottomWallPoint = Point(root.Transform, "RightBottomWallPoint", new Vector3(h, 0f, -h));

        // The two lights that ride under the player's head and take the floor's colour.
        var groundMat = new Material("GroundLight") { Color = new Color(1f, 1f, 1f, 0.9f), MainTexture = FieldArt.BlobTexture, Lit = false, Transparent = true, EnableInstancing = false };
        groundMat.SetColor(Material.TintColorProperty, Color.White);
        // Lifted to 0.12, while the surface light goes to 0.16, so the two discs stay apart from
        // each other as well as from the floor.
        field._groundLight = Flat(root.Transform, "GroundLight", Lifted(MeshBuilder.Plane(4.5f, 4.5f, 1, 1), 0.12f), groundMat, -98);
        var surfaceMat = new Material("SurfaceLight") { Color = Color.White, MainTexture = FieldArt.BlobTexture, Lit = false, Transparent = true, EnableInstancing = false };
        surfaceMat.SetColor(Material.TintColorProperty, new Color(1f, 1f, 1f, 0.35f));
        field._surfaceLight = Flat(root.Transform, "SurfaceLight", Lifted(MeshBuilder.Plane(9f, 9f, 1, 1), 0.16f), surfaceMat, -97);
        field._surfaceLightAlpha = 0.45f;
        // Used as the move time of a FieldColorSweep, this is 15 seconds per band. Its five steps,
        // y from 0 to 1 by 0.25, make a cycle of about 75 seconds.
        field._textureOffsetMoveTime = 15f;

        field._crown = CrownArt.Build(root.Transform);
        field._crown.Transform.LocalScale = Vector3.One;
        field._poolTF = Point(root.Transform, "Pool", Vector3.Zero);
        field._originItemDict = GameItemTemplates.OriginItems();
        field._feedMat = FieldArt.Lit("SpawnedFeed", GameItemTemplates.FeedColor, 0.05f);
        return root;
    }

    // ---------- the reward screen ----------

    private static GameObject BuildRewardView()
    {
        Canvas canvas = ResultScreenTemplates.ScreenCanvas("RewardView_Infinite", ResultScreenTemplates.SORT_RESULT);
        Transform root = canvas.Transform;
        // On the canvas root, so one alpha and one pair of input flags govern the whole screen.
        CanvasGroup group = canvas.GameObject.AddComponent<CanvasGroup>();
        ResultScreenTemplates.Dim(root, "Dim", 0.86f);
        // There is a second "BG" under IngameInfo. This one sits at the root and pairs with
        // PTC_BG, the other with TF_BG, so keep both under their present parents.
        ParticleSystem bgFx = ResultScreenTemplates.Sparkles(root, "BG", GamePalette.GoldLight, UiPalette.Purple, 420f);
        ResultScreenTemplates.Keyed(ResultScreenTemplates.Ribbon(root, "TitleRibbon", "GAME OVER", UiPalette.Purple, new Vector2(0f, 630f), 600f), LocaleKey.GAME_OVER);

        // The run's figures.
        RectTransform info = F.Node("IngameInfo", root);
        // The figures below are placed relative to this panel. It is 860 high around y = 110 and
        // so ends at -320, above the coin row, whose top is at -350.
        info.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(900f, 860f));
        Image bg = F.Panel(info, "BG", UiPalette.Panel);
        bg.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 860f));
        Image halo = F.Image(info, "Halo", GamePalette.Gold.WithAlpha(0.5f), ResultScreenTemplates.Halo);
        // Pure decoration is taken out of raycasts here and below, so that it can't catch a press.
        halo.RaycastTarget = false;
        halo.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 270f), new Vector2(380f, 380f));
        Image snake = F.Image(info, "Snake", Color.White, ResultScreenTemplates.SnakeHead);
        snake.PreserveAspect = true;
        snake.RaycastTarget = false;
        snake.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 270f), new Vector2(210f, 210f));
        // The figure the view calls the score is presented to the player as a level.
        Label scoreCaption = ResultScreenTemplates.Keyed(ResultScreenTemplates.Title(info, "ScoreCaption", "LEVEL", 50f, UiPalette.TextMuted, UiPalette.TextDark), LocaleKey.LEVEL);
        scoreCaption.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 132f), new Vector2(500f, 60f));
        Label score = ResultScreenTemplates.Title(info, "Score", "0", 130f, Color.White, PurpleDark);
        score.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 45f), new Vector2(700f, 140f));

        // The row and the value label inside it are both named "BestScore"; they pair with
        // TF_BestScore and TMP_BestScore.
        RectTransform bestRow = F.Node("BestScore", info);
        bestRow.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(760f, 110f));
        Image bestBG = F.Image(bestRow, "BestBG", UiPalette.Inset, UiSprites.RoundedRect(40), ImageType.Sliced);
        bestBG.RaycastTarget = false;
        bestBG.Stretch();
        Image trophy = F.Icon(bestRow, GameIcons.Trophy, 80f);
        trophy.Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(80f, 80f));
        Label bestTitle = ResultScreenTemplates.Keyed(ResultScreenTemplates.Title(bestRow, "BestScoreTitle", "BEST SCORE", 54f, GamePalette.GoldLight, UiPalette.TextDark), LocaleKey.BEST_SCORE);
        bestTitle.Alignment = TextAnchor.MiddleLeft;
        bestTitle.Place(new Vector2(0f, 0.5f), new Vector2(145f, 0f), new Vector2(260f, 90f));
        Label best = ResultScreenTemplates.Title(bestRow, "BestScore", "0", 72f, GamePalette.Gold, UiPalette.TextDark);
        best.Alignment = TextAnchor.MiddleRight;
        best.Place(new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(320f, 90f));

        (string node, string caption, UiIcon icon, float x)[] stats = { ("Rank", LocaleKey.RANK, GameIcons.Crown, -195f), ("Kill", LocaleKey.KILL, GameIcons.Medal, 195f) };
        // Only the value label gets the bare node name, "Rank" or "Kill", which pairs with
        // TMP_Rank or TMP_Kill. The tile and caption take suffixes to keep the names distinct. At
        // x = -195 and 195 with a width of 360, the tiles leave a gap of 30.
        foreach (var (node, caption, icon, x) in stats)
        {
            RectTransform tile = F.Node(node + "Tile", info);
            tile.Place(new Vector2(0.5f, 0.5f), new Vector2(x, -288f), new Vector2(360f, 190f));
            Image tileBG = F.Image(tile, "TileBG", UiPalette.PanelLight, UiSprites.RoundedRect(36), ImageType.Sliced);
            tileBG.RaycastTarget = false;
            tileBG.Stretch();
            Image ic = F.Icon(tile, icon, 60f);
            ic.Place(new Vector2(0.5f, 0.5f), new Vector2(-80f, 48f), new Vector2(60f, 60f));
            Label cap = ResultScreenTemplates.Keyed(ResultScreenTemplates.Title(tile, node + "Caption", caption, 42f, UiPalette.TextMuted, UiPalette.TextDark), caption);
            cap.Alignment = TextAnchor.MiddleLeft;
            cap.Place(new Vector2(0.5f, 0.5f), new Vector2(40f, 48f), new Vector2(160f, 56f));
            Label value = ResultScreenTemplates.Title(tile, node, "0", 80f, Color.White, UiPalette.TextDark);
            value.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -36f), new Vector2(320f, 90f));
        }

        // The coins of the run.
        RectTransform reward = F.Node("Reward", root);
        reward.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -415f), new Vector2(640f, 130f));
        Image coinBG = F.Image(reward, "CoinBG", UiPalette.Inset, UiSprites.RoundedRect(50), ImageType.Sliced);
        coinBG.RaycastTarget = false;
        coinBG.Stretch();
        Image coinIcon = F.Icon(reward, GameIcons.Coin, 100f);
        coinIcon.Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(100f, 100f));
        Label coin = ResultScreenTemplates.Title(reward, "Coin", "", 84f, GamePalette.Gold, UiPalette.TextDark);
        coin.Place(new Vector2(0.5f, 0.5f), new Vector2(50f, 0f), new Vector2(420f, 110f));

        // The answers.
        Button rv = ResultScreenTemplates.VideoButton(root, "RVReward", "", UiPalette.Primary, new Vector2(0f, -600f), new Vector2(720f, 180f), out Label rvCoin);
        // The helper creates this label, so it is renamed here to pair with TMP_RVCoin.
        rvCoin.GameObject.Name = "RVCoin";
        rvCoin.Stretch(190f, 10f, 140f, 10f);
        Image rvIcon = F.Icon(rv.Transform, GameIcons.Coin, 90f);
        rvIcon.Place(new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(90f, 90f));
        var pulse = new AnimatorController("RVReward");
        // A 0.9 second loop on the button's own scale, which the reveal also animates. The view
        // therefore holds this animator at speed 0 until the reveal is over.
        pulse.AddState("Idle", new AnimationClip("Idle") { WrapMode = WrapMode.Loop }
            .AnimateScale("", (0f, Vector3.One), (0.45f, new Vector3(1.06f, 1.06f, 1f)), (0.9f, Vector3.One)), isDefault: true);
        Animator rvAni = rv.GameObject.AddComponent<Animator>();
        rvAni.Controller = pulse;
        ResultScreenTemplates.Keyed(ResultScreenTemplates.TextButton(root, "NoThanks", "No thanks", new Vector2(0f, -790f)), LocaleKey.NO_THANKS);
        ParticleSystem paper = ResultScreenTemplates.Sparkles(root, "Paper", GamePalette.Jam, UiPalette.Blue, 480f);
        paper.Transform.LocalPosition = new Vector3(0f, 500f, 0f);

        // The screen fades in before it takes presses.
        var show = new AnimatorController("RewardView_Infinite");
        // The default state holds alpha at 1, so the screen is visible even if Show is never
        // played.
        show.AddState("Idle", new AnimationClip("Idle").AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 1f), (0.1f, 1f)), isDefault: true);
        // The view looks this state up by name and waits for it to finish before it accepts input:
        // 0.25 seconds of fade and a short hold to 0.3.
        show.AddState(RewardView_Infinite.ANI_SHOW, new AnimationClip(RewardView_Infinite.ANI_SHOW)
            .AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 0f), (0.25f, 1f), (0.3f, 1f)));
        Animator animator = canvas.GameObject.AddComponent<Animator>();
        animator.Controller = show;

        RewardView_Infinite view = canvas.GameObject.AddComponent<RewardView_Infinite>();
        view._canvasGroup = group;
        view._animator = animator;
        view._rvButtonAni = rvAni;
        // Replaces the view's default range. A target of 0 counts for 0.6 seconds, 500 for 1.1,
        // and 1000 or more for 1.6.
        view._numberLerpTimeRange = new Vector2(0.6f, 1.6f);
        view._numberLerpCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Full size is reached at 70% of the time and then held, so a 0.35 second growth looks
        // finished after about 0.245.
        view._sizeLerpCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.7f, 1f, 0f, 0f), new Keyframe(1f, 1f));
        view._alphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        view._bounceCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // The view has no field to assign this to; it reaches the particles through PTC_BG.
        _ = bgFx;
        return canvas.GameObject;
    }

    private static Color PurpleDark => UiPalette.Darken(UiPalette.Purple, 0.5f);
}
