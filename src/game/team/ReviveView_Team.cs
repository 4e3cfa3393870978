using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.UIv2;

namespace Vellicor.Team;

/// <summary>
/// The revive offer of a team match, made once per match and shown at every death: a five-second
/// countdown ring and the levels a revive adds. Each offer gets exactly one answer: an earned video
/// revives; no thanks, the end of the countdown, an unearned video or no answer within the wait
/// limit is no revive. While the video request is open the buttons do nothing, and an answer that
/// comes after the offer was withdrawn (the match ended) does nothing.
/// </summary>
public sealed class ReviveView_Team : UIBase
{
    public const int CountingTime = 5;
    public const float HEAD_EMPTY_AT = 4.65f;
    public const float HEAD_EMPTY_TIME = 0.8f;
    public const float COUNTDOWN_END = 5.45f;
    /// <summary>Seconds to wait for the video's answer before the offer counts as refused.</summary>
    public const float VIDEO_WAIT_LIMIT = 60f;

    internal Button? _reviveButton, _noThanksButton;
    internal Image? _circle, _snakeHead;
    internal Label? _countDown, _reviveInfo;

    private Action? _onRevive, _noRevive;
    private Sequence? _countDownSequence;
    private Tween? _videoTimeout;
    private int _offer;
    private bool _answered = true;
    private bool _videoPending;

    public bool IsShown => EngineObject.IsAlive(this) && GameObject.ActiveSelf;
    public bool IsAnswered => _answered;
    public bool IsVideoPending => _videoPending;
    public string InfoText => _reviveInfo?.Text ?? string.Empty;
    public string CountDownText => _countDown?.Text ?? string.Empty;
    public float CircleFill => _circle?.FillAmount ?? 0f;
    public float HeadFill => _snakeHead?.FillAmount ?? 0f;
    public Button? ReviveButton => _reviveButton;
    public Button? NoThanksButton => _noThanksButton;

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    public void Init(Action? onRevive, Action? noRevive)
    {
        _onRevive = onRevive;
        _noRevive = noRevive;
        _countDownSequence?.Kill();
        Sequence seq = Tween.NewSequence();
        seq.Insert(0f, Tween.Value(1f, 0f, CountingTime, v => { if (_circle is not null) _circle.FillAmount = v; }).SetEase(Ease.Linear));
        int digits = CountingTime;
        seq.Join(Tween.To(() => digits, v =>
        {
            digits = v;
            if (_countDown is not null) _countDown.Text = v.ToString(CultureInfo.InvariantCulture);
        }, 0, CountingTime).SetEase(Ease.Linear));
        seq.Insert(HEAD_EMPTY_AT, Tween.Value(1f, 0f, HEAD_EMPTY_TIME, v => { if (_snakeHead is not null) _snakeHead.FillAmount = v; }).SetEase(Ease.Linear));
        seq.AppendCallback(OnCountDownEnd);
        seq.SetAutoKill(false).SetLink(GameObject);
        seq.Pause();
        _countDownSequence = seq;
        Hide();
    }

    /// <summary>A new offer: the countdown from 5 with a full ring, the bonus text, the buttons live.</summary>
    public void Show(int originLevel, int plusLevel)
    {
        _offer++;
        _answered = false;
        _videoPending = false;
        KillVideoTimeout();
        if (_circle is not null) _circle.FillAmount = 1f;
        if (_snakeHead is not null) _snakeHead.FillAmount = 1f;
        if (_countDown is not null) _countDown.Text = CountingTime.ToString(CultureInfo.InvariantCulture);
        if (_reviveInfo is not null)
            _reviveInfo.Text = string.Format(CultureInfo.InvariantCulture, "{0}\n+{1} {2}!", "REVIVE".Locale(), plusLevel, "LEVEL".Locale());
        SetButtons(true);
        GameObject.SetActive(true);
        _countDownSequence?.Restart();
    }

    /// <summary>Pauses the countdown and hides the screen; an open offer is withdrawn without an answer.</summary>
    public void Hide()
    {
        _countDownSequence?.Pause();
        KillVideoTimeout();
        _answered = true;
        _videoPending = false;
        if (EngineObject.IsAlive(this)) GameObject.SetActive(false);
    }

    public override void OnButtonEvent(Button button)
    {
        if (_answered || _videoPending) return;
        if (button == _reviveButton) OnPressRevive();
        else if (button == _noThanksButton) Answer(false);
    }

    private void OnPressRevive()
    {
        _countDownSequence?.Pause();
        _videoPending = true;
        SetButtons(false);
        int offer = _offer;
        _videoTimeout = Tween.DelayedCall(VIDEO_WAIT_LIMIT, () => OnVideoDone(offer, false), unscaled: true).SetLink(GameObject);
        MatchAds.Current.ShowRewarded(ERewardedPlacement.InGame_Revive, earned => OnVideoDone(offer, earned));
    }

    private void OnVideoDone(int offer, bool earned)
    {
        if (!EngineObject.IsAlive(this) || offer != _offer || _answered || !_videoPending) return;
        _videoPending = false;
        if (earned)
        {
            UserData.CurrentStageRVWatchCount++;
            UserData.TotalRVWatchCount++;
        }
        Answer(earned);
    }

    private void OnCountDownEnd()
    {
        if (_answered || _videoPending) return;
        Answer(false);
    }

    private void Answer(bool revive)
    {
        if (_answered) return;
        _answered = true;
        KillVideoTimeout();
        Hide();
        if (revive) _onRevive?.Invoke();
        else _noRevive?.Invoke();
    }

    private void SetButtons(bool on)
    {
        if (_reviveButton is not null && EngineObject.IsAlive(_reviveButton)) _reviveButton.Interactable = on;
        if (_noThanksButton is not null && EngineObject.IsAlive(_noThanksButton)) _noThanksButton.Interactable = on;
    }

    private void KillVideoTimeout()
    {
        _videoTimeout?.Kill();
        _videoTimeout = null;
    }

    protected override void OnDestroy()
    {
        _countDownSequence?.Kill();
        _countDownSequence = null;
        KillVideoTimeout();
    }
}

/// <summary>
/// The banner as a team match starts: the player's flag and the three nations of the match. Asked
/// to hide in the same step as it is shown, its hiding animation is what the player sees.
/// </summary>
public sealed class TeamNoticeView : UIBase
{
    public const string ANI_SHOW = "Show";
    public const string ANI_HIDE = "Hide";
    public const float HOLD_TIME = 1.6f;
    public const float SLIDE_TIME = 0.35f;

    internal Image? _icon;
    internal Label? _teams;
    internal RectTransform? _panel;
    internal CanvasGroup? _group;

    public string TeamsText => _teams?.Text ?? string.Empty;
    public string State { get; private set; } = string.Empty;

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    public void Init(Sprite? icon, IReadOnlyList<int> teams)
    {
        if (_icon is not null) _icon.Sprite = icon;
        if (_teams is not null) _teams.Text = string.Join("  VS  ", teams.Select(t => ((ENationCode)t).ToString()));
        State = ANI_SHOW;
        if (_panel is not null) _panel.LocalScale = new Vector3(1f, 0f, 1f);
    }

    public void HideAndDestory()
    {
        State = ANI_HIDE;
        StartCoroutine(Co_Hide());
    }

    private System.Collections.IEnumerator Co_Hide()
    {
        yield return null;
        float t = 0f;
        while (t < SLIDE_TIME)
        {
            t += Time.DeltaTime;
            if (_panel is not null) _panel.LocalScale = new Vector3(1f, Mathf.Clamp01(t / SLIDE_TIME), 1f);
            yield return null;
        }
        yield return new WaitForSeconds(HOLD_TIME);
        t = 0f;
        while (t < SLIDE_TIME)
        {
            t += Time.DeltaTime;
            if (_group is not null) _group.Alpha = 1f - Mathf.Clamp01(t / SLIDE_TIME);
            yield return null;
        }
        Destroy(GameObject);
    }
}
