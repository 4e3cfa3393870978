using Engine;

namespace Quillmark.UI;

/// <summary>Spins a node about its z axis at a constant speed (degrees per second, game time).</summary>
public sealed class UISimpleRotation : Behaviour
{
    private float _rotationSpeed;
    private float _rot;

    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }
    public float Angle => _rot;

    protected override void Update()
    {
        _rot += Time.DeltaTime * _rotationSpeed;
        if (_rot < 0f) _rot += 360f;
        if (_rot > 360f) _rot -= 360f;
        Transform.LocalRotation = Quaternion.Euler(0f, 0f, _rot);
    }
}
