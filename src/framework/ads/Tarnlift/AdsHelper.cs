/*
 * Gives the game static entry points for ads and keeps the state that stops them from colliding.
 * Interstitial.Show and RewardedVideo.Show each set their bit in Paused's lock, call AdManager,
 * and clear the bit when its callback arrives. Paused.Init creates a PausedAdController, which
 * reports pause and resume; OnResume shows an app-open ad only after a long enough absence and
 * with no lock bit set. Banner.Load has to come before Banner.Show. All state is static, so it
 * lasts across scenes until ResetForNewRun clears it.
 */
using System.Collections;
using Engine;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Ads;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Util;
using Sdk;

namespace Quillmark.Tarnlift.Ads;

/// <summary>
/// Member names leave the code as text: Show passes placement.ToString() to analytics and
/// AdManager, so renaming a member changes the reported placement.
/// </summary>
public enum EInterstitialPlacement
{
    Unknown = 0,
    End_Game = 1,
    Infinite_End = 2,
    Team_End = 3,
    TimeAttack_End = 4,
    Infinite_Play = 5,
    Team_Play = 6,
    Lobby_Idle = 7,
}

/// <summary>
/// Names are sent as placement text here too. Unknown is logged as an error when shown, but the
/// request still goes ahead.
/// </summary>
public enum ERewardedPlacement
{
    Unknown = 0,
    Upgrade_Level = 1,
    Upgrade_Speed = 2,
    Upgrade_Item = 3,
    Money_x2 = 4,
    Skin_Reward = 5,
    Skin_RewardCurrency = 6,
    Boost_Magnet = 7,
    Boost_Speed = 8,
    Boost_Level = 9,
    Boost_Coins = 10,
    InGame_Revive = 11,
    Shadow_Reward = 12,
    Infinite_Reward = 13,
    Team_Reward = 14,
}

public enum EBannerPosition { Top = 0, Bottom = 1 }

/// <summary>
/// The one place the game asks for ads: the banner, interstitials with a guaranteed single answer
/// (at the latest after 30 seconds), rewarded videos (one at a time), and the app-open ad on return
/// from the background, kept away while a full-screen ad is on.
/// </summary>
public static class AdsHelper
{
    public const string SkipInterstitialPrefKey = "ah_is_sk";
    public const string SkipRewardedPrefKey = "ah_rv_sk";

    /// <summary>Forgets the facade's state (tests, a new run).</summary>
    internal static void ResetForNewRun()
    {
        Banner.IsLoaded = false;
        Banner.BannerPositionEnum = EBannerPosition.Bottom;
        Interstitial.Reset();
        RewardedVideo.IsShowing = false;
        Paused.Reset();
    }

    public static class Banner
    {
        /// <summary>
        /// Means that a load was requested, not that a banner has arrived.
        /// </summary>
        public static bool IsLoaded { get; internal set; }
        public static EBannerPosition BannerPositionEnum { get; internal set; } = EBannerPosition.Bottom;

        public static bool IsVisibled => AdManager.IsVisibleBanner;

        public static void Load(EBannerPosition position)
        {
            // The first position wins: a later Load with another position changes nothing until
            // ResetForNewRun.
            if (IsLoaded) return;
            IsLoaded = true;
            BannerPositionEnum = position;
            AdManager.LoadBanner(position == EBannerPosition.Bottom ? AdManager.BannerPosiiton.BOTTOM : AdManager.BannerPosiiton.TOP);
        }

        public static void Show()
        {
            if (!IsLoaded)
            {
                Log.Error("[AdsHelper_Banner.Show] 초기화 되지 않았습니다. 초기화를 먼저 진행하세요.");
                return;
            }
            AdManager.ShowBanner();
        }

        public static void Hide() => AdManager.HideBanner();
    }

    public static class Interstitial
    {
        public const float TimeOutSeconds = 30f;

        private static readonly LogClassPrinter _logPrinter = new("AdsHelper.Interstitial", "ff6347");
        private static float _interval;
        /// <summary>
        /// The lock is a single bit and cannot count, so overlapping requests are counted here.
        /// With two open, the first answer brings 2 to 1 and keeps the lock; the second brings it
        /// to 0 and releases it.
        /// </summary>
        private static int s_inFlight;

        /// <summary>Requests whose answer has not come yet (the lock bit stays set while any is open).</summary>
        internal static int InFlight => s_inFlight;

        internal static void Reset()
        {
            _interval = 0f;
            s_inFlight = 0;
        }

        public static bool IsOnSkippedCheat
        {
            // The stored flag has effect only in a dev build; elsewhere this reads false even if
            // the preference is 1.
            get => BuildSetting.IS_DEV && Prefs.GetInt(SkipInterstitialPrefKey, 0) == 1;
            set { Prefs.SetInt(SkipInterstitialPrefKey, value ? 1 : 0); Prefs.Save(); }
        }

        public static bool IsAdReady => AdManager.IsInterstitialReady();

        public static float Interval
        {
            get
            {
                // A positive value is cached until Reset, so later remote changes are not seen.
                // Zero or less counts as not yet read and is looked up again on each access.
                if (_interval <= 0f) _interval = AdsRemoteConfig.Text(AdsRemoteConfig.IS_INTERVAL).FloatValue(0f);
                return _interval;
            }
        }

        /// <summary>
        /// Shows an interstitial under the exposure rules. <paramref name="doneCallback"/> runs exactly
        /// once: on the ad layer's answer, or after 30 seconds when no answer has come. Each request
        /// keeps its own callback and time-out, so overlapping requests each get their answer.
        /// </summary>
        public static void Show(EInterstitialPlacement placement, Action? doneCallback)
        {
            string p = placement.ToString();
            FuncLogPrinter log = _logPrinter.GetFuncPrinter("_ShowInterstitial");
            log.Begin("placement: " + p);
            // The cheat answers inside this call, before any analytics, lock or timer is touched.
            if (IsOnSkippedCheat)
            {
                log.Stop("Is on skipped cheat. placement: " + p);
                Run(doneCallback);
                return;
            }
            // Sent before AdManager applies its conditions, so it counts requests, not ads shown.
            AdsAnalytics.Interstitial.Prompt(p);

            var request = new Request(doneCallback);
            s_inFlight++;
            Paused.SetLock(Paused.ELockPlacement.AdsInterstitial, true);
            // The timer starts before AdManager is called, because an answer may come during that
            // call and must find the handle to cancel it.
            request.TimeOut = AdsApp.Coroutine(Co_TimeOut(request));

            log.Call("AdManager.ShowInterstitialByCondition");
            AdManager.ShowInterstitialByCondition(() =>
            {
                log.Callback("AdManager.ShowInterstitialByCondition");
                if (request.TimeOut is not null)
                {
                    AdsApp.CancelCoroutine(request.TimeOut);
                    request.TimeOut = null;
                    log.Proc("stop the time-out");
                }
                log.End("placement: " + p);
                // Answered tracks the ad layer's answer, not the game's callback. After a time-out
                // it is still false, so a late answer gets past this line and releases the lock,
                // while a second answer would not lower the count again.
                if (request.Answered) return;
                request.Answered = true;
                // The floor of zero covers an answer that arrives after Reset has already cleared
                // the count.
                s_inFlight = Math.Max(0, s_inFlight - 1);
                if (s_inFlight == 0) Paused.SetLock(Paused.ELockPlacement.AdsInterstitial, false);
                request.Finish();
            }, p);
        }

        private sealed class Request(Action? done)
        {
            public Coroutine? TimeOut;
            public bool Answered;
            private Action? _done = done;

            /// <summary>
            /// Both the time-out and the ad layer's answer end here. The callback is taken out of
            /// the field before it runs, so whichever comes second finds null and does nothing,
            /// even if the callback itself leads back here.
            /// </summary>
            public void Finish()
            {
                Action? d = _done;
                _done = null;
                Run(d);
            }
        }

        private static IEnumerator Co_TimeOut(Request request)
        {
            yield return CoroutineUtil.WaitForSeconds(TimeOutSeconds);
            // The routine is ending by itself, so a late answer must not try to cancel it.
            request.TimeOut = null;
            // The game moves on; the lock stays until the ad layer's answer arrives.
            request.Finish();
        }

        /// <summary>
        /// An exception from the game is logged and stopped here, so it cannot break the ad layer's
        /// callback or the timer routine.
        /// </summary>
        private static void Run(Action? callback)
        {
            if (callback is null) return;
            try { callback(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Log.Error("[Quillmark.AdsHelper.Interstitial.Show] the game's callback threw.");
            }
        }
    }

    public static class RewardedVideo
    {
        public const float WaitSeconds = 5f;

        private static readonly LogClassPrinter _logPrinter = new("AdsHelper.RewardedVideo", "ff8c00");

        public static bool IsShowing { get; internal set; }

        public static bool IsOnSkippedCheat
        {
            get => BuildSetting.IS_DEV && Prefs.GetInt(SkipRewardedPrefKey, 0) == 1;
            set { Prefs.SetInt(SkipRewardedPrefKey, value ? 1 : 0); Prefs.Save(); }
        }

        /// <summary>
        /// Shows a rewarded video; <paramref name="doneCallback"/> learns whether the reward was earned.
        /// A request made while one is in flight is dropped and its callback never runs.
        /// </summary>
        public static void Show(ERewardedPlacement placement, Action<bool>? doneCallback)
        {
            // No second request is queued; callers that wait for an answer should check IsShowing
            // first.
            if (IsShowing) return;
            IsShowing = true;
            string p = placement.ToString();
            FuncLogPrinter log = _logPrinter.GetFuncPrinter("_ShowRewardedVideo");
            log.Begin("placement: " + p);
            if (placement == ERewardedPlacement.Unknown) log.Error("placement is unknown.");

            // IsShowing falls only after the callback returns, so a Show made from inside the
            // callback is dropped. The finally clause clears it even when the callback throws;
            // otherwise later requests would all be refused.
            void Answer(bool result)
            {
                try { doneCallback?.Invoke(result); }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Log.Error("[Quillmark.AdsHelper.RewardedVideo.Show] the game's callback threw.");
                }
                finally { IsShowing = false; }
            }

            if (IsOnSkippedCheat)
            {
                log.Stop("Is on skipped cheat. placement: " + p);
                Answer(true);
                return;
            }
            AdsAnalytics.RewardedVideo.Show(p);
            log.Call("AdManager.ShowRewardedVideo");
            // Locked before the ad opens, so that a pause and resume caused by the video does not
            // bring up an app-open ad. No timer runs here: the lock and IsShowing last until
            // AdManager calls back.
            Paused.SetLock(Paused.ELockPlacement.AdsRewardedVideo, true);
            AdManager.ShowRewardedVideo(code =>
            {
                log.Callback("AdManager.ShowRewardedVideo", $"result: {code}");
                log.End("placement: " + p);
                Paused.SetLock(Paused.ELockPlacement.AdsRewardedVideo, false);
                // Only this code earns the reward; any other result is reported as a failed show
                // with no error detail, and the game gets false.
                if (code == AdManager.Code.REWARED)
                {
                    AdsAnalytics.RewardedVideo.Complete(p);
                    // Set before Answer, so the game's callback already sees it.
                    User.IsRewardShown = true;
                    Answer(true);
                }
                else
                {
                    AdsAnalytics.RewardedVideo.FailedToShow(p, EErrorFromType.Unknown, 0, string.Empty);
                    Answer(false);
                }
            }, p, true, WaitSeconds);
        }
    }

    public static class Paused
    {
        [Flags]
        public enum ELockPlacement { None = 0, AdsInterstitial = 1, AdsRewardedVideo = 2 }

        public const float DefaultInterval = 5f;

        private static PausedAdController? _controller;
        private static ELockPlacement _lockPlacements;
        private static DateTime? s_lastTimePaused;

        public static bool IsInited { get; private set; }
        public static bool IsEnabled { get; private set; }
        public static float Interval { get; private set; } = DefaultInterval;
        public static ELockPlacement LockPlacements => _lockPlacements;

        public static DateTime LastTimePaused
        {
            get => s_lastTimePaused ??= WallClock.Now;
            internal set => s_lastTimePaused = value;
        }

        internal static void Reset()
        {
            // The controller may already have been destroyed by the engine, hence the alive test.
            // Its whole GameObject goes, since Init made it just for this component.
            if (_controller is not null && EngineObject.IsAlive(_controller)) EngineObject.Destroy(_controller.GameObject);
            _controller = null;
            _lockPlacements = ELockPlacement.None;
            s_lastTimePaused = null;
            IsInited = false;
            IsEnabled = false;
            Interval = DefaultInterval;
        }

        /// <summary>
        /// Each placement owns one bit: with both set the value is 3, and clearing AdsInterstitial
        /// leaves 2. Setting a bit twice still needs only one clear.
        /// </summary>
        public static void SetLock(ELockPlacement placement, bool lockStatus)
        {
            if (lockStatus) _lockPlacements |= placement;
            else _lockPlacements &= ~placement;
        }

        public static void Init()
        {
            if (IsInited) return;
            // Reading the property fixes its start value at the current time, so a resume that
            // comes before any pause is measured from here.
            _ = LastTimePaused;
            // An absent key leaves the feature off. The outcome is final until Reset, because the
            // disabled path sets IsInited too; Init should therefore run once the remote settings
            // are ready.
            if (AdsRemoteConfig.Read(AdsRemoteConfig.PD_ON) is { } on) IsEnabled = on.IntValue(0) == 1;
            if (!IsEnabled)
            {
                Log.Info("Paused 광고가 비활성화 되어있습니다.");
                IsInited = true;
                return;
            }
            // An absent key keeps the five-second default.
            if (AdsRemoteConfig.Read(AdsRemoteConfig.PD_INTERVAL) is { } interval) Interval = interval.FloatValue(0f);
            var go = new GameObject("PausedAd");
            _controller = go.AddComponent<PausedAdController>();
            if (_controller is null)
            {
                Log.Info("Paused 광고 컨트롤러가 null 입니다.");
                EngineObject.Destroy(go);
                IsEnabled = false;
            }
            else EngineObject.DontDestroyOnLoad(go);
            IsInited = true;
        }

        internal static void OnPause()
        {
            LastTimePaused = WallClock.Now;
            Log.Info("게임 정지");
        }

        internal static void OnResume()
        {
            DateTime now = WallClock.Now;
            double t = (now - LastTimePaused).TotalSeconds;
            // LastTimePaused was set when the app went to the background, so t is the time away:
            // with an interval of 5, three seconds shows nothing and exactly five goes on. A clock
            // set back makes t negative, which also counts as too short.
            if (t < Interval)
            {
                Log.Info("현재 시간: {DateTime.Now}에서 - 최근 시청한 시간: {LastTimePaused}과의 차이가 Interval: {Interval} 보다 작습니다.");
                return;
            }
            // A full-screen ad can itself pause the app, so coming back from one must not open
            // another on top.
            if (_lockPlacements != ELockPlacement.None)
            {
                Log.Info($"현재 상태가 {_lockPlacements}로 Paused 광고 시청이 금지되어있습니다.");
                return;
            }
            AppOpenAdManager.Instance.ShowAdIfAvailable();
        }
    }
}

/// <summary>Watches the app going to the background and coming back, for the app-open ad on resume.</summary>
public sealed class PausedAdController : Behaviour
{
    protected override void OnApplicationPause(bool pause)
    {
        if (pause) AdsHelper.Paused.OnPause();
        else AdsHelper.Paused.OnResume();
    }
}
