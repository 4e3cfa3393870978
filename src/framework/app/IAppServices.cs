namespace Quillmark.Core;

/// <summary>
/// The calls the start-up, the loader and the app's pause make into consent, analytics and
/// advertising. <see cref="AppServices.Current"/> holds the one in use; the real subsystems are the default.
/// </summary>
public interface IAppServices
{
    /// <summary>Runs the consent flow and calls <c>done</c> exactly once.</summary>
    void RunConsent(Action done);

    /// <summary>Starts the analytics sender.</summary>
    void InitAnalytics();

    /// <summary>Sends a custom event with string parameters.</summary>
    void SendCustomEvent(string name, IReadOnlyList<KeyValuePair<string, string>>? parameters);

    /// <summary>Starts the ad manager; calls <c>done</c> (may be null) before it returns.</summary>
    void InitAdManager(Action? done);

    /// <summary>The app-open ad: load, availability, show.</summary>
    void LoadAppOpenAd();
    bool IsAppOpenAdAvailable { get; }
    void ShowAppOpenAdIfAvailable();

    /// <summary>Whether the ad manager holds a loaded interstitial.</summary>
    bool IsInterstitialReady { get; }

    /// <summary>Opens the developer ad test panel (once).</summary>
    void CreateAdTestUI();

    /// <summary>The pause interstitial: the ad manager's switch, the prompt event, the request.</summary>
    bool IsPauseAdEnabled { get; }
    void SendInterstitialPrompt(string placement);
    void ShowInterstitialByCondition(Action? done, string placement);
}
