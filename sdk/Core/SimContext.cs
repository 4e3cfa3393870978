using Engine;
using Sdk.Ui;

namespace Sdk;

/// <summary>What every stand-in shares: settings, clock, scheduler, recorder, the overlay layer, app pause.</summary>
public sealed class SimContext
{
    private int _fullScreenDepth;

    public SimContext(World world, SimConfig config, IPlatformClock? clock = null)
    {
        World = world;
        Config = config;
        Clock = clock ?? new SimClock();
        Scheduler = new SimScheduler(Clock) { ZeroLatency = config.GetBool("zeroLatency", false) };
        Recorder = new SimRecorder(() => Clock.RealSeconds, config.GetBool("recordFile", true));
        Layer = new SimLayer();
        AutoResolve = config.GetBool("autoResolve", world.Backend.IsHeadless);
        FullScreenAdPausesApp = config.GetBool("fullScreenAdPausesApp", true);
    }

    public World World { get; }
    public SimConfig Config { get; }
    public IPlatformClock Clock { get; }
    public SimScheduler Scheduler { get; }
    public SimRecorder Recorder { get; }
    public SimLayer Layer { get; }

    /// <summary>Headless runs answer every dialog and ad by script instead of waiting for a person.</summary>
    public bool AutoResolve { get; set; }

    /// <summary>A full-screen ad pauses the app and freezes the scene while it shows, as on a phone.</summary>
    public bool FullScreenAdPausesApp { get; set; }

    public double Now => Clock.RealSeconds;

    /// <summary>A delay from the settings, zero in zero-latency mode.</summary>
    public double Delay(string key, double fallback) => Config.GetSeconds(key, fallback);

    public SimRecord Record(string service, string op, string name = "", string note = "", params SimParam[] ps) =>
        Recorder.Add(service, op, name, note, ps);

    /// <summary>Called when a full-screen ad opens: the app goes to the background and the scene freezes.</summary>
    public void EnterFullScreenAd()
    {
        if (!FullScreenAdPausesApp) return;
        if (_fullScreenDepth++ > 0) return;
        World.FreezeScene = true;
        World.RaiseApplicationPause(true);
    }

    /// <summary>Called when that ad closes: the scene thaws and the app resumes.</summary>
    public void LeaveFullScreenAd()
    {
        if (!FullScreenAdPausesApp || _fullScreenDepth == 0) return;
        if (--_fullScreenDepth > 0) return;
        World.FreezeScene = false;
        World.RaiseApplicationPause(false);
    }

    public bool IsFullScreenAdShowing => _fullScreenDepth > 0;
}
