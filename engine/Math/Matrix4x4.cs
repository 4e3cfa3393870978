/*
 * Builds, combines, applies and inverts 4x4 transforms for column vectors. TRS makes an affine
 * matrix from position, rotation and scale, and the product chains matrices with the right-hand
 * one acting first. The Multiply methods differ in how they treat translation and the bottom row,
 * so the choice depends on whether the input is a point, a direction or a full four-component
 * vector.
 */
namespace Engine;

/// <summary>A 4x4 matrix for column vectors (p' = M * p); fields are mRowCol.</summary>
public struct Matrix4x4
{
    /// <summary>
    /// The last column (m03, m13, m23) holds the translation. A default matrix is all zeros, not
    /// Identity.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 Identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>
    /// Scales first, then rotates, then translates. With t = (5, 0, 0), 90 degrees about y and a
    /// scale of 2, the point (0, 0, 1) goes to (0, 0, 2), then (2, 0, 0), then (7, 0, 0). q must
    /// have unit length, as it is not normalised here.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        Matrix4x4 m;
        // The rotation terms match those in Quaternion's product with a Vector3, so keep the two
        // in step. Each column is multiplied by one scale component, which is what puts scaling
        // before rotation.
        m.m00 = (1f - (yy + zz)) * s.x; m.m01 = (xy - wz) * s.y; m.m02 = (xz + wy) * s.z; m.m03 = t.x;
        m.m10 = (xy + wz) * s.x; m.m11 = (1f - (xx + zz)) * s.y; m.m12 = (yz - wx) * s.z; m.m13 = t.y;
        m.m20 = (xz - wy) * s.x; m.m21 = (yz + wx) * s.y; m.m22 = (1f - (xx + yy)) * s.z; m.m23 = t.z;
        m.m30 = 0f; m.m31 = 0f; m.m32 = 0f; m.m33 = 1f;
        return m;
    }

    /// <summary>
    /// Order matters: (a * b) applied to p equals a applied to (b applied to p), so a parent's
    /// matrix goes on the left of its child's.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// Skips the bottom row, which gives the right point only when that row is (0, 0, 0, 1), as TRS
    /// builds it. Use MultiplyPoint for a projection.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        // w is 1 for affine matrices, so the divide is skipped; for w = 0 the point is returned
        // undivided. With a bottom row of (0, 0, 1, 0) and p.z = 4, w is 4 and the result is
        // quartered.
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        Vector3 r = MultiplyPoint3x4(p);
        return w != 0f && w != 1f ? r / w : r;
    }

    /// <summary>
    /// No divide by w. A Vector3 passed here converts with w = 0 and so loses the translation;
    /// build the Vector4 with w = 1 for a point.
    /// </summary>
    public readonly Vector4 Multiply(Vector4 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03 * p.w,
        m10 * p.x + m11 * p.y + m12 * p.z + m13 * p.w,
        m20 * p.x + m21 * p.y + m22 * p.z + m23 * p.w,
        m30 * p.x + m31 * p.y + m32 * p.z + m33 * p.w);

    /// <summary>
    /// Leaves out the last column, so directions turn and scale but do not move. The result's
    /// length changes with the matrix's scale.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public readonly Matrix4x4 Inverse
    {
        get
        {
            // System.Numerics uses row vectors, but the elements can be copied by position without
            // transposing, because the inverse of a transpose is the transpose of the inverse.
            var n = new System.Numerics.Matrix4x4(
                m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33);
            // A singular matrix, such as a TRS with a zero scale on one axis, yields Identity, and
            // the caller gets no other sign of it.
            if (!System.Numerics.Matrix4x4.Invert(n, out var i)) return Identity;
            return new Matrix4x4
            {
                m00 = i.M11, m01 = i.M12, m02 = i.M13, m03 = i.M14,
                m10 = i.M21, m11 = i.M22, m12 = i.M23, m13 = i.M24,
                m20 = i.M31, m21 = i.M32, m22 = i.M33, m23 = i.M34,
                m30 = i.M41, m31 = i.M42, m32 = i.M43, m33 = i.M44,
            };
        }
    }
}
