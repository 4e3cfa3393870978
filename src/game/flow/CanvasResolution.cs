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
        Rect safe = Screen.SafeArea;
        rect.AnchorMin = new Vector2(safe.x / w, safe.y / h);
        rect.AnchorMax = new Vector2((safe.x + safe.width) / w, (safe.y + safe.height) / h);
    }
}
