using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Quillmark.Statics;
using Vellicor.Skin;

namespace Vellicor.Bench;

/// <summary>
/// One frame of the snake simulation on a crowded field: 20 AI snakes of 100 segments running,
/// turning at walls and toward what their radar sees, eating from 3,000 feed pieces (topped up
/// as they go), growing, with the trigger contacts of heads, segments, mouths and radars. The
/// snakes are shielded so that the field stays as crowded as it starts (steady state). The game's
/// follow camera rides along over one snake.
/// </summary>
[MemoryDiagnoser]
public class SnakeFrameBenchmarks
{
    public const int SnakeCount = 20, SegmentsPerSnake = 100, FeedCount = 3000, StartLevel = 30;
    private World _world = null!;
    private SnakePlayground _field = null!;
    private readonly List<Enemy_TimeAttack> _snakes = new();

    /// <summary>Feed pieces kept on the field; the feed-scaling run sets others.</summary>
    protected int Feed { get; set; } = FeedCount;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _world = World.Create(new HeadlessBackend());
        Rand.InitState(11);
        DataBase.Parse<BalanceData_TimeAttack>(Sheet());
        DataBase.Parse<SkinData>("[{\"id\":\"id\",\"type\":\"type\",\"grade\":\"grade\",\"color_type\":\"color_type\",\"skin_material_path\":\"p\",\"thumbnail_path\":\"p\",\"skin_mesh_path\":\"p\"}," +
            "{\"id\":101,\"type\":1,\"grade\":1,\"color_type\":2,\"skin_material_path\":\"Skin/Materials/Skin_101\",\"thumbnail_path\":\"Skin/Thumbnails/Skin_101\",\"skin_mesh_path\":\"Skin/Meshes/Classic\"}]");
        SkinAssets.Register();
        Quillmark.Core.Loader.SetLoaded();
        SnakeSound.Sink = MutedSoundSink.Instance;
        _field = SnakePlayground.Create(260f);
        var skin = new SkinItem();
        skin.Init(DataBase.Get<SkinData>(101)!);
        for (int s = 0; s < SnakeCount; s++)
        {
            float a = s * MathF.PI * 2f / SnakeCount;
            var at = new Vector3(MathF.Cos(a) * 120f, 0f, MathF.Sin(a) * 120f);
            Enemy_TimeAttack e = _field.Spawn<Enemy_TimeAttack>(Enemy_TimeAttack.TEMPLATE_PATH, "Bot" + s, at, a * 57.3f + 90f, skin, SegmentsPerSnake)!;
            for (int l = 1; l < StartLevel; l++) e.TryAddBody(true, true);
            // Growth goes on (levels, speed, the segment rule) at a held size, so the crowd stays as it starts.
            e.LEVEL_UP_SCALE = 0f;
            _snakes.Add(e);
        }
        for (int i = 0; i < Feed; i++) _field.SpawnFeed(Spot());
        // The follow camera every match has, over one of the snakes: items out of its view hold still, as in play.
        CameraManager.RegisterTemplate();
        CameraManager rig = CameraManager.Instance!;
        rig.InitDefaultSetting();
        rig.Target = _snakes[0].HeadTF;
        rig.SetOffset(ETargetOffsetType.Top);
        _field.StartMove();
        foreach (Enemy_TimeAttack e in _snakes) e.Invincibility = true;
        // Warm up: pools, routines, lists and the contact tables settle; growth reaches its caps.
        for (int i = 0; i < 600; i++) Frame();
    }

    private static Vector3 Spot() => new(Rand.Range(-250f, 250f), 0f, Rand.Range(-250f, 250f));

    private static string Sheet()
    {
        var sb = new StringBuilder("[{\"key\":\"key\",\"value\":\"value\"}");
        (string, float)[] rows =
        {
            ("snake_enemy_default_speed", 7.5f), ("snake_parts_distance", 1.6f), ("snake_levelup_speed", 0.12f),
            ("snake_levelup_scale", 0.04f), ("snake_radar_direction_min", 2.5f), ("snake_radar_direction_max", 5f),
            ("snake_parts_count_max", 40f), ("snake_addbody_unit", 2f), ("snake_transformation_level_1", 10f),
            ("snake_transformation_level_2", 25f), ("snake_transformation_level_3", 50f), ("rule_respawn_bodycount_min", 4f),
            ("rule_respawn_bodycount_max", 20f), ("upgrade_speed_value", 0.5f), ("upgrade_item_value", 0.5f),
            ("item_boost_speed", 1.6f), ("item_boost_duration", 3f), ("item_shield_duration", 5f), ("item_magnet_duration", 6f),
        };
        foreach (var (k, v) in rows) sb.Append(CultureInfo.InvariantCulture, $",{{\"key\":\"{k}\",\"value\":{v}}}");
        return sb.Append(']').ToString();
    }

    internal void Radars(bool on)
    {
        foreach (Enemy_TimeAttack e in _snakes) e.AI!.ActiveCollider = on;
    }

    internal void HideFeed()
    {
        foreach (GameItem f in _field.FeedOnField.ToArray()) f.GameObject.SetActive(false);
    }

    internal void StopAll()
    {
        foreach (Enemy_TimeAttack e in _snakes) e.StopMove();
    }

    [Benchmark]
    public void Frame()
    {
        _world.Step(1d / 60d);
        // Keep the field at its feed count: eaten pieces come back elsewhere from the pool.
        for (int i = _field.FeedOnField.Count; i < Feed; i++) _field.SpawnFeed(Spot());
    }
}
