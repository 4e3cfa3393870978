using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Quillmark.Core;
using Vellicor.Autoplay;

namespace Vellicor.Desktop;

public static class Program
{
    /// <summary>Scene index the demos load into, apart from the game's own scenes.</summary>
    public const int DemoSceneIndex = 100;

    public static int Main(string[] args)
    {
        StartupTrace.Enabled = Environment.GetEnvironmentVariable("VELLICOR_TRACE_STARTUP") is { Length: > 0 } trace && trace != "0";
        StartupTrace.Mark("main");
        return DesktopOptions.Invoke(args, Run);
    }

    /// <summary>The file name of the native graphics library the window draws through, on this system.</summary>
    private static string GraphicsLibraryName =>
        OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    /// <summary>True when <paramref name="e"/> is (or wraps) a native library that failed to load.</summary>
    private static bool IsMissingNativeLibrary(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) return true;
        return false;
    }

    public static int Run(DesktopOptions options)
    {
        StartupTrace.Mark("options parsed");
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
        StartJitProfile();
        if (options.Seed is { } seed) Rand.InitState(seed);
        // A window paints the sprites of screens not shown yet in the background once the lobby is up.
        Texture2D.TrackPending = !options.Headless;

        IBackend backend;
        try
        {
            backend = options.Headless
                ? new HeadlessBackend(options.Width, options.Height)
                : new RaylibBackend(options.Width, options.Height, Application.ProductName);
        }
        catch (Exception e) when (!options.Headless && IsMissingNativeLibrary(e))
        {
            // The loader's own text is a page of probed paths; the player needs what is missing and what still runs.
            Console.Error.WriteLine($"The window cannot open: its graphics library {GraphicsLibraryName} (Raylib) is missing or cannot be loaded. The game still runs without a window with --headless.");
            return 1;
        }
        Application.Device = options.Headless ? new RecordingDeviceServices() : new DesktopDeviceServices();

        var host = new EngineHost(backend, options.Headless ? 1d / 60d : null);
        var context = new DesktopContext { Options = options, Backend = backend, Host = host };
        foreach (IDesktopModule module in DesktopModules.All()) module.Configure(context);
        StartupTrace.Mark("modules configured");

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

        var coldStart = new ColdStartWatch(options.MeasureColdStart && options.Headless);
        GameLifeCycle.FirstFrame += coldStart.OnFirstGameFrame;

        AutoplayRun? autoplay = options.Autoplay ? new AutoplayRun(host.World) : null;
        SoakRun? soak = options.Soak is { } soakSeconds ? new SoakRun(host.World, soakSeconds, options.SoakSample) : null;
        if (options.Reckless)
        {
            if (autoplay is not null) autoplay.Player.Reckless = true;
            if (soak is not null) { soak.AlwaysReckless = true; soak.Player.Reckless = true; }
        }
        ScreenShots? shots = null;
        if (options.Shots is { } shotDir && (autoplay?.Player ?? soak?.Player) is { } shooter)
        {
            shots = new ScreenShots(backend, shotDir);
            shooter.HoldSeconds = ScreenShots.LookSeconds;
            shooter.Screen += shots.OnScreen;
            shooter.ScreenSettled += shots.OnSettled;
            if (soak is not null)
            {
                soak.HoldSeconds = ScreenShots.LookSeconds;
                soak.TakeModesInTurnFromTheFirst();
                soak.ErrandShown += shots.OnScreen;
                // The team match is the soak's last mode: its reward ends the gallery's tour.
                // A reckless tour never sees that reward; the world ranking, its third errand, ends it instead.
                string last = options.Reckless ? "world-ranking" : "team-reward";
                shots.Taken += name => { if (name == last) soak.Finish(); };
            }
        }
        var banner = new BannerFromStart(options.Banner);

        using var painter = new BackgroundPainter();
        // A window builds the later screens' templates and paints their sprites from the game scene's start.
        ScreenWarmup? warmup = options.Headless || options.Demo is not null ? null : new ScreenWarmup();
        void WarmFromGameScene()
        {
            if (warmup is null) return;
            warmup.Start();
            painter.Start();
        }
        GameLifeCycle.FirstFrame += WarmFromGameScene;
        using FrameLogRun? frameLog = FrameLogRun.Open(host.World, options.FrameLog);
        int? frames = options.Frames;
        var wall = Stopwatch.StartNew();
        bool timedOut = false;
        try
        {
            host.Run(frames, frame =>
            {
                if (frame == 1) StartupTrace.Mark("first frame");
                frameLog?.AfterFrame(frame);
                if (coldStart.AfterFrame(host.World))
                {
                    if (options.MeasureColdStart) host.World.RequestQuit();
                    else if (Texture2D.TrackPending) painter.Start();
                }
                // A start-up that stalls must not keep a measurement running for good.
                if (options.MeasureColdStart && coldStart.Result is null && !timedOut && wall.Elapsed.TotalSeconds >= options.ColdStartLimitSeconds)
                {
                    timedOut = true;
                    host.World.RequestQuit();
                }
                warmup?.AfterFrame();
                autoplay?.AfterFrame();
                soak?.AfterFrame();
                shots?.AfterFrame();
                banner.AfterFrame();
                // Capture on the final frame: the request is served when that frame is drawn.
                if (options.Screenshot is not null && frames is { } n && frame == n - 1)
                    backend.TakeScreenshot(options.Screenshot);
            });
        }
        finally
        {
            GameLifeCycle.FirstFrame -= coldStart.OnFirstGameFrame;
            GameLifeCycle.FirstFrame -= WarmFromGameScene;
            backend.Shutdown();
            Log.CloseFile();
        }
        if (options.MeasureColdStart)
        {
            if (coldStart.Result is { } line) Console.WriteLine($"cold start: {line} ({host.FramesRun} frames)");
            else if (timedOut) Console.WriteLine($"cold start: the game scene was not reached within {options.ColdStartLimitSeconds:0} s");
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
        if (options.MeasureColdStart && coldStart.Result is null) return 1;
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

    /// <summary>
    /// Multi-core JIT: the runtime records which methods this start compiled and, on the next start
    /// from the same data folder, compiles them on spare cores ahead of the main thread. The record is
    /// a cache in the data folder's "cache" folder; a first start seeds it from the record a Release
    /// build ships beside the executable. A record of another build is ignored by the runtime, and a
    /// folder where it cannot be kept is logged: the game starts without it.
    /// </summary>
    private const string JitProfileName = "startup.jitprofile";

    private static void StartJitProfile()
    {
        try
        {
            string dir = Path.Combine(Storage.DataPath, "cache");
            Directory.CreateDirectory(dir);
            string profile = Path.Combine(dir, JitProfileName);
            // A first start takes the record the build made of its own start, when it ships one.
            string shipped = Path.Combine(AppContext.BaseDirectory, JitProfileName);
            if (!File.Exists(profile) && !Directory.Exists(profile) && File.Exists(shipped))
            {
                File.Copy(shipped, profile);
                StartupTrace.Mark("JIT profile taken from the build");
            }
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"[Startup] the JIT profile cannot be kept in the data folder ({e.Message}); starting without it.");
        }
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
/// When a start-up has reached the lobby as a player sees it: the first frame, once the game scene has
/// run, that ends with the loading screen gone and the lobby view shown. A start-up whose lobby view
/// could not be made ends at the first frame without the loading screen; one whose loading screen
/// never leaves ends at the game scene's first frame after <see cref="LoaderGraceSeconds"/> of game time.
/// </summary>
internal sealed class ColdStartWatch
{
    /// <summary>Game seconds the loading screen may stay over the game scene (its ad waits, its gauge) before the watch stops looking.</summary>
    public const float LoaderGraceSeconds = Loader.AD_WAIT_TIME + Loader.LOADING_TIME;

    private readonly bool _paintDrawn;
    private double? _gameSceneMs;
    private float _sinceGameScene;
    private UiDrawCheck? _drawCheck;

    /// <param name="paintDrawn">
    /// Headless, nothing is drawn, so sprites that paint themselves when first drawn would never be
    /// painted: paint what each frame would draw, as a window does, so the figure holds that work.
    /// </param>
    public ColdStartWatch(bool paintDrawn) => _paintDrawn = paintDrawn;

    /// <summary>The measured line ("N ms from process start to ..."), once known.</summary>
    public string? Result { get; private set; }

    public void OnFirstGameFrame()
    {
        if (_gameSceneMs is not null) return;
        _gameSceneMs = StartupTrace.SinceProcessStart();
        StartupTrace.Mark("game scene first frame");
    }

    /// <summary>Called after each frame; true on the frame the start-up is complete.</summary>
    public bool AfterFrame(World world)
    {
        if (Result is not null) return false;
        if (_paintDrawn) (_drawCheck ??= new UiDrawCheck(world)).PaintDrawn();
        if (_gameSceneMs is not { } gameScene) return false;
        bool loaderUp = !Loader.IsDone || EngineObject.FindObjectOfType<Loader>(true) is not null;
        if (loaderUp)
        {
            _sinceGameScene += Time.UnscaledDeltaTime;
            if (_sinceGameScene < LoaderGraceSeconds) return false;
            Result = $"{gameScene:0} ms from process start to the first frame of the game scene (the loading screen did not leave)";
            return true;
        }
        double now = StartupTrace.SinceProcessStart();
        bool lobbyShown = Lobby.View is { } view && view.GameObject.ActiveInHierarchy;
        Result = lobbyShown
            ? $"{now:0} ms from process start to the first frame of the game scene with the lobby shown"
            : $"{now:0} ms from process start to the first frame of the game scene after the loading screen (no lobby view)";
        if (StartupTrace.Enabled)
        {
            string painted = _drawCheck is { } check ? $"{check.Drawn} sprites drawn, {Texture2D.UnpaintedCount} not needed yet" : $"{Texture2D.UnpaintedCount} sprites not needed yet";
            StartupTrace.Mark((lobbyShown ? "lobby shown" : "loading screen gone, no lobby view") + $" ({painted})");
        }
        return true;
    }

    /// <summary>Paints the textures of what the canvases would draw this frame.</summary>
    private sealed class UiDrawCheck
    {
        private readonly UiSystem _ui;
        private readonly Action<Graphic, UiSystem.VisitState> _visit;
        private readonly HashSet<Texture2D> _drawn = new(ReferenceEqualityComparer.Instance);

        public UiDrawCheck(World world)
        {
            _ui = world.GetService<UiSystem>();
            _visit = (g, s) =>
            {
                if (s.Alpha <= 0.001f || g.DrawColor.a <= 0.001f || g.MainTexture is not { } texture) return;
                if (_drawn.Add(texture)) texture.EnsurePixels();
            };
        }

        /// <summary>How many different textures the frames so far have drawn.</summary>
        public int Drawn => _drawn.Count;

        public void PaintDrawn() => _ui.Visit(_visit);
    }
}

/// <summary>
/// Paints, on a background thread, the code-drawn sprites that nothing has drawn yet (the shop's
/// thumbnails, the flags, the icons of closed screens), so a screen opened later shows at once.
/// </summary>
internal sealed class BackgroundPainter : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private Thread? _thread;

    public void Start()
    {
        if (_thread is not null) return;
        _thread = new Thread(Paint) { IsBackground = true, Name = "Sprite painter" };
        _thread.Start();
    }

    private void Paint()
    {
        long started = Stopwatch.GetTimestamp();
        int painted = Texture2D.PaintAllPending(_stop.Token);
        StartupTrace.Mark($"{painted} sprites painted in the background in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        // Screens built later (warmed templates, a result screen's own sprites) are painted as they come.
        Texture2D.PaintPendingUntil(_stop.Token);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread?.Join(TimeSpan.FromSeconds(2));
        _stop.Dispose();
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
    public ScriptedPlayer Player => _player;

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

/// <summary>
/// --shots: a PNG of each screen the scripted player meets, named by the mode and the screen
/// ("timeattack-ranking.png", "lobby.png"), taken once the screen has been up for a moment; the first
/// sighting of each is kept.
/// </summary>
internal sealed class ScreenShots
{
    /// <summary>Wall seconds a screen is looked at (the player holds its hand meanwhile) before the picture.</summary>
    public const double LookSeconds = 2.5;

    /// <summary>Wall seconds into a match before its picture: the field has filled and the snake has grown a little.</summary>
    public const double MatchSeconds = 20;

    private readonly IBackend _backend;
    private readonly string _dir;
    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private (string Name, double Due)? _pending;
    private string? _told;
    private int _tellIn;

    public ScreenShots(IBackend backend, string dir)
    {
        _backend = backend;
        _dir = dir;
        Directory.CreateDirectory(dir);
    }

    /// <summary>Raised with a picture's name once it has been saved.</summary>
    public event Action<string>? Taken;

    /// <summary>A screen the player is about to use: its picture now (the match is taken a while into it instead).</summary>
    public void OnSettled(string screen)
    {
        if (screen == "match") return;
        string name = NameOf(screen);
        if (!_taken.Contains(name)) _pending = (name, _wall.Elapsed.TotalSeconds);
    }

    private static string NameOf(string screen)
    {
        bool field = screen is "match" or "revive" or "ranking" or "reward" or "game over";
        return (field ? GameModeManager.CurrentMode.ToString().ToLowerInvariant() + "-" : string.Empty)
            + new string(screen.Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray());
    }

    /// <summary>A new screen: the match is photographed a while in, an errand's screen at once; the player's screens wait for <see cref="OnSettled"/>.</summary>
    public void OnScreen(string screen)
    {
        string name = NameOf(screen);
        if (_taken.Contains(name)) { _pending = null; return; }
        bool errand = screen is "settings" or "skin shop" or "world ranking";
        _pending = screen == "match" ? (name, _wall.Elapsed.TotalSeconds + MatchSeconds)
            : errand ? (name, _wall.Elapsed.TotalSeconds + LookSeconds * 0.8)
            : null;
    }

    public void AfterFrame()
    {
        // A picture asked for is saved as the next frame is drawn: tell of it a few frames later.
        if (_told is { } told && --_tellIn <= 0)
        {
            _told = null;
            Taken?.Invoke(told);
        }
        if (_pending is not { } p || _wall.Elapsed.TotalSeconds < p.Due) return;
        _pending = null;
        if (!_taken.Add(p.Name)) return;
        string file = Path.Combine(_dir, p.Name + ".png");
        _backend.TakeScreenshot(file);
        Console.WriteLine("[Shots] " + file);
        _told = p.Name;
        _tellIn = 5;
    }
}

/// <summary>--banner: the bottom banner shown as soon as the ads are up, as from the fourth attempt on.</summary>
internal sealed class BannerFromStart(bool on)
{
    private bool _done = !on;

    public void AfterFrame()
    {
        if (_done || !Quillmark.Ads.AdManager.Enable) return;
        _done = true;
        Quillmark.Tarnlift.Ads.AdsHelper.Banner.Load(Quillmark.Tarnlift.Ads.EBannerPosition.Bottom);
        Quillmark.Tarnlift.Ads.AdsHelper.Banner.Show();
    }
}
