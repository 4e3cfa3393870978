using System.Diagnostics;

namespace Engine;

/// <summary>Runs the frame loop on a backend: fixed frame time (headless, reproducible) or measured (a window).</summary>
public sealed class EngineHost
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;

    public EngineHost(IBackend backend, double? fixedFrameTime = null)
    {
        Backend = backend;
        FixedFrameTime = fixedFrameTime;
        World = World.Create(backend);
        Log.SetMainThread();
    }

    public IBackend Backend { get; }
    public World World { get; }

    /// <summary>Seconds per frame when set; otherwise the measured wall-clock frame time.</summary>
    public double? FixedFrameTime { get; set; }

    public int FramesRun { get; private set; }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        double dt;
        if (FixedFrameTime is { } f) dt = f;
        else
        {
            double now = _clock.Elapsed.TotalSeconds;
            dt = FramesRun == 0 ? 1d / 60d : Math.Min(now - _last, 0.25);
            _last = now;
        }
        World.Step(dt);
        Log.DeliverPending();
        FramesRun++;
    }

    /// <summary>Runs until quit, window close, or <paramref name="maxFrames"/> frames.</summary>
    public void Run(int? maxFrames = null, Action<int>? afterFrame = null)
    {
        _last = _clock.Elapsed.TotalSeconds;
        while (!World.QuitRequested && !Backend.ShouldClose && (maxFrames is null || FramesRun < maxFrames))
        {
            Step();
            afterFrame?.Invoke(FramesRun);
        }
        World.RaiseQuit();
    }
}
