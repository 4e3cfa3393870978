namespace Engine;

/// <summary>What a platform supplies: a window (or none), input, drawing and sound.</summary>
public interface IBackend
{
    bool IsHeadless { get; }

    /// <summary>Current drawable size in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Called once when the world is created.</summary>
    void Attach(World world);

    /// <summary>Wall-clock seconds since the backend started.</summary>
    double GetRealTime();

    /// <summary>True when the user asked to close the window.</summary>
    bool ShouldClose { get; }

    void PollInput(InputState input);
    void BeginFrame();
    void EndFrame();

    /// <summary>Writes the last drawn frame as PNG; false when nothing can be captured.</summary>
    bool TakeScreenshot(string path);

    void Shutdown();
}

/// <summary>A backend whose window the program may resize (a desktop window; not headless).</summary>
public interface IWindowSizing
{
    /// <summary>The size of the monitor the window is on, in pixels.</summary>
    (int Width, int Height) MonitorSize { get; }

    void SetWindowSize(int width, int height);
}

/// <summary>No window: nothing is drawn, everything else runs. Time comes from the frames stepped.</summary>
public class HeadlessBackend : IBackend
{

    public HeadlessBackend(int width = 540, int height = 960)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => true;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool ShouldClose => false;

    /// <summary>Extra real seconds added on top of the stepped time (the "background for N s" emulation).</summary>
    public double RealTimeOffset { get; set; }

    public void Attach(World world) { }

    /// <summary>Headless real time is the unscaled time of the frames stepped, so runs are reproducible.</summary>
    public double GetRealTime() => Time.UnscaledTimeAsDouble + RealTimeOffset;

    public virtual void PollInput(InputState input) { }
    public void BeginFrame() { }
    public void EndFrame() { }
    public bool TakeScreenshot(string path) => false;
    public void Shutdown() { }
}
