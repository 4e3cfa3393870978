using Engine;
using Engine.UI;

namespace Vellicor;

/// <summary>Fits its rectangle to the device's safe area when it wakes, so screens keep clear of notches.</summary>
public sealed class CanvasResolution : Behaviour
{
    protected override void Awake()
    {
        if (Transform is not RectTransform rect) return;
        float w = Screen.Width, h = Screen.Height;
        if (w <= 0f || h <= 0f) return;
        (rect.AnchorMin, rect.AnchorMax) = Screen.SafeAreaFractions;
    }
}
