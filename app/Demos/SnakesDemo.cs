/*
 * Sets up a walled field with a player snake, roaming rivals, feed and items, then keeps it going
 * without a real match. SnakesDemo.Build loads sheets and registers templates before it spawns
 * anything, and hands the field, player, stick and status label to SnakesDemoDirector. Each frame
 * the director steers the player, tops up feed, revives the player and sends scripted rivals. The
 * latest scripted rival is remembered as a target, which the self-steering chases when the stick
 * is idle.
 */
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Vellicor.Skin;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>
/// The snakes on a walled meadow: the player's snake steered by dragging anywhere (a floating
/// stick) or with the arrow keys, feed flying into its mouth, levels, segments with the bounce
/// wave, transformations that widen the camera, free-roaming rivals with their radar, and scripted
/// weak rivals that cross ahead so the player cuts them into feed or eats them head-on. Left alone
/// for two seconds the player's snake steers itself toward feed and rivals.
/// </summary>
public sealed class SnakesDemo : IDemo
{
    public string Name => "snakes";
    public string Description => "the player and rival snakes: steering, eating, growth, transformation, cuts and head-on contests";

    public const float FieldHalf = 70f;

    public void Build(DesktopContext context)
    {
        // The sheets must come first: the balance values and SkinOf below read from them.
        LoadSheets();
        ObjectLayer.Setup();
        GameItemTemplates.Register();
        EffectTemplates.Register();
        SnakeTemplates.Register();
        SkinAssets.Register();
        Quillmark.Core.Loader.SetLoaded();
        UserData.NickName = "You";

        FieldScene.AddSun();
        // 300 in all: the 140 between the walls plus 160, so the meadow goes on past the hedges.
        MeshRenderer ground = FieldScene.AddGround(FieldHalf * 2f + 160f, out _);
        ground.Transform.Position = new Vector3(0f, -0.05f, 0f);

        SnakePlayground field = SnakePlayground.Create(FieldHalf);
        AddWallLooks(field.Transform);
        _ = EffectManager.Instance;

        CameraManager cam = CameraManager.Instance!;
        cam.InitDefaultSetting();

        Player_TimeAttack player = field.Spawn<Player_TimeAttack>(Player_TimeAttack.TEMPLATE_PATH, "You", new Vector3(0f, 0f, -10f), 0f, SkinOf(101), 4)!;
        float[] offsets =
        {
            Balance.Value<BalanceData_TimeAttack>("player_camera_offset_level_1", 4f),
            Balance.Value<BalanceData_TimeAttack>("player_camera_offset_level_2", 6f),
            Balance.Value<BalanceData_TimeAttack>("player_camera_offset_level_3", 8f),
        };
        player.SetPlayerContext(new PlayerContext(offsets, null, null, _ => { }));
        player.SetNameColor(Color.White);
        cam.SetTarget(player.HeadTF);
        // Puts the camera at its offset from the head at once, so the first frame already frames
        // the player.
        cam.SetPosition(player.HeadTF.Position + cam.Offset);

        var director = new GameObject("SnakesDemo").AddComponent<SnakesDemoDirector>();
        director.Field = field;
        director.Player = player;
        director.Stick = BuildHud(out Label status);
        director.Status = status;

        // Free-roaming rivals in a ring, at a spread of levels.
        int[] skins = { 102, 103, 105, 107 };
        string[] names = { "Mossy", "Pip", "Rook", "Vega" };
        for (int i = 0; i < names.Length; i++)
        {
            // Four names give quarter-turn steps, shifted by 0.4 radians. For i = 1 the angle is
            // about 1.97, which places the rival near x -14.8, z 35.0 on the ring of radius 38.
            float a = i * MathF.PI * 2f / names.Length + 0.4f;
            var at = new Vector3(MathF.Cos(a) * 38f, 0f, MathF.Sin(a) * 38f);
            Enemy_TimeAttack e = field.Spawn<Enemy_TimeAttack>(Enemy_TimeAttack.TEMPLATE_PATH, names[i], at, Rand.Range(0f, 360f), SkinOf(skins[i]), 4)!;
            // Adds 2, 7, 12 and 17 segments in turn, which gives the spread of sizes. The skins
            // array needs at least as many entries as names.
            for (int l = 0; l < 2 + i * 5; l++) e.TryAddBody(true, true);
            e.SetNameColor(Color.White);
            director.Roamers.Add(e);
        }

        // Starts at the same 160 that KeepFeed uses as its upper limit.
        for (int i = 0; i < 160; i++) field.SpawnFeed(SnakesDemoDirector.RandomSpot());
        for (int i = 0; i < 6; i++)
            field.SpawnItem((EGameItemType)(1 + i % 3), SnakesDemoDirector.RandomSpot());
        // Movement starts only after everything is placed. Rivals spawned later miss this call, so
        // SendRivals starts each one itself.
        field.StartMove();
        player.OnStart();
    }

    /// <summary>
    /// Parses a sheet only when its data is absent, so sheets loaded earlier in the process are not
    /// parsed again.
    /// </summary>
    private static void LoadSheets()
    {
        if (DataBase.Get<BalanceData_TimeAttack>(BalanceData_TimeAttack.snake_parts_distance) is null) Parse<BalanceData_TimeAttack>("BalanceData_TimeAttack_7");
        if (SkinData.SkinDataList.Count == 0) Parse<SkinData>("SkinData_9");
        if (DataBase.GetCount<SkinAbilityData>() == 0) Parse<SkinAbilityData>("SkinAbilityData_3");
    }

    private static void Parse<T>(string sheet) where T : Data, new()
    {
        string? text = Resources.ReadPackagedText("text/statics/" + sheet + ".json");
        // A missing sheet is logged and its table stays as it was; the build carries on.
        if (text is null) Log.Error("[SnakesDemo] the sheet " + sheet + " is not packaged.");
        else DataBase.Parse<T>(text);
    }

    /// <summary>
    /// Builds a new item on each call and returns null for an unknown id, which callers pass on to
    /// Spawn.
    /// </summary>
    internal static SkinItem? SkinOf(int id)
    {
        SkinData? data = DataBase.Get<SkinData>(id);
        if (data is null) return null;
        var item = new SkinItem();
        item.Init(data);
        return item;
    }

    /// <summary>Low hedges along the walls, so the edge of the field reads at a glance.</summary>
    private static void AddWallLooks(Transform parent)
    {
        Material hedge = FieldScene.SkinMaterial(new Color(0.36f, 0.7f, 0.42f), 0.06f);
        Mesh cube = MeshBuilder.Cube(Vector3.One);
        // The hedges are 2.4 thick, so centring them 1.2 beyond FieldHalf puts their inner faces
        // exactly at 70. The first two are 144.8 long and cover the corners; the other two are
        // 142.4 long and end inside them.
        float h = FieldHalf + 1.2f;
        Hedge(parent, cube, hedge, new Vector3(0f, 0.6f, h), new Vector3(h * 2f + 2.4f, 1.2f, 2.4f));
        Hedge(parent, cube, hedge, new Vector3(0f, 0.6f, -h), new Vector3(h * 2f + 2.4f, 1.2f, 2.4f));
        Hedge(parent, cube, hedge, new Vector3(h, 0.6f, 0f), new Vector3(2.4f, 1.2f, h * 2f));
        Hedge(parent, cube, hedge, new Vector3(-h, 0.6f, 0f), new Vector3(2.4f, 1.2f, h * 2f));
    }

    /// <summary>
    /// Carries only a mesh and a renderer, no collider, so it is purely visual and does not itself
    /// stop a snake.
    /// </summary>
    private static void Hedge(Transform parent, Mesh mesh, Material mat, Vector3 pos, Vector3 size)
    {
        var go = new GameObject("Hedge", typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.SetParent(parent, false);
        go.Transform.Position = pos;
        go.Transform.LocalScale = size;
        go.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
    }

    private static FloatingJoystick BuildHud(out Label status)
    {
        Canvas canvas = F.Canvas("SnakesHud", sortOrder: 10);
        canvas.MatchMode = ScreenMatchMode.Expand;
        FloatingJoystick stick = F.Joystick(canvas.Transform, 110f);
        Image panel = F.Image(canvas.Transform, "StatusPanel", UiPalette.Panel.WithAlpha(0.92f), UiSprites.RoundedRect(28), ImageType.Sliced);
        panel.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(960f, 96f));
        // Lets touches on the panel through, so a drag can start there as well.
        panel.RaycastTarget = false;
        status = F.Label(panel.Transform, "", 36f, UiPalette.Text);
        status.Wrap = false;
        status.Stretch(24, 8, 24, 8);
        Label hint = F.Label(canvas.Transform, "Drag anywhere or use the arrow keys", 30f, Color.White);
        hint.OutlineWidth = 3f;
        hint.Wrap = false;
        hint.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(960f, 60f));
        return stick;
    }
}

/// <summary>Reads the stick, keeps feed on the field, revives the player and sends the scripted rivals.</summary>
internal sealed class SnakesDemoDirector : Behaviour
{
    public SnakePlayground? Field;
    public Player_TimeAttack? Player;
    public FloatingJoystick? Stick;
    public Label? Status;
    public readonly List<Enemy_TimeAttack> Roamers = new();

    private readonly List<Enemy_TimeAttack> _scripted = new();
    /// <summary>
    /// Starts above the two-second limit in Steer, so the snake steers itself from the first frame
    /// until the stick is used.
    /// </summary>
    private float _idle = 10f;
    /// <summary>
    /// The first rival is due after three seconds; later attempts are six seconds apart.
    /// </summary>
    private float _nextRival = 3f;
    private float _deadFor;
    private float _feedTimer;
    private int _rivalCount;
    /// <summary>
    /// Kept after the rival dies; Steer checks IsDead and falls back to feed.
    /// </summary>
    private Enemy_TimeAttack? _target;
    private bool _targetHeadOn;

    /// <summary>
    /// Stays 4 units off the walls, so both coordinates lie between -66 and 66.
    /// </summary>
    public static Vector3 RandomSpot() =>
        new(Rand.Range(-SnakesDemo.FieldHalf + 4f, SnakesDemo.FieldHalf - 4f), 0f, Rand.Range(-SnakesDemo.FieldHalf + 4f, SnakesDemo.FieldHalf - 4f));

    protected override void Update()
    {
        if (Player is null || Field is null) return;
        float dt = Time.DeltaTime;
        Steer(dt);
        KeepFeed(dt);
        ReviveWhenDead(dt);
        // Runs after Steer, so a new rival becomes the steering target on the next frame.
        SendRivals(dt);
        if (Status is not null)
            Status.Text = $"Lv {Player.Level}   Segments {Player.PartCount - 1}   Speed {Player.CurrentSpeed:0.0}   Shape {Player.TransformationLevel}   Kills {Player.KillCount}";
    }

    private void Steer(float dt)
    {
        Vector2 input = Stick?.Value ?? Vector2.Zero;
        // Compares the squared length, so a deflection below 0.01 counts as no input and lets the
        // idle time grow.
        if (input.SqrMagnitude > 1e-4f)
        {
            _idle = 0f;
            Player!.UpdateDirection(input);
            return;
        }
        _idle += dt;
        if (_idle < 2f || Player!.IsDead) return;
        Vector3 head = Player.HeadTF.Position;
        Vector3? goal = null;
        // A head-on rival is met at its head. A crossing one is aimed at in the middle of its
        // body, for example part 3 of 6, and only while it has more than three parts; otherwise
        // the snake goes for feed.
        if (_target is not null && !_target.IsDead && (_targetHeadOn || _target.PartCount > 3))
            goal = _targetHeadOn ? _target.HeadTF.Position : _target.Parts.ElementAt(_target.PartCount / 2).TF.Position;
        else
        {
            float best = float.MaxValue;
            foreach (GameItem feed in Field!.FeedOnField)
            {
                float d = (feed.Transform.Position - head).SqrMagnitude;
                // Picks the nearest feed not yet claimed. With none left the goal stays null and
                // the snake keeps its direction.
                if (d < best && !feed.Claimed) { best = d; goal = feed.Transform.Position; }
            }
        }
        // Comes last so that it overrides rival and feed alike: once the head passes 62 on either
        // axis, the snake turns for the centre.
        if (MathF.Abs(head.x) > SnakesDemo.FieldHalf - 8f || MathF.Abs(head.z) > SnakesDemo.FieldHalf - 8f) goal = Vector3.Zero;
        if (goal is { } g)
        {
            Vector3 d = g - head;
            // World x and z take the place of the stick's two axes; height is dropped.
            Player.UpdateDirection(new Vector2(d.x, d.z));
        }
    }

    private void KeepFeed(float dt)
    {
        _feedTimer += dt;
        // Adds at most one feed a second, and none while 160 or more are on the field.
        if (_feedTimer < 1f) return;
        _feedTimer = 0f;
        if (Field!.FeedOnField.Count >= 160) return;
        Field.SpawnFeed(RandomSpot());
    }

    private void ReviveWhenDead(float dt)
    {
        if (!Player!.IsDead) { _deadFor = 0f; return; }
        _deadFor += dt;
        // Waits a little over 1.5 seconds after death; the count returns to zero once the player
        // is alive.
        if (_deadFor > 1.5f) Player.Revive();
    }

    /// <summary>
    /// Every few seconds a weaker rival crosses ahead of the player: the player's head cuts it into
    /// feed, and every third one comes straight at the player's head instead.
    /// </summary>
    private void SendRivals(float dt)
    {
        _nextRival -= dt;
        if (_nextRival > 0f || Player!.IsDead) return;
        // Reset before the checks below, so an attempt that is given up still costs the full six
        // seconds. While the player is dead the timer keeps falling, so a rival can come right
        // after the revival.
        _nextRival = 6f;
        // IsAlive is asked first, so IsDead is not read from a destroyed rival.
        _scripted.RemoveAll(e => !IsAlive(e) || e.IsDead);
        if (_scripted.Count >= 2) return;
        Transform head = Player.HeadTF;
        Vector3 fwd = head.Forward;
        // Rivals 3, 6, 9 and so on come head-on. The number is used up even if the spot turns out
        // to lie outside the field.
        bool headOn = ++_rivalCount % 3 == 0;
        Vector3 at;
        float yaw;
        if (headOn)
        {
            at = head.Position + fwd * 18f;
            yaw = head.EulerAngles.y + 180f;
        }
        else
        {
            // A quarter turn from forward. Facing (0, 0, 1) gives side (1, 0, 0): the rival starts
            // 12 ahead and 9 towards -x, with a yaw of 90 degrees, so it crosses the player's
            // path.
            Vector3 side = new(fwd.z, 0f, -fwd.x);
            at = head.Position + fwd * 12f - side * 9f;
            yaw = MathF.Atan2(side.x, side.z) * Mathf.Rad2Deg;
        }
        if (!Field!.IsInsideField(at)) return;
        int[] skins = { 103, 106, 104 };
        Enemy_TimeAttack? rival = Field.Spawn<Enemy_TimeAttack>(Enemy_TimeAttack.TEMPLATE_PATH, "Rival " + _rivalCount, at, yaw,
            SnakesDemo.SkinOf(skins[_rivalCount % skins.Length]), 5);
        if (rival is null) return;
        rival.SetNameColor(Color.White);
        rival.AI!.ActiveCollider = false;
        rival.StartMove();
        _scripted.Add(rival);
        _target = rival;
        _targetHeadOn = headOn;
    }
}
