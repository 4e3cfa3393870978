using System.Collections;
using Engine;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Statics;
using Quillmark.Tarnlift.Analytics;
using Sdk;
using Sdk.Analytics;

namespace Vellicor.Desktop;

/// <summary>
/// The analytics part of the start-up and a first stage, with the stand-ins' developer overlay open:
/// Adjust, the analytics start-up, the ByteBrew remote-config step, Firebase, then a stage start, an
/// interstitial and the stage clear, each as the services receive it.
/// </summary>
public sealed class AnalyticsDemo : IDemo
{
    public string Name => "analytics";
    public string Description => "analytics start-up events, a stage and an interstitial in the stand-ins' overlay";

    public void Build(DesktopContext context)
    {
        PlatformServices.Current.Overlay.Visible = true;
        new GameObject("AnalyticsDemo").AddComponent<Flow>();
    }

    private sealed class Flow : Behaviour
    {
        private string _status = "starting";

        protected override void Start() => World.Current.StartRoutine(Run());

        private IEnumerator Run()
        {
            PlatformServices s = PlatformServices.Current;
            User.Init();
            Helper.Init(new Parser());
            // The callback marks the database initialised on a successful load and does nothing on
            // a failed one; Run goes on without waiting for it.
            Helper.Load(ok => { if (ok) DataBase.SetInitialized(); });

            _status = "Adjust";
            s.Adjust.Start(new AdjustConfig(BuildSetting.ADJUST_KEY, AdjustEnvironment.Sandbox));
            yield return null;
            _status = "analytics";
            AnalyticsSender.Init();
            yield return null;
            _status = "remote config";
            yield return App.Co_UpdateRemoteConfigWithByteBrew();
            _status = "Firebase";
            // Bridges a task to the coroutine: the continuation lowers this flag and the loop
            // below polls it once a frame. IsInitedFirebase is set before the flag drops, so it is
            // settled when Run resumes. A status other than Available also ends the wait, with
            // IsInitedFirebase left as it was.
            bool waiting = true;
            s.Firebase.CheckAndFixDependenciesAsync().ContinueWith(t =>
            {
                if (t.Result == DependencyStatus.Available) App.IsInitedFirebase = true;
                waiting = false;
            });
            while (waiting) yield return null;

            yield return new WaitForSecondsRealtime(0.5);
            _status = "stage 1";
            AnalyticsHelper.SendCustomEvent_StageStart();
            AnalyticsHelper.SendCustomEvent_TimeAttackModeStart();
            yield return new WaitForSecondsRealtime(0.5);
            AnalyticsSender.AdsInterstitialEvent.Prompt("levelend");
            AnalyticsSender.AdsInterstitialEvent.Show("levelend");
            yield return new WaitForSecondsRealtime(0.5);
            AnalyticsHelper.SendCustomEvent_StageClear(3);
            _status = "done";
        }

        protected override void LateUpdate()
        {
            float w = Screen.Width;
            // The full-screen box is drawn first so that the status line lies on top of it.
            OverlayGui.Box(new Rect(0, 0, w, Screen.Height), new Color(0.13f, 0.17f, 0.27f, 1f));
            OverlayGui.Text(new Rect(24, Screen.Height - 120, w - 48, 40), "analytics: " + _status, 22, new Color(0.7f, 0.85f, 1f));
        }
    }
}
