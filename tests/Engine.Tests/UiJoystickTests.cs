/*
 * Drives a floating joystick with simulated pointer and key input and checks its reported
 * magnitude, direction and visuals. The constructor builds the same stick for each test case, and
 * input takes effect on the next game step. Pointer offsets are in pixels while the radius is in
 * canvas units, two to a pixel.
 */
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiJoystickTests : IDisposable
{
    private readonly TestGame _game = new(width: 540, height: 960);
    private readonly FloatingJoystick _stick;

    public UiJoystickTests()
    {
        Canvas c = UiFactory.Canvas("C");
        _stick = UiFactory.Joystick(c.Transform, radius: 100f);   // 100 canvas units = 50 pixels
        // Up to 20 of the 100 units read as zero, and the remaining 80 are stretched over 0 to 1.
        _stick.DeadZone = 0.2f;
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void AppearsWherePressBeginsAndKnobStaysWithinRadius()
    {
        Assert.False(_stick.Background!.GameObject.ActiveSelf);
        _game.PointerDown(100f, 200f);
        _game.Step();
        Assert.True(_stick.Background.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(100f, 200f), (Vector2)_stick.Background.Position);
        // 300 pixels are 600 units, six times the radius, so the knob is held at 100. Knob offsets
        // are in canvas units, while the background's position is in screen pixels.
        _game.PointerMove(100f + 300f, 200f);
        _game.Step();
        Assert.Equal(new Vector2(100f, 0f), _stick.Knob!.AnchoredPosition);
        Assert.Equal(1f, _stick.Magnitude);
        Assert.Equal(Vector2.Right, _stick.Direction);
        _game.PointerUp();
        _game.Step();
        Assert.Equal(0f, _stick.Magnitude);
        Assert.False(_stick.Background.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 5f, 0f)]        // 10 units of 100: inside the 0.2 dead zone
    [InlineData(0f, 9.5f, 0f)]      // 19 units: still inside
    [InlineData(0f, 30f, 0.5f)]     // 60 units: (0.6 - 0.2) / 0.8
    [InlineData(-30f, -40f, 1f)]    // 100 units at the rim, diagonal
    [InlineData(0f, -80f, 1f)]      // far past the rim
    public void DirectionAndMagnitudeWithDeadZone(float dx, float dy, float magnitude)
    {
        // The press sets the stick's centre, so dx and dy are measured from this point.
        _game.PointerDown(270f, 480f);
        _game.Step();
        _game.PointerMove(270f + dx, 480f + dy);
        _game.Step();
        Assert.Equal(magnitude, _stick.Magnitude, 3);
        // Inside the dead zone the direction is reported as zero, so there is nothing to
        // normalise.
        if (magnitude > 0f)
        {
            Vector2 expected = new Vector2(dx, dy).Normalized;
            Assert.Equal(expected.x, _stick.Direction.x, 3);
            Assert.Equal(expected.y, _stick.Direction.y, 3);
        }
        else Assert.Equal(Vector2.Zero, _stick.Direction);
    }

    [Theory]
    [InlineData(KeyCode.W, KeyCode.None, 0f, 1f)]
    [InlineData(KeyCode.LeftArrow, KeyCode.None, -1f, 0f)]
    [InlineData(KeyCode.D, KeyCode.S, 0.7071f, -0.7071f)]
    [InlineData(KeyCode.A, KeyCode.D, 0f, 0f)]
    public void KeysSteer(KeyCode k1, KeyCode k2, float x, float y)
    {
        // Two perpendicular keys give a vector of length 1 (0.7071 each way), and opposite keys
        // cancel out.
        _game.KeyDown(k1);
        if (k2 != KeyCode.None) _game.KeyDown(k2);
        _game.Step();
        Assert.Equal(x, _stick.Value.x, 3);
        Assert.Equal(y, _stick.Value.y, 3);
    }

    [Fact]
    public void APointerCaptureLetsGoAndIgnoresInput()
    {
        _game.PointerDown(270f, 480f);
        _game.Step();
        // 100 pixels are 200 units, past the rim, so the magnitude is full before the capture.
        _game.PointerMove(370f, 480f);
        _game.Step();
        Assert.Equal(1f, _stick.Magnitude);
        _game.Input.PointerCapture = "dialog";
        _game.Step();
        Assert.Equal(0f, _stick.Magnitude);
        // The pointer was never released, yet neither its move nor the key steers the stick while
        // the capture is set.
        _game.KeyDown(KeyCode.W);
        _game.PointerMove(400f, 600f);
        _game.Step();
        Assert.Equal(0f, _stick.Magnitude);
        Assert.False(_stick.IsPointerActive);
    }
}
