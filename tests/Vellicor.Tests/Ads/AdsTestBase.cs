/*
 * Prepares and cleans up the process-wide state that the advertising tests share. The constructor
 * resets the statics, fills build settings and remote values and installs the test clock. A test
 * then calls Services to build the simulated platform, or Boot to build it and start AdManager as
 * well. Dispose puts the statics back so that nothing leaks into the next test. Because this state
 * is static, tests built on this class must not run at the same time.
 */
using System.Globalization;
using Engine;
using Engine.Testing;
using Quillmark.Ads;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Tarnlift.Ads;
using Sdk;
using Sdk.Ui;

namespace Vellicor.Tests.Ads;

/// <summary>
/// A fresh headless game with the stand-ins in test mode (answers on the next frame, nothing answered
/// by itself), the advertising statics at their start values, remote values from a dictionary and a
/// wall clock the test moves by hand. Every analytics call of advertising is kept in <see cref="Sent"/>.
/// </summary>
public abstract class AdsTestBase : IDisposable
{
    public const string IsUnit = "t-is";
    public const string RvUnit = "t-rv";
    public const string BannerUnit = "t-banner";
    public const string AppOpenUnit = "t-aoa";

    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body changes the culture,
    /// so Dispose can restore the earlier one.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    protected readonly TestGame Game;
    protected readonly LogCapture Logs;
    /// <summary>
    /// The remote source is built over this dictionary, so tests can change a value even after
    /// Boot.
    /// </summary>
    protected readonly Dictionary<string, string> Remote = new(StringComparer.Ordinal);
    protected readonly List<AdsAnalyticsEvent> Sent = new();
    protected DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Null until Services or Boot has run; Modal and CloseAd need it.
    /// </summary>
    protected PlatformServices S = null!;

    protected AdsTestBase(double frameTime = 0.1)
    {
        StaticState.ResetForTests();
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        Game = new TestGame(frameTime);
        Logs = Log.Capture();
        BuildSetting.Reset(new BuildSettingAsset
        {
            _interstitial_aos = IsUnit,
            _rewardedVideo_aos = RvUnit,
            _banner_aos = BannerUnit,
            _appopen_ads_aos = AppOpenUnit,
            _max_sdk_key = new string('k', 86),
        });
        Application.Platform = RuntimePlatform.Android;
        Application.Version = "1.2.0";
        AmazonSetting.Override(new AmazonSetting());
        User.ResetForNewRun();
        User.Init();
        User.LastAdTime = Now.AddHours(-1);
        AdManager.ResetForNewRun();
        AdsHelper.ResetForNewRun();
        UMPHelper.ResetForNewRun();
        AppOpenAdManager.ResetForNewRun();
        AdTestUI.ResetForNewRun();
        AdsApp.RoutineHost = null;
        AdsApp.UpdateNotice = null;
        AdsRemoteConfig.Source = new ScriptedAdsRemote(Remote);
        // The lambda reads the field on every call, so a later change to Now is seen at once.
        WallClock.UseLocal(() => Now);
        AdsAnalytics.ResetObservers();
        AdsAnalytics.Sent += Sent.Add;
        // The most permissive gate values, so a gated interstitial passes unless a test tightens
        // one of them.
        Remote[AdsRemoteConfig.IS_ON] = "1";
        Remote[AdsRemoteConfig.IS_START_LV] = "1";
        Remote[AdsRemoteConfig.IS_INTERVAL] = "0";
        Remote[AdsRemoteConfig.IS_N_SECSHOW] = "0;0";
    }

    protected PlatformServices Services(Action<SimConfig>? configure = null)
    {
        SimConfig c = SimConfig.ForTests().Set("is.closeDelay", 0.0).Set("rv.rewardAfter", 0.3);
        // Runs after the defaults, so a test's own values win.
        configure?.Invoke(c);
        S = new PlatformServices(Game.World, c);
        return S;
    }

    /// <summary>Starts the manager over the stand-ins and steps until both full-screen ads are loaded.</summary>
    protected void Boot(Action<SimConfig>? configure = null, bool waitForAds = true)
    {
        // If the test has already called Services, that platform is kept and configure is not
        // applied.
        if (S is null) Services(configure);
        AdManager.Init(null);
        if (waitForAds) Assert.True(Game.StepUntil(() => AdManager.IsInterstitialReady() && AdManager.IsRewardedAdReady(), 200), "the ads did not load");
    }

    /// <summary>Moves the wall clock and steps the frames of that time.</summary>
    protected void Pass(double seconds)
    {
        Now = Now.AddSeconds(seconds);
        Game.StepSeconds(seconds);
    }

    protected SimScreen? Modal => S.Layer.TopModal;

    protected void CloseAd()
    {
        SimScreen? m = Modal;
        Assert.NotNull(m);
        // The button to press depends on the kind of ad: "continue" on an app-open ad, "close" on
        // the others.
        Assert.True(S.Layer.Press(m!, m!.Kind == "appopen" ? "continue" : "close"), "the ad could not be closed");
    }

    protected string[] Names(string family) => Sent.Where(e => e.Family == family).Select(e => e.ToString()).ToArray();

    protected string[] AdEvents() => Sent.Where(e => e.Family != "Custom").Select(e => e.ToString()).ToArray();

    /// <summary>
    /// Funnel steps are the Custom events, and their name is in Text, so the formatted string is
    /// not used here.
    /// </summary>
    protected string[] Funnel() => Sent.Where(e => e.Family == "Custom").Select(e => e.Text).ToArray();

    public virtual void Dispose()
    {
        AdsAnalytics.ResetObservers();
        AdsRemoteConfig.Source = LiveAdsRemoteSource.Instance;
        WallClock.Reset();
        AdsApp.RoutineHost = null;
        AdsApp.UpdateNotice = null;
        AdManager.ResetForNewRun();
        AdsHelper.ResetForNewRun();
        UMPHelper.ResetForNewRun();
        AppOpenAdManager.ResetForNewRun();
        AdTestUI.ResetForNewRun();
        AmazonSetting.Override(null);
        BuildSetting.Reset();
        Application.Version = "1.0.0";
        Logs.Dispose();
        CultureInfo.CurrentCulture = _culture;
        StaticState.ResetForTests();
        // The game goes last, after the statics set up around it have been reset.
        Game.Dispose();
        GC.SuppressFinalize(this);
    }
}
