using System.Collections;
using Engine;
using Quillmark.Ads;
using Quillmark.BuildTools;
using Quillmark.Core;
using Sdk;

namespace Vellicor.Desktop;

/// <summary>
/// A developer-build start-up of advertising on the stand-ins: the consent flow, the ad manager, the
/// cold-start app-open ad, then the ad test panel, which shows the banner and plays interstitials and
/// rewarded videos. Headless (or with --sim autoResolve=true) the panel's buttons are pressed by script.
/// </summary>
public sealed class AdsDemo : IDemo
{
    public string Name => "ads";
    public string Description => "developer ad test panel: consent, app-open ad, banner, interstitial and rewarded video on the stand-ins";

    public void Build(DesktopContext context)
    {
        BuildSetting.OverrideDeveloperBuild(true);
        // The demo opens on the panel; the mediation debugger would otherwise cover it on a first run.
        Prefs.SetInt(Quillmark.Ads.Adapter.ApplovinAdapter.SdkTestPrefKey, 1);
        if (!User.IsInitialize) User.Init();
        var go = new GameObject("AdsDemo");
        go.AddComponent<AdsDemoFlow>();
    }

    private sealed class AdsDemoFlow : Behaviour
    {
        private string _status = "consent";

        protected override void Start() => World.Current.StartRoutine(Flow());

        private IEnumerator Flow()
        {
            PlatformServices s = PlatformServices.Current;
            bool consentDone = false;
            UMPHelper.RunUMPProc(() => consentDone = true);
            while (!consentDone) yield return null;

            _status = "ad manager";
            AdManager.Init(null);
            AppOpenAdManager.Instance.LoadAd();
            double until = Time.RealtimeSinceStartupAsDouble + 7;
            while (!AppOpenAdManager.Instance.IsAdAvailable && Time.RealtimeSinceStartupAsDouble < until) yield return null;
            _status = "app-open ad";
            AppOpenAdManager.Instance.ShowAdIfAvailable();
            yield return null;
            while (AppOpenAdManager.Instance.IsShowingAd || s.Layer.TopModal is not null) yield return null;

            _status = "panel";
            AdTestUI.Create();
            if (!s.Context.AutoResolve) yield break;

            // Scripted presses, so a headless run shows every kind and fills the log.
            AdTestUI? panel = AdTestUI.Current;
            while (!AdManager.IsInterstitialReady() || !AdManager.IsRewardedAdReady()) yield return null;
            panel?.Press("banner_show");
            yield return new WaitForSecondsRealtime(0.5);
            panel?.Press("interstitial");
            yield return new WaitForSecondsRealtime(1.5);
            while (!AdManager.IsRewardedAdReady()) yield return null;
            panel?.Press("rewarded");
            yield return new WaitForSecondsRealtime(1.5);
            panel?.Press("interstitial");
        }

        protected override void LateUpdate()
        {
            float w = Screen.Width, h = Screen.Height;
            OverlayGui.Box(new Rect(0, 0, w, h), new Color(0.2f, 0.27f, 0.42f, 1f));
            OverlayGui.Box(new Rect(0, h * 0.55f, w, h * 0.45f), new Color(0.16f, 0.22f, 0.36f, 1f));
            if (AdTestUI.Current is null)
                OverlayGui.Text(new Rect(0, h * 0.45f, w, 40), "Starting ads: " + _status, 24, new Color(0.85f, 0.9f, 1f));
        }
    }
}
