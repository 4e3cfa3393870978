namespace Engine;

/// <summary>
/// The engine's global seedable random generator (xorshift128). Its state can be read and put back,
/// so a caller can draw without disturbing the sequence others see.
/// </summary>
public static class Rand
{
    public struct State : IEquatable<State>
    {
        public uint s0, s1, s2, s3;
        public readonly bool Equals(State o) => s0 == o.s0 && s1 == o.s1 && s2 == o.s2 && s3 == o.s3;
        public override readonly bool Equals(object? obj) => obj is State s && Equals(s);
        public override readonly int GetHashCode() => HashCode.Combine(s0, s1, s2, s3);
    }

    private static State s_state;

    static Rand() { InitState(Environment.TickCount); }

    public static State CurrentState
    {
        get => s_state;
        set => s_state = value;
    }

    public static void InitState(int seed)
    {
        // Seeding as a multiplicative congruential sequence keeps nearby seeds apart.
        uint s = (uint)seed;
        s_state.s0 = s;
        s_state.s1 = s = 1812433253u * s + 1;
        s_state.s2 = s = 1812433253u * s + 1;
        s_state.s3 = 1812433253u * s + 1;
        if ((s_state.s0 | s_state.s1 | s_state.s2 | s_state.s3) == 0) s_state.s0 = 1;
    }

    private static uint NextUInt()
    {
        uint t = s_state.s0 ^ (s_state.s0 << 11);
        s_state.s0 = s_state.s1;
        s_state.s1 = s_state.s2;
        s_state.s2 = s_state.s3;
        s_state.s3 = s_state.s3 ^ (s_state.s3 >> 19) ^ t ^ (t >> 8);
        return s_state.s3;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max); equal bounds give min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        uint span = (uint)(max - min);
        return min + (int)(NextUInt() % span);
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f), a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(1f - z * z);
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    public static Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    public static Quaternion Rotation => Quaternion.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
