namespace Engine;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad, Cone }

/// <summary>A coarser stand-in for a mesh, drawn while the mesh covers at most <see cref="MaxPixels"/> on screen (its bounding diameter).</summary>
public readonly record struct MeshLod(Mesh Mesh, float MaxPixels);

/// <summary>
/// Triangle geometry built in code. Front faces wind clockwise seen from outside (the cross product
/// of the first two edges points outward). A drawing backend uploads it again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); Changed(); } }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Local bounds; kept up to date by <see cref="RecalculateBounds"/> (called on every change).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Radius of the sphere around the bounds' centre that holds every vertex (for culling).</summary>
    public float BoundingRadius { get; private set; }

    public int Version { get; private set; }

    private MeshLod[] _lods = Array.Empty<MeshLod>();

    /// <summary>The coarser stand-ins, smallest screen size first.</summary>
    public ReadOnlySpan<MeshLod> Lods => _lods;

    public bool HasLods => _lods.Length > 0;

    /// <summary>
    /// Sets the coarser stand-ins drawn when the mesh is small on screen. Each needs a mesh other than
    /// this one and a positive screen size; they are kept smallest size first.
    /// </summary>
    public void SetLods(params MeshLod[] lods)
    {
        ArgumentNullException.ThrowIfNull(lods);
        foreach (MeshLod l in lods)
        {
            if (l.Mesh is null) throw new ArgumentException("A detail level needs a mesh.", nameof(lods));
            if (ReferenceEquals(l.Mesh, this)) throw new ArgumentException("A mesh cannot be its own detail level.", nameof(lods));
            if (!(l.MaxPixels > 0f) || !float.IsFinite(l.MaxPixels)) throw new ArgumentException($"A detail level's screen size must be a positive number, not {l.MaxPixels}.", nameof(lods));
        }
        MeshLod[] sorted = (MeshLod[])lods.Clone();
        Array.Sort(sorted, static (a, b) => a.MaxPixels.CompareTo(b.MaxPixels));
        _lods = sorted;
    }

    /// <summary>
    /// The mesh to draw at a bounding diameter of <paramref name="pixels"/> on screen: the coarsest
    /// stand-in whose size still covers it, else this mesh. A size that is not a number draws this mesh.
    /// </summary>
    public Mesh SelectLod(float pixels)
    {
        MeshLod[] lods = _lods;
        if (lods.Length == 0 || float.IsNaN(pixels)) return this;
        for (int i = 0; i < lods.Length; i++)
            if (pixels <= lods[i].MaxPixels) return lods[i].Mesh;
        return this;
    }

    /// <summary>
    /// What the outline pass draws pushed out along its normals instead of this mesh: the same outer
    /// shape without the pieces that never reach the silhouette. Null draws the mesh itself.
    /// </summary>
    public Mesh? OutlineHull { get; set; }

    /// <summary>Backend-owned handle (set and read only by a drawing backend).</summary>
    public object? BackendHandle { get; set; }

    private void Changed()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            BoundingRadius = 0f;
            return;
        }
        var b = new Bounds(_vertices[0], Vector3.Zero);
        foreach (Vector3 v in _vertices) b.Encapsulate(v);
        float r2 = 0f;
        foreach (Vector3 v in _vertices) r2 = MathF.Max(r2, (v - b.center).SqrMagnitude);
        Bounds = b;
        BoundingRadius = MathF.Sqrt(r2);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            Vector3 f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].SqrMagnitude > 0f ? n[i].Normalized : Vector3.Up;
        _normals = n;
        Version++;
    }

    /// <summary>
    /// Sets everything at once and checks it: indices out of range or a partial triangle are a
    /// construction error in the caller, reported here instead of as garbage on screen.
    /// </summary>
    public void SetGeometry(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        if (normals is not null && normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (uv is not null && uv.Length != vertices.Length) throw new ArgumentException("One texture coordinate per vertex.", nameof(uv));
        _vertices = vertices;
        _triangles = triangles;
        _uv = uv ?? new Vector2[vertices.Length];
        if (normals is null) RecalculateNormals(); else _normals = normals;
        Changed();
    }

    private static readonly Dictionary<PrimitiveType, Mesh> s_primitives = new();

    /// <summary>One shared mesh per primitive (unit size), so many renderers batch together.</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        lock (s_primitives)
        {
            if (!s_primitives.TryGetValue(type, out Mesh? m))
            {
                m = type switch
                {
                    PrimitiveType.Sphere => MeshBuilder.Sphere(0.5f, 10, 6),
                    PrimitiveType.Capsule => MeshBuilder.Capsule(0.5f, 2f, 10, 4),
                    PrimitiveType.Cylinder => MeshBuilder.Cylinder(0.5f, 2f, 12),
                    PrimitiveType.Cube => MeshBuilder.Cube(Vector3.One),
                    PrimitiveType.Plane => MeshBuilder.Plane(10f, 10f, 1, 1),
                    PrimitiveType.Quad => MeshBuilder.Quad(1f, 1f),
                    PrimitiveType.Cone => MeshBuilder.Cone(0.5f, 1f, 12),
                    _ => throw new ArgumentOutOfRangeException(nameof(type)),
                };
                m.Name = type.ToString();
                s_primitives[type] = m;
            }
            return m;
        }
    }
}
