using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.Flow;
using Vellicor.Skin;
using Vellicor.TimeAttack;

namespace Vellicor.Desktop;

/// <summary>A time-attack match straight away, without the lobby: the start countdown, then play with the joystick or arrow keys.</summary>
public sealed class TimeAttackDemo : IDemo
{
    public string Name => "timeattack";
    public string Description => "a time-attack match without the lobby (the countdown, bots, feed, items, the clock and the boss fight)";

    public void Build(DesktopContext context)
    {
        TimeAttackDemoScene.Prepare();
        new GameObject("TimeAttackDemo").AddComponent<TimeAttackDemoStarter>();
    }
}

/// <summary>
/// The match view at its peak (all bots, a whole match's feed, the items) against a bare Raylib loop
/// drawing the same captured frame, as the renderer's benchmark measures its own scene.
/// </summary>
public sealed class TimeAttackRenderBenchDemo : IDemo
{
    public string Name => "timeattack-render-bench";
    public string Description => "the time-attack match view at its peak against a bare Raylib loop (needs a window)";

    public void Build(DesktopContext context)
    {
        TimeAttackDemoScene.Prepare();
        GameStateManager.ReadyGame(EGameMode.TimeAttack, false);
        GameStateManager.StartGame();
        if (GameModeManager.FieldSetting is FieldSetting_TimeAttack field)
        {
            field.PlayerSnake!.Invincibility = true;
            field.FillField(1200, 40);
        }
        new GameObject("Bench").AddComponent<MatchBenchRunner>();
    }
}

internal static class TimeAttackDemoScene
{
    public static void Prepare()
    {
        if (!DataBase.Initialized)
        {
            Helper.Init(new Parser());
            Helper.Load(ok => { if (ok) DataBase.SetInitialized(); });
        }
        if (!User.IsInitialize) User.Init();
        UserData.Load();
        SkinManager.Init();
        CameraManager.RegisterTemplate();
        GameHosts.Install();
        SnakeHead_TimeAttack.IsLoaderDone = () => true;
        new GameObject("MatchDriver").AddComponent<TimeAttackDemoDriver>();
    }
}

/// <summary>The life-cycle driver's per-frame step, for a scene without the game's own driver.</summary>
internal sealed class TimeAttackDemoDriver : Behaviour
{
    protected override void Update() => GameStateManager.UpdateGame();
}

internal sealed class TimeAttackDemoStarter : Behaviour
{
    protected override void Start()
    {
        GameStateManager.ReadyGame(EGameMode.TimeAttack, false);
        GameStateManager.StartGame(EGameMode.TimeAttack, false);
    }
}

internal sealed class MatchBenchRunner : Behaviour
{
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 300;
    private const int RoundFrames = 50;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _engine = new();
    private readonly List<double> _raw = new();
    private double _last;
    private int _frame;
    private RaylibRendererBench? _bench;
    private RawScene? _scene;
    private RenderStats _stats;

    protected override void Start()
    {
        Application.TargetFrameRate = 0;
        if (RenderModule.Renderer is null)
        {
            Console.WriteLine("timeattack-render-bench needs a window (run it under xvfb-run on a machine without a display).");
            World.Current.RequestQuit();
        }
    }

    protected override void Update()
    {
        if (RenderModule.Renderer is not { } renderer) return;
        double now = _clock.Elapsed.TotalMilliseconds;
        if (_frame > WarmupFrames) _engine.Add(now - _last);
        _frame++;
        if (_frame == WarmupFrames)
        {
            _stats = renderer.LastStats;
            _bench = new RaylibRendererBench(renderer);
            _scene = _bench.Capture(World.Current);
            _bench.Run(_scene, WarmupFrames / 2);
        }
        if (_bench is not null && _scene is not null && _engine.Count > 0 && _engine.Count % RoundFrames == 0 && _raw.Count < _engine.Count)
            _raw.AddRange(_bench.Run(_scene, RoundFrames));
        _last = _clock.Elapsed.TotalMilliseconds;
        if (_engine.Count < MeasuredFrames || _raw.Count < MeasuredFrames) return;

        var (em, ep) = Stats(_engine);
        var (rm, rp) = Stats(_raw);
        Console.WriteLine($"timeattack-render-bench {Screen.Width}x{Screen.Height}: {RenderService.Current.RendererCount} renderers; drawn {_stats.RenderersVisible} in {_stats.MeshDrawCalls} mesh draw calls ({_stats.Instances} instances), {_stats.Labels} labels");
        Console.WriteLine($"  match (simulation, physics, in-match screen and drawing): median {em:F2} ms, p99 {ep:F2} ms ({1000 / em:F0} fps)");
        Console.WriteLine($"  raw loop drawing the same frame:                         median {rm:F2} ms, p99 {rp:F2} ms ({1000 / rm:F0} fps)");
        Console.WriteLine($"  ratio match/raw: median {em / rm:F2}, p99 {ep / rp:F2}");
        World.Current.RequestQuit();
        Enabled = false;
    }

    private static (double Median, double P99) Stats(IReadOnlyList<double> values)
    {
        double[] s = values.OrderBy(v => v).ToArray();
        return (s[s.Length / 2], s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)]);
    }
}
