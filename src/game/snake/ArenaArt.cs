using Engine;

namespace Vellicor;

/// <summary>
/// The look of a match arena, drawn in code: a tiled ground whose grid shows the snakes moving when
/// the camera follows them, a dark apron beyond the walls so the field's edge reads at a glance, and
/// walls as one merged body with a light cap. Each piece is one mesh and one material, so the whole
/// arena costs a handful of draw calls.
/// </summary>
public static class ArenaArt
{
    /// <summary>World size of one ground tile.</summary>
    public const float TILE_SIZE = 6f;
    /// <summary>Height of the light cap over the walls.</summary>
    public const float CAP_HEIGHT = 0.6f;

    public static readonly Color Apron = new(0.27f, 0.24f, 0.46f);

    /// <summary>One ground palette: the two tile tints and the grout between them.</summary>
    public readonly record struct GroundTint(Color Tile, Color AltTile, Color Grout);

    /// <summary>
    /// A 2 x 2 tile texture (it repeats): a soft checker of two tints, rounded bevels toward the grout
    /// lines and a small dot at each tile's middle, so both direction and speed of motion read.
    /// </summary>
    public static Texture2D TileTexture(GroundTint tint, int size = 256)
    {
        var tex = new Texture2D(size, size) { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        Span<Color32> px = tex.Pixels;
        int half = size / 2;
        float grout = size * 0.008f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool alt = (x < half) ^ (y < half);
                Color c = alt ? tint.AltTile : tint.Tile;
                // Distance to the nearest tile edge, in pixels.
                float lx = x % half + 0.5f, ly = y % half + 0.5f;
                float edge = MathF.Min(MathF.Min(lx, half - lx), MathF.Min(ly, half - ly));
                if (edge < grout) c = tint.Grout;
                else if (edge < grout + 5f) c = Color.Lerp(c, Color.White, 0.35f * (1f - (edge - grout) / 5f));
                float dx = lx - half * 0.5f, dy = ly - half * 0.5f;
                float dot = MathF.Sqrt(dx * dx + dy * dy);
                if (dot < half * 0.045f) c = Color.Lerp(c, tint.Grout, 0.35f);
                px[y * size + x] = c;
            }
        tex.Apply();
        return tex;
    }

    /// <summary>The ground material of a plane <paramref name="side"/> units wide: tiles of <see cref="TILE_SIZE"/>.</summary>
    public static Material Ground(string name, GroundTint tint, float side) => new(name)
    {
        MainTexture = TileTexture(tint),
        MainTextureScale = new Vector2(side / (TILE_SIZE * 2f), side / (TILE_SIZE * 2f)),
        EnableInstancing = false,
    };

    /// <summary>A ground tint made from one base colour: a lighter and a darker tile and a deeper grout.</summary>
    public static GroundTint TintOf(Color baseColor) => new(
        Color.Lerp(baseColor, Color.White, 0.22f),
        Color.Lerp(baseColor, new Color(0.3f, 0.32f, 0.5f), 0.06f),
        Color.Lerp(baseColor, new Color(0.2f, 0.22f, 0.42f), 0.22f));

    /// <summary>The flat apron around the field, under the ground, so the outside of the walls reads dark.</summary>
    public static MeshRenderer AddApron(Transform parent, float side, Color color)
    {
        var go = new GameObject("Apron", typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        go.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.Plane(side, side, 1, 1);
        MeshRenderer r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = new Material("Apron") { Color = color, EnableInstancing = false };
        r.SortingOrder = -101;
        return r;
    }

    /// <summary>
    /// The four walls around a square field of half size <paramref name="h"/>: trigger boxes on the wall
    /// layer (no mesh each), one merged mesh for their bodies and one for a light cap along their tops.
    /// </summary>
    public static void AddWalls(Transform walls, float h, float height, float thickness, Color body, Color cap)
    {
        float t = thickness;
        (Vector3 pos, Vector3 size)[] sides =
        {
            (new Vector3(0f, height * 0.5f, h + t * 0.5f), new Vector3(h * 2f + t * 2f, height, t)),
            (new Vector3(0f, height * 0.5f, -h - t * 0.5f), new Vector3(h * 2f + t * 2f, height, t)),
            (new Vector3(h + t * 0.5f, height * 0.5f, 0f), new Vector3(t, height, h * 2f)),
            (new Vector3(-h - t * 0.5f, height * 0.5f, 0f), new Vector3(t, height, h * 2f)),
        };
        var bodyTris = new List<Vector3>();
        var capTris = new List<Vector3>();
        foreach (var (pos, size) in sides)
        {
            var wall = new GameObject("Wall") { Layer = ObjectLayer.Wall };
            wall.Transform.SetParent(walls, false);
            wall.Transform.LocalPosition = pos;
            BoxCollider box = wall.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
            Box(bodyTris, pos, size);
            Vector3 capSize = new(size.x + 0.6f, CAP_HEIGHT, size.z + 0.6f);
            Box(capTris, pos + new Vector3(0f, height * 0.5f + CAP_HEIGHT * 0.5f, 0f), capSize);
        }
        FieldArt.Part(walls, "WallBody", MeshBuilder.FromTriangles(bodyTris, "WallBody"), FieldArt.Lit("Wall", body, 0.08f),
            Vector3.Zero, Vector3.Zero, Vector3.One);
        FieldArt.Part(walls, "WallCap", MeshBuilder.FromTriangles(capTris, "WallCap"), FieldArt.Lit("WallCap", cap, 0.06f),
            Vector3.Zero, Vector3.Zero, Vector3.One);
    }

    /// <summary>An axis-aligned box's twelve triangles, each facing out.</summary>
    public static void Box(List<Vector3> tris, Vector3 centre, Vector3 size)
    {
        Vector3 e = size * 0.5f;
        Vector3 C(float x, float y, float z) => centre + new Vector3(x * e.x, y * e.y, z * e.z);
        // Each face: its corners in order, then outward.
        Quad(C(1, -1, -1), C(1, 1, -1), C(1, 1, 1), C(1, -1, 1));
        Quad(C(-1, -1, -1), C(-1, -1, 1), C(-1, 1, 1), C(-1, 1, -1));
        Quad(C(-1, 1, -1), C(-1, 1, 1), C(1, 1, 1), C(1, 1, -1));
        Quad(C(-1, -1, -1), C(1, -1, -1), C(1, -1, 1), C(-1, -1, 1));
        Quad(C(-1, -1, 1), C(1, -1, 1), C(1, 1, 1), C(-1, 1, 1));
        Quad(C(-1, -1, -1), C(-1, 1, -1), C(1, 1, -1), C(1, -1, -1));

        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Vector3 mid = (a + b + c + d) * 0.25f;
            Vector3 outward = mid - centre;
            Add(a, b, c, outward);
            Add(a, c, d, outward);
        }

        void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            Vector3 n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, outward) < 0f) { tris.Add(a); tris.Add(c); tris.Add(b); }
            else { tris.Add(a); tris.Add(b); tris.Add(c); }
        }
    }
}
