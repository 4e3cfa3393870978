using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Vellicor;

public static partial class CommonExtension
{
    /// <summary>
    /// Counts a label from <paramref name="startNumber"/> up (or down) to <paramref name="targetNumber"/>;
    /// with <paramref name="currency"/> the text is "+" and the short amount. No positive time sets the
    /// plain target at once.
    /// </summary>
    public static IEnumerator Co_LerpNumber(Label tmp, int startNumber, int targetNumber, AnimationCurve? curve, float lerpTime, bool currency = false)
    {
        if (lerpTime <= 0f)
        {
            if (EngineObject.IsAlive(tmp)) tmp.Text = targetNumber.ToString(CultureInfo.CurrentCulture);
            yield break;
        }
        string TextOf(int n) => currency ? "+" + GetCurrencyUnit(n) : n.ToString(CultureInfo.CurrentCulture);
        yield return Leg(lerpTime, curve, true, v =>
        {
            if (!EngineObject.IsAlive(tmp)) return;
            int n = (int)Math.Floor(startNumber + (double)(targetNumber - startNumber) * v);
            tmp.Text = TextOf(n);
        });
        if (EngineObject.IsAlive(tmp)) tmp.Text = TextOf(targetNumber);
    }

    /// <summary>Blends a label's colour, all four channels, to <paramref name="targetColor"/>.</summary>
    public static IEnumerator Co_LerpAlpha(Label tmp, Color targetColor, AnimationCurve? curve, float lerpTime)
    {
        if (!EngineObject.IsAlive(tmp)) yield break;
        Color start = tmp.Color;
        yield return Leg(lerpTime, curve, true, v => { if (EngineObject.IsAlive(tmp)) tmp.Color = Color.Lerp(start, targetColor, v); });
        if (EngineObject.IsAlive(tmp)) tmp.Color = targetColor;
    }

    /// <summary>Pulses a label's colour to <paramref name="targetColor"/> and back; with <paramref name="loop"/> until stopped.</summary>
    public static IEnumerator Co_LerpColor(Label tmp, Color targetColor, AnimationCurve? curve, float duration, bool loop) =>
        Pulse(() => tmp.Color, c => tmp.Color = c, () => EngineObject.IsAlive(tmp), targetColor, curve, duration, loop);

    /// <summary>Pulses a material's main colour to <paramref name="targetColor"/> and back; with <paramref name="loop"/> until stopped.</summary>
    public static IEnumerator Co_LerpColor(Material mat, Color targetColor, AnimationCurve? curve, float duration, bool loop) =>
        Pulse(() => mat.Color, c => mat.Color = c, () => EngineObject.IsAlive(mat), targetColor, curve, duration, loop);

    /// <summary>Moves a UI element's anchored position along the quadratic Bezier of three points; the curve value is not clamped.</summary>
    public static IEnumerator Co_BezierAnchoredPosition(RectTransform rtf, Vector2 startPos, Vector2 midPos, Vector2 targetPos, AnimationCurve? curve, float duration)
    {
        yield return Leg(duration, curve, false, v =>
        {
            if (!EngineObject.IsAlive(rtf)) return;
            float u = 1f - v;
            rtf.AnchoredPosition = u * u * startPos + 2f * u * v * midPos + v * v * targetPos;
        });
        if (EngineObject.IsAlive(rtf)) rtf.AnchoredPosition = targetPos;
    }

    /// <summary>Up half to the target, down half back, exact start at the end; repeats while <paramref name="loop"/>.</summary>
    private static IEnumerator Pulse(Func<Color> get, Action<Color> set, Func<bool> alive, Color target, AnimationCurve? curve, float duration, bool loop)
    {
        do
        {
            if (!alive()) yield break;
            Color start = get();
            float half = duration / 2f;
            yield return Leg(half, curve, true, v => { if (alive()) set(Color.Lerp(start, target, v)); });
            yield return Leg(half, curve, true, v => { if (alive()) set(Color.Lerp(target, start, v)); });
            if (alive()) set(start);
            if (duration <= 0f) yield break;
        } while (loop);
    }
}
