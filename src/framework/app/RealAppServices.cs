/*
 * Maps the IAppServices calls onto the static consent, analytics and ad classes and the shared
 * app-open ad manager. It holds no state and adds no checks, so callbacks, readiness and order of
 * calls are left to those subsystems.
 */
using Quillmark.Ads;
using Quillmark.Core.AnalyticsV2;

namespace Quillmark.Core;

/// <summary>The start-up's calls into the real consent flow, analytics sender, ad manager and app-open ads.</summary>
public sealed class RealAppServices : IAppServices
{
    public static readonly RealAppServices Instance = new();

    private RealAppServices() { }

    public void RunConsent(Action done) => UMPHelper.RunUMPProc(done);

    public void InitAnalytics() => AnalyticsSender.Init();

    /// <summary>
    /// Null parameters are passed on as null, not as an empty list. Otherwise each pair becomes one
    /// CustomEventStringParam in the same order, and ToList builds that list before Send runs.
    /// </summary>
    public void SendCustomEvent(string name, IReadOnlyList<KeyValuePair<string, string>>? parameters) =>
        AnalyticsSender.CustomEvent.Send(name,
            parameters is null ? null : parameters.Select(p => new CustomEventStringParam(p.Key, p.Value)).ToList());

    public void InitAdManager(Action? done) => AdManager.Init(done);

    public void LoadAppOpenAd() => AppOpenAdManager.Instance.LoadAd();

    public bool IsAppOpenAdAvailable => AppOpenAdManager.Instance.IsAdAvailable;

    public void ShowAppOpenAdIfAvailable() => AppOpenAdManager.Instance.ShowAdIfAvailable();

    public bool IsInterstitialReady => AdManager.IsInterstitialReady();

    public void CreateAdTestUI() => AdTestUI.Create();

    public bool IsPauseAdEnabled => AdManager.EnablePauseAd;

    public void SendInterstitialPrompt(string placement) => AnalyticsSender.AdsInterstitialEvent.Prompt(placement);

    public void ShowInterstitialByCondition(Action? done, string placement) => AdManager.ShowInterstitialByCondition(done, placement);
}
