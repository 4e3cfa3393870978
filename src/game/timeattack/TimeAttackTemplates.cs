using System.Globalization;
using Engine;
using Quillmark.Util;

namespace Vellicor.TimeAttack;

/// <summary>
/// The time-attack field's template "FieldSetting/FieldSetting_TimeAttack", built in code: a square
/// field with low walls, fourteen bots, the stage boss with its patrol and fight marks, the crown,
/// the billboard places and the pools; plus the stage grounds ("FieldSetting/Field_{n}") and the
/// base feed material. The snakes' and items' own templates are registered when missing.
/// </summary>
public static class TimeAttackTemplates
{
    public const string PATH_FIELD = "FieldSetting/FieldSetting_TimeAttack";
    /// <summary>
    /// The feed spawner places feed anywhere within its radius of the middle without looking at the
    /// walls, and the stage sheet's widest radius is 200: a smaller field would lose part of its feed
    /// beyond the walls, where no snake can reach it.
    /// </summary>
    public const float HALF_SIZE = 200f;
    public const float WALL_HEIGHT = 3f;
    public const float WALL_THICKNESS = 2.5f;
    public const int ENEMY_COUNT = 14;
    public const int BOSS_BODY_COUNT = 10;
    public const float BOSS_SCALE = 4f;
    /// <summary>
    /// The boss's segments sit 13 apart (its part spacing), so each is drawn wider than that, 4 x 4 = 16
    /// across: neighbours overlap and the body reads as one snake, not a row of beads.
    /// </summary>
    public const float BOSS_BODY_SCALE = 4f;
    /// <summary>The head a little wider than the segments behind it (4 x 1.9 x 2.4, about 18 across).</summary>
    public const float BOSS_HEAD_SCALE = 2.4f;

    /// <summary>The ground plane reaches a little under the walls, so no gap shows at their foot.</summary>
    public const float GROUND_SIDE = HALF_SIZE * 2f + WALL_THICKNESS * 2f;

    /// <summary>How far inside the walls the edge billboards stand.</summary>
    public const float BILLBOARD_INSET = 7f;

    public static readonly Color WallColor = new(0.98f, 0.42f, 0.52f);
    public static readonly Color WallCapColor = new(1f, 0.6f, 0.66f);

    /// <summary>
    /// Ground tiles per stage type: bright, with a grout line that shows the snakes moving, and each
    /// far enough from the orange feed and the green starting skin that both stand out.
    /// </summary>
    internal static readonly ArenaArt.GroundTint[] GroundTints =
    {
        ArenaArt.TintOf(new Color(0.56f, 0.8f, 0.97f)),
        ArenaArt.TintOf(new Color(0.99f, 0.88f, 0.58f)),
        ArenaArt.TintOf(new Color(0.74f, 0.7f, 0.98f)),
        ArenaArt.TintOf(new Color(0.96f, 0.74f, 0.86f)),
    };

    private static bool s_loaders;

    public static void Register(bool replace = false)
    {
        ObjectLayer.Setup();
        SnakeTemplates.EnsureRegistered();
        if (!Resources.HasTemplate(GameItemTemplates.PATH_FEED)) GameItemTemplates.Register();
        if (!Resources.HasTemplate(EffectManager.TEMPLATE_PATH)) EffectTemplates.Register();
        IngameViewTemplates.Register(replace);
        if (replace || !Resources.HasTemplate(PATH_FIELD)) Resources.RegisterTemplate(PATH_FIELD, BuildField);
        if (!s_loaders)
        {
            s_loaders = true;
            Resources.RegisterLoader<Material>(LoadMaterial);
        }
    }

    private static readonly Dictionary<string, Material> s_materials = new();

    private static Material? LoadMaterial(string path)
    {
        if (s_materials.TryGetValue(path, out Material? m)) return m;
        Material? made = null;
        const string ground = "FieldSetting/Field_";
        if (path == FieldSetting_TimeAttack.PATH_BODY_FEED_MATERIAL)
            made = new Material("BodyFeedMaterial") { OutlineEnabled = true, OutlineWidth = 0.5f, OutlineColor = FieldArt.Outline, EnableInstancing = true };
        else if (path.StartsWith(ground, StringComparison.Ordinal)
                 && int.TryParse(path.AsSpan(ground.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int type)
                 && type >= 0 && type < 16)
            made = ArenaArt.Ground("Field_" + type, GroundTints[type % GroundTints.Length], GROUND_SIDE);
        if (made is not null) s_materials[path] = made;
        return made;
    }

    private static Transform Point(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        return go.Transform;
    }

    private static GameObject BuildField()
    {
        var root = new GameObject("FieldSetting_TimeAttack");
        FieldSetting_TimeAttack field = root.AddComponent<FieldSetting_TimeAttack>();
        float h = HALF_SIZE;

        // The ground: the stage's tiled plane, or a meadow when the stage's ground is missing; a dark
        // apron around it, so what lies beyond the walls never reads as field.
        var groundGo = new GameObject("Field", typeof(MeshFilter), typeof(MeshRenderer));
        groundGo.Transform.SetParent(root.Transform, false);
        groundGo.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.Plane(GROUND_SIDE, GROUND_SIDE, 4, 4);
        MeshRenderer groundRenderer = groundGo.GetComponent<MeshRenderer>()!;
        groundRenderer.SortingOrder = -100;
        field._field = new[] { groundRenderer };
        var grass = new GameObject("Grass", typeof(MeshFilter), typeof(MeshRenderer));
        grass.Transform.SetParent(root.Transform, false);
        grass.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.Plane(GROUND_SIDE, GROUND_SIDE, 1, 1);
        MeshRenderer grassRenderer = grass.GetComponent<MeshRenderer>()!;
        grassRenderer.SharedMaterial = ArenaArt.Ground("Grass", ArenaArt.TintOf(new Color(0.6f, 0.84f, 0.5f)), GROUND_SIDE);
        grassRenderer.SortingOrder = -100;
        grass.SetActive(false);
        field._grass = grass;
        ArenaArt.AddApron(root.Transform, h * 2f + 400f, ArenaArt.Apron);

        // The sun: one warm light from the upper left.
        var sun = new GameObject("Sun");
        sun.Transform.SetParent(root.Transform, false);
        sun.Transform.Rotation = Quaternion.Euler(55f, -35f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 0.75f;

        // The walls: trigger boxes on the wall layer, drawn as one bright rim with a light cap.
        var walls = new GameObject("FieldWall");
        walls.Transform.SetParent(root.Transform, false);
        ArenaArt.AddWalls(walls.Transform, h, WALL_HEIGHT, WALL_THICKNESS, WallColor, WallCapColor);
        field._fieldWall = walls;
        field._leftTopWallPoint = Point(root.Transform, "LeftTopWallPoint", new Vector3(-h, 0f, h));
        field._rightBottomWallPoint = Point(root.Transform, "RightBottomWallPoint", new Vector3(h, 0f, -h));

        // The bots, spread over the field.
        for (int i = 0; i < ENEMY_COUNT; i++)
        {
            Enemy_TimeAttack? enemy = ObjectUtil.LoadAndInstantiate<Enemy_TimeAttack>(Enemy_TimeAttack.TEMPLATE_PATH, root.Transform);
            if (enemy is null) continue;
            enemy.GameObject.Name = "Enemy_" + i.ToString(CultureInfo.InvariantCulture);
            float a = i * (MathF.PI * 2f / ENEMY_COUNT) + 0.3f;
            float d = 40f + (i % 4) * 35f;
            enemy.HeadTF.Position = new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d);
            field._enemys.Add(enemy);
        }

        // The boss: a large snake whose body is part of the template.
        field._boss = BuildBoss(root.Transform);
        Transform patrol = Point(root.Transform, "BossMovePoints", Vector3.Zero);
        float c = 120f;
        field._bossMovePoints = new[]
        {
            Point(patrol, "Corner0", new Vector3(-c, 0f, c)),
            Point(patrol, "Corner1", new Vector3(c, 0f, c)),
            Point(patrol, "Corner2", new Vector3(c, 0f, -c)),
            Point(patrol, "Corner3", new Vector3(-c, 0f, -c)),
        };
        field._bossLineMoveTime = 14f;
        if (field._boss is not null)
        {
            // The body starts lined up behind the head on its first patrol leg, not piled at the field's middle.
            Vector3 start = field._bossMovePoints[0].Position;
            Vector3 ahead = (field._bossMovePoints[1].Position - start).Normalized;
            field._boss.HeadTF.Position = start;
            field._boss.HeadTF.Rotation = Quaternion.LookRotation(ahead);
            int i = 0;
            foreach (SnakeBody_Boss part in field._boss.GetComponentsInChildren<SnakeBody_Boss>(true))
            {
                i++;
                part.Transform.Position = start - ahead * (Boss.BOSS_BODY_DISTANCE * i);
                part.Transform.Rotation = Quaternion.LookRotation(ahead);
            }
        }

        // The fight: both snakes glide to their marks, then run head-on along the field's middle line.
        Transform fight = Point(root.Transform, "BossFight", Vector3.Zero);
        field._endPlayerMovePoints_0 = new List<Transform> { Point(fight, "PlayerGlide", new Vector3(-34f, 0f, -14f)), Point(fight, "PlayerMark", new Vector3(-26f, 0f, 0f)) };
        field._endBossMovePoints_0 = new List<Transform> { Point(fight, "BossGlide", new Vector3(34f, 0f, 14f)), Point(fight, "BossMark", new Vector3(26f, 0f, 0f)) };
        field._endPlayerMovePoints_1 = new List<Transform> { Point(fight, "PlayerRunMid", new Vector3(0f, 0f, 0f)), Point(fight, "PlayerRunEnd", new Vector3(30f, 0f, 0f)) };
        field._endBossMovePoints_1 = new List<Transform> { Point(fight, "BossRunMid", new Vector3(0f, 0f, 0f)), Point(fight, "BossRunEnd", new Vector3(-30f, 0f, 0f)) };

        // The crown over the leader.
        field._crown = CrownArt.Build(root.Transform);
        field._crown.Transform.LocalScale = Vector3.One;

        // Billboards stand along the north and south walls, where they slide toward the player's x
        // without ever blocking the field; the third hangs over the north half.
        field._nativeObjSpawnPoints = new[]
        {
            Point(root.Transform, "NativeSpawn0", new Vector3(-70f, 0f, h - BILLBOARD_INSET)),
            Point(root.Transform, "NativeSpawn1", new Vector3(70f, 0f, -h + BILLBOARD_INSET)),
            Point(root.Transform, "NativeSpawn2", new Vector3(0f, 0f, h * 0.45f)),
        };
        field._bossFirgtSpawnPoint = Point(root.Transform, "BossFightNativeSpawn", new Vector3(0f, 0f, 45f));

        field._poolTF = Point(root.Transform, "Pool", Vector3.Zero);
        field._feedMat = FieldArt.Lit("SpawnedFeed", GameItemTemplates.FeedColor, 0.05f);
        // Short waits early, longer ones as the match goes on.
        field._respawnDelayCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        return root;
    }

    private static Boss? BuildBoss(Transform parent)
    {
        GameObject go = SnakeTemplates.BuildSnake<Boss>("Boss", false);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = Vector3.One * BOSS_SCALE;
        Boss boss = go.GetComponent<Boss>()!;
        if (go.GetComponentInChildren<SnakeHead_TimeAttack>() is { } head) head.Transform.LocalScale *= BOSS_HEAD_SCALE;
        for (int i = 0; i < BOSS_BODY_COUNT; i++)
        {
            SnakeBody_Boss? part = ObjectUtil.LoadAndInstantiate<SnakeBody_Boss>(SnakeTemplates.PATH_BOSS_BODY, go.Transform);
            if (part is null) break;
            part.GameObject.Name = "BossBody_" + i.ToString(CultureInfo.InvariantCulture);
            part.Transform.LocalScale = Vector3.One * BOSS_BODY_SCALE;
        }
        return boss;
    }
}
