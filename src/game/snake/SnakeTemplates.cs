using Engine;

namespace Vellicor;

/// <summary>
/// The snakes' templates, registered in code under their resource paths: the time-attack player
/// and enemy roots (head, level label, effects), the pooled body segment, the boss segment and the
/// enemies' radar. Meshes and materials come from the skin a snake is dressed in.
/// </summary>
public static class SnakeTemplates
{
    public const string PATH_PLAYER = Player_TimeAttack.TEMPLATE_PATH;
    public const string PATH_ENEMY = Enemy_TimeAttack.TEMPLATE_PATH;
    public const string PATH_BODY = "FieldSetting/SnakeBody_TimeAttack";
    public const string PATH_BOSS_BODY = "FieldSetting/SnakeBody_Boss";
    public const string PATH_ENEMY_AI = Enemy_TimeAttack.PATH_AI;

    /// <summary>Local scale of every part: the skin meshes are one unit across.</summary>
    public const float PART_SCALE = 1.9f;
    public const float PART_RADIUS = 0.5f;
    public const float LABEL_HEIGHT = 3.2f;
    public const float LABEL_FONT_SIZE = 0.95f;

    public static void Register()
    {
        Resources.RegisterTemplate(PATH_PLAYER, () => BuildSnake<Player_TimeAttack>("Player_TimeAttack", true));
        Resources.RegisterTemplate(PATH_ENEMY, () => BuildSnake<Enemy_TimeAttack>("Enemy_TimeAttack", false));
        Resources.RegisterTemplate(PATH_BODY, () => BuildBody<SnakeBody_TimeAttack>("SnakeBody_TimeAttack"));
        Resources.RegisterTemplate(PATH_BOSS_BODY, () => BuildBody<SnakeBody_Boss>("SnakeBody_Boss"));
        Resources.RegisterTemplate(PATH_ENEMY_AI, BuildRadar);
    }

    /// <summary>Registers the templates that are not there yet (a test may have left one out on purpose).</summary>
    public static void EnsureRegistered()
    {
        if (!Resources.HasTemplate(PATH_PLAYER)) Resources.RegisterTemplate(PATH_PLAYER, () => BuildSnake<Player_TimeAttack>("Player_TimeAttack", true));
        if (!Resources.HasTemplate(PATH_ENEMY)) Resources.RegisterTemplate(PATH_ENEMY, () => BuildSnake<Enemy_TimeAttack>("Enemy_TimeAttack", false));
        if (!Resources.HasTemplate(PATH_BODY)) Resources.RegisterTemplate(PATH_BODY, () => BuildBody<SnakeBody_TimeAttack>("SnakeBody_TimeAttack"));
        if (!Resources.HasTemplate(PATH_BOSS_BODY)) Resources.RegisterTemplate(PATH_BOSS_BODY, () => BuildBody<SnakeBody_Boss>("SnakeBody_Boss"));
        if (!Resources.HasTemplate(PATH_ENEMY_AI)) Resources.RegisterTemplate(PATH_ENEMY_AI, BuildRadar);
    }

    /// <summary>A snake root of class <typeparamref name="T"/> with its head and label, for any family.</summary>
    public static GameObject BuildSnake<T>(string name, bool isPlayer) where T : SnakeBase_TimeAttack, new() =>
        BuildSnake<T, SnakeHead_TimeAttack>(name, isPlayer);

    /// <summary>A snake root of class <typeparamref name="T"/> whose head is of class <typeparamref name="THead"/>.</summary>
    public static GameObject BuildSnake<T, THead>(string name, bool isPlayer) where T : SnakeBase_TimeAttack, new() where THead : SnakeHead_TimeAttack, new()
    {
        var root = new GameObject(name);
        T snake = root.AddComponent<T>();
        SnakeHead_TimeAttack head = BuildHead<THead>(root.Transform);
        snake._head = head;
        snake._levelTMP = BuildLabel(root.Transform);
        if (snake is PlayerSnake player)
        {
            GameObject trail = BoostTrail();
            trail.Transform.SetParent(root.Transform, false);
            trail.SetActive(false);
            player._boostFX_Tail = trail;
        }
        snake._originOutlineColor = isPlayer ? FieldArt.Outline : Color.Black;
        return root;
    }

    public static SnakeHead_TimeAttack BuildHead(Transform parent) => BuildHead<SnakeHead_TimeAttack>(parent);

    public static SnakeHead_TimeAttack BuildHead<THead>(Transform parent) where THead : SnakeHead_TimeAttack, new()
    {
        var go = new GameObject("Head") { Layer = ObjectLayer.Head };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = Vector3.One * PART_SCALE;
        SphereCollider col = go.AddComponent<SphereCollider>();
        col.Radius = PART_RADIUS;
        col.IsTrigger = true;
        SkinnedMeshRenderer skin = go.AddComponent<SkinnedMeshRenderer>();
        SnakeHead_TimeAttack head = go.AddComponent<THead>();
        head._collider = col;
        head._skin = skin;
        head._renderer = skin;
        head._outlinable = go.AddComponent<SnakeOutline>();
        SnakePartAnimator ani = go.AddComponent<SnakePartAnimator>();
        ani.Bind(go.Transform);
        head._animator = ani;
        head._magnetAniCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

        var mouthGo = new GameObject("Mouth") { Layer = ObjectLayer.Mouth };
        mouthGo.Transform.SetParent(go.Transform, false);
        mouthGo.Transform.LocalPosition = new Vector3(0f, 0f, 0.45f);
        // The mouth's radii are those of the contract; the object's scale sizes them to the head.
        mouthGo.Transform.LocalScale = Vector3.One * 0.36f;
        SphereCollider mouthCol = mouthGo.AddComponent<SphereCollider>();
        mouthCol.Radius = SnakeMouth.DEFAULT_MOUTH_SIZE;
        mouthCol.IsTrigger = true;
        SnakeMouth mouth = mouthGo.AddComponent<SnakeMouth>();
        mouth._collider = mouthCol;
        head._mouth = mouth;

        head._boostFX = BoostFlame(go.Transform);
        head._magnetFX = MagnetRing(go.Transform);
        return head;
    }

    private static TextLabel BuildLabel(Transform parent)
    {
        var go = new GameObject("LevelLabel");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0f, LABEL_HEIGHT, 0f);
        TextLabel label = go.AddComponent<TextLabel>();
        label.FontSize = LABEL_FONT_SIZE;
        label.Color = Color.Black;
        label.OutlineColor = Color.White;
        label.OutlineWidth = 0.12f;
        label.SortingOrder = 1;
        LabelLines.Attach(label);
        return label;
    }

    public static GameObject BuildBody<T>(string name) where T : SnakePart, new()
    {
        var go = new GameObject(name) { Layer = ObjectLayer.Body };
        go.Transform.LocalScale = Vector3.One * PART_SCALE;
        SphereCollider col = go.AddComponent<SphereCollider>();
        col.Radius = PART_RADIUS;
        col.IsTrigger = true;
        MeshFilter filter = go.AddComponent<MeshFilter>();
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        T part = go.AddComponent<T>();
        part._collider = col;
        part._renderer = renderer;
        part._outlinable = go.AddComponent<SnakeOutline>();
        SnakePartAnimator ani = go.AddComponent<SnakePartAnimator>();
        ani.Bind(go.Transform);
        switch (part)
        {
            case SnakeBody_TimeAttack body:
                body._meshFilter = filter;
                body._bodyAnimator = ani;
                break;
            case SnakeBody_Boss boss:
                boss._meshFilter = filter;
                boss._bodyAnimator = ani;
                break;
        }
        return go;
    }

    private static GameObject BuildRadar()
    {
        var go = new GameObject("EnemyAI") { Layer = ObjectLayer.Radar };
        // A flat box ahead of the head: everything it must see lies on the ground, and a shallow
        // shape stays in few cells of the physics grid however large the snake grows.
        BoxCollider col = go.AddComponent<BoxCollider>();
        col.Size = new Vector3(4.4f, 0.8f, 4.8f);
        col.Center = new Vector3(0f, 0f, 2.4f);
        col.IsTrigger = true;
        EnemyAI ai = go.AddComponent<EnemyAI>();
        ai._collider = col;
        return go;
    }

    // ----- effects drawn in code -----

    private static Mesh? s_flame;
    private static Mesh? s_ring;
    private static Mesh? s_trail;

    /// <summary>Two glowing cones streaming back from the head while the speed item runs.</summary>
    private static GameObject BoostFlame(Transform head)
    {
        var go = new GameObject("BoostFX");
        go.Transform.SetParent(head, false);
        s_flame ??= MeshBuilder.Cone(0.5f, 1f, 6);
        Material glow = FieldArt.Glow("BoostFlame", new Color(0.45f, 0.85f, 1f, 0.75f));
        for (int side = -1; side <= 1; side += 2)
            FieldArt.Part(go.Transform, "Flame", s_flame, glow, new Vector3(0.28f * side, 0f, -0.55f), new Vector3(-90f, 0f, 0f), new Vector3(0.32f, 0.9f, 0.32f));
        go.SetActive(false);
        return go;
    }

    /// <summary>A violet ring floating over the head while the magnet runs.</summary>
    private static GameObject MagnetRing(Transform head)
    {
        var go = new GameObject("MagnetFX");
        go.Transform.SetParent(head, false);
        s_ring ??= FieldArt.Ring(0.8f, 1f, 0.08f, 20);
        FieldArt.Part(go.Transform, "Ring", s_ring, FieldArt.Glow("MagnetRing", new Color(0.72f, 0.45f, 1f, 0.8f)),
            Vector3.Zero, Vector3.Zero, Vector3.One * 1.2f);
        go.SetActive(false);
        return go;
    }

    /// <summary>The player's boost trail: a long glowing wedge behind the tail.</summary>
    private static GameObject BoostTrail()
    {
        var go = new GameObject("BoostTrail");
        s_trail ??= MeshBuilder.Cone(0.5f, 1f, 6);
        FieldArt.Part(go.Transform, "Trail", s_trail, FieldArt.Glow("BoostTrail", new Color(1f, 0.85f, 0.3f, 0.7f)),
            new Vector3(0f, 0f, 0.6f), new Vector3(90f, 0f, 0f), new Vector3(0.25f, 1.2f, 0.25f));
        return go;
    }
}
