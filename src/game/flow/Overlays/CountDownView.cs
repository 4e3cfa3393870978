using Engine;
using Engine.UI;
using Quillmark.UIv2;

namespace Vellicor;

/// <summary>The node bindings of the countdown overlay.</summary>
public class CountDownView_Base : UIBase
{
#pragma warning disable CS0649
    protected CountDown_Start? CLS_CountDown_Start;
    protected CountDown_AD? CLS_CountDown_AD;
#pragma warning restore CS0649

    /// <summary>The start countdown's group.</summary>
    public sealed class CountDown_Start
    {
#pragma warning disable CS0649
        public GameObject? GO_Self;
        public RectTransform? RTF_Self;
        public Animator? AMT_GameStart;
#pragma warning restore CS0649
    }

    /// <summary>The ad countdown's group.</summary>
    public sealed class CountDown_AD
    {
#pragma warning disable CS0649
        public GameObject? GO_Self;
        public RectTransform? RTF_Self;
        public Image? IMG_Progress;
        public Label? TMP_Second;
#pragma warning restore CS0649
    }
}

/// <summary>
/// The countdown overlay: the start countdown played by an animation before a match, and the
/// five-second countdown that announces an ad. Neither takes a press.
/// </summary>
public sealed class CountDownView : CountDownView_Base
{
    public const float AD_READY_TIME = 5.0f;

    private AniTrigger? _startAniTrigger;
    private Coroutine? _countDown;

    public bool IsStartShown => CLS_CountDown_Start?.GO_Self?.ActiveSelf ?? false;
    public bool IsAdShown => CLS_CountDown_AD?.GO_Self?.ActiveSelf ?? false;
    public bool IsAdCountingDown => _countDown is not null;
    public string SecondText => CLS_CountDown_AD?.TMP_Second?.Text ?? string.Empty;
    public float ProgressFill => CLS_CountDown_AD?.IMG_Progress?.FillAmount ?? 0f;

    protected override void Awake()
    {
        base.Awake();
        GameObject? anim = CLS_CountDown_Start?.AMT_GameStart?.GameObject;
        if (anim is not null) _startAniTrigger = anim.GetComponent<AniTrigger>() ?? anim.AddComponent<AniTrigger>();
    }

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    // Routines end with the object; a countdown cut off that way must not block the next one.
    protected override void OnDisable() => _countDown = null;

    public void Init()
    {
        StopAllCoroutines();
        _countDown = null;
        _queued = _finishing = false;
        _queuedCallback = null;
        SetActive(CLS_CountDown_Start?.GO_Self, false);
        SetActive(CLS_CountDown_AD?.GO_Self, false);
    }

    /// <summary>Plays the start countdown; <paramref name="onEndAni"/> runs when its clip ends, then the group hides.</summary>
    public void Show_Start(Action? onEndAni)
    {
        SetActive(CLS_CountDown_Start?.GO_Self, false);
        _startAniTrigger?.Init(() =>
        {
            onEndAni?.Invoke();
            Hide_Start();
        });
        SetActive(CLS_CountDown_Start?.GO_Self, true);
    }

    public void Hide_Start() => SetActive(CLS_CountDown_Start?.GO_Self, false);

    /// <summary>
    /// Counts five seconds down and then calls <paramref name="onCountdown"/>; ignored while one runs.
    /// An overlay someone switched off is switched back on for it, so an ad break is never lost.
    /// </summary>
    public void Show_AD(Action? onCountdown)
    {
        if (_finishing)
        {
            // Asked from the callback of the countdown that is ending: it starts once that one is gone.
            _queued = true;
            _queuedCallback = onCountdown;
            return;
        }
        if (_countDown is not null) return;
        if (!GameObject.ActiveInHierarchy)
        {
            GameObject.SetActive(true);
            if (!GameObject.ActiveInHierarchy)
            {
                Log.Warning("[CountDownView.Show_AD] the overlay cannot be shown; the ad break goes on without its countdown.");
                onCountdown?.Invoke();
                return;
            }
        }
        SetActive(CLS_CountDown_AD?.GO_Self, true);
        _onAdCountdown = onCountdown;
        _countDown = RestartCoroutine(ref _countDownHandle, _adCountdown ??= new StepRoutine(AdCountdownFrame));
    }

    public void Hide_AD()
    {
        _queued = false;
        _queuedCallback = null;
        if (_countDown is null) return;
        StopCoroutine(_countDown);
        _countDown = null;
        _onAdCountdown = null;
        SetActive(CLS_CountDown_AD?.GO_Self, false);
    }

    // The countdown's routine and handle are kept for the next ad break of the match.
    private StepRoutine? _adCountdown;
    private Coroutine? _countDownHandle;
    private Action? _onAdCountdown;
    private float _adLeft;
    private bool _finishing, _queued;
    private Action? _queuedCallback;

    // Full at once; from the next frame down by the frame's time until it reaches zero. Then the
    // callback, with the countdown still counting as running, and only after it the routine is
    // forgotten and the group hidden.
    private bool AdCountdownFrame(int step)
    {
        if (step == 0)
        {
            _adLeft = AD_READY_TIME;
            ShowSecond(_adLeft);
            if (CLS_CountDown_AD?.IMG_Progress is { } first) first.FillAmount = 1f;
            return true;
        }
        _adLeft -= Time.DeltaTime;
        ShowSecond(_adLeft);
        if (CLS_CountDown_AD?.IMG_Progress is { } img) img.FillAmount = Mathf.Clamp01(_adLeft / AD_READY_TIME);
        if (!(_adLeft <= 0f)) return true;
        Action? done = _onAdCountdown;
        _onAdCountdown = null;
        _finishing = true;
        try { done?.Invoke(); }
        finally { _finishing = false; }
        _countDown = null;
        SetActive(CLS_CountDown_AD?.GO_Self, false);
        if (_queued)
        {
            Action? next = _queuedCallback;
            _queued = false;
            _queuedCallback = null;
            Show_AD(next);
        }
        return false;
    }

    // The kept text of the whole second shown (the label takes the same text it would be given).
    private void ShowSecond(float t)
    {
        if (CLS_CountDown_AD?.TMP_Second is { } label)
            label.Text = NumberText.Of((int)MathF.Ceiling(t));
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }
}
