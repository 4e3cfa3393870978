/*
 * Runs one card of the boost popup: it fills in what the card shows, decides when it can be
 * pressed, passes the press on and marks the card taken once the answer is yes. Init has to come
 * first, because it stores the resting scale and the take action that later steps use. A press
 * goes from OnButtonEvent to that action, whose callback leads to MarkTaken on success and changes
 * nothing on failure. The bounce is a separate looping coroutine that shares _taken and _restScale
 * with the press path.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.UIv2;
using Quillmark.Util;

namespace Vellicor.UI;

/// <summary>The node bindings of one offer of the boost popup.</summary>
public class BoostButton_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_Get;
    protected GameObject? GO_AD;
    protected GameObject? GO_Check;
    protected Image? IMG_Icon;
    protected Label? TMP_Value;
    protected Label? TMP_Name;
#pragma warning restore CS0649
}

/// <summary>
/// One boost offer: icon, name and effect, a video badge when it costs a video, and a taken mark.
/// A video offer becomes pressable only once its badge has popped in. It bounces and shines
/// now and then to draw the eye.
/// </summary>
public sealed class BoostButton : BoostButton_Base
{
    public const float BOUNCE_DELAY = 1f;
    public const float BOUNCE_SCALE = 1.1f;
    public const float BOUNCE_TIME = 0.2f;
    public const float AD_BADGE_DELAY = 1.2f;
    public const float AD_BADGE_TIME = 0.25f;

    // Filled by the template.
    internal AnimationCurve? _bounceCurve;
    internal UIHighliter? _highlighter;
    internal AnimationCurve? _adBounceCurve;

    private Coroutine? _bounce;
    /// <summary>
    /// Starts the taking of the offer; the callback handed to it receives true once the boost has
    /// been granted.
    /// </summary>
    private Action<Action<bool>>? _get;
    private Vector3 _restScale = Vector3.One;
    private bool _taken;

    public bool IsPressable => BTN_Get?.Interactable ?? false;
    public bool IsTaken => _taken;
    public bool IsBouncing => _bounce is not null;
    public bool IsAdBadgeShown => GO_AD?.ActiveSelf ?? false;
    public bool IsCheckShown => GO_Check?.ActiveSelf ?? false;
    public string NameText => TMP_Name?.Text ?? string.Empty;
    public string ValueText => TMP_Value?.Text ?? string.Empty;
    public Sprite? Icon => IMG_Icon?.Sprite;
    internal Button? GetButton => BTN_Get;

    public void Init(Sprite? icon, string? title, string? value, bool free, Action<Action<bool>>? take)
    {
        // Bounces are measured from this scale and return to it, so it must be read while the card
        // is at rest. A card resting at 1 peaks at 1.1.
        _restScale = Transform.LocalScale;
        _get = take;
        if (IMG_Icon is not null) IMG_Icon.Sprite = icon;
        if (TMP_Name is not null) TMP_Name.Text = title ?? string.Empty;
        if (TMP_Value is not null) TMP_Value.Text = value ?? string.Empty;
        GO_Check?.SetActive(false);
        if (free)
        {
            SetPressable(true);
            GO_AD?.SetActive(false);
            return;
        }
        SetPressable(false);
        // With no badge there is no tween whose end could unlock the button, so it is unlocked at
        // once.
        if (GO_AD is null)
        {
            SetPressable(true);
            return;
        }
        GO_AD.SetActive(true);
        GO_AD.Transform.LocalScale = Vector3.Zero;
        // The button unlocks 1.2 + 0.25 = 1.45 seconds after Init. The link ends the tween with
        // the card, and the check keeps a late finish from unlocking a taken offer.
        Tweener<Vector3> pop = GO_AD.Transform.TweenScale(1f, AD_BADGE_TIME).SetDelay(AD_BADGE_DELAY).SetLink(GameObject)
            .OnComplete(() => { if (!_taken) SetPressable(true); });
        if (_adBounceCurve is not null) pop.SetEase(_adBounceCurve);
    }

    private void SetPressable(bool on)
    {
        if (BTN_Get is not null) BTN_Get.Interactable = on;
    }

    public override void OnButtonEvent(Button button)
    {
        if (button is null || button != BTN_Get || !button.Interactable || _taken) return;
        CommonExtension.Haptic(HapticPreset.LightImpact);
        // The button stays interactable until the answer comes; the popup itself drops a second
        // take meanwhile. After a false answer the offer can be pressed again.
        _get?.Invoke(ok => { if (ok) MarkTaken(); });
    }

    private void MarkTaken()
    {
        _taken = true;
        StopBounce();
        SetPressable(false);
        GO_Check?.SetActive(true);
        GO_AD?.SetActive(false);
        _highlighter?.GameObject.SetActive(false);
    }

    /// <summary>Starts (again) the bounce that repeats until the offer is taken or the popup closes.</summary>
    public void Bounce()
    {
        StopBounce();
        if (_taken || !GameObject.ActiveInHierarchy) return;
        _bounce = StartCoroutine(Co_Bounce());
    }

    private void StopBounce()
    {
        if (_bounce is not null)
        {
            StopCoroutine(_bounce);
            _bounce = null;
        }
        // A coroutine stopped halfway leaves the card enlarged, so the scale is restored here and
        // not only at the end of a bounce.
        Transform.LocalScale = _restScale;
    }

    private IEnumerator Co_Bounce()
    {
        while (true)
        {
            yield return CommonExtension.Co_Bounce(Transform, _restScale * BOUNCE_SCALE, _bounceCurve, BOUNCE_TIME, false);
            Transform.LocalScale = _restScale;
            _highlighter?.Do_Highlight(false);
            yield return CoroutineUtil.WaitForSeconds(BOUNCE_DELAY);
        }
    }

    protected override void OnDisable()
    {
        // Clearing the handle makes IsBouncing false; after the card is enabled again, Bounce must
        // be called to restart the loop.
        _bounce = null;
        Transform.LocalScale = _restScale;
    }
}
