using Engine;
using Engine.UI;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor;

/// <summary>
/// An on/off switch of the settings popup. It remembers its value, reports each new value to its
/// action, and lets its animator carry the knob between the "On" and "Off" states.
/// </summary>
public sealed class ToggleOptionView : BehaviourBase
{
    public const string STATE_ON = "On";
    public const string STATE_OFF = "Off";
    public const string PARAM_STATE = "bState";

    public static readonly int HASH_ON = STATE_ON.GetHashCode(StringComparison.Ordinal);
    public static readonly int HASH_OFF = STATE_OFF.GetHashCode(StringComparison.Ordinal);
    public static readonly int HASH_STATE = PARAM_STATE.GetHashCode(StringComparison.Ordinal);

    // Filled by the template.
    internal EToggleOptionType _optionType = EToggleOptionType.Unknown;
    internal Image? _imgIcon;
    internal Label? _txtTitle;
    internal Animator? _btnAnimator;
    internal Button? _btn;
    internal Image? _imgBtnBG;
    internal Label? _txtOn;
    internal Label? _txtOff;
    internal Image? _imgDot;
    // The row's icon for each state (the sound row shows a struck-out speaker when off); none keeps the icon.
    internal Sprite? _iconOn, _iconOff;

    private bool _on;
    private Action<bool>? _onPress;

    public EToggleOptionType OptionType => _optionType;
    public bool IsOn => _on;
    public Button? Button => _btn;

    public void Init(bool on, Action<bool>? onPress)
    {
        _on = on;
        _onPress = onPress;
        if (_btn is not null)
        {
            // A second set-up must not make one press count twice.
            _btn.OnClick.RemoveListener(OnPressButton);
            _btn.OnClick.AddListener(OnPressButton);
        }
        if (_btnAnimator is not null)
        {
            _btnAnimator.SetBool(PARAM_STATE, on);
            _btnAnimator.Play(on ? STATE_ON : STATE_OFF, 0, 1f);
        }
        ShowIcon();
        _onPress?.Invoke(on);
    }

    public void Release()
    {
        _onPress = null;
        _btn?.OnClick.RemoveAllListeners();
    }

    public void OnPressButton()
    {
        OverlaySound.Click();
        _on = !_on;
        _onPress?.Invoke(_on);
        _btnAnimator?.SetBool(PARAM_STATE, _on);
        ShowIcon();
    }

    private void ShowIcon()
    {
        if (_imgIcon is null || _iconOn is null || _iconOff is null) return;
        _imgIcon.Sprite = _on ? _iconOn : _iconOff;
    }
}
