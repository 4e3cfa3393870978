using Engine.Testing;
using N = System.Numerics;

namespace Engine.Raylib.Tests;

/// <summary>The mirror into GL space: the picture GL draws must match the engine's own camera maths.</summary>
public sealed class RenderMathTests : IDisposable
{
    private readonly TestGame _game = new(width: 540, height: 960);
    public void Dispose() => _game.Dispose();

    private static Camera Cam(bool ortho)
    {
        var go = new GameObject("Cam");
        Camera c = go.AddComponent<Camera>();
        c.Orthographic = ortho;
        c.OrthographicSize = 20f;
        c.FieldOfView = 63f;
        c.NearClipPlane = 1f;
        c.FarClipPlane = 400f;
        go.Transform.Position = new Vector3(30, 87, -80);
        go.Transform.Rotation = Quaternion.Euler(37f, -15f, 0f);
        return c;
    }

    // Where GL puts a world point in the window: pixels from the bottom-left, like the engine's screen points.
    private static Vector2 GlScreen(Camera cam, Vector3 world)
    {
        N.Matrix4x4 view = RenderMath.ToNumerics(RenderMath.GlView(cam));
        N.Matrix4x4 proj = RenderMath.GlProjection(cam, 540, 960);
        // Column vectors: clip = P * V * p (System.Numerics stores the same numbers, so multiply by hand).
        N.Vector4 p = new(world.x, world.y, world.z, 1f);
        N.Vector4 eye = Mul(view, p), clip = Mul(proj, eye);
        return new Vector2((clip.X / clip.W * 0.5f + 0.5f) * 540f, (clip.Y / clip.W * 0.5f + 0.5f) * 960f);
    }

    private static N.Vector4 Mul(N.Matrix4x4 m, N.Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GlDrawsEveryPointWhereTheEngineCameraSaysItIs(bool ortho)
    {
        Camera cam = Cam(ortho);
        foreach (Vector3 p in new[] { new Vector3(0, 0, 0), new Vector3(12, 0, 3), new Vector3(-8, 4, 20), new Vector3(25, 1, -6) })
        {
            Vector3 engine = cam.WorldToScreenPoint(p);
            Vector2 gl = GlScreen(cam, p);
            Assert.True(MathF.Abs(engine.x - gl.x) < 0.05f && MathF.Abs(engine.y - gl.y) < 0.05f, $"{p}: engine {engine}, GL {gl}");
        }
    }

    [Fact]
    public void PointsInFrontOfTheCameraHaveNegativeGlDepth()
    {
        Camera cam = Cam(false);
        Vector3 ahead = cam.Transform.Position + cam.Transform.Forward * 50f;
        N.Matrix4x4 v = RenderMath.ToNumerics(RenderMath.GlView(cam));
        N.Vector4 eye = Mul(v, new N.Vector4(ahead.x, ahead.y, ahead.z, 1f));
        Assert.Equal(-50f, eye.Z, 2);
    }

    [Fact]
    public void TranslationLandsWhereRaylibReadsIt()
    {
        // Raylib keeps translation in m12..m14, which System.Numerics names M14, M24, M34.
        N.Matrix4x4 m = RenderMath.ToNumerics(Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Identity, Vector3.One));
        Assert.Equal((1f, 2f, 3f), (m.M14, m.M24, m.M34));
    }
}
