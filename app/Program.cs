using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Quillmark.Core;
using Vellicor.Flow;

namespace Vellicor.Desktop;

public static class Program
{
    /// <summary>Scene index the demos load into, apart from the game's own scenes.</summary>
    public const int DemoSceneIndex = 100;

    public static int Main(string[] args)
    {
        DesktopOptions? options = DesktopOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        return Run(options);
    }

    public static int Run(DesktopOptions options)
    {
        if (options.DataDir is not null) Storage.DataPath = options.DataDir;
        Log.OpenFile(Path.Combine(Storage.DataPath, "logs", "log.txt"));
        if (options.Seed is { } seed) Rand.InitState(seed);

        IBackend backend = options.Headless
            ? new HeadlessBackend(options.Width, options.Height)
            : new RaylibBackend(options.Width, options.Height);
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
                return 2;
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

        int? frames = options.Frames;
        try
        {
            host.Run(frames, frame =>
            {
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
            else Console.WriteLine("cold start: the game scene was not reached");
        }
        if (options.Demo is null && App.StartupError is { } error)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        if (options.MeasureColdStart && coldStart is null) return 1;
        return 0;
    }
}
