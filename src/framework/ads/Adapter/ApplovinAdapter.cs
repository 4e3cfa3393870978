/*
 * Turns show requests into calls on the mediation SDK and the SDK's events into answers. Init must
 * run first: it hooks the SDK's start-up event, whose handler sets the privacy flags, subscribes
 * the ad handlers and starts the first full-screen loads. A full-screen request parks its callback
 * in a field, and a filled field marks the request as pending until a dispatch method empties it
 * and calls back. Retries and time-outs run as coroutines on AdsApp. The banner has its own flags,
 * because it can be asked for before its view exists.
 */
using System.Collections;
using Engine;
using Quillmark.Core.AnalyticsV2;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Util;
using Sdk;
using Sdk.Ads;
using Sdk.Analytics;

namespace Quillmark.Ads.Adapter;

/// <summary>
/// Drives the mediation SDK: banner, interstitials, rewarded videos and an MREC, with a header-bidding
/// pre-bid before the first loads. It owns the reload rules (the interstitial's back-off, the rewarded
/// video's 5-second retry), the waits for an ad that is not loaded yet and the half-second delay of
/// a rewarded result. Its handlers only record results for the manager; nothing here runs game code.
/// </summary>
public sealed class ApplovinAdapter : IAdapter
{
    public const string AmazonResponseKey = "amazon_ad_response";
    public const string AmazonErrorKey = "amazon_ad_error";
    public const string SdkTestPrefKey = "SDK_TEST";
    public const float RewardedRetryDelay = 5f;
    public const float RewardedResultDelay = 0.5f;

    private readonly IMediationSdk _max;
    private readonly IAmazonBidder _amazon;
    private readonly IPubMatic _pubMatic;
    private readonly IGameAnalytics _gameAnalytics;

    private bool _initializedAmazon;
    private bool _isInitialized;
    private readonly LogClassPrinter _logPrinter = new("Ads.Adapter.Applovin", "#afeeee");

    private string _interstitialPlacement = string.Empty;
    private bool _interstitialShow;
    /// <summary>
    /// Non-null while a request waits for its answer, so it must be emptied whenever a request
    /// ends; otherwise later requests are refused.
    /// </summary>
    private Action<bool>? _interstitialCallback;
    private Coroutine? _interstitialTimeOut;
    private int _retryAttempt;
    /// <summary>
    /// Set when the pre-bid is requested, not when it answers, so later loads go straight to the
    /// mediation SDK.
    /// </summary>
    private bool _loadedAmazonInterstitial;

    private Action<AdManager.Code>? _rewardedVideoCallback;
    private bool _rewardedVideoShow;
    private bool _isRewarded;
    private string _rewardedPlacement = string.Empty;
    /// <summary>
    /// Seconds the next load must wait. Starting a load at once sets it to 5 and a loaded ad puts
    /// it back to 0; it is a fixed wait, not a running countdown.
    /// </summary>
    private float _dealyedLoadTimeRewardedVideo;
    private bool _isLoadedAmazonRewardedVideo;

    private bool _bannerProcLoading;
    /// <summary>
    /// Becomes true as soon as the banner view has been created, which can be before the SDK
    /// reports a loaded ad.
    /// </summary>
    private bool _bannerLoaded;
    private bool _bannerShow;
    private bool _bannerReservedShow;
    private AdManager.BannerPosiiton _bannerPosition = AdManager.BannerPosiiton.BOTTOM;

    private bool _isInitedMREC, _isLoadedMREC, _isShowingMREC;

    public ApplovinAdapter(PlatformServices services)
        : this(services.Mediation, services.Amazon, services.PubMatic, services.GameAnalytics) { }

    public ApplovinAdapter(IMediationSdk max, IAmazonBidder amazon, IPubMatic pubMatic, IGameAnalytics gameAnalytics)
    {
        _max = max;
        _amazon = amazon;
        _pubMatic = pubMatic;
        _gameAnalytics = gameAnalytics;
    }

    public static string InterstitialAdUnitId => BuildSetting.INTERSTITIAL_AD_ID;
    public static string RewardedAdUnitId => BuildSetting.REWARDED_AD_ID;
    public static string BannerAdUnitId => BuildSetting.BANNER_AD_ID;
    public static string MRECAdUnitId => BuildSetting.MREC_AD_ID;

    internal IPubMatic PubMatic => _pubMatic;
    internal int RetryAttempt => _retryAttempt;
    internal bool IsInterstitialPending => _interstitialCallback is not null;
    internal bool IsRewardedPending => _rewardedVideoCallback is not null;
    internal bool IsRewardedShowing => _rewardedVideoShow;
    internal bool IsBannerLoaded => _bannerLoaded;

    // ---------------- set-up ----------------

    public void Init()
    {
        // A second call would subscribe OnSdkInitialized twice, and through it the ad handlers.
        if (_isInitialized) return;
        _initializedAmazon = false;
        _isInitialized = true;

        if (!string.IsNullOrEmpty(AmazonSetting.AppId))
        {
            _amazon.Initialize(AmazonSetting.AppId);
            _amazon.SetAdNetworkInfo("MAX");
            _amazon.EnableLogging(BuildSetting.IS_DEV);
            _amazon.EnableTesting(BuildSetting.IS_DEV);
            // Pre-bids are requested only when this is set; without an Amazon app id the loads go
            // straight to the mediation SDK.
            _initializedAmazon = true;
        }

        // Subscribed before InitializeSdk, so the event is not missed however soon it fires.
        _max.OnSdkInitializedEvent += OnSdkInitialized;
        string key = BuildSetting.MAX_SDK_KEY;
        if (string.IsNullOrEmpty(key)) _logPrinter.Error("Init", "the mediation SDK key is not set in the build settings.");
        _max.SetSdkKey(key);
        _max.InitializeSdk();
        if (BuildSetting.IS_DEV) _max.SetVerboseLogging(true);
    }

    private void OnSdkInitialized()
    {
        bool consent = UMPHelper.HasUserConsent;
        _logPrinter.Log("OnSdkInitialized", "hasUserConsent: " + consent);
        // The privacy flags are set before the loads below, so that the first full-screen requests
        // are made with them in place. The age and do-not-sell flags are fixed at false; only
        // consent varies.
        _max.SetHasUserConsent(consent);
        _max.SetIsAgeRestrictedUser(false);
        _max.SetDoNotSell(false);

        IFullScreenAdFormat inter = _max.Interstitial;
        inter.OnAdLoadedEvent += OnInterstitialLoaded;
        inter.OnAdLoadFailedEvent += OnInterstitialLoadFailed;
        inter.OnAdDisplayFailedEvent += OnInterstitialDisplayFailed;
        inter.OnAdHiddenEvent += OnInterstitialHidden;
        inter.OnAdRevenuePaidEvent += OnInterstitialRevenuePaid;
        inter.OnAdDisplayedEvent += OnInterstitialDisplayed;
        inter.OnAdClickedEvent += OnInterstitialClicked;
        LoadInterstitial();

        IFullScreenAdFormat rv = _max.Rewarded;
        rv.OnAdLoadedEvent += OnRewardedLoaded;
        rv.OnAdDisplayedEvent += OnRewardedDisplayed;
        rv.OnAdLoadFailedEvent += OnRewardedLoadFailed;
        rv.OnAdDisplayFailedEvent += OnRewardedDisplayFailed;
        rv.OnAdReceivedRewardEvent += OnRewardedReceivedReward;
        rv.OnAdClickedEvent += OnRewardedClicked;
        rv.OnAdHiddenEvent += OnRewardedHidden;
        rv.OnAdRevenuePaidEvent += OnRewardedRevenuePaid;
        LoadRewardedAd();

        IAdViewFormat banner = _max.Banner;
        banner.OnAdLoadedEvent += OnBannerLoaded;
        banner.OnAdLoadFailedEvent += OnBannerLoadFailed;
        banner.OnAdClickedEvent += OnBannerClicked;
        banner.OnAdRevenuePaidEvent += OnBannerRevenuePaid;

        InitMREC();

        if (BuildSetting.IS_DEV && Prefs.GetInt(SdkTestPrefKey, 0) == 0)
        {
            // The flag is saved before the debugger opens, so on a development build it opens by
            // itself once, until the preference is removed.
            Prefs.SetInt(SdkTestPrefKey, 1);
            Prefs.Save();
            _max.ShowMediationDebugger();
        }
    }

    public void OnApplicationPause(bool pauseStatus)
    {
        // A rewarded request is pending from ShowRewardedVideo until its answer goes out, so the
        // timer is also paused and resumed during the wait for a load and the half second after
        // the video closes.
        if (_rewardedVideoCallback is null) return;
        if (pauseStatus) _gameAnalytics.PauseTimer(_rewardedPlacement);
        else _gameAnalytics.ResumeTimer(_rewardedPlacement);
    }

    private static RevenuePaidInfo RevenueOf(AdInfo info) =>
        new(info.NetworkName ?? string.Empty, info.AdUnitIdentifier ?? string.Empty, info.Placement ?? string.Empty, info.NetworkPlacement ?? string.Empty, info.Revenue);

    // ---------------- interstitial ----------------

    public void LoadInterstitial()
    {
        string unit = InterstitialAdUnitId;
        if (string.IsNullOrEmpty(unit))
        {
            Log.Info("[ApplovinAdapter.LoadInterstitial] STOP. interstitial ad unit id is null or empty");
            return;
        }
        if (_loadedAmazonInterstitial || string.IsNullOrEmpty(AmazonSetting.InterstitialSlotId) || !_initializedAmazon)
        {
            _max.Interstitial.Load(unit);
            return;
        }
        // Set before the request, so a load asked for while the bid is still open does not start a
        // second bid.
        _loadedAmazonInterstitial = true;
        // Both outcomes end in a load: a bid passes on its payload, an error its message, so a
        // failed bid does not stop the interstitial from loading.
        _amazon.RequestVideoBid(320, 480, AmazonSetting.InterstitialSlotId,
            r => { _max.Interstitial.SetLocalExtraParameter(unit, AmazonResponseKey, r.Payload); _max.Interstitial.Load(unit); },
            e => { _max.Interstitial.SetLocalExtraParameter(unit, AmazonErrorKey, e.Message); _max.Interstitial.Load(unit); });
    }

    public void ShowInterstitial(Action<bool> callback, string interstitialPlacement, bool waitUntilLoaded, float timeOut)
    {
        AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_7_CALLBACK);
        // A pending ad of either full-screen kind blocks a new interstitial. The refused caller
        // gets false at once, and the pending request keeps its own callback.
        if (_interstitialCallback is not null || _rewardedVideoCallback is not null)
        {
            _logPrinter.Log("ShowInterstitial", "STOP | another full-screen ad is pending");
            callback(false);
            return;
        }
        ShowInterstitialSteps(callback, interstitialPlacement, waitUntilLoaded, timeOut);
    }

    private void ShowInterstitialSteps(Action<bool> callback, string placement, bool waitUntilLoaded, float timeOut)
    {
        AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_8_ID);
        string unit = InterstitialAdUnitId;
        if (string.IsNullOrEmpty(unit))
        {
            callback(false);
            return;
        }
        // This method runs again from OnInterstitialLoaded when a request had to wait. The timer
        // from the first run is stopped here; otherwise it would answer false while the ad is on
        // screen.
        AdsApp.CancelCoroutine(_interstitialTimeOut);
        _interstitialTimeOut = null;
        _interstitialPlacement = placement ?? string.Empty;
        _interstitialShow = true;
        _interstitialCallback = callback;
        AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_9_READY);
        if (_max.Interstitial.IsReady(unit))
        {
            AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_10_CALL);
            _max.Interstitial.Show(unit, _interstitialPlacement);
        }
        else if (waitUntilLoaded)
        {
            // The timer starts before the load, so that a load which answers at once finds a timer
            // to cancel.
            _interstitialTimeOut = AdsApp.Coroutine(Co_InterstitialTimeOut(timeOut));
            LoadInterstitial();
        }
        else
        {
            DispatchInterstitial(false);
        }
    }

    private IEnumerator Co_InterstitialTimeOut(float seconds)
    {
        yield return CoroutineUtil.WaitForSeconds(seconds);
        // Cleared first, so that CancelInterstitial does not try to cancel the coroutine that is
        // running it.
        _interstitialTimeOut = null;
        _logPrinter.Log("ShowInterstitial", "PROC | no interstitial within " + seconds + " s");
        CancelInterstitial();
    }

    private void DispatchInterstitial(bool shown)
    {
        // The fields are reset before the callback runs, so the callback may ask for the next ad
        // without being refused as a second request.
        Action<bool>? cb = _interstitialCallback;
        _interstitialCallback = null;
        _interstitialShow = false;
        cb?.Invoke(shown);
    }

    /// <summary>
    /// Ends a waiting request with the answer false, whereas HideInterstitial ends it without an
    /// answer.
    /// </summary>
    public void CancelInterstitial()
    {
        AdsApp.CancelCoroutine(_interstitialTimeOut);
        _interstitialTimeOut = null;
        DispatchInterstitial(false);
    }

    /// <summary>
    /// Drops the request silently: a later hidden event finds no callback to run.
    /// </summary>
    public void HideInterstitial()
    {
        AdsApp.CancelCoroutine(_interstitialTimeOut);
        _interstitialTimeOut = null;
        _interstitialShow = false;
        _interstitialCallback = null;
    }

    public bool IsInterstitialReady() => !string.IsNullOrEmpty(InterstitialAdUnitId) && _max.Interstitial.IsReady(InterstitialAdUnitId);

    private void OnInterstitialLoaded(string unit, AdInfo info)
    {
        // Only a waiting request shows the ad at once; otherwise it stays loaded for later.
        // Waiting is turned off for this second run, so if the SDK still says not ready the caller
        // gets false, and the 5 seconds go unused.
        if (_interstitialShow && _interstitialCallback is { } pending)
            ShowInterstitialSteps(pending, _interstitialPlacement, false, 5f);
        _retryAttempt = 0;
    }

    private void OnInterstitialLoadFailed(string unit, AdErrorInfo error)
    {
        AdsAnalytics.Interstitial.FailedToLoad(_interstitialPlacement, EErrorFromType.MaxSdk, error.Code, string.Empty);
        // A waiting caller gets false now and not at its time-out; the reload below serves later
        // requests.
        if (_interstitialShow)
        {
            AdsApp.CancelCoroutine(_interstitialTimeOut);
            _interstitialTimeOut = null;
            DispatchInterstitial(false);
        }
        _retryAttempt++;
        // The wait doubles with each failure in a row: 2, 4, 8, 16, 32, then 64 seconds from the
        // sixth on. OnInterstitialLoaded sets the count back to 0.
        double delay = Math.Pow(2, Math.Min(6, _retryAttempt));
        _logPrinter.Log("OnInterstitialLoadFailed", $"PROC | code: {error.Code},  reload in {delay} s");
        AdsApp.Coroutine(Co_Delayed(delay, LoadInterstitial));
    }

    private void OnInterstitialDisplayFailed(string unit, AdErrorInfo error, AdInfo? info)
    {
        AdsAnalytics.Interstitial.FailedToShow(_interstitialPlacement, EErrorFromType.MaxSdk, error.Code, string.Empty);
        if (_interstitialShow) DispatchInterstitial(false);
    }

    private void OnInterstitialDisplayed(string unit, AdInfo info) => _logPrinter.Log("OnInterstitialDisplayed", "placement: " + _interstitialPlacement);

    private void OnInterstitialClicked(string unit, AdInfo info) => AdsAnalytics.Interstitial.Click(unit);

    private void OnInterstitialHidden(string unit, AdInfo info)
    {
        // A closed ad counts as shown. The answer goes out before the next load starts, and
        // User.LastAdTime still holds its earlier value while the callback runs.
        DispatchInterstitial(true);
        LoadInterstitial();
        User.LastAdTime = WallClock.Now;
    }

    private void OnInterstitialRevenuePaid(string unit, AdInfo info) => AdsAnalytics.Interstitial.RevenuePaid(unit, RevenueOf(info));

    private static IEnumerator Co_Delayed(double seconds, Action action)
    {
        yield return CoroutineUtil.WaitForSeconds(seconds);
        action();
    }

    // ---------------- rewarded ----------------

    public void LoadRewardedAd()
    {
        string unit = RewardedAdUnitId;
        if (string.IsNullOrEmpty(unit))
        {
            Log.Info("[ApplovinAdapter.LoadRewardedAd] STOP. reward ad unit id is null or empty.");
            return;
        }
        if (!_initializedAmazon || _isLoadedAmazonRewardedVideo || string.IsNullOrEmpty(AmazonSetting.RewardedVideoSlotId))
        {
            LoadRewardedWithDelay(unit);
            return;
        }
        _isLoadedAmazonRewardedVideo = true;
        _amazon.RequestVideoBid(320, 480, AmazonSetting.RewardedVideoSlotId,
            r => { _max.Rewarded.SetLocalExtraParameter(unit, AmazonResponseKey, r.Payload); LoadRewardedWithDelay(unit); },
            e => { _max.Rewarded.SetLocalExtraParameter(unit, AmazonErrorKey, e.Message); LoadRewardedWithDelay(unit); });
    }

    private void LoadRewardedWithDelay(string unit)
    {
        // The first load, and the first after a success, starts at once. If it fails, the time is
        // still 5 and the next attempt waits that long: a load at 0 s that fails at 2 s is
        // followed by another at 7 s.
        if (_dealyedLoadTimeRewardedVideo <= 0f)
        {
            _dealyedLoadTimeRewardedVideo = RewardedRetryDelay;
            _max.Rewarded.Load(unit);
            return;
        }
        AdsApp.Coroutine(Co_Delayed(_dealyedLoadTimeRewardedVideo, () => _max.Rewarded.Load(unit)));
    }

    public bool IsRewardedVideoReady() => !string.IsNullOrEmpty(RewardedAdUnitId) && _max.Rewarded.IsReady(RewardedAdUnitId);

    /// <summary>
    /// The answers are FAIL for a missing ad unit or a refused second request, LOAD_FAIL when
    /// nothing is ready and the caller does not wait, or when the display fails, and TIME_OUT when
    /// the wait runs out. A closed video gives REWARED if the reward event came and SUCCESS if it
    /// did not.
    /// </summary>
    public void ShowRewardedVideo(Action<AdManager.Code> callback, string placement, bool waitUntilLoaded, float timeOut)
    {
        string unit = RewardedAdUnitId;
        if (string.IsNullOrEmpty(unit))
        {
            callback(AdManager.Code.FAIL);
            return;
        }
        if (_rewardedVideoCallback is not null)
        {
            // One video at a time: the request in flight keeps its answer, this one is refused.
            _logPrinter.Log("ShowRewardedVideo", "STOP | another rewarded video is in flight, placement: " + placement);
            callback(AdManager.Code.FAIL);
            return;
        }
        _rewardedPlacement = placement ?? string.Empty;
        _rewardedVideoShow = true;
        // Cleared so that a reward left from an earlier video does not count for this one.
        _isRewarded = false;
        _rewardedVideoCallback = callback;
        if (_max.Rewarded.IsReady(unit))
        {
            AdsAnalytics.RewardedVideo.Show(_rewardedPlacement);
            _max.Rewarded.Show(unit, _rewardedPlacement);
        }
        else if (waitUntilLoaded)
        {
            // No load is started here; the wait relies on those started at set-up, after a failure
            // or after the last video closed.
            AdsApp.Coroutine(Co_WaitRewarded(unit, timeOut));
        }
        else
        {
            _rewardedVideoShow = false;
            DispatchRewarded(AdManager.Code.LOAD_FAIL);
        }
    }

    private IEnumerator Co_WaitRewarded(string unit, float timeOut)
    {
        float timer = timeOut;
        while (true)
        {
            if (_max.Rewarded.IsReady(unit))
            {
                AdsAnalytics.RewardedVideo.Show(_rewardedPlacement);
                _max.Rewarded.Show(unit, _rewardedPlacement);
                yield break;
            }
            // With a time-out of 1 second and frames of 0.25, four passes leave 0.75, 0.5, 0.25
            // and 0, and the fifth goes below zero and times out. Readiness is tested before the
            // timer, so an ad that arrives in the last pass is still shown.
            timer -= Time.DeltaTime;
            if (timer < 0f)
            {
                AdsAnalytics.RewardedVideo.FailedToShow(_rewardedPlacement, EErrorFromType.Unknown, 0, string.Empty);
                _rewardedVideoShow = false;
                DispatchRewarded(AdManager.Code.TIME_OUT);
                yield break;
            }
            yield return null;
        }
    }

    private void DispatchRewarded(AdManager.Code code)
    {
        // Also resets _isRewarded before the callback runs, so a caller that needs the flag must
        // read it first, as OnRewardedResult does.
        Action<AdManager.Code>? cb = _rewardedVideoCallback;
        _rewardedVideoCallback = null;
        _rewardedVideoShow = false;
        _isRewarded = false;
        cb?.Invoke(code);
    }

    private void OnRewardedLoaded(string unit, AdInfo info) => _dealyedLoadTimeRewardedVideo = 0f;

    private void OnRewardedLoadFailed(string unit, AdErrorInfo error)
    {
        AdsAnalytics.RewardedVideo.FailedToLoad(_rewardedPlacement, EErrorFromType.MaxSdk, error.Code, string.Empty);
        // LoadRewardedWithDelay spaces these retries; without its wait a failing load would be
        // repeated at once.
        LoadRewardedAd();
    }

    private void OnRewardedDisplayed(string unit, AdInfo info) => _logPrinter.Log("OnRewardedDisplayed", "placement: " + _rewardedPlacement);

    private void OnRewardedReceivedReward(string unit, AdReward reward, AdInfo info) => _isRewarded = true;

    private void OnRewardedClicked(string unit, AdInfo info) => AdsAnalytics.RewardedVideo.Click(unit);

    private void OnRewardedDisplayFailed(string unit, AdErrorInfo error, AdInfo? info)
    {
        AdsAnalytics.RewardedVideo.FailedToShow(_rewardedPlacement, EErrorFromType.MaxSdk, error.Code, string.Empty);
        DispatchRewarded(AdManager.Code.LOAD_FAIL);
        LoadRewardedAd();
    }

    private void OnRewardedHidden(string unit, AdInfo info)
    {
        _rewardedVideoShow = false;
        // The callback stays pending during this half second, so a reward event that arrives after
        // the close still counts, and a new video request is refused until the answer is out.
        AdsApp.Coroutine(Co_Delayed(RewardedResultDelay, OnRewardedResult));
        User.LastAdTime = WallClock.Now;
        LoadRewardedAd();
    }

    private void OnRewardedResult()
    {
        // The request may already have been answered, for example by a display failure, and must
        // not be answered again.
        if (_rewardedVideoCallback is null) return;
        bool rewarded = _isRewarded;
        if (rewarded) AdsAnalytics.RewardedVideo.Complete(_rewardedPlacement);
        DispatchRewarded(rewarded ? AdManager.Code.REWARED : AdManager.Code.SUCCESS);
    }

    private void OnRewardedRevenuePaid(string unit, AdInfo info) => AdsAnalytics.RewardedVideo.RevenuePaid(unit, RevenueOf(info));

    // ---------------- banner ----------------

    public void LoadBanner(AdManager.BannerPosiiton position)
    {
        string unit = BannerAdUnitId;
        if (string.IsNullOrEmpty(unit))
        {
            Log.Info("[ApplovinAdapter.LoadBanner] STOP. banner ad unit id is null or empty.");
            return;
        }
        // A position passed while a banner is loaded or loading is ignored. To move a loaded
        // banner, call HideBanner first.
        if (_bannerLoaded || _bannerProcLoading)
        {
            Log.Info("[ApplovinAdapter.LoadBanner] BEGIN. already loaded banner.");
            return;
        }
        _bannerProcLoading = true;
        _bannerPosition = position;
        if (_initializedAmazon && !string.IsNullOrEmpty(AmazonSetting.BannerSlotId))
        {
            _amazon.RequestBannerBid(320, 50, AmazonSetting.BannerSlotId,
                r => { _max.Banner.SetLocalExtraParameter(unit, AmazonResponseKey, r.Payload); CreateBanner(unit); },
                e => { _max.Banner.SetLocalExtraParameter(unit, AmazonErrorKey, e.Message); CreateBanner(unit); });
        }
        else CreateBanner(unit);
    }

    private void CreateBanner(string unit)
    {
        // The view can outlive a failed load, which clears only the loaded flag, so an existing
        // one is reused.
        if (!_max.Banner.Exists(unit))
            _max.Banner.Create(unit, _bannerPosition == AdManager.BannerPosiiton.TOP ? BannerPosition.TopCenter : BannerPosition.BottomCenter);
        _bannerProcLoading = false;
        _bannerLoaded = true;
        // If HideBanner came while the pre-bid was open, the reservation is gone: the view is
        // created but not shown.
        if (_bannerReservedShow)
        {
            _bannerReservedShow = false;
            ShowBanner();
        }
    }

    public void ShowBanner()
    {
        _bannerShow = true;
        string unit = BannerAdUnitId;
        if (_bannerLoaded && _max.Banner.Exists(unit))
        {
            _max.Banner.SetBackgroundColor(unit, Color.Black);
            _max.Banner.Show(unit);
            return;
        }
        // Reserved before the load, because without a pre-bid LoadBanner reaches CreateBanner
        // within the same call, and that is where the reservation is read.
        _bannerReservedShow = true;
        LoadBanner(_bannerPosition);
    }

    public void HideBanner()
    {
        _bannerReservedShow = false;
        _bannerLoaded = false;
        _bannerShow = false;
        string unit = BannerAdUnitId;
        if (string.IsNullOrEmpty(unit) || !_max.Banner.Exists(unit)) return;
        _max.Banner.Hide(unit);
        // The view is destroyed as well as hidden, so the next ShowBanner creates a new one.
        _max.Banner.Destroy(unit);
    }

    private void OnBannerLoaded(string unit, AdInfo info)
    {
        _bannerLoaded = true;
        // A load can finish after HideBanner, and the banner must then stay off the screen.
        if (!_bannerShow) return;
        AdsAnalytics.Banner.Show(unit);
        _max.Banner.SetBackgroundColor(unit, Color.Black);
        _max.Banner.Show(unit);
    }

    /// <summary>
    /// Sends the next ShowBanner through the load path instead of showing the view directly.
    /// </summary>
    private void OnBannerLoadFailed(string unit, AdErrorInfo error) => _bannerLoaded = false;
    private void OnBannerClicked(string unit, AdInfo info) => AdsAnalytics.Banner.Click(unit);
    private void OnBannerRevenuePaid(string unit, AdInfo info) => AdsAnalytics.Banner.RevenuePaid(unit, RevenueOf(info));

    // ---------------- MREC ----------------

    private void InitMREC()
    {
        string unit = MRECAdUnitId;
        // Runs its set-up once, since a second pass would attach the handlers again.
        if (_isInitedMREC || string.IsNullOrEmpty(unit)) return;
        _isInitedMREC = true;
        _isLoadedMREC = false;
        IAdViewFormat mrec = _max.MRec;
        mrec.Create(unit, BannerPosition.BottomCenter);
        // Stays true from the first loaded ad on, so a later HideMREC still passes the readiness
        // check.
        mrec.OnAdLoadedEvent += (_, _) => _isLoadedMREC = true;
        mrec.OnAdLoadFailedEvent += (u, _) => mrec.Load(u);
        mrec.OnAdClickedEvent += (_, _) => _logPrinter.Log("MREC", "clicked");
        mrec.OnAdRevenuePaidEvent += (_, i) => _logPrinter.Log("MREC", "revenue paid: " + i.Revenue);
        mrec.OnAdExpandedEvent += (_, _) => _logPrinter.Log("MREC", "expanded");
        mrec.OnAdCollapsedEvent += (_, _) => _logPrinter.Log("MREC", "collapsed");
        mrec.Load(unit);
    }

    public bool IsMRECReady() => _isInitedMREC && _isLoadedMREC;

    public void ShowMREC()
    {
        if (!IsMRECReady()) { _logPrinter.Log("ShowMREC", "STOP | is not ready."); return; }
        if (_isShowingMREC) { _logPrinter.Log("ShowMREC", "STOP | Already showing."); return; }
        // With this flag the SDK gets show and hide in turn; a repeated call of either is logged
        // and dropped.
        _isShowingMREC = true;
        _max.MRec.Show(MRECAdUnitId);
    }

    public void HideMREC()
    {
        if (!IsMRECReady()) { _logPrinter.Log("HideMREC", "STOP | is not ready."); return; }
        if (!_isShowingMREC) { _logPrinter.Log("HideMREC", "STOP | is not showing"); return; }
        _isShowingMREC = false;
        _max.MRec.Hide(MRECAdUnitId);
    }
}
