using Engine;
using Sdk.Ads;
using Sdk.Analytics;
using Sdk.Consent;
using Sdk.Misc;
using Sdk.Ui;

namespace Sdk;

/// <summary>
/// The registry of third-party services, set once at start-up. The desktop and tests get the same
/// stand-ins (tests drive them by scripts). Creating it hooks the stand-ins into the world's frame:
/// answers are pumped before the scene updates, the layer is drawn above everything, records are
/// appended to the file at the end of each frame.
/// </summary>
public sealed class PlatformServices
{
    private static PlatformServices? s_current;

    /// <summary>The services of the running app; created on first use with the default settings.</summary>
    public static PlatformServices Current
    {
        get
        {
            if (s_current is null || s_current.Context.World != World.Current) s_current = new PlatformServices(World.Current, new SimConfig());
            return s_current;
        }
        set => s_current = value;
    }

    public static bool HasCurrent => s_current is not null && s_current.Context.World == World.Current;

    public PlatformServices(World world, SimConfig config, IEnumerable<string>? remoteConfigOverrides = null, IPlatformClock? clock = null)
    {
        Context = new SimContext(world, config, clock);
        Mediation = new SimMediation(Context);
        Amazon = new SimAmazonBidder(Context);
        PubMatic = new SimPubMatic(Context);
        AppOpen = new SimAppOpenSdk(Context);
        Consent = new SimConsent(Context);
        Firebase = new SimFirebase(Context) { CompleteInline = config.GetBool("firebase.inline", false) };
        GameAnalytics = new SimGameAnalytics(Context, (SimMediation)Mediation);
        Adjust = new SimAdjust(Context);
        ByteBrew = new SimByteBrew(Context, remoteConfigOverrides);
        Facebook = new SimFacebook(Context);
        InGameAds = new SimInGameAds(Context);
        OptInData = new SimOptInData(Context);
        StoreReview = new SimStoreReview(Context);
        Haptics = new SimHaptics(Context);
        Web = new SimWebClient(Context);
        Overlay = new DevOverlay(this);
        SimByteBrew.RegisterTemplate();

        world.AddSystem(FramePhase.PreUpdate, Pump, SystemOrder.ServicePump);
        world.AddSystem(FramePhase.PreRender, Draw, SystemOrder.ServiceOverlays);
        world.AddSystem(FramePhase.EndOfFrame, Context.Recorder.Flush, SystemOrder.RecordFlush);
        world.Quitting += Context.Recorder.Flush;
        s_current = this;
    }

    public SimContext Context { get; }
    public SimConfig Config => Context.Config;
    public SimRecorder Recorder => Context.Recorder;
    public SimScheduler Scheduler => Context.Scheduler;
    public IPlatformClock Clock => Context.Clock;
    public SimLayer Layer => Context.Layer;
    public DevOverlay Overlay { get; }

    public IMediationSdk Mediation { get; }
    public IAmazonBidder Amazon { get; }
    public IPubMatic PubMatic { get; }
    public IAppOpenSdk AppOpen { get; }
    public IConsentSdk Consent { get; }
    public IFirebase Firebase { get; }
    public IGameAnalytics GameAnalytics { get; }
    public IAdjust Adjust { get; }
    public IByteBrew ByteBrew { get; }
    public IFacebook Facebook { get; }
    public IInGameAds InGameAds { get; }
    public IOptInDataSdk OptInData { get; }
    public IStoreReview StoreReview { get; }
    public IHaptics Haptics { get; }
    public IWebClient Web { get; }

    /// <summary>Developer builds get the overlay key and the "background for N seconds" key.</summary>
    public bool DeveloperKeys { get; set; }

    public KeyCode OverlayKey { get; set; } = KeyCode.F9;
    public KeyCode BackgroundKey { get; set; } = KeyCode.F10;

    private double _resumeAt = -1;

    private void Pump()
    {
        double now = Context.Now;
        Context.Recorder.SetFrame(Time.FrameCount);
        if (DeveloperKeys)
        {
            if (Input.GetKeyDown(OverlayKey)) Overlay.Visible = !Overlay.Visible;
            if (Input.GetKeyDown(BackgroundKey) && _resumeAt < 0) SendToBackground(Config.GetSeconds("backgroundSeconds", 10));
        }
        if (_resumeAt >= 0 && now >= _resumeAt)
        {
            _resumeAt = -1;
            Context.Record("App", "Resume", note: "background emulation");
            Context.World.RaiseApplicationPause(false);
        }
        Context.Layer.Update(now);
        ((SimInGameAds)InGameAds).Update(now);
        Context.Scheduler.Pump();
    }

    /// <summary>
    /// Emulates the app going to the background for <paramref name="seconds"/>: pause now, move the
    /// clocks forward, resume at the next frame.
    /// </summary>
    public void SendToBackground(double seconds)
    {
        Context.Record("App", "Pause", note: "background emulation", ps: SimParam.Double("seconds", seconds));
        Context.World.RaiseApplicationPause(true);
        if (Clock is SimClock sim) sim.Advance(seconds);
        _resumeAt = Context.Now;
    }

    private void Draw()
    {
        Context.Layer.Draw();
        Overlay.Draw();
    }
}
