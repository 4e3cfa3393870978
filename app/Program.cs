using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Quillmark.Core;
using Vellicor.Autoplay;

namespace Vellicor.Desktop;

public static class Program
{
    /// <summary>Scene index the demos load into, apart from the game's own scenes.</summary>
    public const int DemoSceneIndex = 100;

    /// <summary>Wall-clock seconds a cold-start measurement may take before it gives up.</summary>
    internal static double ColdStartLimitSeconds { get; set; } = 60d;

    public static int Main(string[] args) => DesktopOptions.Invoke(args, Run);

    public static int Run(DesktopOptions options)
    {
        VellicorInfo.Apply();
        string dataDir = options.DataDir ?? Storage.DefaultDataPath();
        if (!Storage.TrySetDataPath(dataDir, out string? dataError))
        {
            Console.Error.WriteLine($"The data folder {dataDir} cannot be used: {dataError}");
            return DesktopOptions.UsageExitCode;
        }
        if (options.Screenshot is { } shot && CheckScreenshotPath(shot) is { } shotError)
        {
            Console.Error.WriteLine($"The screenshot {shot} cannot be saved: {shotError}");
            return DesktopOptions.UsageExitCode;
        }
        // A log file that cannot be opened leaves the log on the console (the logger says so once).
        Log.OpenFile(Path.Combine(Storage.DataPath, "logs", "log.txt"));
        if (options.Seed is { } seed) Rand.InitState(seed);

        IBackend backend = options.Headless
            ? new HeadlessBackend(options.Width, options.Height)
            : new RaylibBackend(options.Width, options.Height, Application.ProductName);
        Application.Device = options.Headless ? new RecordingDeviceServices() : new DesktopDeviceServices();

        var host = new EngineHost(backend, options.Headless ? 1d / 60d : null);
        var context = new DesktopContext { Options = options, Backend = backend, Host = host };
        foreach (IDesktopModule module in DesktopModules.All()) module.Configure(context);

        if (options.Demo is { } demoName)
        {
            IDemo? demo = DesktopModules.Demos().FirstOrDefault(d => d.Name == demoName);
            if (demo is null)
            {
                Console.Error.WriteLine($"Unknown demo: {demoName}. Demos: {string.Join(", ", DesktopModules.Demos().Select(d => d.Name))}");
                backend.Shutdown();
                return DesktopOptions.UsageExitCode;
            }
            SceneManager.Register(DemoSceneIndex, "Demo:" + demo.Name, () => demo.Build(context));
            host.World.LoadSceneNow(DemoSceneIndex);
        }
        else
        {
            App.ResetForNewRun();
            GameScenes.Register(options);
            host.World.LoadSceneNow(LoaderScene.SceneIndex);
        }

        double? coldStart = null;
        void OnFirstGameFrame()
        {
            if (coldStart is not null) return;
            coldStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            if (options.MeasureColdStart) host.World.RequestQuit();
        }
        GameLifeCycle.FirstFrame += OnFirstGameFrame;

        AutoplayRun? autoplay = options.Autoplay ? new AutoplayRun(host.World) : null;
        SoakRun? soak = options.Soak is { } soakSeconds ? new SoakRun(host.World, soakSeconds, options.SoakSample) : null;

        int? frames = options.Frames;
        var wall = Stopwatch.StartNew();
        bool timedOut = false;
        try
        {
            host.Run(frames, frame =>
            {
                // A start-up that stalls must not keep a measurement running for good.
                if (options.MeasureColdStart && coldStart is null && !timedOut && wall.Elapsed.TotalSeconds >= ColdStartLimitSeconds)
                {
                    timedOut = true;
                    host.World.RequestQuit();
                }
                autoplay?.AfterFrame();
                soak?.AfterFrame();
                // Capture on the final frame: the request is served when that frame is drawn.
                if (options.Screenshot is not null && frames is { } n && frame == n - 1)
                    backend.TakeScreenshot(options.Screenshot);
            });
        }
        finally
        {
            GameLifeCycle.FirstFrame -= OnFirstGameFrame;
            backend.Shutdown();
            Log.CloseFile();
        }
        if (options.MeasureColdStart)
        {
            if (coldStart is { } seconds) Console.WriteLine($"cold start: {seconds * 1000:0} ms from process start to the first frame of the game scene ({host.FramesRun} frames)");
            else if (timedOut) Console.WriteLine($"cold start: the game scene was not reached within {ColdStartLimitSeconds:0} s");
            else Console.WriteLine("cold start: the game scene was not reached");
        }
        if (options.Screenshot is not null && backend is RaylibBackend raylib)
        {
            if (raylib.ScreenshotError is { } shotFailed)
            {
                Console.Error.WriteLine($"The {shotFailed}");
                return DesktopOptions.UsageExitCode;
            }
        }
        if (options.Demo is null && App.StartupError is { } error)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        if (options.MeasureColdStart && coldStart is null) return 1;
        if (autoplay is not null && !autoplay.Finished)
        {
            Console.Error.WriteLine($"[Autoplay] the round did not come back to the lobby within {host.FramesRun} frames (last: {autoplay.LastAction}).");
            return 1;
        }
        if (soak is not null && !soak.Finished)
        {
            Console.Error.WriteLine("[Soak] " + (soak.Failure ?? $"the run ended before its time, after {host.FramesRun} frames."));
            return 1;
        }
        return 0;
    }

    /// <summary>Why a screenshot could not be written to <paramref name="path"/>; null when it can (checked before the run, so a long run does not end in a lost picture).</summary>
    public static string? CheckScreenshotPath(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "a folder is in its place";
            string dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, "." + Path.GetFileName(full) + ".write-check");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return e.Message;
        }
    }
}

/// <summary>
/// --autoplay: the scripted player decides each frame's pointer input, which reaches the game through
/// the engine's input playback (the window's own input is ignored meanwhile). One time-attack round,
/// back to the lobby, then the run quits. Every screen it meets is printed as "[Autoplay] screen: NAME".
/// </summary>
internal sealed class AutoplayRun
{
    private readonly World _world;
    private readonly ScriptedPlayer _player;

    public AutoplayRun(World world)
    {
        _world = world;
        _player = new ScriptedPlayer(world.Input) { Mode = EGameMode.TimeAttack };
        _player.Screen += s => Console.WriteLine("[Autoplay] screen: " + s);
        _player.Tick();
    }

    public bool Finished { get; private set; }
    public string LastAction => _player.LastAction;

    public void AfterFrame()
    {
        if (Finished) return;
        if (_player.RoundsDone >= 1 && GameStateManager.State == EGameState.Ready)
        {
            Finished = true;
            RewardShown? r = _player.Rewards.Count > 0 ? _player.Rewards[^1] : null;
            Console.WriteLine($"[Autoplay] round done: reward {r?.Coin} coins {r?.Jam} jam, revives {_player.RevivesTaken}, back in the lobby.");
            _world.RequestQuit();
            return;
        }
        _player.Tick();
    }
}
