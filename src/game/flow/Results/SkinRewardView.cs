using Engine;
using Engine.UI;
using Quillmark.Tarnlift.Ads;
using Quillmark.UIv2;
using Vellicor.Skin;

namespace Vellicor.UI;

/// <summary>The node bindings of the shadow-skin offer.</summary>
public class SkinRewardView_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_Claim;
    protected Button? BTN_NoThanks;
    protected Button? BTN_TapToContinue;
    protected Image? IMG_Skin;
    protected Image? IMG_SkinBG;
    protected Image? IMG_Halo;
    protected Label? TMP_Desc;
#pragma warning restore CS0649
}

/// <summary>
/// The popup that offers the shadow skin the player has played for: claimed for a rewarded video, or
/// declined. A decline or an earned video settles the offer (the next reward in order becomes
/// current); a video that could not be shown or was not finished keeps it for the next time. Every
/// press that closes the popup calls its opener back, so the result flow always goes on.
/// </summary>
public sealed class SkinRewardView : SkinRewardView_Base
{
    public const float NO_THANKS_DELAY = 2f;

    private Action? _callback;
    private bool _answered;
    private Tween? _haloSpin;
    private Tween? _noThanksDelay;
    private readonly List<Tween> _tweens = new();

    public bool IsAnswered => _answered;
    public Button? ClaimButton => BTN_Claim;
    public Button? NoThanksButton => BTN_NoThanks;
    public Button? TapButton => BTN_TapToContinue;
    public Sprite? ShownSkin => IMG_Skin?.Sprite;

    public void Show(Sprite? skinPreview, Action? callback, bool showTap)
    {
        _callback = callback;
        BTN_Claim?.GameObject.SetActive(false);
        BTN_NoThanks?.GameObject.SetActive(false);
        BTN_TapToContinue?.GameObject.SetActive(false);
        if (IMG_Skin is not null) IMG_Skin.Sprite = skinPreview;
        if (showTap) IMG_SkinBG?.GameObject.SetActive(false);

        ScaleUp(TMP_Desc?.Transform, null);
        ScaleUp(IMG_SkinBG?.Transform, null);
        ScaleUp(IMG_Halo?.Transform, () =>
        {
            if (IMG_Halo is null || !EngineObject.IsAlive(IMG_Halo)) return;
            _haloSpin = IMG_Halo.Transform.TweenLocalRotate(new Vector3(0f, 0f, -360f), 10f, RotateMode.FastBeyond360)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetLink(this);
        });
        ScaleUp(IMG_Skin?.Transform, () =>
        {
            if (_answered || !EngineObject.IsAlive(this)) return;
            if (showTap)
            {
                BTN_TapToContinue?.GameObject.SetActive(true);
                return;
            }
            BTN_Claim?.GameObject.SetActive(true);
            _noThanksDelay = Tween.DelayedCall(NO_THANKS_DELAY, () =>
            {
                if (!_answered && BTN_NoThanks is not null && EngineObject.IsAlive(BTN_NoThanks)) BTN_NoThanks.GameObject.SetActive(true);
            }, unscaled: false).SetLink(this);
        });
    }

    private void ScaleUp(Transform? t, Action? done)
    {
        if (t is null) { done?.Invoke(); return; }
        Tween? tw = CommonExtension.ScaleUp(t, 0.5f, done);
        if (tw is not null) _tweens.Add(tw.SetLink(this));
    }

    public override void OnButtonEvent(Button button)
    {
        if (_answered) return;
        Play(OverlaySound.CLICK);
        _answered = true;
        Action? callback = _callback;
        _callback = null;
        if (button == BTN_TapToContinue)
        {
            Close();
            callback?.Invoke();
        }
        else if (button == BTN_NoThanks)
        {
            HideButtons();
            Settle(ShadowAnswer.Declined);
            Close();
            callback?.Invoke();
        }
        else if (button == BTN_Claim)
        {
            HideButtons();
            if (AdsHelper.RewardedVideo.IsShowing)
            {
                // The facade would drop the request and never answer: keep the offer and go on.
                Log.Warning("[SkinRewardView] a rewarded video is already showing; the shadow skin stays on offer.");
                Settle(ShadowAnswer.NotShown);
                Close();
                callback?.Invoke();
                return;
            }
            Close();
            // The video and its answer outlive the popup.
            AdsHelper.RewardedVideo.Show(ERewardedPlacement.Shadow_Reward, earned =>
            {
                Settle(earned ? ShadowAnswer.Earned : ShadowAnswer.NotShown);
                callback?.Invoke();
            });
        }
        else
        {
            // Whatever closes the popup lets its opener go on.
            Close();
            callback?.Invoke();
        }
    }

    private void HideButtons()
    {
        BTN_Claim?.GameObject.SetActive(false);
        BTN_NoThanks?.GameObject.SetActive(false);
    }

    private void Close()
    {
        if (EngineObject.IsAlive(this)) EngineObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        _haloSpin?.Kill();
        _noThanksDelay?.Kill();
        foreach (Tween t in _tweens) t.Kill();
        _tweens.Clear();
    }

    private static void Play(string path) => OverlaySound.Play(path);

    /// <summary>How an offer was answered.</summary>
    public enum ShadowAnswer
    {
        /// <summary>The player said no thanks: the offer is used up, the skin is not owned.</summary>
        Declined,
        /// <summary>The video was earned: the skin is owned and the offer used up.</summary>
        Earned,
        /// <summary>The video could not be shown or was not finished: the offer stays for the next time.</summary>
        NotShown,
    }

    /// <summary>
    /// Applies an answer to the saved shadow-skin state and writes it at once, together with the owned
    /// skin, so an owned skin is never offered again and a kept offer survives a restart.
    /// </summary>
    public static void Settle(ShadowAnswer answer)
    {
        int skinId = UserData.ShadowID;
        if (skinId != 0) SkinManager.RaiseOnUnlockSkin(skinId);
        if (answer == ShadowAnswer.NotShown)
        {
            Log.Info("[SkinRewardView] the shadow-skin video was not earned; the offer of skin " + skinId + " stays.");
            return;
        }
        if (answer == ShadowAnswer.Earned)
        {
            if (skinId != 0) SkinShopManager.PurchaseSkin(skinId);
            UserData.CurrentStageRVWatchCount++;
            UserData.TotalRVWatchCount++;
        }
        UserData.ShadowOrder++;
        UserData.ShadowID = 0;
        UserData.ShadowPlayCount = 0;
        if (!UserData.Save()) Log.Error("[SkinRewardView] the shadow-skin answer could not be saved.");
    }
}
