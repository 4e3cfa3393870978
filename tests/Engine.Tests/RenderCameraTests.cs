/*
 * Checks the camera's conversions between world, viewport and screen space, and its visibility
 * tests, against values worked out by hand for a 540 x 960 headless screen. xUnit builds a new
 * instance of the class for each test case, so each gets its own game, which has to exist before a
 * camera is made and is disposed afterwards. Tests get their camera from one helper and then
 * compare projected points with known edges, or project a point and undo the projection.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class RenderCameraTests : IDisposable
{
    private readonly TestGame _game = new(width: 540, height: 960);
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Size matters only to an orthographic camera and fov only to a perspective one, yet both are
    /// set so one helper serves both. The near and far planes, 0.5 and 500, are relied on by the
    /// depth range and bad-settings checks.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 pos, Vector3 euler, float size = 20f, float fov = 63f)
    {
        var go = new GameObject("Cam");
        Camera cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = size;
        cam.FieldOfView = fov;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 500f;
        go.Transform.Position = pos;
        go.Transform.Rotation = Quaternion.Euler(euler);
        return cam;
    }

    public static TheoryData<bool, float, float, float, float, float> Views => new()
    {
        // orthographic / perspective, camera euler x, y, then a world point x, z on the field
        { true, 45f, 0f, 3f, 2f, 0f },
        { true, 90f, 30f, -7f, 11f, 0f },
        { false, 37f, -15f, 5f, 9f, 0f },
        { false, 45f, 0f, -12f, 4f, 0f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void WorldToScreenAndBackReturnsThePoint(bool ortho, float ex, float ey, float px, float pz, float _)
    {
        Camera cam = MakeCamera(ortho, new Vector3(0, 60, -60), new Vector3(ex, ey, 0));
        var world = new Vector3(px, 0.5f, pz);
        Vector3 screen = cam.WorldToScreenPoint(world);
        // The z of a screen point is its depth, which the way back needs to choose one point along
        // the pixel's line of sight.
        Assert.InRange(screen.z, cam.NearClipPlane, cam.FarClipPlane);
        Vector3 back = cam.ScreenToWorldPoint(screen);
        Assert.True((back - world).Magnitude < 1e-3f, $"{world} came back as {back}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlusXLandsRightOfCentreAndPlusYAbove(bool ortho)
    {
        // The follow camera's view: above and behind, looking down the +z axis at 45 degrees.
        Camera cam = MakeCamera(ortho, new Vector3(0, 50, -50), new Vector3(45, 0, 0));
        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero);
        // From (0, 50, -50), a 45 degree downward pitch aims straight at the origin, so it lands
        // at 540 / 2, 960 / 2.
        Assert.Equal(270f, centre.x, 2);
        Assert.Equal(480f, centre.y, 2);
        Vector3 right = cam.WorldToScreenPoint(new Vector3(5, 0, 0));
        Assert.True(right.x > centre.x + 1f, $"+x drew at {right.x}, centre {centre.x}");
        // Moving along x leaves the depth unchanged, so the height must match in perspective too.
        Assert.Equal(centre.y, right.y, 2);
        // Farther along +z is higher up the screen (the field recedes upward); +y too.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 5)).y > centre.y);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 5, 0)).y > centre.y);
    }

    [Fact]
    public void OrthographicSizeIsHalfTheViewHeight()
    {
        Camera cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero, size: 20f);
        // Viewport y is 0.5 + y / (2 x size): 0.5 + 20 / 40 = 1 at the top, and 0 at the bottom.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, 20, 0)).y, 4);
        Assert.Equal(0f, cam.WorldToViewportPoint(new Vector3(0, -20, 0)).y, 4);
        // Width follows the 540 x 960 aspect.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(20f * 540f / 960f, 0, 0)).x, 4);
    }

    [Fact]
    public void PerspectiveFieldOfViewIsVertical()
    {
        Camera cam = MakeCamera(false, Vector3.Zero, Vector3.Zero, fov: 63f);
        // Half of 63 degrees is 31.5, so the top edge at depth 10 is about 6.13 up. Half that
        // height gives 0.5 + 0.25 = 0.75.
        float d = 10f, top = d * MathF.Tan(31.5f * Mathf.Deg2Rad);
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, top, d)).y, 3);
        Assert.Equal(0.75f, cam.WorldToViewportPoint(new Vector3(0, top / 2f, d)).y, 3);
    }

    /// <summary>
    /// Edges are inclusive, with little room for tolerance: y = -10.0001 is only 0.000005 below 0
    /// in viewport units and must already be out.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, true)]          // the top edge exactly
    [InlineData(5.625f, 0f, true)]       // the right edge exactly (half width = 10 x 540 / 960)
    [InlineData(-5.625f, -10f, true)]    // the bottom-left corner
    [InlineData(5.6251f, 0f, false)]
    [InlineData(0f, -10.0001f, false)]
    public void OrthographicViewportEdgeCountsAsVisible(float x, float y, bool expected)
    {
        Camera cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero, size: 10f);
        Assert.Equal(expected, cam.IsPointInViewport(new Vector3(x, y, 0)));
    }

    [Theory]
    [InlineData(0.999f, true)]
    [InlineData(1.001f, false)]
    public void PerspectiveViewportEdge(float fraction, bool expected)
    {
        Camera cam = MakeCamera(false, Vector3.Zero, Vector3.Zero, fov: 63f);
        // The tangent is rounded, so the cases sit 0.1% either side of the corner instead of
        // exactly on it.
        float d = 20f, top = d * MathF.Tan(31.5f * Mathf.Deg2Rad), side = top * 540f / 960f;
        Assert.Equal(expected, cam.IsPointInViewport(new Vector3(side * fraction, top * fraction, d)));
    }

    [Fact]
    public void HeadlessVirtualScreenSizeDrivesTheViewport()
    {
        Camera cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero, size: 10f);
        var p = new Vector3(8f, 0, 0);
        Assert.False(cam.IsPointInViewport(p)); // 540 x 960: half width is 5.6
        // The camera already exists and has been queried, so this fails if it keeps the aspect
        // from its creation or first use.
        _game.Backend.ScreenWidth = 1920;
        _game.Backend.ScreenHeight = 1080;
        Assert.True(cam.IsPointInViewport(p)); // landscape: half width is 17.8
        // Half width is 10 x 1920 / 1080 = 17.78, so x = 8 lies at 0.5 + 8 / 35.56 = 0.725 of the
        // width, pixel 1392.
        Assert.Equal(1920f * (0.5f + 8f / (2f * 10f * 1920f / 1080f)), cam.WorldToScreenPoint(p).x, 1);
    }

    [Fact]
    public void PointBehindAPerspectiveCameraIsNotInTheViewport()
    {
        Camera cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        Assert.True(cam.IsPointInViewport(new Vector3(0, 0, 10)));
        // Both points are on the view axis, where dividing by depth gives the screen centre either
        // way; only the sign of the depth separates them.
        Assert.False(cam.IsPointInViewport(new Vector3(0, 0, -10)));
    }

    [Fact]
    public void ScreenRayPassesThroughThePointUnderIt()
    {
        Camera cam = MakeCamera(false, new Vector3(0, 30, -30), new Vector3(37, -15, 0));
        var target = new Vector3(4, 0, 6);
        Vector3 s = cam.WorldToScreenPoint(target);
        cam.ScreenPointToRay(new Vector2(s.x, s.y), out Vector3 origin, out Vector3 dir);
        Vector3 toTarget = target - origin;
        // Projecting onto the ray this way finds its nearest point only if dir has unit length, so
        // the test depends on that as well.
        Vector3 closest = origin + dir * Vector3.Dot(toTarget, dir);
        Assert.True((closest - target).Magnitude < 1e-2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SphereCullingMatchesTheViewportAtItsEdge(bool ortho)
    {
        Camera cam = MakeCamera(ortho, new Vector3(0, 40, -40), new Vector3(45, 0, 0));
        // The middle of the right edge at depth 40, from which the spheres are pushed outwards.
        Vector3 edge = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, 40f));
        Vector3 right = cam.Transform.Right;
        Assert.True(cam.IsSphereVisible(edge + right * 0.9f, 1f));   // overlaps the right edge
        // In perspective the side plane is tilted about 19 degrees, so a 1.2 shift is only about
        // 1.13 from it, still more than the radius of 1.
        Assert.False(cam.IsSphereVisible(edge + right * 1.2f, 1f));  // wholly outside
        Assert.False(cam.IsSphereVisible(cam.Transform.Position - cam.Transform.Forward * 5f, 1f)); // behind
    }

    [Fact]
    public void BadSettingsKeepTheLastGoodValue()
    {
        Camera cam = MakeCamera(true, Vector3.Zero, Vector3.Zero, size: 12f);
        // Rejected values are ignored without throwing, and the second bad size must not disturb
        // the 12 kept after the first.
        cam.OrthographicSize = 0f;
        cam.OrthographicSize = float.NaN;
        cam.FarClipPlane = 0.1f; // nearer than the near plane
        Assert.Equal(12f, cam.OrthographicSize);
        Assert.Equal(500f, cam.FarClipPlane);
    }
}
