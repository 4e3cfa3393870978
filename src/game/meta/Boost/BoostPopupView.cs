/*
 * Drives the pre-match boost popup from its opening to its destruction. Init builds a card per
 * offer, schedules the bounces and starts Co_Show, which keeps input off until the opening
 * animation is over. A press on a card comes back through Take, which calls the supplied take
 * action and waits for Answer; success closes the popup and failure leaves it open with a toast.
 * Both ways out meet in HideAndDestroy, where _closing lets one closing run, and Co_Hide then
 * reports to the caller and destroys the object.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.UIv2;
using Quillmark.Util;
using Quillmark.Util.STM;

namespace Vellicor.UI;

/// <summary>The node bindings of the pre-match boost popup.</summary>
public class BoostPopupView_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_Nothanks_Invisible;
    protected Button? BTN_Nothanks;
    protected Image? IMG_Infinity;
    protected RectTransform? RTF_Layout;
    protected RectTransform? RTF_Guide;
    protected Label? TMP_Title;
#pragma warning restore CS0649
}

/// <summary>
/// The boost popup shown before a match: a row of offers, some free and some for a video. Taking
/// one (or, when an offer costs a video, passing on all of them) closes it, and the match starts
/// when it is gone. While a video is on its way the popup takes no other press, and it closes once.
/// </summary>
public sealed class BoostPopupView : BoostPopupView_Base
{
    public const string ANI_SHOW = "Show";
    public const string ANI_HIDE = "Hide";
    public const string PATH_BOOST_BUTTON = "Boost/BoostButton";
    /// <summary>
    /// Must agree with ICON_PREFIX and ICON_SUFFIX in BoostTemplates, whose loader takes the type
    /// name from between them: Magnet gives "Boost/Magnet_Icon".
    /// </summary>
    public const string ICON_FORMAT = "Boost/{0}_Icon";
    /// <summary>The transitions wait until one and a half lengths of their state have played.</summary>
    public const float TRANSITION_END = 1.5f;
    public const float BOUNCE_STAGGER = 0.2f;
    public const float BOUNCE_START = 1.5f;
    /// <summary>Seconds after which a transition counts as finished even if its state never reports an end.</summary>
    public const float TRANSITION_TIME_LIMIT = 4f;

    // Filled by the template.
    internal CanvasGroup? _canvasGroup;
    internal Animator? _animator;
    internal Vector2 _guidePos = new(120f, 0f);
    internal float _guideDuration = 0.6f;

    private Action? _onDestroy;
    private Action<EBoostType, bool, Action<bool>>? _take;
    private readonly List<BoostButton> _buttons = new();
    private Tween? _guideTween;
    /// <summary>
    /// True from the moment an offer is taken until its answer arrives, for free offers too, though
    /// those are answered within the same call.
    /// </summary>
    private bool _waitingForVideo;
    private bool _closing;
    private bool _wantGuide;

    public IReadOnlyList<BoostButton> Buttons => _buttons;
    public bool IsInputOn => _canvasGroup is { Interactable: true, BlocksRaycasts: true };
    public bool IsClosing => _closing;
    public bool IsWaitingForVideo => _waitingForVideo;
    public bool IsGuideShown => RTF_Guide?.GameObject.ActiveSelf ?? false;
    public bool IsNoThanksShown => BTN_Nothanks_Invisible?.GameObject.ActiveSelf ?? false;
    public string TitleText => TMP_Title?.Text ?? string.Empty;
    internal Button? NoThanksInvisible => BTN_Nothanks_Invisible;
    internal Button? NoThanks => BTN_Nothanks;

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    public void Init(IReadOnlyList<BoostRecord> offers, Action<EBoostType, bool, Action<bool>>? take, Action? onDestroy)
    {
        _onDestroy = onDestroy;
        _take = take;
        // An empty list must not count as all free, since that would hide the way out. One free
        // and one video offer give anyFree true and allFree false: the title for free offers, but
        // with the way out shown.
        bool anyFree = false, allFree = offers.Count > 0;
        for (int i = 0; i < offers.Count; i++)
        {
            BoostRecord offer = offers[i];
            anyFree |= offer.Free;
            allFree &= offer.Free;
            // The row may be missing for the coin boost, which is offered without one; its effect
            // text is then empty.
            BoostData? row = BoostData.GetData(BoostManager.RemoteGroup, offer.Type);
            Sprite? icon = Resources.Load<Sprite>(string.Format(ICON_FORMAT, offer.Type));
            BoostButton? button = RTF_Layout is null ? null : ObjectUtil.LoadAndInstantiate<BoostButton>(PATH_BOOST_BUTTON, RTF_Layout);
            if (button is null)
            {
                Log.Error(PATH_BOOST_BUTTON + "에 프리팹이 없습니다.");
                continue;
            }
            button.Init(icon, Title(offer.Type), row?.Desc ?? string.Empty, offer.Free, done => Take(offer, done));
            _buttons.Add(button);
            BoostButton captured = button;
            // The cards bounce one after another: the first starts after 0 + 1 + 1.5 = 2.5
            // seconds, the second after 2.7 and the third after 2.9.
            float delay = i * BOUNCE_STAGGER + BoostButton.BOUNCE_DELAY + BOUNCE_START;
            StartCoroutine(Co_Delayed(delay, () => captured.Bounce()));
        }
        if (TMP_Title is not null) TMP_Title.Text = (anyFree ? LocaleKey.BOOST_POPUP_TITLE_FREE : LocaleKey.BOOST_POPUP_TITLE_RV).Locale();
        BTN_Nothanks_Invisible?.GameObject.SetActive(false);
        IMG_Infinity?.GameObject.SetActive(false);
        RTF_Guide?.GameObject.SetActive(false);
        _wantGuide = allFree;
        StartCoroutine(Co_Show());
    }

    public static string Title(EBoostType type) => type switch
    {
        EBoostType.Magnet => LocaleKey.MAGNET.Locale(),
        EBoostType.Speed => LocaleKey.SPEED.Locale(),
        EBoostType.Level => LocaleKey.LEVEL.Locale(),
        _ => type.ToString(),
    };

    private static IEnumerator Co_Delayed(float seconds, Action act)
    {
        yield return CoroutineUtil.WaitForSeconds(seconds);
        act();
    }

    private void Take(BoostRecord offer, Action<bool> done)
    {
        if (!IsAlive(this) || _closing)
        {
            Log.Info("부스트 팝업이 이미 파괴되었습니다.");
            return;
        }
        if (_waitingForVideo) return;
        // Set before the take action is called, because a free offer answers inside that call and
        // Answer clears the flag.
        _waitingForVideo = true;
        void Answer(bool ok)
        {
            _waitingForVideo = false;
            if (!IsAlive(this) || _closing)
            {
                Log.Info("부스트 팝업이 이미 파괴되었습니다.");
                return;
            }
            if (ok)
            {
                // The card shows its check mark first, so it is visible while the popup animates
                // out.
                done(true);
                HideAndDestroy();
            }
            else
            {
                SimpleToastMessage.Show(LocaleKey.FAIL_SHOW_AD.Locale(), null);
                done(false);
            }
        }
        if (_take is null) Answer(false);
        else _take(offer.Type, offer.Free, Answer);
    }

    public override void OnButtonEvent(Button button)
    {
        if (button is null) return;
        if (button == BTN_Nothanks_Invisible || button == BTN_Nothanks)
        {
            // Leaving now would close the popup before the pending answer, and Answer would then
            // return without marking the card.
            if (_waitingForVideo) return;
            HideAndDestroy();
        }
    }

    /// <summary>Closes the popup, then reports it gone and destroys it; only the first call acts.</summary>
    public void HideAndDestroy()
    {
        if (_closing) return;
        _closing = true;
        // Stops an opening still in progress, which would otherwise turn input back on, and
        // bounces not yet started. It must precede the start of Co_Hide, or it would stop that
        // too.
        StopAllCoroutines();
        // The bounce loops run on the cards' own components, so stopping the popup's coroutines
        // does not reach them.
        foreach (BoostButton b in _buttons) if (IsAlive(b)) b.StopAllCoroutines();
        StartCoroutine(Co_Hide());
    }

    private IEnumerator Co_Show()
    {
        SetInput(false);
        _animator?.Play(ANI_SHOW, 0, 0f);
        yield return null;
        yield return WaitForState(ANI_SHOW);
        SetInput(true);
        // With only free offers the player is guided to pick one and gets no way out. If the guide
        // node is missing, the way out is shown instead.
        if (_wantGuide && RTF_Guide is not null)
        {
            RTF_Guide.GameObject.SetActive(true);
            RectTransform guide = RTF_Guide;
            // Only x is animated; y is read back from the guide on each step. The tween loops
            // without end, so Co_Hide has to kill it.
            _guideTween = Tween.To(() => guide.AnchoredPosition.x, x => guide.AnchoredPosition = new Vector2(x, guide.AnchoredPosition.y), _guidePos.x, _guideDuration)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
        }
        else
        {
            RTF_Guide?.GameObject.SetActive(false);
            BTN_Nothanks_Invisible?.GameObject.SetActive(true);
            IMG_Infinity?.GameObject.SetActive(true);
        }
    }

    private IEnumerator Co_Hide()
    {
        _guideTween?.Kill();
        _guideTween = null;
        RTF_Guide?.GameObject.SetActive(false);
        SetInput(false);
        _animator?.Play(ANI_HIDE, 0, 0f);
        yield return null;
        yield return WaitForState(ANI_HIDE);
        // The field is emptied before the call, so the callback cannot run a second time even if
        // it leads back here.
        Action? onDestroy = _onDestroy;
        _onDestroy = null;
        onDestroy?.Invoke();
        Destroy(GameObject);
    }

    private IEnumerator WaitForState(string state)
    {
        // Unscaled time keeps the limit running when the game's time scale is zero.
        float started = Time.UnscaledTime;
        while (Time.UnscaledTime - started < TRANSITION_TIME_LIMIT)
        {
            // Without a working animator the wait ends at once, so the popup still opens for input
            // and still closes.
            if (_animator is null || !IsAlive(_animator) || !_animator.IsActiveAndEnabled) yield break;
            AnimatorStateInfo info = _animator.GetCurrentAnimatorStateInfo(0);
            // The name check skips frames in which another state is still current. For the
            // template's 0.4 second opening clip, 1.5 lengths come to about 0.6 seconds.
            if (info.IsName(state) && info.NormalizedTime >= TRANSITION_END) yield break;
            yield return null;
        }
    }

    private void SetInput(bool on)
    {
        if (_canvasGroup is null) return;
        _canvasGroup.Interactable = on;
        _canvasGroup.BlocksRaycasts = on;
    }
}
