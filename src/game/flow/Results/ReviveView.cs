using Engine;
using Engine.UI;
using Quillmark.Tarnlift.Ads;
using Quillmark.UIv2;

namespace Vellicor.UI;

/// <summary>The node bindings of the revive offer.</summary>
public class ReviveView_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_Revive_AD;
    protected Button? BTN_NoThanks;
    protected Image? IMG_Revive_Circle;
    protected Image? IMG_SnakeHead;
    protected Label? TMP_CountDown;
#pragma warning restore CS0649
}

/// <summary>
/// Offers the dead player one revive for a rewarded video while a five-second countdown runs. The
/// offer gets exactly one answer: the earned video revives, and anything else (no thanks, the end of
/// the countdown, a video that is not earned or cannot be shown) is no revive. An answer that comes
/// back after the screen is gone does nothing.
/// </summary>
public sealed class ReviveView : ReviveView_Base
{
    public const int CountingTime = 5;
    public const float NO_THANKS_DELAY = 2.5f;
    public const float HEAD_EMPTY_AT = 4.65f;
    public const float HEAD_EMPTY_TIME = 0.8f;

    internal RectTransform? _baseRect;

    private Action? _onRevive;
    private Action? _noRevive;
    private Sequence? _countDownSequence;
    private Tween? _noThankOpen;
    private bool _answered;
    private bool _videoPending;

    public bool IsAnswered => _answered;
    public bool IsVideoPending => _videoPending;
    public string CountDownText => TMP_CountDown?.Text ?? string.Empty;
    public float CircleFill => IMG_Revive_Circle?.FillAmount ?? 0f;
    public float HeadFill => IMG_SnakeHead?.FillAmount ?? 0f;
    public Button? ReviveButton => BTN_Revive_AD;
    public Button? NoThanksButton => BTN_NoThanks;

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    public void Init(Action? onRevive, Action? noRevive)
    {
        if (_baseRect is not null) _baseRect.Stretch();
        _onRevive = onRevive;
        _noRevive = noRevive;
        _noThankOpen = Tween.DelayedCall(NO_THANKS_DELAY, () =>
        {
            if (BTN_NoThanks is not null && EngineObject.IsAlive(BTN_NoThanks) && !_answered) BTN_NoThanks.GameObject.SetActive(true);
        }, unscaled: true).SetLink(this);

        GameObject.SetActive(true);
        TMP_CountDown?.GameObject.SetActive(true);
        BTN_Revive_AD?.GameObject.SetActive(true);

        if (IMG_Revive_Circle is not null) IMG_Revive_Circle.FillAmount = 1f;
        if (IMG_SnakeHead is not null) IMG_SnakeHead.FillAmount = 1f;
        if (TMP_CountDown is not null) TMP_CountDown.Text = CountingTime.ToString(System.Globalization.CultureInfo.InvariantCulture);

        _countDownSequence = Tween.NewSequence();
        _countDownSequence.Insert(0f, Tween.Value(1f, 0f, CountingTime, v => { if (IMG_Revive_Circle is not null) IMG_Revive_Circle.FillAmount = v; }).SetEase(Ease.Linear));
        int digits = CountingTime;
        _countDownSequence.Join(Tween.To(() => digits, v =>
        {
            digits = v;
            if (TMP_CountDown is not null) TMP_CountDown.Text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }, 0, CountingTime).SetEase(Ease.Linear));
        _countDownSequence.Insert(HEAD_EMPTY_AT, Tween.Value(1f, 0f, HEAD_EMPTY_TIME, v => { if (IMG_SnakeHead is not null) IMG_SnakeHead.FillAmount = v; }).SetEase(Ease.Linear));
        _countDownSequence.AppendCallback(OnCountDownEnd);
        _countDownSequence.SetAutoKill(false).SetLink(this);
    }

    private void OnCountDownEnd()
    {
        if (_answered) return;
        _answered = true;
        KillNoThanks();
        _noRevive?.Invoke();
        // Left under the controller, hidden, until the controller goes.
        if (EngineObject.IsAlive(this)) GameObject.SetActive(false);
    }

    public override void OnButtonEvent(Button button)
    {
        if (_answered || _videoPending) return;
        if (button == BTN_Revive_AD) OnPressRevive();
        else if (button == BTN_NoThanks) OnPressNoThanks();
    }

    private void OnPressRevive()
    {
        _countDownSequence?.Pause();
        _noThankOpen?.Pause();
        TMP_CountDown?.GameObject.SetActive(false);
        BTN_Revive_AD?.GameObject.SetActive(false);
        BTN_NoThanks?.GameObject.SetActive(false);
        if (AdsHelper.RewardedVideo.IsShowing)
        {
            // The facade would drop this request without an answer; the offer must not hang on it.
            Log.Warning("[ReviveView] a rewarded video is already showing; the revive is not offered again.");
            Finish(false);
            return;
        }
        _videoPending = true;
        AdsHelper.RewardedVideo.Show(ERewardedPlacement.InGame_Revive, OnVideoDone);
    }

    private void OnVideoDone(bool earned)
    {
        // The match (and this screen with it) may have ended while the video played.
        if (!EngineObject.IsAlive(this) || _answered) return;
        _videoPending = false;
        Finish(earned);
    }

    private void Finish(bool revived)
    {
        _answered = true;
        KillCountDown();
        KillNoThanks();
        if (revived)
        {
            _onRevive?.Invoke();
            UserData.CurrentStageRVWatchCount++;
            UserData.TotalRVWatchCount++;
        }
        else _noRevive?.Invoke();
        if (!EngineObject.IsAlive(this)) return;
        // Gone from this frame on: the object is removed only at the frame's end, and the frame would
        // still draw the badge without its count.
        GameObject.SetActive(false);
        EngineObject.Destroy(GameObject);
    }

    private void OnPressNoThanks()
    {
        _countDownSequence?.Pause();
        Finish(false);
    }

    private void KillCountDown()
    {
        _countDownSequence?.Kill();
        _countDownSequence = null;
    }

    private void KillNoThanks()
    {
        _noThankOpen?.Kill();
        _noThankOpen = null;
    }

    protected override void OnDestroy()
    {
        KillCountDown();
        KillNoThanks();
    }
}
