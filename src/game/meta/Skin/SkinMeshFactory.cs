using Engine;

namespace Vellicor.Skin;

/// <summary>Which cell of a skin's palette texture a piece of a mesh takes its colour from.</summary>
public enum SkinSwatch { Main, Light, Accent, EyeWhite, Pupil }

/// <summary>
/// Builds the head, body and tail meshes of the five skin shapes, one set per transformation level,
/// from the engine's primitives merged into one mesh each (so a snake part stays one draw). Pieces
/// take their colour from the skin's palette texture through their texture coordinates.
/// Every mesh is about one unit across, faces +z and sits on the origin; the snake scales it.
/// </summary>
public static class SkinMeshFactory
{
    public const int LevelCount = 4;

    public static readonly string[] Shapes = { "Classic", "Spiky", "Round", "Dragon", "Robot" };

    private static readonly Mesh s_sphere = MeshBuilder.Sphere(0.5f, 12, 9);
    private static readonly Mesh s_smallSphere = MeshBuilder.Sphere(0.5f, 8, 6);
    private static readonly Mesh s_cone = MeshBuilder.Cone(0.5f, 1f, 7);
    private static readonly Mesh s_cube = MeshBuilder.Cube(Vector3.One);
    private static readonly Mesh s_cylinder = MeshBuilder.Cylinder(0.5f, 1f, 8);

    /// <summary>The texture coordinate of a swatch (main pieces vary u across x for striped palettes).</summary>
    public static Vector2 SwatchUv(SkinSwatch swatch, float u = 0.5f) => swatch switch
    {
        SkinSwatch.Main => new Vector2(Math.Clamp(u, 0.02f, 0.98f), SkinPalette.RowV(0)),
        SkinSwatch.Light => new Vector2(0.5f, SkinPalette.RowV(1)),
        SkinSwatch.Accent => new Vector2(0.5f, SkinPalette.RowV(2)),
        SkinSwatch.EyeWhite => new Vector2(0.25f, SkinPalette.RowV(3)),
        _ => new Vector2(0.75f, SkinPalette.RowV(3)),
    };

    public static (Mesh[] Head, Mesh[] Body, Mesh[] Tail) Build(string shape)
    {
        var head = new Mesh[LevelCount];
        var body = new Mesh[LevelCount];
        var tail = new Mesh[LevelCount];
        for (int level = 0; level < LevelCount; level++)
        {
            head[level] = Head(shape, level).Build($"{shape}_Head_{level}");
            body[level] = Body(shape, level).Build($"{shape}_Body_{level}");
            tail[level] = Tail(shape, level).Build($"{shape}_Tail_{level}");
        }
        return (head, body, tail);
    }

    private static Composer Head(string shape, int level)
    {
        var c = new Composer();
        bool robot = shape == "Robot";
        if (robot)
        {
            c.Add(s_cube, Vector3.Zero, Quaternion.Identity, new Vector3(0.95f, 0.8f, 0.95f), SkinSwatch.Main);
            c.Add(s_cube, new Vector3(0, 0.12f, 0.45f), Quaternion.Identity, new Vector3(0.8f, 0.24f, 0.1f), SkinSwatch.Pupil);
            for (int side = -1; side <= 1; side += 2)
                c.Add(s_smallSphere, new Vector3(0.2f * side, 0.12f, 0.5f), Quaternion.Identity, Vector3.One * 0.14f, SkinSwatch.EyeWhite);
            float antenna = 0.25f + 0.12f * level;
            c.Add(s_cylinder, new Vector3(0, 0.4f + antenna * 0.5f, -0.1f), Quaternion.Identity, new Vector3(0.06f, antenna, 0.06f), SkinSwatch.Accent);
            c.Add(s_smallSphere, new Vector3(0, 0.42f + antenna, -0.1f), Quaternion.Identity, Vector3.One * 0.15f, SkinSwatch.Light);
            if (level >= 2)
                for (int side = -1; side <= 1; side += 2)
                    c.Add(s_cylinder, new Vector3(0.5f * side, 0.05f, -0.05f), Quaternion.Euler(0, 0, 90f), new Vector3(0.22f + 0.04f * level, 0.1f, 0.22f + 0.04f * level), SkinSwatch.Accent);
            return c;
        }

        float fat = shape == "Round" ? 1.08f : 1f;
        c.Add(s_sphere, Vector3.Zero, Quaternion.Identity, new Vector3(1f, 0.86f, 1.05f) * fat, SkinSwatch.Main);
        c.Add(s_sphere, new Vector3(0, -0.14f, 0.16f), Quaternion.Identity, new Vector3(0.78f, 0.5f, 0.8f) * fat, SkinSwatch.Light);
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = new Vector3(0.24f * side, 0.2f, 0.34f);
            c.Add(s_smallSphere, eye, Quaternion.Identity, Vector3.One * 0.3f, SkinSwatch.EyeWhite);
            c.Add(s_smallSphere, eye + new Vector3(0.01f * side, 0.02f, 0.11f), Quaternion.Identity, Vector3.One * 0.15f, SkinSwatch.Pupil);
        }

        switch (shape)
        {
            case "Spiky":
                for (int i = 0; i <= level + 1; i++)
                    c.Add(s_cone, new Vector3(0, 0.36f, 0.15f - 0.16f * i), Quaternion.Euler(-25f, 0, 0), new Vector3(0.18f, 0.3f + 0.05f * level, 0.18f), SkinSwatch.Accent);
                break;
            case "Round":
                for (int side = -1; side <= 1; side += 2)
                {
                    c.Add(s_smallSphere, new Vector3(0.36f * side, -0.05f, 0.28f), Quaternion.Identity, Vector3.One * 0.2f, SkinSwatch.Accent);
                    if (level > 0)
                        c.Add(s_sphere, new Vector3(0.28f * side, 0.42f, -0.05f), Quaternion.Identity, new Vector3(0.22f, 0.26f, 0.12f) * (0.8f + 0.2f * level), SkinSwatch.Main);
                }
                break;
            case "Dragon":
                c.Add(s_sphere, new Vector3(0, -0.05f, 0.42f), Quaternion.Identity, new Vector3(0.55f, 0.4f, 0.45f), SkinSwatch.Main);
                for (int side = -1; side <= 1; side += 2)
                {
                    float horn = 0.3f + 0.12f * level;
                    c.Add(s_cone, new Vector3(0.22f * side, 0.32f, -0.12f), Quaternion.Euler(-50f, 0, -20f * side), new Vector3(0.14f, horn, 0.14f), SkinSwatch.Accent);
                }
                if (level >= 2)
                    c.Add(s_cone, new Vector3(0, 0.3f, -0.3f), Quaternion.Euler(-60f, 0, 0), new Vector3(0.08f, 0.35f, 0.3f), SkinSwatch.Accent);
                break;
            default:
                if (level > 0)
                    c.Add(s_cone, new Vector3(0, 0.38f, 0f), Quaternion.Euler(-15f, 0, 0), new Vector3(0.2f, 0.16f + 0.08f * level, 0.2f), SkinSwatch.Accent);
                break;
        }
        if (level >= 3 && shape != "Spiky" && shape != "Dragon")
        {
            for (int i = 0; i < 5; i++)
            {
                float a = (i - 2) * 0.3f;
                c.Add(s_cone, new Vector3(MathF.Sin(a) * 0.3f, 0.4f, -0.05f + MathF.Cos(a) * 0.04f), Quaternion.Euler(0, 0, -a * 40f), new Vector3(0.12f, 0.24f, 0.12f), SkinSwatch.Accent);
            }
        }
        return c;
    }

    private static Composer Body(string shape, int level)
    {
        var c = new Composer();
        switch (shape)
        {
            case "Robot":
                c.Add(s_cube, Vector3.Zero, Quaternion.Identity, new Vector3(0.85f, 0.75f, 0.85f), SkinSwatch.Main);
                c.Add(s_cube, new Vector3(0, 0.38f, 0), Quaternion.Identity, new Vector3(0.4f, 0.06f, 0.4f), SkinSwatch.Accent);
                if (level > 0)
                    for (int side = -1; side <= 1; side += 2)
                        c.Add(s_cylinder, new Vector3(0.44f * side, 0, 0), Quaternion.Euler(0, 0, 90f), new Vector3(0.16f + 0.03f * level, 0.08f, 0.16f + 0.03f * level), SkinSwatch.Light);
                break;
            case "Round":
                c.Add(s_sphere, Vector3.Zero, Quaternion.Identity, Vector3.One * 1.05f, SkinSwatch.Main);
                c.Add(s_sphere, new Vector3(0, -0.1f, 0), Quaternion.Identity, new Vector3(0.85f, 0.7f, 0.85f), SkinSwatch.Light);
                break;
            case "Spiky":
                c.Add(s_sphere, Vector3.Zero, Quaternion.Identity, Vector3.One, SkinSwatch.Main);
                c.Add(s_cone, new Vector3(0, 0.4f, 0), Quaternion.Identity, new Vector3(0.2f, 0.25f + 0.07f * level, 0.2f), SkinSwatch.Accent);
                if (level >= 2)
                    for (int side = -1; side <= 1; side += 2)
                        c.Add(s_cone, new Vector3(0.38f * side, 0.18f, 0), Quaternion.Euler(0, 0, -55f * side), new Vector3(0.14f, 0.22f, 0.14f), SkinSwatch.Accent);
                break;
            case "Dragon":
                c.Add(s_sphere, Vector3.Zero, Quaternion.Identity, Vector3.One, SkinSwatch.Main);
                c.Add(s_cone, new Vector3(0, 0.38f, -0.05f), Quaternion.Euler(-30f, 0, 0), new Vector3(0.08f, 0.3f + 0.06f * level, 0.3f), SkinSwatch.Accent);
                break;
            default:
                c.Add(s_sphere, Vector3.Zero, Quaternion.Identity, Vector3.One, SkinSwatch.Main);
                if (level > 0)
                    c.Add(s_sphere, new Vector3(0, 0.3f, 0), Quaternion.Identity, new Vector3(0.35f + 0.06f * level, 0.45f, 0.35f + 0.06f * level), SkinSwatch.Light);
                break;
        }
        return c;
    }

    private static Composer Tail(string shape, int level)
    {
        var c = new Composer();
        if (shape == "Robot")
        {
            c.Add(s_cube, Vector3.Zero, Quaternion.Identity, new Vector3(0.7f, 0.6f, 0.7f), SkinSwatch.Main);
            c.Add(s_cone, new Vector3(0, 0, -0.3f), Quaternion.Euler(-90f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), SkinSwatch.Accent);
            return c;
        }
        c.Add(s_sphere, Vector3.Zero, Quaternion.Identity, new Vector3(0.85f, 0.8f, 0.9f), SkinSwatch.Main);
        c.Add(s_cone, new Vector3(0, 0, -0.25f), Quaternion.Euler(-90f, 0, 0), new Vector3(0.7f, 0.65f, 0.7f), SkinSwatch.Main);
        if (shape == "Dragon" || shape == "Spiky" || level >= 2)
            c.Add(s_cone, new Vector3(0, 0.1f, -0.75f), Quaternion.Euler(-100f, 0, 0), new Vector3(0.25f, 0.25f + 0.05f * level, 0.25f), SkinSwatch.Accent);
        return c;
    }

    /// <summary>Merges transformed copies of primitives, each pinned to a palette cell.</summary>
    private sealed class Composer
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public void Add(Mesh primitive, Vector3 position, Quaternion rotation, Vector3 scale, SkinSwatch swatch)
        {
            int start = _v.Count;
            Vector3[] v = primitive.Vertices, n = primitive.Normals;
            for (int i = 0; i < v.Length; i++)
            {
                Vector3 p = position + rotation * Vector3.Scale(v[i], scale);
                Vector3 normal = i < n.Length ? n[i] : Vector3.Up;
                Vector3 bent = rotation * new Vector3(normal.x / scale.x, normal.y / scale.y, normal.z / scale.z);
                _v.Add(p);
                _n.Add(bent.SqrMagnitude > 0 ? bent.Normalized : Vector3.Up);
                // Main pieces spread u across the width, so a striped palette draws stripes along the snake.
                _uv.Add(SwatchUv(swatch, p.x + 0.5f));
            }
            foreach (int index in primitive.Triangles) _t.Add(start + index);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetGeometry(_v.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray());
            return mesh;
        }
    }
}
