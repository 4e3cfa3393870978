/*
 * Tests the manager that sets an ad billboard at each given place and moves, scales or hides the
 * boards as the match goes on. Each test starts from a fresh world with a perspective camera, a
 * player head, a parent field and two places, with the remote switch on. Made then builds the
 * manager, so a test that wants another switch value must set it before that call. Visibility
 * scores come from stepping the game with the camera pointed at or away from the boards, and they
 * decide whether a board drifts.
 */
using Engine;
using Engine.Testing;
using Quillmark.Statics;
using Sdk;
using Sdk.Misc;

namespace Vellicor.Tests.Game;

/// <summary>The time-attack field's ad billboards over the in-game ads stand-in, scored against a real camera.</summary>
public sealed class BillboardTests : IDisposable
{
    /// <summary>
    /// Frames last 0.1 s, which the drift ratio further down relies on.
    /// </summary>
    private readonly TestGame _game = new(0.1);
    private readonly LogCapture _logs = Log.Capture();
    private readonly PlatformServices _services;
    private readonly Camera _camera;
    private readonly Transform _player;
    private readonly Transform _field;
    private readonly List<Transform> _places = new();

    public BillboardTests()
    {
        // Static state is cleared before the services and the camera are made, so nothing from an
        // earlier test is found.
        StaticState.ResetForTests();
        _services = new PlatformServices(_game.World, SimConfig.ForTests());
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        _camera = cam.AddComponent<Camera>();
        _camera.Orthographic = false;
        _camera.FieldOfView = 60f;
        Look(new Vector3(0f, 5f, 0f));
        _player = new GameObject("Head").Transform;
        _field = new GameObject("Field").Transform;
        foreach (Vector3 p in new[] { new Vector3(-6f, 0f, 0f), new Vector3(6f, 0f, 2f) })
        {
            Transform t = new GameObject("Place").Transform;
            t.Position = p;
            _places.Add(t);
        }
        // The switch is on by default; the switched-off test overrides it before it builds its
        // manager.
        Remote("1");
    }

    /// <summary>
    /// The game goes last, after the static state that may refer to its world has been reset.
    /// </summary>
    public void Dispose()
    {
        DataBase.ResetForTests();
        _logs.Dispose();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// The store is emptied first, so the sheet holds the one switch and nothing merged from
    /// before. The first JSON element is the header row.
    /// </summary>
    private static void Remote(string on)
    {
        DataBase.ResetForTests();
        DataBase.Parse<RemoteConfig>($$"""[{"key":"key","value":"value"},{"key":"NATIVE_AD_ON","value":"{{on}}"}]""");
    }

    /// <summary>
    /// Moves the camera to one fixed spot and only turns it, so a test brings boards into or out of
    /// view by the target point alone.
    /// </summary>
    private void Look(Vector3 at)
    {
        _camera.Transform.Position = new Vector3(0f, 12f, -26f);
        _camera.Transform.LookAt(at);
    }

    private NativeADSObjManager Made()
    {
        var m = new NativeADSObjManager();
        m.Init(_field, _player, _places);
        return m;
    }

    /// <summary>
    /// Zero, an empty value and a word all count as off. The whole life cycle is then called to
    /// show that no texture or child object appears.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("")]
    [InlineData("yes")]
    public void Switched_off_no_billboard_is_made_and_every_call_is_harmless(string on)
    {
        Remote(on);
        NativeADSObjManager m = Made();
        Assert.False(m.IsNativeOn);
        Assert.Empty(m.Objects);
        m.OnStartGame();
        m.OnCameraSizeUp(2);
        m.OnStartBossFight(_places[0]);
        Assert.False(m.EnableDebugMode());
        m.Release();
        Assert.Empty(_services.InGameAds.Textures);
        Assert.Equal(0, _field.ChildCount);
    }

    [Fact]
    public void One_billboard_per_place_under_the_controller_with_its_screen_at_the_first_height()
    {
        NativeADSObjManager m = Made();
        Assert.Equal(2, m.Objects.Count);
        Assert.Equal(2, _services.InGameAds.Textures.Count);
        for (int i = 0; i < 2; i++)
        {
            NativeADSObject o = m.Objects[i];
            Assert.Same(_field, o.Transform.Parent);
            Assert.Equal(_places[i].Position, o.Transform.Position);
            // Height 5 is the screen's starting height, before any transformation.
            Assert.Equal(5f, o._tvObj!.Position.y, 4);
            Assert.Same(_player, o.Target);
        }
    }

    [Fact]
    public void A_billboard_in_view_stands_still_and_one_out_of_view_drifts_towards_the_player_x()
    {
        NativeADSObjManager m = Made();
        // The match starts frames after the set-up, once the SDK has scored the boards.
        _game.Step(2);
        m.OnStartGame();
        // The player stands well to the side in x and also off in z, so a drift along either axis
        // would show.
        _player.Position = new Vector3(30f, 0f, 10f);
        _game.Step(20);
        NativeADSObject o = m.Objects[0];
        Assert.True(o.VisibilityScore > 0f);
        // Twenty frames after the player moved, the visible board is still exactly at its place.
        Assert.Equal(new Vector3(-6f, 0f, 0f), o.Transform.Position);

        // Turn the camera away: the board is out of view and drifts by 0.5 x frame time of the distance per step.
        Look(new Vector3(0f, 5f, -200f));
        // A few frames let the score fall to zero or below before the gaps are measured.
        _game.Step(3);
        Assert.True(o.VisibilityScore <= 0f);
        var gaps = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            // The gap is noted before each step, so neighbouring entries are one frame apart.
            gaps.Add(30f - o.Transform.Position.x);
            _game.Step();
        }
        // Each step closes 0.5 x 0.1 = 0.05 of the remaining distance and leaves 0.95 of it. From
        // x = -6 the gap of 36 would become 34.2 after one step, so the board nears the player
        // ever more slowly. The y and z checks below show that x alone moves.
        for (int i = 1; i < gaps.Count; i++) Assert.Equal(0.95f, gaps[i] / gaps[i - 1], 3);
        Assert.Equal(0f, o.Transform.Position.y);
        Assert.Equal(0f, o.Transform.Position.z);
    }

    [Fact]
    public void Three_transformations_grow_the_parts_by_one_and_a_half_each_and_lift_the_screen_to_sixteen()
    {
        NativeADSObjManager m = Made();
        NativeADSObject o = m.Objects[1];
        // The scales are copied before the first call, since later expectations are multiples of
        // them.
        Vector3 tv = o._tvObj!.LocalScale, balloon = o._balloon!.LocalScale, shadow = o._tvShadow!.LocalScale;
        m.OnCameraSizeUp(1);
        Assert.Equal(8f, o._tvObj.LocalPosition.y, 4);
        // The shadow does not scale evenly: x grows by 1.5 and y by 1.1, while z takes the old x
        // value.
        Assert.Equal(new Vector3(shadow.x * 1.5f, shadow.y * 1.1f, shadow.x), o._tvShadow.LocalScale);
        m.OnCameraSizeUp(2);
        m.OnCameraSizeUp(3);
        Assert.Equal(16f, o._tvObj.LocalPosition.y, 4);
        // Three steps multiply: 1.5 x 1.5 x 1.5 = 3.375.
        Assert.Equal(tv * 3.375f, o._tvObj.LocalScale);
        Assert.Equal(balloon * 3.375f, o._balloon.LocalScale);
    }

    /// <summary>
    /// Levels outside the height table take its nearest end: 7 gives the top height of 16 and -1
    /// gives the first height of 5. The call also leaves a log line.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_level_without_a_height_is_logged_and_clamped(int level)
    {
        NativeADSObjManager m = Made();
        m.OnCameraSizeUp(level);
        Assert.Equal(level < 0 ? 5f : 16f, m.Objects[0]._tvObj!.LocalPosition.y, 4);
        Assert.True(_logs.Contains("[Quillmark.NativeADSObjManager.OnCameraSizeUp]"));
    }

    [Fact]
    public void At_the_boss_fight_only_the_first_board_shows_three_and_a_half_times_larger_and_two_higher()
    {
        NativeADSObjManager m = Made();
        m.OnStartGame();
        m.OnCameraSizeUp(1);
        _game.Step(2);
        NativeADSObject first = m.Objects[0], second = m.Objects[1];
        // Read after one transformation, so the boss height is checked as an addition to the
        // current height: 8 becomes 10.
        float tvY = first._tvObj!.LocalPosition.y;
        var place = new GameObject("BossPlace").Transform;
        // The place is raised to y = 4 on purpose; the board must take its x, z and turn but stay
        // on the ground at y = 0.
        place.Position = new Vector3(3f, 4f, 40f);
        place.Rotation = Quaternion.Euler(0f, 90f, 0f);

        m.OnStartBossFight(place);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(3f, 0f, 40f), first.Transform.Position);
        Assert.Equal(90f, first.Transform.EulerAngles.y, 2);
        Assert.Equal(tvY + 2f, first._tvObj.LocalPosition.y, 4);
        Assert.Equal(first.OriginTVScale * 3.5f, first._tvObj.LocalScale);
        Assert.True(first.IsBalloonMoving);
        Assert.False(first.IsDrifting);
        // Ten more frames show that the board holds its place now that drifting has stopped,
        // though its balloon still moves.
        _game.Step(10);
        Assert.Equal(new Vector3(3f, 0f, 40f), first.Transform.Position);
    }

    /// <summary>
    /// Release ends the motion and drops the manager's references, but does not destroy the boards.
    /// Later calls find an empty list, so the debug toggle answers false and a size change does
    /// nothing harmful to the test.
    /// </summary>
    [Fact]
    public void Release_stops_the_routines_and_keeps_the_boards_in_the_scene()
    {
        NativeADSObjManager m = Made();
        m.OnStartGame();
        NativeADSObject o = m.Objects[0];
        Assert.True(o.IsDrifting);
        m.Release();
        Assert.False(o.IsDrifting);
        Assert.False(o.IsBalloonMoving);
        Assert.Null(o.Target);
        Assert.Empty(m.Objects);
        Assert.False(m.EnableDebugMode());
        m.OnCameraSizeUp(2);
        _game.Step(2);
        Assert.True(EngineObject.IsAlive(o));
    }

    /// <summary>
    /// Each call flips the state and returns the new one. Two boards over two calls make the four
    /// recorded Statistics entries, one per board and call.
    /// </summary>
    [Fact]
    public void The_developer_toggle_switches_every_statistics_display_and_answers_the_new_state()
    {
        NativeADSObjManager m = Made();
        Assert.True(m.EnableDebugMode());
        Assert.All(_services.InGameAds.Textures, t => Assert.True(t.StatisticsVisible));
        _game.Step(2);
        TextLabel label = m.Objects[0].GetComponentInChildren<TextLabel>(true)!;
        Assert.StartsWith("VIS ", label.Text);
        Assert.True(label.Enabled);
        Assert.False(m.EnableDebugMode());
        Assert.All(_services.InGameAds.Textures, t => Assert.False(t.StatisticsVisible));
        Assert.Equal(4, _services.Recorder.Find(SimInGameAds.Service, "Statistics").Count());
    }

    /// <summary>
    /// Checks the matrix in clip space, where a point in front has a positive w and dividing by w
    /// gives -1 to 1 across the view. The camera stands at z = -26, so the point at z = -40 lies
    /// behind it and its w is not positive.
    /// </summary>
    [Fact]
    public void The_view_matrix_puts_the_looked_at_point_in_the_middle_and_a_point_behind_outside()
    {
        Matrix4x4 vp = NativeADSObjManager.CameraViewProjection(_camera)!.Value;
        Vector4 c = vp.Multiply(new Vector4(0f, 5f, 0f, 1f));
        Assert.True(c.w > 0f);
        Assert.Equal(0f, c.x / c.w, 3);
        Assert.Equal(0f, c.y / c.w, 3);
        Assert.InRange(c.z / c.w, -1f, 1f);
        Vector4 behind = vp.Multiply(new Vector4(0f, 12f, -40f, 1f));
        Assert.True(behind.w <= 0f);
        // A point at the view's edge projects onto the edge of clip space.
        Vector3 edge = _camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, 20f));
        Vector4 e = vp.Multiply(new Vector4(edge.x, edge.y, edge.z, 1f));
        Assert.Equal(1f, e.x / e.w, 3);
        // The same check for an orthographic camera uses the top edge, which must come out at y =
        // 1. Without a camera the method returns null.
        _camera.Orthographic = true;
        _camera.OrthographicSize = 10f;
        Matrix4x4 ortho = NativeADSObjManager.CameraViewProjection(_camera)!.Value;
        Vector3 top = _camera.ViewportToWorldPoint(new Vector3(0.5f, 1f, 5f));
        Vector4 o = ortho.Multiply(new Vector4(top.x, top.y, top.z, 1f));
        Assert.Equal(1f, o.y / o.w, 3);
        Assert.Null(NativeADSObjManager.CameraViewProjection(null));
    }
}
