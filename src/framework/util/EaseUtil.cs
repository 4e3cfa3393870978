using Engine;

namespace Quillmark.Util;

public enum EaseType
{
    Linear = 0, SineIn = 1, SineOut = 2, QuadIn = 3, QuadOut = 4, CubicIn = 5, CubicOut = 6, QuartIn = 7, QuartOut = 8,
    QuintIn = 9, QuintOut = 10, ExpoIn = 11, ExpoOut = 12, CircIn = 13, CircOut = 14, BackIn = 15, BackOut = 16,
    ElasticIn = 17, ElasticOut = 18, BounceIn = 19, BounceOut = 20,
}

/// <summary>The standard easing curves, by <see cref="EaseType"/>; each maps 0 to 0 and 1 to 1.</summary>
public static class EaseUtil
{
    public const float PI_HALF = MathF.PI / 2f;
    public const float TAU = MathF.PI * 2f;

    private const float BackOvershoot = 1.70158f;

    public static readonly IReadOnlyDictionary<EaseType, Func<float, float>> Functions = new Dictionary<EaseType, Func<float, float>>
    {
        [EaseType.Linear] = t => t,
        [EaseType.SineIn] = t => 1f - MathF.Cos(t * PI_HALF),
        [EaseType.SineOut] = t => MathF.Sin(t * PI_HALF),
        [EaseType.QuadIn] = t => t * t,
        [EaseType.QuadOut] = t => 1f - (1f - t) * (1f - t),
        [EaseType.CubicIn] = t => t * t * t,
        [EaseType.CubicOut] = t => 1f - MathF.Pow(1f - t, 3f),
        [EaseType.QuartIn] = t => MathF.Pow(t, 4f),
        [EaseType.QuartOut] = t => 1f - MathF.Pow(1f - t, 4f),
        [EaseType.QuintIn] = t => MathF.Pow(t, 5f),
        [EaseType.QuintOut] = t => 1f - MathF.Pow(1f - t, 5f),
        [EaseType.ExpoIn] = t => t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
        [EaseType.ExpoOut] = t => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        [EaseType.CircIn] = t => 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t)),
        [EaseType.CircOut] = t => MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f))),
        [EaseType.BackIn] = t => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t,
        [EaseType.BackOut] = t => 1f + (BackOvershoot + 1f) * MathF.Pow(t - 1f, 3f) + BackOvershoot * MathF.Pow(t - 1f, 2f),
        [EaseType.ElasticIn] = t => t <= 0f ? 0f : t >= 1f ? 1f : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (TAU / 3f)),
        [EaseType.ElasticOut] = t => t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (TAU / 3f)) + 1f,
        [EaseType.BounceIn] = t => 1f - BounceOut(1f - t),
        [EaseType.BounceOut] = BounceOut,
    };

    public static float Interpolate(EaseType type, float t) => Get(type)(t);

    /// <summary>Blends two easings: the first weighted by 1 − <paramref name="mix"/>, the second by it.</summary>
    public static float Interpolate(EaseType first, EaseType second, float mix, float t) =>
        Get(first)(t) * (1f - mix) + Get(second)(t) * mix;

    /// <summary>
    /// The easing sampled into a curve over 0..1: <paramref name="keyCount"/> evenly spaced keys (at
    /// least two) with the easing's value, and tangents from its slope there, so the curve passes
    /// through the easing at every key and follows it between them.
    /// </summary>
    public static AnimationCurve ToAnimationCurve(EaseType type, int keyCount = 16)
    {
        Func<float, float> f = Get(type);
        int n = Math.Max(2, keyCount);
        var keys = new Keyframe[n];
        float step = 1f / (n - 1);
        // A slope measured inside one key interval, so a kink (bounce) between keys does not bend the tangents.
        float h = step * 0.01f;
        for (int i = 0; i < n; i++)
        {
            float t = i == n - 1 ? 1f : i * step;
            float inSlope = i == 0 ? Slope(f, t, t + h) : Slope(f, t - h, t);
            float outSlope = i == n - 1 ? Slope(f, t - h, t) : Slope(f, t, t + h);
            keys[i] = new Keyframe(t, f(t), inSlope, outSlope);
        }
        return new AnimationCurve(keys);
    }

    private static float Slope(Func<float, float> f, float a, float b) => (f(b) - f(a)) / (b - a);

    private static Func<float, float> Get(EaseType type) =>
        Functions.TryGetValue(type, out Func<float, float>? f) ? f : Functions[EaseType.Linear];

    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
