using Engine;
using Engine.Testing;
using Vellicor.TimeAttack;

namespace Vellicor.Tests.Game;

/// <summary>The leader's crown stays a readable share of the view whatever the size of the head it sits on.</summary>
public sealed class CrownSizeTests : IDisposable
{
    private readonly TestGame _game = new();

    public CrownSizeTests()
    {
        StaticState.ResetForTests();
        CameraManager.ResetForTests();
        CameraManager.RegisterTemplate();
    }

    public void Dispose()
    {
        CameraManager.ResetForTests();
        CameraManager.RegisterTemplate();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    private static float ViewShare(float worldScale, float ortho) => worldScale * CrownSize.MESH_HEIGHT / (2f * ortho);

    [Theory]
    [InlineData(1f, 20f, true)]     // an early match: as the controllers place it
    [InlineData(1.6f, 30f, true)]
    [InlineData(12f, 35f, false)]   // a rival far past the player's size
    [InlineData(60f, 80f, false)]   // a level-200 head
    [InlineData(0.2f, 90f, false)]  // a small leader under a wide camera
    public void The_crown_keeps_a_readable_share_of_the_view(float headScale, float ortho, bool asPlaced)
    {
        (float scale, float height) = CrownSize.Fit(headScale, ortho);
        Assert.InRange(ViewShare(scale, ortho), CrownSize.MIN_VIEW_SHARE - 1e-4f, CrownSize.MAX_VIEW_SHARE + 1e-4f);
        // Always just above the head's top, never hanging inside it.
        Assert.True(height > headScale * CrownSize.HEAD_TOP, $"height {height} under a head of {headScale}");
        if (asPlaced)
        {
            Assert.Equal(headScale, scale, 4);
            Assert.Equal(headScale * CrownSize.CROWN_HEIGHT, height, 4);
        }
        else Assert.NotEqual(headScale, scale, 2);
    }

    [Fact]
    public void On_a_giant_head_the_crown_is_sized_against_the_camera_each_frame()
    {
        CameraManager rig = CameraManager.Instance!;
        float ortho = rig.OrthoSize;
        var head = new GameObject("Head");
        head.Transform.LocalScale = Vector3.One * 40f;
        GameObject crown = CrownArt.Build(null);
        // As the controllers hang it on the leader once a second.
        crown.Transform.SetParent(head.Transform, false);
        crown.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        crown.Transform.LocalScale = Vector3.One;
        _game.Step();

        float world = crown.Transform.LossyScale.y;
        Assert.InRange(ViewShare(world, ortho), CrownSize.MIN_VIEW_SHARE, CrownSize.MAX_VIEW_SHARE + 1e-4f);
        float above = crown.Transform.Position.y - head.Transform.Position.y;
        Assert.InRange(above, 40f * CrownSize.HEAD_TOP, 40f * CrownSize.CROWN_HEIGHT - 1f);
    }
}
