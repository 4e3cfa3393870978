using Quillmark.Ads;
using Quillmark.Core.AnalyticsV2;

namespace Quillmark.Core;

/// <summary>
/// The calls the start-up and the loader make into consent, analytics and advertising. Each is one
/// delegate, pointing at the real subsystem, so that a test can script it.
/// </summary>
public static class AppServices
{
    /// <summary>Runs the consent flow and calls <c>done</c> exactly once.</summary>
    public static Action<Action> RunConsent { get; set; } = null!;

    /// <summary>Starts the analytics sender.</summary>
    public static Action InitAnalytics { get; set; } = null!;

    /// <summary>Sends a custom event with string parameters.</summary>
    public static Action<string, IReadOnlyList<KeyValuePair<string, string>>?> SendCustomEvent { get; set; } = null!;

    /// <summary>Starts the ad manager; calls <c>done</c> (may be null) before it returns.</summary>
    public static Action<Action?> InitAdManager { get; set; } = null!;

    /// <summary>The app-open ad: load, availability, show.</summary>
    public static Action LoadAppOpenAd { get; set; } = null!;
    public static Func<bool> IsAppOpenAdAvailable { get; set; } = null!;
    public static Action ShowAppOpenAdIfAvailable { get; set; } = null!;

    /// <summary>Whether the ad manager holds a loaded interstitial.</summary>
    public static Func<bool> IsInterstitialReady { get; set; } = null!;

    /// <summary>Opens the developer ad test panel (once).</summary>
    public static Action CreateAdTestUI { get; set; } = null!;

    /// <summary>The pause interstitial: the ad manager's switch, the prompt event, the request.</summary>
    public static Func<bool> IsPauseAdEnabled { get; set; } = null!;
    public static Action<string> SendInterstitialPrompt { get; set; } = null!;
    public static Action<Action?, string> ShowInterstitialByCondition { get; set; } = null!;

    static AppServices() => Reset();

    /// <summary>Points every call at the real subsystem again (tests).</summary>
    public static void Reset()
    {
        RunConsent = done => UMPHelper.RunUMPProc(done);
        InitAnalytics = AnalyticsSender.Init;
        SendCustomEvent = (name, ps) => AnalyticsSender.CustomEvent.Send(name,
            ps is null ? null : ps.Select(p => new CustomEventStringParam(p.Key, p.Value)).ToList());
        InitAdManager = AdManager.Init;
        LoadAppOpenAd = () => AppOpenAdManager.Instance.LoadAd();
        IsAppOpenAdAvailable = () => AppOpenAdManager.Instance.IsAdAvailable;
        ShowAppOpenAdIfAvailable = () => AppOpenAdManager.Instance.ShowAdIfAvailable();
        IsInterstitialReady = AdManager.IsInterstitialReady;
        CreateAdTestUI = AdTestUI.Create;
        IsPauseAdEnabled = () => AdManager.EnablePauseAd;
        SendInterstitialPrompt = placement => AnalyticsSender.AdsInterstitialEvent.Prompt(placement);
        ShowInterstitialByCondition = AdManager.ShowInterstitialByCondition;
    }

    internal static void SendVersionEvent(string eventName, string version) =>
        SendCustomEvent(eventName, new[] { new KeyValuePair<string, string>("version", version) });
}
