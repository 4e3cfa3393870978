namespace Engine.Testing;

/// <summary>
/// A headless game for tests: a fresh world with a fixed frame time, a temporary data folder,
/// frame stepping and injected pointer and key input. Dispose to remove the data folder.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly bool _ownsDataDir;

    public TestGame(double frameTime = 1d / 60d, int seed = 1234, int width = 540, int height = 960, string? dataDir = null)
    {
        Backend = new HeadlessBackend(width, height);
        Log.ResetReceivers();
        Log.ConsoleEnabled = false;
        // The same host frame the executable runs, at a fixed frame time.
        Host = new EngineHost(Backend, frameTime);
        Rand.InitState(seed);
        Device = new RecordingDeviceServices();
        Application.Device = Device;
        // App-wide facts that a test may have changed go back to their defaults.
        Application.Version = "1.0.0";
        Application.Platform = RuntimePlatform.Android;
        Application.TargetFrameRate = 60;
        Screen.SafeAreaInsets = default;
        Screen.ReservedInsets = default;
        if (dataDir is null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N")[..12]);
            _ownsDataDir = true;
        }
        Storage.DataPath = dataDir;
        DataDir = dataDir;
    }

    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }
    public World World => Host.World;
    public RecordingDeviceServices Device { get; }

    public double FrameTime
    {
        get => Host.FixedFrameTime ?? 0d;
        set => Host.FixedFrameTime = value;
    }
    public string DataDir { get; }

    public InputState Input => World.Input;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void LoadScene(int index) => World.LoadSceneNow(index);

    /// <summary>Presses and releases the pointer at a screen position (origin bottom-left), one frame each.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        Step();
        PointerUp();
        Step();
    }

    public void PointerDown(float x, float y)
    {
        Input.SetPointer(new Vector2(x, y));
        Input.SetKey(KeyCode.Mouse0, true);
    }

    public void PointerMove(float x, float y) => Input.SetPointer(new Vector2(x, y));

    public void PointerUp() => Input.SetKey(KeyCode.Mouse0, false);

    public void KeyDown(KeyCode key) => Input.SetKey(key, true);
    public void KeyUp(KeyCode key) => Input.SetKey(key, false);

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    public void Dispose()
    {
        Log.CloseFile();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
