using Engine;

namespace Quillmark.Core.Audio;

/// <summary>How a source is placed in the world. All-zero (<see cref="Empty"/>) stands for "use the defaults".</summary>
public struct PlayOption3D : IEquatable<PlayOption3D>
{
    private const float PositionTolerance = 0.00001f;

    public Vector3 WorldPosition;
    /// <summary>0 is 2D, 1 is fully 3D.</summary>
    public float SpatialBlend;
    public float DopplerLevel;
    /// <summary>Degrees.</summary>
    public int Spread;
    public AudioRolloffMode RolloffMode;
    public float MinDistance;
    public float MaxDistance;

    public static readonly PlayOption3D Empty = default;

    /// <summary>2D at the origin, Doppler 1, logarithmic rolloff over 1 to 500.</summary>
    public static PlayOption3D GenerateDefaultOption() => new()
    {
        WorldPosition = Vector3.Zero,
        SpatialBlend = 0f,
        DopplerLevel = 1f,
        Spread = 0,
        RolloffMode = AudioRolloffMode.Logarithmic,
        MinDistance = 1f,
        MaxDistance = 500f,
    };

    public readonly bool ApplyOption(AudioSource? source)
    {
        if (source is null) return false;
        source.Transform.Position = WorldPosition;
        source.SpatialBlend = SpatialBlend;
        source.DopplerLevel = Math.Clamp(DopplerLevel, 0f, 5f);
        source.Spread = Math.Clamp(Spread, 0, 360);
        source.RolloffMode = RolloffMode;
        source.MinDistance = MinDistance;
        source.MaxDistance = MaxDistance;
        return true;
    }

    public readonly bool Equals(PlayOption3D other) =>
        (WorldPosition - other.WorldPosition).Magnitude <= PositionTolerance
        && SpatialBlend == other.SpatialBlend
        && DopplerLevel == other.DopplerLevel
        && Spread == other.Spread
        && RolloffMode == other.RolloffMode
        && MinDistance == other.MinDistance
        && MaxDistance == other.MaxDistance;

    public override readonly bool Equals(object? obj) => obj is PlayOption3D o && Equals(o);

    // Positions compare within a tolerance, so they cannot take part in the hash without breaking
    // "equal values hash alike"; the exact fields are enough to spread the codes.
    public override readonly int GetHashCode() => HashCode.Combine(SpatialBlend, DopplerLevel, Spread, RolloffMode, MinDistance, MaxDistance);

    public static bool operator ==(PlayOption3D a, PlayOption3D b) => a.Equals(b);
    public static bool operator !=(PlayOption3D a, PlayOption3D b) => !a.Equals(b);
}
