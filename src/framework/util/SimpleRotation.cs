using Engine;

namespace Quillmark.Util;

/// <summary>Spins its object: each enabled axis turns at its speed in degrees per scaled second.</summary>
public sealed class SimpleRotation : Behaviour
{
    public bool EnableX, EnableY, EnableZ;
    public float SpeedX, SpeedY, SpeedZ;

    private Vector3 _angles;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (EnableX) _angles.x = Wrap(_angles.x + SpeedX * dt);
        if (EnableY) _angles.y = Wrap(_angles.y + SpeedY * dt);
        if (EnableZ) _angles.z = Wrap(_angles.z + SpeedZ * dt);
        Transform.Rotation = Quaternion.Euler(_angles);
    }

    // Kept within one turn so a long spin keeps its float precision.
    private static float Wrap(float a) => a % 360f;
}
