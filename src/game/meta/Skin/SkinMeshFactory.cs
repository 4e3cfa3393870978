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

    /// <summary>Below this bounding diameter on screen a part draws its medium mesh.</summary>
    public const float MediumDetailPixels = 64f;

    /// <summary>Below this bounding diameter on screen a part draws its coarsest mesh.</summary>
    public const float LowDetailPixels = 28f;

    private enum Prim { Sphere, SmallSphere, Cone, Cube, Cylinder }

    /// <summary>The primitives at full, medium and low detail (a segment far smaller on screen needs fewer facets).</summary>
    private static readonly Mesh[][] s_prims =
    {
        new[] { MeshBuilder.Sphere(0.5f, 12, 9), MeshBuilder.Sphere(0.5f, 8, 6), MeshBuilder.Cone(0.5f, 1f, 7), MeshBuilder.Cube(Vector3.One), MeshBuilder.Cylinder(0.5f, 1f, 8) },
        new[] { MeshBuilder.Sphere(0.5f, 10, 6), MeshBuilder.Sphere(0.5f, 6, 4), MeshBuilder.Cone(0.5f, 1f, 6), MeshBuilder.Cube(Vector3.One), MeshBuilder.Cylinder(0.5f, 1f, 6) },
        new[] { MeshBuilder.Sphere(0.5f, 7, 4), MeshBuilder.Sphere(0.5f, 5, 3), MeshBuilder.Cone(0.5f, 1f, 5), MeshBuilder.Cube(Vector3.One), MeshBuilder.Cylinder(0.5f, 1f, 5) },
    };

    /// <summary>
    /// How far past the main piece's surface (as a fraction of its size) a piece may reach and still be
    /// left out of the outline hull: the hull is pushed out by about that much anyway.
    /// </summary>
    public const float HullTolerance = 1.06f;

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
            c.Add(Prim.Cube, Vector3.Zero, Quaternion.Identity, new Vector3(0.95f, 0.8f, 0.95f), SkinSwatch.Main);
            c.Add(Prim.Cube, new Vector3(0, 0.12f, 0.45f), Quaternion.Identity, new Vector3(0.8f, 0.24f, 0.1f), SkinSwatch.Pupil);
            for (int side = -1; side <= 1; side += 2)
                c.Add(Prim.SmallSphere, new Vector3(0.2f * side, 0.12f, 0.5f), Quaternion.Identity, Vector3.One * 0.14f, SkinSwatch.EyeWhite);
            float antenna = 0.25f + 0.12f * level;
            c.Add(Prim.Cylinder, new Vector3(0, 0.4f + antenna * 0.5f, -0.1f), Quaternion.Identity, new Vector3(0.06f, antenna, 0.06f), SkinSwatch.Accent);
            c.Add(Prim.SmallSphere, new Vector3(0, 0.42f + antenna, -0.1f), Quaternion.Identity, Vector3.One * 0.15f, SkinSwatch.Light);
            if (level >= 2)
                for (int side = -1; side <= 1; side += 2)
                    c.Add(Prim.Cylinder, new Vector3(0.5f * side, 0.05f, -0.05f), Quaternion.Euler(0, 0, 90f), new Vector3(0.22f + 0.04f * level, 0.1f, 0.22f + 0.04f * level), SkinSwatch.Accent);
            return c;
        }

        float fat = shape == "Round" ? 1.08f : 1f;
        c.Add(Prim.Sphere, Vector3.Zero, Quaternion.Identity, new Vector3(1f, 0.86f, 1.05f) * fat, SkinSwatch.Main);
        c.Add(Prim.Sphere, new Vector3(0, -0.14f, 0.16f), Quaternion.Identity, new Vector3(0.78f, 0.5f, 0.8f) * fat, SkinSwatch.Light);
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = new Vector3(0.24f * side, 0.2f, 0.34f);
            c.Add(Prim.SmallSphere, eye, Quaternion.Identity, Vector3.One * 0.3f, SkinSwatch.EyeWhite);
            c.Add(Prim.SmallSphere, eye + new Vector3(0.01f * side, 0.02f, 0.11f), Quaternion.Identity, Vector3.One * 0.15f, SkinSwatch.Pupil);
        }

        switch (shape)
        {
            case "Spiky":
                for (int i = 0; i <= level + 1; i++)
                    c.Add(Prim.Cone, new Vector3(0, 0.36f, 0.15f - 0.16f * i), Quaternion.Euler(-25f, 0, 0), new Vector3(0.18f, 0.3f + 0.05f * level, 0.18f), SkinSwatch.Accent);
                break;
            case "Round":
                for (int side = -1; side <= 1; side += 2)
                {
                    c.Add(Prim.SmallSphere, new Vector3(0.36f * side, -0.05f, 0.28f), Quaternion.Identity, Vector3.One * 0.2f, SkinSwatch.Accent);
                    if (level > 0)
                        c.Add(Prim.Sphere, new Vector3(0.28f * side, 0.42f, -0.05f), Quaternion.Identity, new Vector3(0.22f, 0.26f, 0.12f) * (0.8f + 0.2f * level), SkinSwatch.Main);
                }
                break;
            case "Dragon":
                c.Add(Prim.Sphere, new Vector3(0, -0.05f, 0.42f), Quaternion.Identity, new Vector3(0.55f, 0.4f, 0.45f), SkinSwatch.Main);
                for (int side = -1; side <= 1; side += 2)
                {
                    float horn = 0.3f + 0.12f * level;
                    c.Add(Prim.Cone, new Vector3(0.22f * side, 0.32f, -0.12f), Quaternion.Euler(-50f, 0, -20f * side), new Vector3(0.14f, horn, 0.14f), SkinSwatch.Accent);
                }
                if (level >= 2)
                    c.Add(Prim.Cone, new Vector3(0, 0.3f, -0.3f), Quaternion.Euler(-60f, 0, 0), new Vector3(0.08f, 0.35f, 0.3f), SkinSwatch.Accent);
                break;
            default:
                if (level > 0)
                    c.Add(Prim.Cone, new Vector3(0, 0.38f, 0f), Quaternion.Euler(-15f, 0, 0), new Vector3(0.2f, 0.16f + 0.08f * level, 0.2f), SkinSwatch.Accent);
                break;
        }
        if (level >= 3 && shape != "Spiky" && shape != "Dragon")
        {
            for (int i = 0; i < 5; i++)
            {
                float a = (i - 2) * 0.3f;
                c.Add(Prim.Cone, new Vector3(MathF.Sin(a) * 0.3f, 0.4f, -0.05f + MathF.Cos(a) * 0.04f), Quaternion.Euler(0, 0, -a * 40f), new Vector3(0.12f, 0.24f, 0.12f), SkinSwatch.Accent);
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
                c.Add(Prim.Cube, Vector3.Zero, Quaternion.Identity, new Vector3(0.85f, 0.75f, 0.85f), SkinSwatch.Main);
                c.Add(Prim.Cube, new Vector3(0, 0.38f, 0), Quaternion.Identity, new Vector3(0.4f, 0.06f, 0.4f), SkinSwatch.Accent);
                if (level > 0)
                    for (int side = -1; side <= 1; side += 2)
                        c.Add(Prim.Cylinder, new Vector3(0.44f * side, 0, 0), Quaternion.Euler(0, 0, 90f), new Vector3(0.16f + 0.03f * level, 0.08f, 0.16f + 0.03f * level), SkinSwatch.Light);
                break;
            case "Round":
                c.Add(Prim.Sphere, Vector3.Zero, Quaternion.Identity, Vector3.One * 1.05f, SkinSwatch.Main);
                c.Add(Prim.Sphere, new Vector3(0, -0.1f, 0), Quaternion.Identity, new Vector3(0.85f, 0.7f, 0.85f), SkinSwatch.Light);
                break;
            case "Spiky":
                c.Add(Prim.Sphere, Vector3.Zero, Quaternion.Identity, Vector3.One, SkinSwatch.Main);
                c.Add(Prim.Cone, new Vector3(0, 0.4f, 0), Quaternion.Identity, new Vector3(0.2f, 0.25f + 0.07f * level, 0.2f), SkinSwatch.Accent);
                if (level >= 2)
                    for (int side = -1; side <= 1; side += 2)
                        c.Add(Prim.Cone, new Vector3(0.38f * side, 0.18f, 0), Quaternion.Euler(0, 0, -55f * side), new Vector3(0.14f, 0.22f, 0.14f), SkinSwatch.Accent);
                break;
            case "Dragon":
                c.Add(Prim.Sphere, Vector3.Zero, Quaternion.Identity, Vector3.One, SkinSwatch.Main);
                c.Add(Prim.Cone, new Vector3(0, 0.38f, -0.05f), Quaternion.Euler(-30f, 0, 0), new Vector3(0.08f, 0.3f + 0.06f * level, 0.3f), SkinSwatch.Accent);
                break;
            default:
                c.Add(Prim.Sphere, Vector3.Zero, Quaternion.Identity, Vector3.One, SkinSwatch.Main);
                if (level > 0)
                    c.Add(Prim.Sphere, new Vector3(0, 0.3f, 0), Quaternion.Identity, new Vector3(0.35f + 0.06f * level, 0.45f, 0.35f + 0.06f * level), SkinSwatch.Light);
                break;
        }
        return c;
    }

    private static Composer Tail(string shape, int level)
    {
        var c = new Composer();
        if (shape == "Robot")
        {
            c.Add(Prim.Cube, Vector3.Zero, Quaternion.Identity, new Vector3(0.7f, 0.6f, 0.7f), SkinSwatch.Main);
            c.Add(Prim.Cone, new Vector3(0, 0, -0.3f), Quaternion.Euler(-90f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), SkinSwatch.Accent);
            return c;
        }
        c.Add(Prim.Sphere, Vector3.Zero, Quaternion.Identity, new Vector3(0.85f, 0.8f, 0.9f), SkinSwatch.Main);
        c.Add(Prim.Cone, new Vector3(0, 0, -0.25f), Quaternion.Euler(-90f, 0, 0), new Vector3(0.7f, 0.65f, 0.7f), SkinSwatch.Main);
        if (shape == "Dragon" || shape == "Spiky" || level >= 2)
            c.Add(Prim.Cone, new Vector3(0, 0.1f, -0.75f), Quaternion.Euler(-100f, 0, 0), new Vector3(0.25f, 0.25f + 0.05f * level, 0.25f), SkinSwatch.Accent);
        return c;
    }

    /// <summary>
    /// Pieces placed in a part's space, each pinned to a palette cell, merged into one mesh per detail
    /// level. The full mesh carries its coarser levels and, for each level, a hull for the outline pass
    /// without the pieces that lie inside the first (main) piece, its normals shared where faces meet.
    /// </summary>
    private sealed class Composer
    {
        private readonly List<(Prim Prim, Vector3 Position, Quaternion Rotation, Vector3 Scale, SkinSwatch Swatch)> _pieces = new();

        public void Add(Prim prim, Vector3 position, Quaternion rotation, Vector3 scale, SkinSwatch swatch) =>
            _pieces.Add((prim, position, rotation, scale, swatch));

        public Mesh Build(string name)
        {
            Mesh full = Merge(name, 0, hull: false);
            Mesh medium = Merge(name + "_Medium", 1, hull: false);
            Mesh low = Merge(name + "_Low", 2, hull: false);
            // Every level's hull pushes out along normals shared at each point, so the spikes,
            // rims and box edges of a big snake close up keep a closed outline.
            bool inner = HasInnerPieces();
            full.OutlineHull = MeshBuilder.OutlineHull(inner ? Merge(name, 0, hull: true) : full, name + "_Hull");
            medium.OutlineHull = MeshBuilder.OutlineHull(inner ? Merge(name, 1, hull: true) : medium, name + "_Medium_Hull");
            low.OutlineHull = MeshBuilder.OutlineHull(inner ? Merge(name, 2, hull: true) : low, name + "_Low_Hull");
            full.SetLods(new MeshLod(low, LowDetailPixels), new MeshLod(medium, MediumDetailPixels));
            return full;
        }

        private bool HasInnerPieces()
        {
            for (int i = 1; i < _pieces.Count; i++)
                if (InsideMain(i)) return true;
            return false;
        }

        /// <summary>True when every vertex of piece <paramref name="index"/> lies within the main piece (grown by the tolerance).</summary>
        private bool InsideMain(int index)
        {
            var main = _pieces[0];
            if (main.Prim is not (Prim.Sphere or Prim.Cube)) return false;
            var piece = _pieces[index];
            Quaternion toMain = Quaternion.Inverse(main.Rotation);
            foreach (Vector3 v in s_prims[0][(int)piece.Prim].Vertices)
            {
                Vector3 p = piece.Position + piece.Rotation * Vector3.Scale(v, piece.Scale);
                Vector3 local = toMain * (p - main.Position);
                // The unit primitives span -0.5..0.5: scaled back to that, the main piece is the unit ball or cube.
                var q = new Vector3(local.x / (main.Scale.x * 0.5f), local.y / (main.Scale.y * 0.5f), local.z / (main.Scale.z * 0.5f));
                float reach = main.Prim == Prim.Sphere ? q.Magnitude : MathF.Max(MathF.Abs(q.x), MathF.Max(MathF.Abs(q.y), MathF.Abs(q.z)));
                if (reach > HullTolerance) return false;
            }
            return true;
        }

        private Mesh Merge(string name, int detail, bool hull)
        {
            // Sized up front: the skins' meshes are built while the game scene starts, and growing
            // lists piece by piece cost that start its copies and collections.
            int vertexCount = 0, indexCount = 0;
            for (int k = 0; k < _pieces.Count; k++)
            {
                if (hull && k > 0 && InsideMain(k)) continue;
                Mesh primitive = s_prims[detail][(int)_pieces[k].Prim];
                vertexCount += primitive.Vertices.Length;
                indexCount += primitive.Triangles.Length;
            }
            var verts = new Vector3[vertexCount];
            var normals = new Vector3[vertexCount];
            var uvs = new Vector2[vertexCount];
            var tris = new int[indexCount];
            int at = 0, ti = 0;
            for (int k = 0; k < _pieces.Count; k++)
            {
                if (hull && k > 0 && InsideMain(k)) continue;
                var (prim, position, rotation, scale, swatch) = _pieces[k];
                Mesh primitive = s_prims[detail][(int)prim];
                int start = at;
                Vector3[] v = primitive.Vertices, n = primitive.Normals;
                for (int i = 0; i < v.Length; i++, at++)
                {
                    Vector3 p = position + rotation * Vector3.Scale(v[i], scale);
                    Vector3 normal = i < n.Length ? n[i] : Vector3.Up;
                    Vector3 bent = rotation * new Vector3(normal.x / scale.x, normal.y / scale.y, normal.z / scale.z);
                    verts[at] = p;
                    normals[at] = bent.SqrMagnitude > 0 ? bent.Normalized : Vector3.Up;
                    // Main pieces spread u across the width, so a striped palette draws stripes along the snake.
                    uvs[at] = SwatchUv(swatch, p.x + 0.5f);
                }
                foreach (int index in primitive.Triangles) tris[ti++] = start + index;
            }
            var mesh = new Mesh(name);
            mesh.SetGeometry(verts, tris, normals, uvs);
            return mesh;
        }
    }
}
