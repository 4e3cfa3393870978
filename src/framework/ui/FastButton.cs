using Engine;
using Engine.UI;

namespace Quillmark.UI;

/// <summary>
/// A button that fires on press instead of on release, at most once per half second of real time.
/// A button that cannot be interacted with (itself or through a canvas group) does not fire.
/// </summary>
public class FastButton : Button
{
    public const float Interval = 0.5f;

    private float sec;

    /// <summary>Real time of the last fired press.</summary>
    public float LastFiredTime => sec;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        float now = Time.RealtimeSinceStartup;
        if (now - sec < Interval) return;
        sec = now;
        OnClick.Invoke();
    }

    // The release click is replaced by the press.
    public override void OnPointerClick(PointerEventData e) { }
}
