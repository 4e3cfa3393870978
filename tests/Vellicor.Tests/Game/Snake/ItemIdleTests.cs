using Engine;
using Engine.Testing;

namespace Vellicor.Tests.Game;

/// <summary>The idle turn of the items: only what the camera can see is turned, and at the angle its age gives.</summary>
public sealed class ItemIdleTests : IDisposable
{
    private readonly TestGame _game = new(0.05);
    private readonly Camera _camera;

    public ItemIdleTests()
    {
        ItemIdle.ResetForTests();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        _camera = cam.AddComponent<Camera>();
        _camera.Orthographic = false;
        _camera.FieldOfView = 60f;
        LookAt(Vector3.Zero);
    }

    public void Dispose() => _game.Dispose();

    private void LookAt(Vector3 ground)
    {
        _camera.Transform.Position = ground + new Vector3(0f, 20f, -8f);
        _camera.Transform.Rotation = Quaternion.LookRotation((ground - _camera.Transform.Position).Normalized);
    }

    private static Transform Item(Vector3 at, float spin)
    {
        var root = new GameObject("Item");
        root.Transform.Position = at;
        var model = new GameObject("Model");
        model.Transform.SetParent(root.Transform, false);
        model.AddComponent<ItemIdle>().SpinSpeed = spin;
        return model.Transform;
    }

    [Theory]
    [InlineData(80f)]
    [InlineData(0f)]
    public void An_item_out_of_view_holds_still_and_shows_its_age_when_the_camera_comes(float spin)
    {
        Transform near = Item(new Vector3(1f, 0.5f, 1f), spin);
        Transform far = Item(new Vector3(400f, 0.5f, 0f), spin);
        Transform twin = Item(new Vector3(-1f, 0.5f, -1f), spin);
        _game.Step(30);

        Assert.NotEqual(Quaternion.Identity, near.LocalRotation);
        Assert.Equal(Quaternion.Identity, far.LocalRotation);
        ItemIdleAnimator animator = World.Current.GetService<ItemIdleAnimator>();
        Assert.Equal(2, animator.TurnedLastPass);

        // The far one comes into view: its turn is what it would be had it been seen all along.
        LookAt(new Vector3(400f, 0f, 0f));
        _game.Step(1);
        float age = (float)animator.Clock;
        float expected = spin != 0f ? spin * age % 360f : MathF.Sin(1f * 2.39996f + age * 2.2f) * 28f;
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, expected, 0f), far.LocalRotation) < 0.05f,
            $"far {far.LocalRotation.EulerAngles}, expected yaw {expected}");
        // The one now out of view keeps the turn it had when last seen.
        Quaternion left = twin.LocalRotation;
        _game.Step(5);
        Assert.Equal(left, twin.LocalRotation);
    }

    [Fact]
    public void An_item_put_back_in_view_turns_on_its_first_pass_and_one_moved_unseen_soon()
    {
        Transform pooled = Item(new Vector3(400f, 0.5f, 0f), 80f);
        Transform moved = Item(new Vector3(-400f, 0.5f, 0f), 80f);
        _game.Step(20);
        Assert.Equal(Quaternion.Identity, pooled.LocalRotation);
        Assert.Equal(Quaternion.Identity, moved.LocalRotation);

        // Taken out of play, placed in view and put back, as a pool does: turned on the next pass.
        pooled.Parent!.GameObject.SetActive(false);
        pooled.Parent.Position = new Vector3(1f, 0.5f, 1f);
        pooled.Parent.GameObject.SetActive(true);
        _game.Step(1);
        Assert.NotEqual(Quaternion.Identity, pooled.LocalRotation);

        // Moved into view while it stays in play: found where it went once the reads come round to it.
        moved.Parent!.Position = new Vector3(-1f, 0.5f, -1f);
        _game.Step(16);
        Assert.NotEqual(Quaternion.Identity, moved.LocalRotation);
    }

    [Fact]
    public void Without_a_camera_every_item_turns()
    {
        EngineObject.DestroyImmediate(_camera.GameObject);
        Transform far = Item(new Vector3(400f, 0.5f, 0f), 80f);
        _game.Step(10);
        Assert.NotEqual(Quaternion.Identity, far.LocalRotation);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 80f * 0.05f * 10f, 0f), far.LocalRotation) < 0.5f);
    }
}
