/*
 * Drives the consent, banner, interstitial and rewarded-video services in one fixed sequence and
 * shows the progress on screen. Build attaches SdkDemoFlow, whose Flow routine starts each step
 * and then waits, frame by frame, for a flag set by a service callback or for an ad to become
 * ready. Flow writes _status, _log and _rewarded, and LateUpdate redraws the screen from them each
 * frame.
 */
using System.Collections;
using Engine;
using Sdk;
using Sdk.Ads;
using Sdk.Consent;

namespace Vellicor.Desktop;

/// <summary>
/// Walks the stand-ins as the game meets them: the consent dialog, a banner, an interstitial and a
/// rewarded video that earns after its progress bar. In a window the demo waits for clicks; headless
/// or with --sim autoResolve=true every dialog and ad answers by script.
/// </summary>
public sealed class SdkDemo : IDemo
{
    /// <summary>
    /// Load, IsReady and Show must be given the same unit id, so each is kept as a constant.
    /// </summary>
    public const string InterstitialUnit = "demo-is-unit";
    public const string RewardedUnit = "demo-rv-unit";
    public const string BannerUnit = "demo-banner-unit";

    public string Name => "sdk";
    public string Description => "consent dialog, banner, interstitial and rewarded video of the service stand-ins";

    public void Build(DesktopContext context)
    {
        var go = new GameObject("SdkDemo");
        go.AddComponent<SdkDemoFlow>();
    }

    private sealed class SdkDemoFlow : Behaviour
    {
        private string _status = "starting";
        private readonly List<string> _log = new();
        private bool _rewarded;

        /// <summary>
        /// Keeps the newest ten lines: adding an eleventh drops the oldest, which bounds the height
        /// of the drawn list.
        /// </summary>
        private void Note(string line)
        {
            _log.Add(line);
            if (_log.Count > 10) _log.RemoveAt(0);
        }

        /// <summary>
        /// The routine runs on the world, not through this behaviour's own StartCoroutine.
        /// </summary>
        protected override void Start() => World.Current.StartRoutine(Flow());

        private IEnumerator Flow()
        {
            PlatformServices s = PlatformServices.Current;
            // The consent form, as at start-up in a developer build: reset, then ask as a user in the EEA.
            s.Consent.Reset();
            bool updated = false;
            _status = "consent: updating";
            // The flag is set on failure as well, so an error is noted and the walk goes on
            // instead of waiting forever.
            s.Consent.Update(new ConsentRequestParameters(false, new ConsentDebugSettings(DebugGeography.EEA)), e => { updated = true; Note(e is null ? "consent updated" : "consent update failed: " + e.Message); });
            while (!updated) yield return null;
            // The form is needed only while the consent state does not yet allow ad requests.
            if (!s.Consent.CanRequestAds())
            {
                bool dismissed = false;
                s.Consent.LoadForm((form, err) =>
                {
                    // No form means nothing to dismiss, so the wait is released here; otherwise
                    // Show's callback releases it.
                    if (form is null) { dismissed = true; Note("form failed: " + err?.Message); return; }
                    _status = "consent: waiting for the answer";
                    form.Show(_ => dismissed = true);
                });
                while (!dismissed) yield return null;
            }
            Note("consent status " + s.Consent.ConsentStatus);

            IMediationSdk m = s.Mediation;
            bool ready = false;
            // Subscribed before InitializeSdk, so an event raised during that call is not missed.
            m.OnSdkInitializedEvent += () => ready = true;
            m.SetSdkKey("demo-sdk-key-not-a-real-one-0000000000000000000000000000000000000000000000000000");
            m.InitializeSdk();
            _status = "mediation: initialising";
            while (!ready) yield return null;
            // No stored choice counts as no consent.
            m.SetHasUserConsent(s.Consent.StoredChoice ?? false);

            // Attached before Create to catch the first load. The IsShowing check keeps later
            // loads from showing a visible banner again.
            m.Banner.OnAdLoadedEvent += (u, _) => { if (!m.Banner.IsShowing(u)) m.Banner.Show(u); };
            m.Banner.Create(BannerUnit, BannerPosition.BottomCenter);
            Note("banner created at the bottom");

            bool hidden = false;
            m.Interstitial.OnAdHiddenEvent += (_, _) => hidden = true;
            // A display failure also ends the wait below, since a failed ad may not raise the
            // hidden event.
            m.Interstitial.OnAdDisplayFailedEvent += (_, e, _) => { hidden = true; Note("interstitial failed " + e.Code); };
            m.Interstitial.Load(InterstitialUnit);
            _status = "interstitial: loading";
            while (!m.Interstitial.IsReady(InterstitialUnit)) yield return null;
            yield return new WaitForSecondsRealtime(1.0);
            m.Interstitial.Show(InterstitialUnit, "demo_interstitial");
            _status = "interstitial: showing";
            while (!hidden) yield return null;
            Note("interstitial closed");

            bool rvHidden = false;
            // Earning and closing are separate events: only this one sets _rewarded, while hiding
            // just ends the wait. The closing note is therefore right only if the reward arrives
            // before the routine sees rvHidden.
            m.Rewarded.OnAdReceivedRewardEvent += (_, _, _) => { _rewarded = true; Note("reward earned"); };
            m.Rewarded.OnAdHiddenEvent += (_, _) => rvHidden = true;
            m.Rewarded.Load(RewardedUnit);
            _status = "rewarded: loading";
            while (!m.Rewarded.IsReady(RewardedUnit)) yield return null;
            yield return new WaitForSecondsRealtime(1.0);
            m.Rewarded.Show(RewardedUnit, "demo_reward");
            _status = "rewarded: showing";
            while (!rvHidden) yield return null;
            Note(_rewarded ? "rewarded closed after the reward" : "rewarded closed early: no reward");
            _status = "done";
        }

        protected override void LateUpdate()
        {
            float w = Screen.Width;
            // The opaque full-screen box comes first, so the panels and text land on top of it.
            OverlayGui.Box(new Rect(0, 0, w, Screen.Height), new Color(0.13f, 0.17f, 0.27f, 1f));
            OverlayGui.RoundedBox(new Rect(24, 60, w - 48, 120), 20, new Color(1f, 1f, 1f, 0.08f));
            OverlayGui.Text(new Rect(24, 70, w - 48, 50), "Vellicor", 40, new Color(1f, 0.85f, 0.3f));
            OverlayGui.Text(new Rect(24, 120, w - 48, 40), "service stand-ins", 22, Color.White);
            OverlayGui.Text(new Rect(24, 210, w - 48, 30), _status, 20, new Color(0.7f, 0.85f, 1f));
            float y = 260;
            foreach (string line in _log)
            {
                OverlayGui.Label(40, y, line, 18, new Color(0.85f, 0.88f, 0.95f));
                y += 26;
            }
            // The coins are only text chosen by _rewarded; no saved balance changes.
            OverlayGui.Text(new Rect(24, Screen.Height - 160, w - 48, 30), _rewarded ? "Coins +100 (reward)" : "Coins 0", 22, _rewarded ? new Color(0.5f, 0.95f, 0.6f) : new Color(0.7f, 0.7f, 0.8f));
        }
    }
}
