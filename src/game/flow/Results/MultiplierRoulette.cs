using System.Collections;
using Engine;
using Engine.UI;

namespace Vellicor.UI;

/// <summary>
/// The multiplier roulette of the result screens (the game-over screen, the team reward screen): a
/// pointer sweeps over segments again and again; the segment under it is lit, its picture bounces and
/// the offered amount follows its multiplier. The screen owns the nodes and the settings from its
/// template, and runs <see cref="Run"/> as one of its routines until the player answers.
/// </summary>
public sealed class MultiplierRoulette
{
    private static readonly Color Dimmed = new(1f, 1f, 1f, 0.6f);

    private readonly float[] _angles;
    private readonly int[] _values;
    private readonly Vector3[] _valueScales;
    private int _lastSegment = -1;

    /// <param name="angles">Pointer angles in degrees, one per segment boundary, falling from the start of a sweep to its end.</param>
    /// <param name="values">The multiplier of each segment (one fewer than the boundaries).</param>
    /// <param name="sweepTime">Seconds of one sweep from the first boundary to the last.</param>
    /// <param name="sweepCurve">Eases the sweep over its normalised time; none sweeps linearly.</param>
    public MultiplierRoulette(float[] angles, int[] values, float sweepTime, AnimationCurve? sweepCurve)
    {
        _angles = angles ?? Array.Empty<float>();
        _values = values ?? Array.Empty<int>();
        SweepTime = sweepTime;
        SweepCurve = sweepCurve;
        Blocks = Array.Empty<GameObject>();
        ValueImages = Array.Empty<Image>();
        _valueScales = Array.Empty<Vector3>();
        // No press pays x0: until the pointer has lit a segment, the first one is in force.
        Multiplier = _values.Length > 0 ? _values[0] : 1;
    }

    public MultiplierRoulette(float[] angles, int[] values, float sweepTime, AnimationCurve? sweepCurve,
        Transform? arrow, IReadOnlyList<GameObject>? blocks, IReadOnlyList<Image>? valueImages, Label? amountText, AnimationCurve? bounceCurve)
        : this(angles, values, sweepTime, sweepCurve)
    {
        Arrow = arrow;
        Blocks = blocks ?? Array.Empty<GameObject>();
        ValueImages = valueImages ?? Array.Empty<Image>();
        AmountText = amountText;
        BounceCurve = bounceCurve;
        _valueScales = ValueImages.Select(i => i is null ? Vector3.One : i.Transform.LocalScale).ToArray();
    }

    public float SweepTime { get; }
    public AnimationCurve? SweepCurve { get; }
    public Transform? Arrow { get; }
    public IReadOnlyList<GameObject> Blocks { get; }
    public IReadOnlyList<Image> ValueImages { get; }
    public Label? AmountText { get; }
    public AnimationCurve? BounceCurve { get; }

    /// <summary>The multiplier of the segment last under the pointer.</summary>
    public int Multiplier { get; private set; }

    /// <summary>The segment last under the pointer; -1 before the first.</summary>
    public int Segment => _lastSegment;

    /// <summary>The pointer's current angle.</summary>
    public float Angle { get; private set; }

    /// <summary>Number of segments the arrays describe together.</summary>
    public int SegmentCount => Math.Min(Math.Max(0, _angles.Length - 1), _values.Length);

    /// <summary>
    /// The segment under <paramref name="angle"/>: segment i lies between boundaries i and i + 1
    /// (boundaries fall along the array). An angle exactly on a boundary belongs to the later segment;
    /// -1 when the angle is outside every segment.
    /// </summary>
    public static int FindSegment(IReadOnlyList<float> angles, float angle, int segmentCount)
    {
        int found = -1;
        for (int i = 0; i < segmentCount && i + 1 < angles.Count; i++)
            if (angles[i + 1] <= angle && angle <= angles[i]) found = i;
        return found;
    }

    /// <summary>
    /// Sweeps without end, one sweep after the other, in one loop (hours of sweeping never build a
    /// chain of nested routines). <paramref name="host"/> runs the segment bounces.
    /// </summary>
    public IEnumerator Run(int amount, Behaviour? host)
    {
        int segments = SegmentCount;
        if (segments == 0 || _angles.Length < 2)
        {
            Log.Warning("[MultiplierRoulette] no segments to sweep; the multiplier stays " + Multiplier + ".");
            yield break;
        }
        float start = _angles[0];
        float target = _angles[^1];
        while (true)
        {
            _lastSegment = -1;
            float elapsed = 0f;
            SetPointer(start);
            do
            {
                elapsed += Time.DeltaTime;
                float t = SweepTime > 0f ? elapsed / SweepTime : 1f;
                float v = SweepCurve?.Evaluate(t) ?? t;
                SetPointer(start + (target - start) * v);
                Step(amount, host);
                if (elapsed < SweepTime) yield return null;
            } while (elapsed < SweepTime);
            // A sweep of no length would spin inside one frame.
            if (SweepTime <= 0f) yield return null;
        }
    }

    private void SetPointer(float angle)
    {
        Angle = angle;
        if (Arrow is not null && EngineObject.IsAlive(Arrow)) Arrow.LocalRotation = Quaternion.Euler(0f, 0f, angle);
    }

    /// <summary>Lights the segment under the pointer when it is a new one; returns whether it changed.</summary>
    public bool Step(int amount, Behaviour? host)
    {
        int i = FindSegment(_angles, Angle, SegmentCount);
        if (i < 0 || i == _lastSegment) return false;
        for (int j = 0; j < Blocks.Count; j++)
            if (Blocks[j] is { } b && EngineObject.IsAlive(b)) b.SetActive(j == i);
        for (int j = 0; j < ValueImages.Count; j++)
            if (ValueImages[j] is { } img && EngineObject.IsAlive(img)) img.Color = j == i ? Color.White : Dimmed;
        if (i < ValueImages.Count && ValueImages[i] is { } lit && EngineObject.IsAlive(lit) && host is not null && EngineObject.IsAlive(host))
        {
            lit.Transform.LocalScale = _valueScales[i];
            host.StartCoroutine(CommonExtension.Co_Bounce(lit.Transform, _valueScales[i] * 1.15f, BounceCurve, 0.1f));
        }
        Multiplier = _values[i];
        if (AmountText is not null && EngineObject.IsAlive(AmountText))
            AmountText.Text = "+" + CommonExtension.GetCurrencyUnit(Payout(amount));
        _lastSegment = i;
        return true;
    }

    /// <summary>The amount times the multiplier in force, kept inside the counter's range.</summary>
    public int Payout(int amount) => (int)Math.Clamp((long)amount * Multiplier, int.MinValue, int.MaxValue);

    /// <summary>Sets the pointer by hand and lights its segment (tests; a screen that shows a fixed result).</summary>
    public bool PointAt(float angle, int amount, Behaviour? host = null)
    {
        SetPointer(angle);
        return Step(amount, host);
    }
}
