using Engine;
using Engine.UI;
using Quillmark.UIv2;

namespace Vellicor;

/// <summary>The node bindings of the full-screen fade.</summary>
public class FadeView_Base : UIBase
{
#pragma warning disable CS0649
    protected Image? IMG_Fade;
#pragma warning restore CS0649
}

/// <summary>
/// The full-screen black fade. It never takes a press, so a screen left black or clear does not
/// swallow the input of the screens below it.
/// </summary>
public sealed class FadeView : FadeView_Base
{
    private Tween? _driver;

    /// <summary>The fade image's alpha (0 clear, 1 black); 0 when the image is missing.</summary>
    public float Alpha => IMG_Fade?.Color.a ?? 0f;

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    /// <summary>
    /// Fades to black (<paramref name="isFadeIn"/>, linear) or from black to clear (exponential-in,
    /// slow at first) over <paramref name="actionDuration"/> seconds, then calls <paramref name="callback"/>.
    /// A new fade takes the image over at once; an older one still calls its callback when its own
    /// time is up, but it no longer writes the alpha, so the last request decides what is shown.
    /// </summary>
    public void DoFade(float actionDuration, bool isFadeIn, Action? callback)
    {
        Image? img = IMG_Fade;
        if (img is null)
        {
            callback?.Invoke();
            return;
        }
        float from = isFadeIn ? 0f : 1f;
        float to = isFadeIn ? 1f : 0f;
        SetAlpha(img, from);

        Tween? mine = null;
        mine = Tween.Value(from, to, Math.Max(0f, actionDuration), a =>
            {
                if (ReferenceEquals(_driver, mine)) SetAlpha(img, a);
            })
            .SetEase(isFadeIn ? Ease.Linear : Ease.InExpo)
            .SetTarget(img)
            .OnComplete(() =>
            {
                if (ReferenceEquals(_driver, mine))
                {
                    SetAlpha(img, to);
                    _driver = null;
                }
                callback?.Invoke();
            });
        _driver = mine;
    }

    /// <summary>
    /// Clears the image when no fade drives it any more: a fade whose tween was killed from outside
    /// (a screen that stops every tween on a touch) would otherwise leave it dark for good.
    /// A fade still running is left to finish.
    /// </summary>
    public void ClearIfStopped()
    {
        if (IMG_Fade is not { } img) return;
        if (_driver is { IsActive: true }) return;
        _driver = null;
        SetAlpha(img, 0f);
    }

    private static void SetAlpha(Image img, float a) => img.Color = new Color(0f, 0f, 0f, a);
}
