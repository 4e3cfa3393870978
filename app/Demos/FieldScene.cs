/*
 * Builds demo fields out of primitives, materials and particle systems, and supplies the two
 * behaviours that move them. The static methods create finished objects and return the part a
 * caller may want to drive later. AddSnake makes the spheres and hands them to SnakeMover, which
 * steers the head, records its path and strings the body along that path. FollowCamera moves in
 * LateUpdate, after the heads have moved in Update. Snake positions are local to an unmoved root,
 * so they match world positions.
 */
using Engine;

namespace Vellicor.Desktop;

/// <summary>Pieces of a 3D field shared by the field demo and the render benchmark.</summary>
internal static class FieldScene
{
    /// <summary>
    /// Four bands of three colours; the field demo's floor offset moves in quarters to step from
    /// one band to the next.
    /// </summary>
    public static readonly Color[][] GroundBands =
    {
        new[] { new Color(0.55f, 0.82f, 0.98f), new Color(0.62f, 0.9f, 0.8f), new Color(0.72f, 0.92f, 0.62f) },
        new[] { new Color(0.98f, 0.78f, 0.62f), new Color(0.98f, 0.66f, 0.72f), new Color(0.82f, 0.68f, 0.95f) },
        new[] { new Color(0.68f, 0.72f, 0.98f), new Color(0.58f, 0.86f, 0.95f), new Color(0.66f, 0.95f, 0.82f) },
        new[] { new Color(0.96f, 0.9f, 0.6f), new Color(0.98f, 0.74f, 0.58f), new Color(0.95f, 0.62f, 0.66f) },
    };

    public static readonly Color[] SkinColors =
    {
        new(0.98f, 0.42f, 0.35f), new(0.35f, 0.62f, 0.98f), new(0.55f, 0.85f, 0.3f), new(0.98f, 0.78f, 0.25f),
        new(0.78f, 0.45f, 0.95f), new(0.25f, 0.85f, 0.8f), new(0.98f, 0.55f, 0.78f), new(0.95f, 0.6f, 0.25f),
    };

    /// <summary>
    /// Also replaces the global ambient light, so it affects the whole scene and not just what this
    /// light reaches.
    /// </summary>
    public static Light AddSun()
    {
        var go = new GameObject("Sun");
        go.Transform.Rotation = Quaternion.Euler(55f, -35f, 0f);
        Light light = go.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 0.75f;
        RenderSettings.Current.AmbientLight = new Color(0.5f, 0.52f, 0.6f);
        return light;
    }

    /// <summary>The field floor: a plane with a banded gradient whose colour drifts across the bands.</summary>
    public static MeshRenderer AddGround(float size, out Material material)
    {
        var go = new GameObject("Ground", typeof(MeshFilter), typeof(MeshRenderer));
        go.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.Plane(size, size, 4, 4);
        // Handed back through the out parameter so that the caller can shift the texture offset
        // while the scene runs.
        material = new Material("Ground")
        {
            MainTexture = Texture2D.CreateBandGradient(256, 64, GroundBands),
            MainTextureScale = new Vector2(0.7f, 0.2f),
            EnableInstancing = false,
        };
        MeshRenderer r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        r.SortingOrder = -100;
        return r;
    }

    public static Material SkinMaterial(Color color, float outline)
    {
        return new Material("Skin") { Color = color, OutlineEnabled = true, OutlineWidth = outline, OutlineColor = new Color(0.08f, 0.08f, 0.12f) };
    }

    public static GameObject AddSphere(string name, Transform? parent, Material material, Vector3 localPos, float scale)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        go.GetComponent<MeshFilter>()!.SharedMesh = Mesh.GetPrimitive(PrimitiveType.Sphere);
        go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        // The position and scale set below are relative to the parent: an eye of 0.34 on a head of
        // 1.9 is about 0.65 across, and the pupil at 0.55 of that about 0.36.
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = Vector3.One * scale;
        return go;
    }

    /// <summary>A snake of spheres: a head with eyes and a label, and <paramref name="segments"/> body parts.</summary>
    public static SnakeMover AddSnake(string name, int level, Vector3 start, float heading, int segments, Color color, bool isPlayer, Material eyeWhite, Material eyeDark, bool eyes = true)
    {
        // One material for the head and the whole body; the player gets the thinner outline.
        Material skin = SkinMaterial(color, isPlayer ? 0.6f : 1f);
        var root = new GameObject(name);
        GameObject head = AddSphere("Head", root.Transform, skin, start, 1.9f);
        if (eyes)
        {
            // Runs twice, for -1 and 1, to mirror the eye to either side of the head.
            for (int side = -1; side <= 1; side += 2)
            {
                GameObject white = AddSphere("Eye", head.Transform, eyeWhite, new Vector3(0.22f * side, 0.2f, 0.32f), 0.34f);
                AddSphere("Pupil", white.Transform, eyeDark, new Vector3(0f, 0.05f, 0.3f), 0.55f);
            }
        }
        // A child of the root, not of the head, so the text neither turns nor scales with it;
        // SnakeMover carries it along.
        var labelGo = new GameObject("Label");
        labelGo.Transform.SetParent(root.Transform, false);
        TextLabel label = labelGo.AddComponent<TextLabel>();
        label.Text = $"Lv{level}\n{name}";
        label.FontSize = 0.9f;
        label.Color = isPlayer ? Color.White : new Color(1f, 0.93f, 0.7f);
        label.OutlineColor = new Color(0.1f, 0.1f, 0.15f);
        label.OutlineWidth = 0.1f;

        var body = new List<Transform>();
        Color stripe = Color.Lerp(color, Color.White, 0.35f);
        for (int i = 0; i < segments; i++)
        {
            // Every segment is created at the head's position; Setup below spreads them out.
            GameObject seg = AddSphere("Body", root.Transform, skin, start, 1.6f);
            // Every third segment gets a lighter colour of its own; the rest share the skin's.
            if (i % 3 == 2) seg.GetComponent<MeshRenderer>()!.ColorOverride = stripe;
            body.Add(seg.Transform);
        }
        SnakeMover mover = root.AddComponent<SnakeMover>();
        // Must follow the creation of all the parts, since the mover's Update and Place use the
        // head, body and label without null checks.
        mover.Setup(head.Transform, body, labelGo.Transform, heading);
        return mover;
    }

    /// <summary>Scattered feed: small shapes sharing a few materials, so they draw as a few instanced batches.</summary>
    public static void AddFeed(int count, float radius, int seed)
    {
        // The seed fixes the sequence, so the same arguments give the same layout on each run.
        // Adding or reordering a draw in the loop changes all that follows.
        var rng = new SeededRandom(seed);
        var materials = SkinColors.Select(c => new Material("Feed") { Color = Color.Lerp(c, Color.White, 0.15f) }).ToArray();
        Mesh[] shapes = { Mesh.GetPrimitive(PrimitiveType.Sphere), Mesh.GetPrimitive(PrimitiveType.Cube) };
        var parent = new GameObject("Feed");
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("FeedPiece", typeof(MeshFilter), typeof(MeshRenderer));
            go.Transform.SetParent(parent.Transform, false);
            // The square root spreads the pieces evenly over the disc, where a plain random
            // distance would crowd the centre. With radius 60, a draw of 0.25 gives 30: a quarter
            // of the pieces on a quarter of the area.
            float a = (float)(rng.NextDouble() * Math.PI * 2), d = radius * MathF.Sqrt((float)rng.NextDouble());
            go.Transform.LocalPosition = new Vector3(MathF.Cos(a) * d, 0.35f, MathF.Sin(a) * d);
            go.Transform.LocalRotation = Quaternion.Euler(0f, (float)rng.NextDouble() * 360f, 45f);
            go.Transform.LocalScale = Vector3.One * (0.45f + (float)rng.NextDouble() * 0.35f);
            go.GetComponent<MeshFilter>()!.SharedMesh = shapes[i % 2];
            go.GetComponent<MeshRenderer>()!.SharedMaterial = materials[rng.Next(materials.Length)];
        }
    }

    public static ParticleSystem AddSparkles(string name, Vector3 at, Color a, Color b)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.Euler(-90f, 0f, 0f); // the cone opens upward
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        // At 14 a second and an average life of 1.2 s, about 17 particles are alive at a time.
        ps.RateOverTime = 14f;
        ps.StartLifetime = new MinMax(0.8f, 1.6f);
        ps.StartSpeed = new MinMax(2f, 4.5f);
        ps.StartSize = new MinMax(0.35f, 0.8f);
        ps.StartColor = a;
        ps.StartColor2 = b;
        ps.ShapeRadius = 0.8f;
        ps.ShapeAngle = 30f;
        ps.GravityModifier = 0.25f;
        ps.ColorOverLifetime = new ParticleGradient((0f, Color.White), (0.7f, Color.White), (1f, new Color(1, 1, 1, 0)));
        ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0.3f);
        ps.SimulationSpace = ParticleSimulationSpace.World;
        return ps;
    }

    /// <summary>A one-shot burst (a level-up or an eat effect) that plays when restarted.</summary>
    public static ParticleSystem AddBurst(string name, Color a, Color b)
    {
        var go = new GameObject(name);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        // Together with Loop off and a zero rate, this keeps the system idle until Restart, which
        // then releases the single burst of 36.
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.6f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 36));
        ps.Shape = ParticleShape.Hemisphere;
        ps.ShapeRadius = 0.5f;
        ps.StartLifetime = new MinMax(0.5f, 0.9f);
        ps.StartSpeed = new MinMax(4f, 8f);
        ps.StartSize = new MinMax(0.4f, 0.9f);
        ps.StartColor = a;
        ps.StartColor2 = b;
        ps.Drag = 2.5f;
        ps.ColorOverLifetime = new ParticleGradient((0f, Color.White), (1f, new Color(1, 1, 1, 0)));
        ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0.2f);
        // Particles live in world space, so those already flying stay put when the caller moves
        // the object for the next burst.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Additive = true;
        return ps;
    }
}

/// <summary>Drives a demo snake: the head wanders inside the field and the body follows its trail.</summary>
internal sealed class SnakeMover : Behaviour
{
    private Transform _head = null!;
    private List<Transform> _body = new();
    private Transform _label = null!;
    /// <summary>
    /// Past head positions, oldest first and newest last. Place reads it from the end, and Update
    /// trims it at the front.
    /// </summary>
    private readonly List<Vector3> _trail = new();
    private float _heading;
    private float _phase;

    public float Speed = 7f;
    public float Spacing = 0.95f;
    public float FieldRadius = 45f;
    public bool Moving = true;

    public Transform Head => _head;

    public void Setup(Transform head, List<Transform> body, Transform label, float heading)
    {
        _head = head;
        _body = body;
        _label = label;
        _heading = heading;
        // Derived from the heading so that snakes with different headings weave out of step.
        _phase = heading * 1.7f;
        // Lay the body out behind the head along the starting heading.
        Vector3 back = Quaternion.Euler(0f, heading, 0f) * Vector3.Back;
        // Seeds the trail with a straight line at quarter Spacing, ending at the head itself. For
        // 24 segments that is 104 steps of 0.2375, about 24.7 units, which covers the 22.8 the
        // body needs.
        for (int i = (body.Count + 2) * 4; i >= 0; i--) _trail.Add(head.LocalPosition + back * (i * Spacing * 0.25f));
        Place();
    }

    protected override void Update()
    {
        if (!Moving) return;
        float dt = Time.DeltaTime;
        float t = Time.TimeSinceStart;
        Vector3 p = _head.LocalPosition;
        // Wander: a slow weave, turned back toward the centre near the edge.
        _heading += MathF.Sin(t * 0.9f + _phase) * 70f * dt;
        // The pull home turns at 120 degrees a second against at most 70 for the weave, so it wins
        // outside the radius.
        if (new Vector2(p.x, p.z).Magnitude > FieldRadius)
        {
            // Heading 0 faces +z, hence x before z in Atan2: at (50, 0, 0) the result is -90
            // degrees, which points along -x to the centre.
            float toCentre = MathF.Atan2(-p.x, -p.z) * Mathf.Rad2Deg;
            _heading = Mathf.MoveTowardsAngle(_heading, toCentre, 120f * dt);
        }
        Quaternion rot = Quaternion.Euler(0f, _heading, 0f);
        p += rot * Vector3.Forward * (Speed * dt);
        _head.LocalPosition = p;
        _head.LocalRotation = rot;
        // Records a point after more than 0.05 units of travel, so slow or short frames do not
        // swell the trail.
        if ((_trail[^1] - p).Magnitude > 0.05f) _trail.Add(p);
        // The points needed for the body plus four spare segments if every gap were the smallest,
        // 0.05: for 24 segments 28 * 0.95 / 0.05, or 532, and 16 extra.
        int keep = (int)((_body.Count + 4) * Spacing / 0.05f) + 16;
        // Trims only at twice that number, so the costly shift of the list happens once in several
        // hundred points and not every frame.
        if (_trail.Count > keep * 2) _trail.RemoveRange(0, _trail.Count - keep);
        Place();
    }

    private void Place()
    {
        // Walk back along the trail, dropping a segment every Spacing units.
        int idx = _trail.Count - 1;
        // prev is the point reached so far and need the distance left to the next segment. With
        // points 0.4 apart and Spacing 0.95, two points leave need at 0.15, so the segment lands
        // 0.15 / 0.4 = 0.375 of the way to the third.
        Vector3 prev = _head.LocalPosition;
        float need = Spacing;
        for (int s = 0; s < _body.Count; s++)
        {
            Vector3 pos = prev;
            while (idx >= 0)
            {
                Vector3 q = _trail[idx];
                float d = (q - prev).Magnitude;
                if (d >= need)
                {
                    pos = prev + (q - prev) * (need / d);
                    // The walk goes on from the placed segment and idx stays, because the same
                    // trail point may still be ahead of it and hold the next segment too.
                    prev = pos;
                    need = Spacing;
                    break;
                }
                need -= d;
                prev = q;
                idx--;
            }
            // Once the trail has run out, the remaining segments gather at its oldest point.
            if (idx < 0) pos = prev;
            _body[s].LocalPosition = pos;
        }
        _label.LocalPosition = _head.LocalPosition + new Vector3(0f, 2.6f, 0f);
    }
}

/// <summary>A follow camera: eases toward the target plus an offset, and its orthographic size toward a goal.</summary>
internal sealed class FollowCamera : Behaviour
{
    /// <summary>
    /// With no target the camera stays still, and its orthographic size is not eased either.
    /// </summary>
    public Transform? Target;
    public Vector3 Offset = new(0f, 100f, -100f);
    public float FollowSpeed = 15f;
    public float LerpSpeed = 2f;
    public float TargetOrthoSize = 20f;
    public Camera Camera = null!;

    protected override void LateUpdate()
    {
        if (Target is null) return;
        float dt = Time.DeltaTime;
        // The fraction is capped at 1, so a long frame lands on the goal instead of overshooting
        // it. At 60 frames a second the size closes 2 / 60 of its gap per frame and the position
        // 15 / 60, a quarter.
        Camera.OrthographicSize = Mathf.Lerp(Camera.OrthographicSize, TargetOrthoSize, Mathf.Clamp01(dt * LerpSpeed));
        Vector3 p = Transform.Position;
        Transform.Position = p + (Target.Position + Offset - p) * Mathf.Clamp01(dt * FollowSpeed);
    }

    public static FollowCamera Create(Transform? target)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 20f;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 400f;
        // Has no effect while the view is orthographic; it applies once the projection is
        // switched.
        cam.FieldOfView = 30f;
        cam.BackgroundColor = new Color(0.5f, 0.72f, 0.9f);
        go.Transform.Rotation = Quaternion.Euler(45f, 0f, 0f);
        FollowCamera f = go.AddComponent<FollowCamera>();
        f.Camera = cam;
        f.Target = target;
        // Starts at the goal, so the first frames show no glide in from the origin.
        if (target is not null) go.Transform.Position = target.Position + f.Offset;
        return f;
    }
}
