using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.Util;
using Quillmark.Statics;

namespace Vellicor.UI;

/// <summary>
/// The settings popup: sound and haptics switches, the language list, the version and the
/// nickname field. It is created once, starts closed and follows the cancelling popup rule: a
/// Show cuts a running Hide short and the other way round, with input off while a transition plays.
/// </summary>
public sealed class SettingView : BehaviourBase, ILobbySettingView
{
    public const string ANI_SHOW = "Show";
    public const string ANI_HIDE = "Hide";
    public const string PATH_ICON_CHECK = "Setting/Icon_Check";
    public const string VERSION_PREFIX = "Version : ";

    /// <summary>Seconds after which a transition counts as finished even if its state never reports an end.</summary>
    public const float TRANSITION_TIME_LIMIT = 3f;

    // Filled by the template.
    internal CanvasGroup? _canvasGroup;
    internal Animator? _animator;
    internal ToggleOptionView? _soundToggle;
    internal ToggleOptionView? _hapticToggle;
    internal Dropdown? _languageDropdown;
    internal GameObject? _brdToggle;
    internal Button? _btnClose;
    internal Label? _tmpVersion;
    // The card gives up the opt-in row's height once that row is hidden.
    internal RectTransform? _card;
    internal float _brdRowHeight;

    private SettingViewContext? _context;
    private Coroutine? _coShow;
    private Coroutine? _coHide;
    private Action? _onHide;
    private bool _shown;

    public bool IsShowing => _coShow is not null;
    public bool IsHiding => _coHide is not null;
    public bool IsShown => _shown;
    public bool IsInputOn => _canvasGroup is { Interactable: true, BlocksRaycasts: true };
    public ToggleOptionView? SoundToggle => _soundToggle;
    public ToggleOptionView? HapticToggle => _hapticToggle;
    public Dropdown? LanguageDropdown => _languageDropdown;
    public GameObject? BrightDataToggle => _brdToggle;
    public string VersionText => _tmpVersion?.Text ?? string.Empty;

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    // Routines end with the object; a transition cut off that way must not block the next one.
    protected override void OnDisable()
    {
        _coShow = null;
        _coHide = null;
    }

    public void Init(bool soundOn, bool hapticOn, SettingViewContext? context)
    {
        _context = context;
        if (_btnClose is not null)
        {
            _btnClose.OnClick.RemoveListener(OnClose);
            _btnClose.OnClick.AddListener(OnClose);
        }
        _soundToggle?.Init(soundOn, context?.ActiveSound);
        _hapticToggle?.Init(hapticOn, context?.ActiveHaptic);
        if (_languageDropdown is not null)
        {
            _languageDropdown.OnValueChanged.RemoveListener(OnLanguageSelected);
            _languageDropdown.OnValueChanged.AddListener(OnLanguageSelected);
        }
        if (_tmpVersion is not null) _tmpVersion.Text = VERSION_PREFIX + Application.Version;
        // Closed from the start: the end of "Hide", with no input.
        _animator?.Play(ANI_HIDE, 0, 1f);
        SetInput(false);
    }

    void ILobbySettingView.Init(bool soundOn, bool hapticOn, Action<bool> onSound, Action<bool> onHaptic,
        Action<object?, Action<ELanguage, List<ELanguage>>> onLanguage) =>
        Init(soundOn, hapticOn, new SettingViewContext(onSound, onHaptic, onLanguage));

    private void OnClose()
    {
        OverlaySound.Click();
        Hide();
    }

    private void OnLanguageSelected(int index) => _context?.ChangeLanguage?.Invoke(index, UpdateLanguage);

    /// <summary>Opens the popup; <paramref name="onHide"/> runs when it next starts to close.</summary>
    public void Show(Action? onHide)
    {
        if (_coShow is not null || !GameObject.ActiveInHierarchy) return;
        _onHide = onHide;
        if (_coHide is not null)
        {
            StopCoroutine(_coHide);
            _coHide = null;
        }
        _shown = true;
        _coShow = StartCoroutine(Co_Show());
    }

    public void Hide()
    {
        if (_coHide is not null || !GameObject.ActiveInHierarchy) return;
        if (_coShow is not null)
        {
            StopCoroutine(_coShow);
            _coShow = null;
        }
        _coHide = StartCoroutine(Co_Hide());
    }

    private IEnumerator Co_Show()
    {
        SetInput(false);
        _animator?.Play(ANI_SHOW, 0, 0f);
        yield return null;
        yield return WaitForState(ANI_SHOW);
        SetInput(true);
        _coShow = null;
    }

    private IEnumerator Co_Hide()
    {
        SetInput(false);
        _languageDropdown?.Hide();
        // One answer per opening.
        Action? onHide = _onHide;
        _onHide = null;
        onHide?.Invoke();
        _animator?.Play(ANI_HIDE, 0, 0f);
        yield return null;
        yield return WaitForState(ANI_HIDE);
        _shown = false;
        _coHide = null;
    }

    private IEnumerator WaitForState(string state)
    {
        float started = Time.UnscaledTime;
        while (!MetaScreenKit.IsFinished(_animator, state) && Time.UnscaledTime - started < TRANSITION_TIME_LIMIT)
            yield return null;
    }

    /// <summary>Rebuilds the language list, one localised option per language, the chosen one ticked.</summary>
    public void UpdateLanguage(ELanguage selectedLanguage, List<ELanguage>? availableLanguageList)
    {
        if (_languageDropdown is null) return;
        List<ELanguage> list = availableLanguageList ?? new List<ELanguage>();
        Sprite? check = Resources.Load<Sprite>(PATH_ICON_CHECK);
        _languageDropdown.Options.Clear();
        foreach (ELanguage language in list)
            _languageDropdown.Options.Add(new DropdownOption(LanguageKey(language).Locale(), language == selectedLanguage ? check : null));
        int index = list.IndexOf(selectedLanguage);
        _languageDropdown.SetValue(index < 0 ? 0 : index, false);
        _languageDropdown.RefreshShownValue();
    }

    public static string LanguageKey(ELanguage language) => language switch
    {
        ELanguage.English => LocaleKey.LANGUAGE_EN,
        ELanguage.French => LocaleKey.LANGUAGE_FR,
        ELanguage.German => LocaleKey.LANGUAGE_DE,
        ELanguage.Japanese => LocaleKey.LANGUAGE_JA,
        ELanguage.Korean => LocaleKey.LANGUAGE_KO,
        ELanguage.Portuguese => LocaleKey.LANGUAGE_PO,
        ELanguage.Russian => LocaleKey.LANGUAGE_RU,
        ELanguage.ChineseTraditional => LocaleKey.LANGUAGE_ZH_TRAD,
        _ => LocaleKey.LANGUAGE_EN,
    };

    /// <summary>The opt-in offer is never available here, so its switch stays hidden for the run.</summary>
    public void InitBrightDataToggle(bool isBrightDataAgree)
    {
        if (_brdToggle is null || !_brdToggle.ActiveSelf) return;
        _brdToggle.SetActive(false);
        if (_card is not null && _brdRowHeight > 0f)
            _card.SizeDelta = new Vector2(_card.SizeDelta.x, _card.SizeDelta.y - _brdRowHeight);
    }

    private void SetInput(bool on)
    {
        if (_canvasGroup is null) return;
        _canvasGroup.Interactable = on;
        _canvasGroup.BlocksRaycasts = on;
    }
}
