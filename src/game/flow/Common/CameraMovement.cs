using Engine;

/// <summary>Turns its object around the vertical axis through the world origin, 75 degrees a second.</summary>
public sealed class CameraMovement : Behaviour
{
    public const float DegreesPerSecond = 75f;

    protected override void Update() => Transform.RotateAround(Vector3.Zero, Vector3.Up, DegreesPerSecond * Time.DeltaTime);
}
