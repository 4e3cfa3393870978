/*
 * Tests the follow camera by stepping a test game frame by frame and comparing the rig with values
 * worked out by hand. CameraManager is a static singleton built from a registered template, so the
 * constructor resets it and registers the template before a test first asks for Instance. Most
 * tests then call InitDefaultSetting or SetOffset, set a target if following or zooming matters,
 * step the game and read the position, offset or orthographic size.
 */
using Engine;
using Engine.Testing;

namespace Vellicor.Tests.Game;

/// <summary>The follow camera: its creation, presets, reset, following, timed offset moves and the viewport test.</summary>
public sealed class CameraManagerTests : IDisposable
{
    /// <summary>
    /// The length of one game step in seconds; the expected values below multiply by it, so it must
    /// match the step of TestGame.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly TestGame _game = new();

    public CameraManagerTests()
    {
        StaticState.ResetForTests();
        CameraManager.ResetForTests();
        CameraManager.RegisterTemplate();
    }

    public void Dispose()
    {
        CameraManager.ResetForTests();
        // One test replaces the template with an object that has no rig. Registering the real one
        // again keeps that from reaching later tests.
        CameraManager.RegisterTemplate();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// The first call in a test creates the rig; later calls return the same one.
    /// </summary>
    private static CameraManager Rig() => CameraManager.Instance!;

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void InstanceIsCreatedOnceAtTheOriginAndSurvivesASceneLoad()
    {
        CameraManager rig = Rig();
        AssertNear(Vector3.Zero, rig.Transform.Position);
        Assert.Same(rig, CameraManager.Instance);
        Assert.NotNull(rig.MainCamera);
        Assert.Same(rig.MainCamera, Camera.Main);

        _game.LoadScene(0);
        _game.Step();
        Assert.Same(rig, CameraManager.Instance);
        Assert.True(EngineObject.IsAlive(rig));
    }

    [Fact]
    public void ATemplateWithoutTheRigLogsNoPrefabAndGivesNull()
    {
        // The factory does return an object, but one without a CameraManager component, and that
        // must count as a missing prefab.
        Resources.RegisterTemplate(CameraManager.TEMPLATE_PATH, () => new GameObject("NotACamera"));
        using LogCapture log = Log.Capture();

        Assert.Null(CameraManager.Instance);
        Assert.True(log.Contains("No Prefab"));
    }

    /// <summary>
    /// The last row casts 9, which has no preset here, and expects a zero offset. No frame is
    /// stepped, so the overload without a duration has to act immediately.
    /// </summary>
    [Theory]
    [InlineData(ETargetOffsetType.Top, 0f, 50f, -58f)]
    [InlineData(ETargetOffsetType.Center, 0f, 100f, -100f)]
    [InlineData(ETargetOffsetType.Center_Top, 0f, 50f, -55f)]
    [InlineData(ETargetOffsetType.Bottom, 0f, 50f, -45f)]
    [InlineData(ETargetOffsetType.BossFight, 30f, 87f, -80f)]
    [InlineData((ETargetOffsetType)9, 0f, 0f, 0f)]
    public void PresetsPutTheirOffsetInPlaceAtOnce(ETargetOffsetType type, float x, float y, float z)
    {
        CameraManager rig = Rig();
        rig.SetOffset(type);
        AssertNear(new Vector3(x, y, z), rig.Offset);
    }

    [Fact]
    public void WithoutATargetTheRigStandsStillAndTheZoomWaits()
    {
        CameraManager rig = Rig();
        rig.InitDefaultSetting();
        // The default target size is 20, so any easing during the ten frames would pull the size
        // below 30.
        rig.MainCamera!.OrthographicSize = 30f;
        _game.Step(10);
        AssertNear(new Vector3(0, 100, -100), rig.Transform.Position);
        Assert.Equal(30f, rig.OrthoSize);

        // A destroyed target is no target.
        var head = new GameObject("Head");
        rig.SetTarget(head.Transform);
        EngineObject.Destroy(head);
        _game.Step(5);
        AssertNear(new Vector3(0, 100, -100), rig.Transform.Position);
    }

    [Fact]
    public void FollowingApproachesTargetPlusOffsetAndEasesTheZoom()
    {
        CameraManager rig = Rig();
        rig.InitDefaultSetting();
        rig.MainCamera!.OrthographicSize = 30f;
        var head = new GameObject("Head");
        head.Transform.Position = new Vector3(10, 0, 20);
        rig.SetTarget(head.Transform);
        Vector3 p0 = rig.Transform.Position;

        _game.Step();

        Vector3 goal = new Vector3(10, 0, 20) + new Vector3(0, 100, -100);
        // One frame covers Dt * 15 = 0.25 of the remaining way: from (0, 100, -100) towards (10,
        // 100, -80) the rig reaches (2.5, 100, -95). The zoom covers Dt * 2 = 1/30 of its gap, so
        // 30 becomes about 29.667.
        AssertNear(p0 + (goal - p0) * (Dt * 15f), rig.Transform.Position);
        Assert.Equal(30f + (20f - 30f) * (Dt * 2f), rig.OrthoSize, 3);

        // Each frame closes a fraction of what is left, so the rig nears its goal without landing
        // on it; 300 frames bring both values within the tolerances.
        _game.Step(300);
        AssertNear(goal, rig.Transform.Position, 0.01f);
        Assert.Equal(20f, rig.OrthoSize, 1);
    }

    [Fact]
    public void FollowRunsAfterTheTargetMovedInTheSameFrame()
    {
        CameraManager rig = Rig();
        rig.InitDefaultSetting();
        var head = new GameObject("Head");
        head.AddComponent<MoveEveryFrame>();
        rig.SetTarget(head.Transform);
        rig.SetPosition(new Vector3(0, 100, -100));

        // If the rig followed before the head's Update, it would still see x = 0 and stay there;
        // following afterwards gives 0.25.
        _game.Step();

        // The head moved to x = 1 during Update; the rig already heads for it in this frame.
        Assert.Equal(1f * Dt * 15f, rig.Transform.Position.x, 4);
    }

    private sealed class MoveEveryFrame : Behaviour
    {
        protected override void Update() => Transform.Position += Vector3.Right;
    }

    [Fact]
    public void TimedMoveStartsNextFrameAndEndsExactlyOnThePreset()
    {
        CameraManager rig = Rig();
        rig.SetOffset(ETargetOffsetType.Center);
        Vector3 start = rig.Offset, end = CameraManager.GetOffset(ETargetOffsetType.Bottom);

        // With a duration the call only starts the move, so the offset is unchanged until the next
        // frame.
        rig.SetOffset(ETargetOffsetType.Bottom, 1f);
        AssertNear(start, rig.Offset);

        _game.Step();
        // A one-second move covers 1/60 of the way per frame: (0, 100, -100) towards (0, 50, -45)
        // gives about (0, 99.167, -99.083).
        AssertNear(start + (end - start) * Dt, rig.Offset);

        _game.StepSeconds(1.0);
        // By now 61 frames have passed, just over the second. The comparison is exact, so the move
        // has to finish on the preset itself, without rounding left over.
        Assert.Equal(end, rig.Offset);
        Assert.False(rig.IsMovingOffset);
    }

    [Fact]
    public void ASecondTimedMoveStartsFromTheOffsetReachedSoFar()
    {
        CameraManager rig = Rig();
        rig.SetOffset(ETargetOffsetType.Center);
        rig.SetOffset(ETargetOffsetType.Bottom, 1f);
        _game.Step(30);
        // Half of the one-second move is done, so the offset is about (0, 75, -72.5). The second
        // move must start here, not at either preset, and covers 1/120 of its way per frame.
        Vector3 reached = rig.Offset;
        Vector3 end = CameraManager.GetOffset(ETargetOffsetType.Top);

        rig.SetOffset(ETargetOffsetType.Top, 2f);
        _game.Step();

        AssertNear(reached + (end - reached) * (Dt / 2f), rig.Offset);
        _game.StepSeconds(2.1);
        Assert.Equal(end, rig.Offset);
    }

    [Fact]
    public void AnOffsetSetAtOnceIsNotUndoneByAMoveUnderWay()
    {
        CameraManager rig = Rig();
        rig.SetOffset(ETargetOffsetType.Center);
        rig.SetOffset(ETargetOffsetType.Bottom, 1f);
        _game.Step(10);

        rig.InitDefaultSetting();
        rig.SetOffset(ETargetOffsetType.Center_Top);
        // Runs past the end of the one-second move. If that move were still active, it would leave
        // the offset at Bottom, z = -45, instead of Center_Top, z = -55.
        _game.StepSeconds(1.5);

        Assert.Equal(CameraManager.GetOffset(ETargetOffsetType.Center_Top), rig.Offset);
    }

    [Fact]
    public void TransformationGrowthWidensTheViewWithoutChangingItsAngleEvenDuringAMove()
    {
        CameraManager rig = Rig();
        rig.InitDefaultSetting();
        rig.SetOffset(ETargetOffsetType.Bottom);
        rig.SetOffset(ETargetOffsetType.Center, 1f);
        _game.Step(20);

        const float v = 6f;
        rig.AddTargetOrthoSize(v);
        // Added 20 frames into the move, so the growth must carry over to the move's end point
        // too. (0, 6, -6) is parallel to the Center offset (0, 100, -100), so the sum (0, 106,
        // -106) keeps the viewing direction.
        rig.AddOffset(new Vector3(0, v, -v));
        _game.StepSeconds(1.2);

        AssertNear(CameraManager.GetOffset(ETargetOffsetType.Center) + new Vector3(0, v, -v), rig.Offset);
        Assert.Equal(20f + v, rig.TargetOrthoSize);
        Vector3 dir = rig.Offset.Normalized;
        AssertNear(CameraManager.GetOffset(ETargetOffsetType.Center).Normalized, dir);
    }

    [Fact]
    public void ReadyingAfterABossFightRestoresTheTopDownViewAndEasesTheZoomBack()
    {
        CameraManager rig = Rig();
        rig.InitDefaultSetting();
        rig.SetActive_Orthographic(false);
        rig.SetFOV(63f);
        rig.SetRotation(Quaternion.Euler(37f, -15f, 0f));
        rig.SetOffset(ETargetOffsetType.BossFight);
        rig.SetTargetOrthoSize(32f);
        rig.MainCamera!.OrthographicSize = 32f;
        var head = new GameObject("Head");
        // The zoom eases only while there is a target, so the steps below need one.
        rig.SetTarget(head.Transform);

        rig.InitDefaultSetting();

        Camera cam = rig.MainCamera!;
        Assert.True(cam.Orthographic);
        Assert.Equal(30f, cam.FieldOfView);
        AssertNear(new Vector3(45f, 0f, 0f), rig.Transform.EulerAngles, 0.01f);
        // InitDefaultSetting restores the projection, field of view and rotation at once but
        // leaves the current size alone. The first frame then takes 1/30 of the gap of 12, giving
        // about 31.6.
        Assert.Equal(32f, rig.OrthoSize);
        _game.Step();
        Assert.InRange(rig.OrthoSize, 31f, 31.999f);
        _game.StepSeconds(5);
        Assert.Equal(20f, rig.OrthoSize, 0);
    }

    /// <summary>
    /// The visible half height equals the orthographic size, 20, and the half width is 20 * 540 /
    /// 960 = 11.25. Points exactly on those limits count as inside; 11.3 and -20.1 lie just past
    /// them.
    /// </summary>
    [Theory]
    [InlineData(11.25f, 0f, true)]   // the right edge
    [InlineData(-11.25f, 20f, true)] // the top-left corner
    [InlineData(11.3f, 0f, false)]
    [InlineData(0f, -20.1f, false)]
    public void APointOnTheViewportEdgeCountsAsVisible(float x, float y, bool visible)
    {
        CameraManager rig = Rig();
        // At the origin without rotation, world x and y equal the offsets from the view's centre,
        // and z = 10 puts the point in front of the camera.
        rig.SetPosition(Vector3.Zero);
        rig.SetRotation(Quaternion.Identity);
        rig.MainCamera!.OrthographicSize = 20f; // 540 x 960: half width 11.25

        Assert.Equal(visible, rig.IsInViewport(new Vector3(x, y, 10f)));
    }
}
