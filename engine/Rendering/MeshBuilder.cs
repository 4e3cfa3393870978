namespace Engine;

/// <summary>
/// Low-poly meshes built in code, centred on the origin, with smooth normals where the surface is
/// curved and split vertices at hard edges. Every triangle winds clockwise seen from outside.
/// </summary>
public static class MeshBuilder
{
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v); N.Add(n); UV.Add(uv);
            return V.Count - 1;
        }

        /// <summary>Adds a triangle facing along its vertices' normals whatever order it was given in.</summary>
        public void Tri(int a, int b, int c)
        {
            Vector3 face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (face.SqrMagnitude < 1e-12f) return; // degenerate (pole of a sphere)
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0f) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        public void QuadTri(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetGeometry(V.ToArray(), T.ToArray(), N.ToArray(), UV.ToArray());
            return m;
        }
    }

    /// <summary>A UV sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 10, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(n * radius, n, new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
                b.QuadTri(r * row + s, r * row + s + 1, (r + 1) * row + s + 1, (r + 1) * row + s);
        return b.Build("Sphere");
    }

    /// <summary>A capsule along y: total <paramref name="height"/> including both hemispheres.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 10, int capRings = 4)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder();
        int rings = capRings * 2 + 1; // top cap, the straight band, bottom cap
        for (int r = 0; r <= rings; r++)
        {
            float theta; float yOff;
            if (r <= capRings) { theta = MathF.PI * 0.5f * r / capRings; yOff = half; }
            else { theta = MathF.PI * 0.5f * (1f + (r - capRings - 1) / (float)capRings); yOff = -half; }
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                Vector3 p = n * radius + new Vector3(0f, yOff, 0f);
                b.Add(p, n, new Vector2(s / (float)segments, 0.5f + p.y / MathF.Max(height, 1e-4f)));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
                b.QuadTri(r * row + s, r * row + s + 1, (r + 1) * row + s + 1, (r + 1) * row + s);
        return b.Build("Capsule");
    }

    /// <summary>A closed cylinder along y.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            b.Add(n * radius + new Vector3(0, h, 0), n, new Vector2(s / (float)segments, 1f));
            b.Add(n * radius - new Vector3(0, h, 0), n, new Vector2(s / (float)segments, 0f));
        }
        for (int s = 0; s < segments; s++) b.QuadTri(s * 2, s * 2 + 1, s * 2 + 3, s * 2 + 2);
        Cap(b, radius, h, Vector3.Up, segments);
        Cap(b, radius, -h, Vector3.Down, segments);
        return b.Build("Cylinder");
    }

    /// <summary>A cone along y: base disc at y = 0, tip at <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float slope = radius / MathF.Max(height, 1e-4f);
        for (int s = 0; s < segments; s++)
        {
            float p0 = 2f * MathF.PI * s / segments, p1 = 2f * MathF.PI * (s + 1) / segments, pm = (p0 + p1) * 0.5f;
            Vector3 n0 = new Vector3(MathF.Cos(p0), slope, MathF.Sin(p0)).Normalized;
            Vector3 n1 = new Vector3(MathF.Cos(p1), slope, MathF.Sin(p1)).Normalized;
            Vector3 nm = new Vector3(MathF.Cos(pm), slope, MathF.Sin(pm)).Normalized;
            int a = b.Add(new Vector3(MathF.Cos(p0) * radius, 0, MathF.Sin(p0) * radius), n0, new Vector2(s / (float)segments, 0));
            int c = b.Add(new Vector3(MathF.Cos(p1) * radius, 0, MathF.Sin(p1) * radius), n1, new Vector2((s + 1) / (float)segments, 0));
            int t = b.Add(new Vector3(0, height, 0), nm, new Vector2((s + 0.5f) / segments, 1));
            b.Tri(a, c, t);
        }
        Cap(b, radius, 0f, Vector3.Down, segments);
        return b.Build("Cone");
    }

    private static void Cap(Builder b, float radius, float y, Vector3 n, int segments)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.V.Count;
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            b.Add(new Vector3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius), n, new Vector2(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
        }
        for (int s = 0; s < segments; s++) b.Tri(centre, first + s, first + s + 1);
    }

    /// <summary>A box with hard edges (four vertices per face).</summary>
    public static Mesh Cube(Vector3 size)
    {
        var b = new Builder();
        Vector3 h = size * 0.5f;
        Vector3[] normals = { Vector3.Right, Vector3.Left, Vector3.Up, Vector3.Down, Vector3.Forward, Vector3.Back };
        foreach (Vector3 n in normals)
        {
            // Two axes spanning the face.
            Vector3 u = MathF.Abs(n.y) > 0.5f ? Vector3.Right : Vector3.Up;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = Vector3.Scale(n, h);
            Vector3 hu = Vector3.Scale(u, h), hv = Vector3.Scale(v, h);
            int i0 = b.Add(c - hu - hv, n, new Vector2(0, 0));
            int i1 = b.Add(c + hu - hv, n, new Vector2(1, 0));
            int i2 = b.Add(c + hu + hv, n, new Vector2(1, 1));
            int i3 = b.Add(c - hu + hv, n, new Vector2(0, 1));
            b.QuadTri(i0, i1, i2, i3);
        }
        return b.Build("Cube");
    }

    /// <summary>A flat grid in the x-z plane facing up, with texture coordinates 0..1 across it.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var b = new Builder();
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float u = x / (float)cellsX, v = z / (float)cellsZ;
                b.Add(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.Up, new Vector2(u, v));
            }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
                b.QuadTri(z * row + x, z * row + x + 1, (z + 1) * row + x + 1, (z + 1) * row + x);
        return b.Build("Plane");
    }

    /// <summary>A quad in the x-y plane facing -z (toward a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        float w = width * 0.5f, h = height * 0.5f;
        int a = b.Add(new Vector3(-w, -h, 0), Vector3.Back, new Vector2(0, 0));
        int c = b.Add(new Vector3(w, -h, 0), Vector3.Back, new Vector2(1, 0));
        int d = b.Add(new Vector3(w, h, 0), Vector3.Back, new Vector2(1, 1));
        int e = b.Add(new Vector3(-w, h, 0), Vector3.Back, new Vector2(0, 1));
        b.QuadTri(a, c, d, e);
        return b.Build("Quad");
    }

    /// <summary>
    /// The mesh as the outline pass should push it out: the same vertices and triangles, with every
    /// vertex that shares its position with others (a hard edge, a cone's tip, a cap's rim) taking
    /// the average of their normals. Pushed out along split normals, the faces at such a point part
    /// and stand off as shards and cracks the size of the outline; along one shared direction they
    /// stay closed at every width and scale.
    /// </summary>
    public static Mesh OutlineHull(Mesh source, string? name = null)
    {
        Vector3[] v = source.Vertices, n = source.Normals;
        var shared = new Vector3[v.Length];
        var byPosition = new Dictionary<(int, int, int), Vector3>(v.Length);
        float cell = WeldCell(v);
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 normal = i < n.Length ? n[i] : Vector3.Zero;
            var key = Quantize(v[i], cell);
            byPosition[key] = byPosition.TryGetValue(key, out Vector3 sum) ? sum + normal : normal;
        }
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 sum = byPosition[Quantize(v[i], cell)];
            shared[i] = sum.SqrMagnitude > 1e-12f ? sum.Normalized : (i < n.Length ? n[i] : Vector3.Up);
        }
        var hull = new Mesh(name ?? source.Name + "_Hull");
        hull.SetGeometry((Vector3[])v.Clone(), (int[])source.Triangles.Clone(), shared, source.UV.Length == v.Length ? (Vector2[])source.UV.Clone() : null);
        return hull;
    }

    /// <summary>Positions closer than a millionth of the mesh's size count as one.</summary>
    private static float WeldCell(Vector3[] v)
    {
        float extent = 0f;
        foreach (Vector3 p in v) extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.x), MathF.Max(MathF.Abs(p.y), MathF.Abs(p.z))));
        return MathF.Max(extent, 1e-3f) * 1e-5f;
    }

    private static (int, int, int) Quantize(Vector3 p, float cell) =>
        ((int)MathF.Round(p.x / cell), (int)MathF.Round(p.y / cell), (int)MathF.Round(p.z / cell));

    /// <summary>A mesh from a plain vertex list: every three vertices make a triangle; flat normals.</summary>
    public static Mesh FromTriangles(IReadOnlyList<Vector3> corners, string name = "Custom")
    {
        if (corners.Count % 3 != 0) throw new ArgumentException("A triangle list needs a multiple of three vertices.", nameof(corners));
        var v = new Vector3[corners.Count];
        var n = new Vector3[corners.Count];
        var t = new int[corners.Count];
        for (int i = 0; i < corners.Count; i += 3)
        {
            Vector3 a = corners[i], b = corners[i + 1], c = corners[i + 2];
            Vector3 f = Vector3.Cross(b - a, c - a);
            Vector3 fn = f.SqrMagnitude > 0 ? f.Normalized : Vector3.Up;
            for (int k = 0; k < 3; k++) { v[i + k] = corners[i + k]; n[i + k] = fn; t[i + k] = i + k; }
        }
        var m = new Mesh(name);
        m.SetGeometry(v, t, n, null);
        return m;
    }
}
