using N = System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Matrix conversions between the engine's left-handed world and the GL's right-handed space.
/// The mirror happens once, in the view matrix: object matrices stay as the game computes them.
/// </summary>
public static class RenderMath
{
    /// <summary>Engine matrix (column vectors, translation in m03..m23) to the layout Raylib expects.</summary>
    public static N.Matrix4x4 ToNumerics(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>
    /// World to GL eye space: the camera's left-handed view (+z forward) with z negated, so the GL
    /// camera looks down -z and +x stays on the right of the screen.
    /// </summary>
    public static Matrix4x4 GlView(Camera camera)
    {
        Matrix4x4 v = camera.WorldToCameraMatrix;
        v.m20 = -v.m20; v.m21 = -v.m21; v.m22 = -v.m22; v.m23 = -v.m23;
        return v;
    }

    /// <summary>The GL projection of a camera for a target of the given size.</summary>
    public static N.Matrix4x4 GlProjection(Camera camera, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        float n = camera.NearClipPlane, f = camera.FarClipPlane;
        if (camera.Orthographic)
        {
            float hh = camera.OrthographicSize, hw = hh * aspect;
            return new N.Matrix4x4(
                1f / hw, 0, 0, 0,
                0, 1f / hh, 0, 0,
                0, 0, -2f / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }
        float t = 1f / MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad * 0.5f);
        return new N.Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, -(f + n) / (f - n), -2f * f * n / (f - n),
            0, 0, -1, 0);
    }
}
