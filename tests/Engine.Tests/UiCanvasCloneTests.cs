/*
 * Clones a canvas that has already been fitted to the window and checks that the next game step
 * gives the copy the same scale and position.
 */
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiCanvasCloneTests : IDisposable
{
    private readonly TestGame _game = new(width: 540, height: 960);
    public void Dispose() => _game.Dispose();

    [Fact]
    public void ClonedCanvasFitsItselfToTheWindowAgain()
    {
        var root = new GameObject("ui", typeof(RectTransform));
        Canvas canvas = root.AddComponent<Canvas>();
        _game.Step();
        var original = (RectTransform)root.Transform;
        Vector3 fittedScale = original.LocalScale;

        GameObject copy = EngineObject.Instantiate(root);
        // Without this reset, a copy that merely kept its source's values would pass.
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        _game.Step();
        Assert.Equal(fittedScale, copy.Transform.LocalScale);
        Assert.Equal(original.Position, copy.Transform.Position);
    }
}
