/*
 * Supplies the builders behind the effect paths, so that the effects are put together from
 * objects, emitters and ring meshes when a path is loaded. EffectManager.Instance calls Register
 * when the spawner's own path is not yet known, and then instantiates that path. BuildManager
 * loads the effects by path into the spawner's fields, and the spawner's Init turns those fields
 * into pools. The effect builders share three helpers: Root makes the object with its Effect,
 * Burst adds a one-shot emitter and Pop adds a scaling mesh. InkColors and s_upgrades drive both
 * the registering and the loading, so the two stay in step.
 */
using Engine;
using Quillmark.Statics;

namespace Vellicor;

/// <summary>
/// The field effects' templates, registered in code: the spawner "Manager/EffectManager" and every
/// effect it pools, each a short burst of CPU particles with a popping ring where it helps reading.
/// Every effect is drawn at scale 1 for a snake of scale 1; callers scale it to their snake.
/// </summary>
public static class EffectTemplates
{
    public const string PATH_ITEM_EARNED = "Effect/ItemEarnedEffect";
    public const string PATH_EAT_BUBBLE = "Effect/EatBubble";
    public const string PATH_LEVEL_UP = "Effect/LevelUp";
    public const string PATH_SHIELD_RULE = "Effect/ShieldRule";
    public const string PATH_SHIELD_RULE_ATTACK = "Effect/ShieldRuleAttack";
    /// <summary>
    /// A prefix only: the colour's enum name is appended, as in "Effect/Ink/InkEffect_Blue".
    /// Registering and loading must build the path the same way.
    /// </summary>
    public const string PATH_INK = "Effect/Ink/InkEffect_";
    public const string PATH_UPGRADE = "Effect/Upgrade/UpgradeEffect_";

    /// <summary>The skin colours that have an ink splash, with the colour each one paints.</summary>
    public static readonly (EColorType Type, Color Color)[] InkColors =
    {
        (EColorType.Blue, new Color(0.3f, 0.58f, 0.98f)),
        (EColorType.Green, new Color(0.4f, 0.82f, 0.32f)),
        (EColorType.Orange, new Color(0.98f, 0.58f, 0.2f)),
        (EColorType.Pink, new Color(0.98f, 0.55f, 0.78f)),
        (EColorType.Red, new Color(0.93f, 0.25f, 0.25f)),
        (EColorType.White, new Color(0.94f, 0.95f, 0.98f)),
        (EColorType.Yellow, new Color(0.99f, 0.86f, 0.25f)),
        (EColorType.Purple, new Color(0.65f, 0.42f, 0.95f)),
        (EColorType.Black, new Color(0.2f, 0.2f, 0.26f)),
        (EColorType.Rainbow, new Color(0.95f, 0.45f, 0.85f)),
        (EColorType.Brown, new Color(0.62f, 0.42f, 0.26f)),
    };

    /// <summary>
    /// The order is a contract with EffectManager.Init, which pairs the loaded templates with
    /// Level, Speed and Item by index. Reorder or extend both lists together, or a burst lands in
    /// another upgrade's pool.
    /// </summary>
    private static readonly EUpgradeType[] s_upgrades = { EUpgradeType.Level, EUpgradeType.Speed, EUpgradeType.Item };

    public static void Register()
    {
        Resources.RegisterTemplate(PATH_ITEM_EARNED, BuildItemEarned);
        Resources.RegisterTemplate(PATH_EAT_BUBBLE, BuildEatBubble);
        Resources.RegisterTemplate(PATH_LEVEL_UP, BuildLevelUp);
        Resources.RegisterTemplate(PATH_SHIELD_RULE, BuildShieldRule);
        Resources.RegisterTemplate(PATH_SHIELD_RULE_ATTACK, BuildShieldRuleAttack);
        foreach (var (type, color) in InkColors)
        {
            (EColorType t, Color c) = (type, color);
            // The lambda holds on to this colour's own pair, because BuildInk needs both values
            // whenever the template is built.
            Resources.RegisterTemplate(PATH_INK + t, () => BuildInk(t, c));
        }
        foreach (EUpgradeType u in s_upgrades)
        {
            EUpgradeType t = u;
            Resources.RegisterTemplate(PATH_UPGRADE + t, () => BuildUpgrade(t));
        }
        // Comes last because EffectManager.Instance takes this path's presence as the sign that
        // registration is done, and because BuildManager loads the paths registered above.
        Resources.RegisterTemplate(EffectManager.TEMPLATE_PATH, BuildManager);
    }

    private static GameObject BuildManager()
    {
        var root = new GameObject("EffectManager");
        // Adding the component makes no pools. They are made by Init, which EffectManager.Instance
        // calls on the spawner it has instantiated, after these fields are filled.
        EffectManager m = root.AddComponent<EffectManager>();
        m._itemEarndEffectPrefab = Resources.Load<Effect>(PATH_ITEM_EARNED);
        m._partEatBluePrefab = Resources.Load<Effect>(PATH_EAT_BUBBLE);
        m._levelUpEffectPrefab = Resources.Load<Effect>(PATH_LEVEL_UP);
        m._shieldRuleEffectPrefab = Resources.Load<Effect>(PATH_SHIELD_RULE);
        m._shieldRuleAttackEffectPrefab = Resources.Load<Effect>(PATH_SHIELD_RULE_ATTACK);
        // OfType drops a load that gave null. The order does not matter here, since Init finds
        // each splash's colour from its object name and not from its index.
        m._inkEffectPrefabs = InkColors.Select(c => Resources.Load<Effect>(PATH_INK + c.Type)).OfType<Effect>().ToArray();
        m._upgradeButtonEffectPrefabs = s_upgrades.Select(u => Resources.Load<Effect>(PATH_UPGRADE + u)).OfType<Effect>().ToArray();
        return root;
    }

    // ---- building blocks ----

    private static GameObject Root(string name, out Effect effect)
    {
        var root = new GameObject(name);
        effect = root.AddComponent<Effect>();
        return root;
    }

    /// <summary>
    /// Makes a child emitter that fires all its particles at time zero and then ends. It must not
    /// loop: Effect.Co_Return waits for the emitter to stop before it hands the effect back, so a
    /// looping one would keep the effect out of its pool.
    /// </summary>
    private static ParticleSystem Burst(Transform parent, string name, int count, float duration, Vector3 euler)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalRotation = Quaternion.Euler(euler);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        ps.Loop = false;
        ps.Duration = duration;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        // Particles live in world space once emitted and do not follow the effect.
        // Effect.ScaleParticles therefore multiplies their speed, size and shape radius by the
        // object's scale, while lifetime, drag and gravity stay as set here.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        // Leaves room for twice the burst, and for at least 16: a count of 10 gives 20, a count of
        // 5 would give 16.
        ps.MaxParticles = Math.Max(count * 2, 16);
        return ps;
    }

    /// <summary>
    /// Adds a mesh whose EffectPulse runs from one uniform scale to another. The part is created at
    /// the starting scale, so it already has the right size before the pulse first steps. The
    /// material is plain white and the colour comes from the tint, so rings of different colours
    /// can ask for the same material.
    /// </summary>
    private static EffectPulse Pop(Transform parent, string name, Mesh mesh, Color tint, float from, float to, float duration, Vector3 euler, float delay = 0f)
    {
        MeshRenderer r = FieldArt.Part(parent, name, mesh, FieldArt.Glow("FxRing", Color.White), Vector3.Zero, euler, Vector3.One * from);
        r.GameObject.Transform.LocalPosition = Vector3.Zero;
        EffectPulse p = r.GameObject.AddComponent<EffectPulse>();
        p.FromScale = Vector3.One * from;
        p.ToScale = Vector3.One * to;
        p.Duration = duration;
        p.Delay = delay;
        p.Tint = tint;
        return p;
    }

    /// <summary>
    /// Keys are fractions of a particle's life: full opacity up to 0.6, then down to nothing at 1.
    /// A particle that lives 0.5 seconds starts to fade at 0.3. Each emitter built here is given
    /// this one gradient, so a change to it shows in all the effects.
    /// </summary>
    private static readonly ParticleGradient FadeOut = new((0f, Color.White), (0.6f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));

    // ---- the effects ----

    /// <summary>A golden pop of star sparks and a quick flash ring where a power-up was eaten.</summary>
    private static GameObject BuildItemEarned()
    {
        GameObject root = Root("ItemEarnedEffect", out Effect fx);
        ParticleSystem ps = Burst(root.Transform, "Sparks", 22, 0.7f, Vector3.Zero);
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.3f;
        ps.StartLifetime = new MinMax(0.35f, 0.65f);
        // Speeds for scale 1; an effect spawned at scale 2 has them raised to 6 and 13 by
        // Effect.ScaleParticles.
        ps.StartSpeed = new MinMax(3f, 6.5f);
        ps.StartSize = new MinMax(0.5f, 1.1f);
        ps.StartColor = new Color(1f, 0.72f, 0.08f);
        ps.StartColor2 = new Color(1f, 0.9f, 0.35f);
        ps.Drag = 3f;
        ps.Texture = FieldArt.StarTexture;
        ps.Additive = false;
        ps.ColorOverLifetime = FadeOut;
        ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0.3f);
        // The emitter stored here decides when the effect returns to its pool, so it has to
        // outlast the ring, whose pulse takes 0.35 against this burst's 0.7.
        fx._particle = ps;
        Pop(root.Transform, "Flash", FieldArt.Ring(0.82f, 1f, 0.05f, 24), new Color(1f, 0.78f, 0.15f, 1f), 0.3f, 1.25f, 0.35f, new Vector3(-45f, 0f, 0f));
        return root;
    }

    /// <summary>Soft bubbles that well up and drift where a snake ate feed or lost a segment.</summary>
    private static GameObject BuildEatBubble()
    {
        GameObject root = Root("EatBubble", out Effect fx);
        ParticleSystem ps = Burst(root.Transform, "Bubbles", 12, 0.8f, new Vector3(-90f, 0f, 0f));
        ps.Shape = ParticleShape.Hemisphere;
        ps.ShapeRadius = 0.35f;
        ps.StartLifetime = new MinMax(0.45f, 0.8f);
        ps.StartSpeed = new MinMax(1.2f, 3f);
        ps.StartSize = new MinMax(0.3f, 0.75f);
        ps.StartColor = new Color(0.35f, 0.7f, 1f, 1f);
        ps.StartColor2 = new Color(0.9f, 0.97f, 1f, 1f);
        // Negative gravity makes the bubbles drift upward instead of falling.
        ps.GravityModifier = -0.15f;
        ps.Drag = 1.6f;
        ps.Texture = FieldArt.RingTexture;
        ps.ColorOverLifetime = FadeOut;
        // A bubble swells from half size to full at 30% of its life, then slowly to 1.15. One with
        // a start size of 0.6 goes from 0.3 to 0.6 to 0.69.
        ps.SizeOverLifetime = new ParticleCurve((0f, 0.5f), (0.3f, 1f), (1f, 1.15f));
        fx._particle = ps;
        return root;
    }

    /// <summary>A golden ring that rolls out on the ground, a spray of sparks around it and a column of rising stars.</summary>
    private static GameObject BuildLevelUp()
    {
        GameObject root = Root("LevelUp", out Effect fx);
        ParticleSystem column = Burst(root.Transform, "Rise", 26, 1f, new Vector3(-90f, 0f, 0f));
        column.Shape = ParticleShape.Cone;
        column.ShapeAngle = 10f;
        column.ShapeRadius = 1.1f;
        column.StartLifetime = new MinMax(0.6f, 1f);
        column.StartSpeed = new MinMax(3.5f, 7f);
        column.StartSize = new MinMax(0.45f, 0.9f);
        column.StartColor = new Color(1f, 0.7f, 0.05f);
        column.StartColor2 = new Color(1f, 0.88f, 0.3f);
        column.Drag = 1.2f;
        column.Texture = FieldArt.StarTexture;
        column.Additive = false;
        column.ColorOverLifetime = FadeOut;
        column.SizeOverLifetime = ParticleCurve.Linear(1f, 0.4f);
        // Of the two emitters the column is the one to wait for: its stars live up to 1 second,
        // the ring's sparks at most 0.55. Waiting on the ring would take the effect back while
        // stars are still rising.
        fx._particle = column;

        ParticleSystem ring = Burst(root.Transform, "Ring", 36, 0.6f, new Vector3(-90f, 0f, 0f));
        ring.Shape = ParticleShape.Cone;
        // At 88 degrees the cone is almost a flat disc, so the sparks skim outward along the
        // ground, while the column's 10 degrees keeps its stars close together.
        ring.ShapeAngle = 88f;
        ring.ShapeRadius = 0.6f;
        ring.StartLifetime = new MinMax(0.4f, 0.55f);
        ring.StartSpeed = new MinMax(7f, 9f);
        ring.StartSize = new MinMax(0.35f, 0.6f);
        ring.StartColor = new Color(1f, 0.55f, 0.1f);
        ring.Drag = 4f;
        ring.Additive = false;
        ring.ColorOverLifetime = FadeOut;

        Pop(root.Transform, "Halo", FieldArt.Ring(0.86f, 1f, 0.08f, 32), new Color(1f, 0.7f, 0.08f, 1f), 0.4f, 3.2f, 0.6f, Vector3.Zero);
        // Starts 0.12 later than the first halo and ends smaller, at 2.2 against 3.2, so it reads
        // as a second ring inside the first.
        Pop(root.Transform, "Halo2", FieldArt.Ring(0.9f, 1f, 0.06f, 32), new Color(1f, 0.95f, 0.6f, 1f), 0.3f, 2.2f, 0.55f, Vector3.Zero, 0.12f);
        return root;
    }

    /// <summary>The shield's flash at a blocked contact: a bright blue ring and a puff of sparks.</summary>
    private static GameObject BuildShieldRule()
    {
        GameObject root = Root("ShieldRule", out Effect fx);
        ParticleSystem ps = Burst(root.Transform, "Sparks", 16, 0.45f, Vector3.Zero);
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.8f;
        ps.StartLifetime = new MinMax(0.25f, 0.45f);
        ps.StartSpeed = new MinMax(2f, 4f);
        ps.StartSize = new MinMax(0.4f, 0.8f);
        ps.StartColor = new Color(0.15f, 0.6f, 1f);
        ps.StartColor2 = new Color(0.6f, 0.9f, 1f);
        ps.Drag = 3f;
        ps.Additive = false;
        ps.ColorOverLifetime = FadeOut;
        fx._particle = ps;
        Pop(root.Transform, "Shell", FieldArt.Ring(0.78f, 1f, 0.12f, 28), new Color(0.35f, 0.8f, 1f, 1f), 0.7f, 1.7f, 0.3f, Vector3.Zero);
        // Begins and ends smaller than the shell (0.4 to 1.1 against 0.7 to 1.7), which keeps it
        // inside.
        Pop(root.Transform, "Core", FieldArt.Ring(0.9f, 1f, 0.08f, 28), new Color(0.9f, 0.98f, 1f, 1f), 0.4f, 1.1f, 0.25f, Vector3.Zero);
        return root;
    }

    /// <summary>The shock wave of a blocked attack: a thin wide ring on the ground and a spray flung outward.</summary>
    private static GameObject BuildShieldRuleAttack()
    {
        GameObject root = Root("ShieldRuleAttack", out Effect fx);
        ParticleSystem ps = Burst(root.Transform, "Spray", 30, 0.5f, new Vector3(-90f, 0f, 0f));
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 85f;
        ps.ShapeRadius = 0.15f;
        ps.StartLifetime = new MinMax(0.3f, 0.45f);
        ps.StartSpeed = new MinMax(1.5f, 2.6f);
        ps.StartSize = new MinMax(0.05f, 0.1f);
        ps.StartColor = new Color(0.25f, 0.7f, 1f);
        ps.Drag = 3f;
        ps.Additive = false;
        ps.ColorOverLifetime = FadeOut;
        fx._particle = ps;
        // The wave ends at scale 1, so the scale passed to SpawnFX directly sets its final size.
        Pop(root.Transform, "Wave", FieldArt.Ring(0.88f, 1f, 0.01f, 40), new Color(0.4f, 0.82f, 1f, 1f), 0.1f, 1f, 0.35f, Vector3.Zero);
        return root;
    }

    /// <summary>A splash of a skin's colour on the ground: two flat blobs that shrink away and a few droplets.</summary>
    private static GameObject BuildInk(EColorType type, Color color)
    {
        // The colour's name in the root's name is functional: EffectManager.ColorOfName searches
        // for it to choose the pool. Without it the splash would be filed under EColorType.Length
        // and GetInk would not find it by its colour.
        GameObject root = Root("InkEffect_" + type, out Effect fx);
        ParticleSystem ps = Burst(root.Transform, "Drops", 10, 0.7f, new Vector3(-90f, 0f, 0f));
        ps.Shape = ParticleShape.Hemisphere;
        ps.ShapeRadius = 0.2f;
        ps.StartLifetime = new MinMax(0.4f, 0.7f);
        ps.StartSpeed = new MinMax(2f, 4f);
        ps.StartSize = new MinMax(0.25f, 0.5f);
        ps.StartColor = color;
        // Each channel moves 30% of the way to white: blue's 0.3, 0.58, 0.98 becomes about 0.51,
        // 0.71, 0.99.
        ps.StartColor2 = Color.Lerp(color, Color.White, 0.3f);
        ps.GravityModifier = 1f;
        ps.Texture = FieldArt.BlobTexture;
        ps.ColorOverLifetime = FadeOut;
        fx._particle = ps;
        fx._child_1 = Splat(root.Transform, "Splat_1", color, Vector3.Zero, 1f, 0f);
        // Effect.Init overwrites the local scale of both children with the requested size. The
        // offset belongs to the parent's space, so larger blobs overlap more instead of moving
        // apart. The 0.01 lift keeps the two flat shapes off the same plane.
        fx._child_2 = Splat(root.Transform, "Splat_2", Color.Lerp(color, Color.White, 0.25f), new Vector3(0.35f, 0.01f, -0.25f), 0.55f, 40f);
        return root;
    }

    private static Transform Splat(Transform parent, string name, Color color, Vector3 offset, float size, float yaw)
    {
        // The child is the part the caller scales; its blob below keeps its own shape and pop.
        var holder = new GameObject(name);
        holder.Transform.SetParent(parent, false);
        holder.Transform.LocalPosition = offset;
        holder.Transform.LocalRotation = Quaternion.Euler(0f, yaw, 0f);
        // The relative size is built into the outline and not set as the holder's scale, which
        // Effect.Init replaces. The 90 degree pitch lays the outline, drawn in x and y, flat on
        // the ground.
        EffectPulse p = Pop(holder.Transform, "Blob", FieldArt.Extrude("Blob", 0.02f, BlobOutline(size)), color, 0.6f, 1f, 0.65f, new Vector3(90f, 0f, 0f));
        p.Tint = color;
        return holder.Transform;
    }

    /// <summary>
    /// Returns 12 points, 30 degrees apart, around the origin; the first is not repeated at the
    /// end. The sine runs three times per turn, which gives three lobes: for size 1 the radii are
    /// about 0.425, 0.434, 0.335 and 0.326, repeated three times.
    /// </summary>
    private static Vector2[] BlobOutline(float size)
    {
        const int n = 12;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.PI * 2f * i / n;
            float r = size * (0.38f + 0.07f * MathF.Sin(a * 3f + 0.7f));
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>A lobby upgrade burst in the upgrade's colour; it goes back after a fixed two seconds.</summary>
    private static GameObject BuildUpgrade(EUpgradeType type)
    {
        // The last arm serves Item and would also colour any upgrade added later without an arm of
        // its own.
        Color c = type switch
        {
            EUpgradeType.Level => new Color(1f, 0.8f, 0.25f),
            EUpgradeType.Speed => new Color(0.35f, 0.75f, 1f),
            _ => new Color(0.7f, 0.45f, 1f),
        };
        GameObject root = Root("UpgradeEffect_" + type, out Effect fx);
        ParticleSystem ps = Burst(root.Transform, "Burst", 30, 1f, new Vector3(-90f, 0f, 0f));
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 35f;
        ps.ShapeRadius = 0.5f;
        // The longest life must stay below Effect.UPGRADE_RETURN_DELAY: upgrade bursts go back on
        // that timer without checking the emitter, so particles living longer than 2 seconds would
        // be cut off.
        ps.StartLifetime = new MinMax(0.6f, 1.1f);
        ps.StartSpeed = new MinMax(4f, 8f);
        ps.StartSize = new MinMax(0.4f, 0.9f);
        ps.StartColor = c;
        ps.StartColor2 = Color.Lerp(c, Color.White, 0.4f);
        ps.GravityModifier = 0.6f;
        ps.Drag = 1f;
        ps.Texture = FieldArt.StarTexture;
        ps.Additive = false;
        ps.ColorOverLifetime = FadeOut;
        fx._particle = ps;
        Pop(root.Transform, "Halo", FieldArt.Ring(0.85f, 1f, 0.08f, 28), new Color(c.r, c.g, c.b, 0.9f), 0.5f, 2.6f, 0.5f, Vector3.Zero);
        return root;
    }
}
