/*
 * Provides a 2D rectangle stored as corner and size and a 3D box stored as centre and half size.
 * Rect accepts negative sizes: its edge properties sort the corners, and Contains and Overlaps use
 * those sorted edges. Bounds does no such sorting and relies on non-negative extents.
 */
using System.Globalization;

namespace Engine;

/// <summary>An axis-aligned rectangle with its origin at the minimum corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect Zero => new(0, 0, 0, 0);
    /// <summary>
    /// The arguments are not sorted: xmin = 5 and xmax = 2 stores x = 5 and width = -3, and XMin
    /// then reports 2.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public readonly float XMin => MathF.Min(x, x + width);
    public readonly float XMax => MathF.Max(x, x + width);
    public readonly float YMin => MathF.Min(y, y + height);
    public readonly float YMax => MathF.Max(y, y + height);
    /// <summary>
    /// The stored corner, which differs from Min when width or height is negative.
    /// </summary>
    public readonly Vector2 Position => new(x, y);
    public readonly Vector2 Size => new(width, height);
    public readonly Vector2 Center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 Min => new(XMin, YMin);
    public readonly Vector2 Max => new(XMax, YMax);

    /// <summary>
    /// The lower edges are inside and the upper ones outside, so a point on the border of two
    /// adjoining rectangles belongs to one of them.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= XMin && p.x < XMax && p.y >= YMin && p.y < YMax;
    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}

/// <summary>An axis-aligned box given by its centre and half size.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;
    /// <summary>
    /// Takes the full size but stores half, so a size of 2 gives extents of 1.
    /// </summary>
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public readonly Vector3 Size => extents * 2f;
    public readonly Vector3 Min => center - extents;
    public readonly Vector3 Max => center + extents;
    /// <summary>
    /// Both ends are inclusive, unlike Rect.Contains.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.x >= center.x - extents.x && p.x <= center.x + extents.x &&
        p.y >= center.y - extents.y && p.y <= center.y + extents.y &&
        p.z >= center.z - extents.z && p.z <= center.z + extents.z;
    public void Encapsulate(Vector3 p)
    {
        // Both corners are computed before center changes, since Min and Max read it. A box from
        // -1 to 1 on x that takes in 3 gets centre 1 and extent 2. A default Bounds is a point at
        // the origin and would keep the origin inside; to enclose a set of points, start from the
        // first one with zero size.
        Vector3 min = Vector3.Min(Min, p), max = Vector3.Max(Max, p);
        center = (min + max) * 0.5f;
        extents = (max - min) * 0.5f;
    }
}
