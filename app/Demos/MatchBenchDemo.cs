using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Vellicor.Infinite;
using Vellicor.Team;
using Vellicor.TimeAttack;

namespace Vellicor.Desktop;

/// <summary>
/// A seeded match of one mode at its peak (every bot grown, the player at its last shape with the
/// camera zoomed out, a long run's feed and items) played in the window at 540 x 960, uncapped. It
/// prints the frame time median and 99th percentile, the triangles and draw calls per frame, and the
/// same captured draw list through a bare Raylib loop in alternating rounds, then quits.
/// </summary>
public abstract class MatchBenchDemoBase : IDemo
{
    /// <summary>The seed unless --seed gives another, so two runs play the same match.</summary>
    public const int DefaultSeed = 20261227;

    protected abstract EGameMode Mode { get; }
    public abstract string Name { get; }
    public string Description => $"a seeded {Mode} match at its peak: frame times, triangles and draw calls, and a bare Raylib loop on the same frame (needs a window)";

    public void Build(DesktopContext context)
    {
        if (context.Options.Seed is null) Rand.InitState(DefaultSeed);
        TimeAttackDemoScene.Prepare();
        if (Mode == EGameMode.Team) Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(false);
        GameStateManager.ReadyGame(Mode, false);
        GameStateManager.StartGame();
        MatchPeak.Fill(Mode);
        var runner = new GameObject("Bench").AddComponent<MatchBenchRunner>();
        runner.Label = Name;
        runner.PicturesDir = context.Options.DataDir ?? Path.GetTempPath();
    }
}

public sealed class MatchBenchDemo : MatchBenchDemoBase
{
    protected override EGameMode Mode => EGameMode.TimeAttack;
    public override string Name => "match-bench";
}

public sealed class MatchBenchInfiniteDemo : MatchBenchDemoBase
{
    protected override EGameMode Mode => EGameMode.Infinite;
    public override string Name => "match-bench-infinite";
}

public sealed class MatchBenchTeamDemo : MatchBenchDemoBase
{
    protected override EGameMode Mode => EGameMode.Team;
    public override string Name => "match-bench-team";
}

/// <summary>Puts a started match into the state of its busiest minute, at once.</summary>
internal static class MatchPeak
{
    /// <summary>Just past the last shape's level, where the camera has zoomed out the furthest.</summary>
    public const int PlayerLevels = 52;
    public const int FeedCount = 1200;
    public const int ItemCount = 40;
    public const int TeamFeedCount = 250;
    public const float FeedRadius = 70f;

    public static void Fill(EGameMode mode)
    {
        IFieldSetting? field = GameModeManager.FieldSetting;
        if (field is null)
        {
            Log.Error("[match-bench] the match did not start; nothing to measure.");
            return;
        }
        switch (field)
        {
            case FieldSetting_TimeAttack ta:
                ta.FillField(FeedCount, ItemCount);
                break;
            case FieldSetting_Infinite inf:
                Scatter(inf.GetItem, inf.GetOriginItem);
                break;
            case FieldSetting_Team team:
                // Teams score by eating: a whole run's feed at once would end the match on its goal in seconds.
                Scatter(team.GetItem, team.GetOriginItem, TeamFeedCount);
                break;
        }

        // Bots grow to a spread of sizes, the player to its last shape; silent steps (no bounce or sound).
        foreach (SnakeBase_TimeAttack snake in EngineObject.FindObjectsOfType<SnakeBase_TimeAttack>())
        {
            if (snake.IsPlayer) snake.Invincibility = true;
            // A team's levels add up to its score: kept under the goal, or the match would be over.
            int levels = mode == EGameMode.Team ? 0
                : snake.IsPlayer ? PlayerLevels : Rand.Range(10, 60);
            for (int i = 0; i < levels; i++) snake.TryAddBody(true, true);
        }
        // The camera's eased zoom would take seconds to reach the grown player's size.
        if (CameraManager.Instance is { MainCamera: { } cam } rig) cam.OrthographicSize = rig.TargetOrthoSize;
    }

    private static void Scatter(Func<EGameItemType, GameItem?> get, Func<EGameItemType, GameItem?> origin, int feedCount = FeedCount)
    {
        float feedY = origin(EGameItemType.Feed)?.Transform.LocalPosition.y ?? 0f;
        Vector3 feedScale = origin(EGameItemType.Feed)?.Transform.LocalScale ?? Vector3.One;
        for (int i = 0; i < feedCount; i++)
        {
            GameItem? feed = get(EGameItemType.Feed);
            if (feed is null) break;
            Vector3 u = Rand.InsideUnitSphere;
            feed.Transform.Position = new Vector3(u.x * FeedRadius, feedY, u.z * FeedRadius);
            feed.Transform.LocalScale = feedScale * Rand.Range(0.8f, 1.3f);
        }
        EGameItemType[] kinds = { EGameItemType.Speed, EGameItemType.Magnet, EGameItemType.Invincible };
        for (int i = 0; i < ItemCount; i++)
        {
            EGameItemType kind = kinds[i % kinds.Length];
            GameItem? item = get(kind);
            if (item is null) break;
            Vector3 u = Rand.InsideUnitSphere;
            item.Transform.Position = new Vector3(u.x * FeedRadius, origin(kind)?.Transform.LocalPosition.y ?? 0f, u.z * FeedRadius);
        }
    }
}

/// <summary>
/// Measures the live match frame by frame and the bare loop on the frames the match drew (the 3D
/// scene and the in-match screen), captured all through each round, since the match keeps playing and
/// its field grows and moves; each both as drawn (detail levels and outline hulls) and at full detail
/// (every mesh at its finest, the outline pass redrawing the mesh), in alternating rounds so that
/// other load on the machine weighs on all four alike.
/// </summary>
internal sealed class MatchBenchRunner : Behaviour
{
    public const int WarmupFrames = 90;
    public const int MeasuredFrames = 300;

    /// <summary>Every this many match frames the frame is captured and drawn bare <see cref="BarePerCapture"/> times.</summary>
    public const int CaptureEvery = 6;
    public const int BarePerCapture = 3;

    /// <summary>Captures in a round of one kind, before the other kind's round.</summary>
    public const int CapturesPerRound = 8;

    public string Label = "match-bench";

    /// <summary>Where the captured frame is saved both ways, to compare the two looks.</summary>
    public string PicturesDir = Path.GetTempPath();

    private sealed class Series
    {
        public readonly List<double> Match = new();
        public readonly List<double> Bare = new();
        public readonly List<double> Triangles = new();
        public readonly List<double> DrawCalls = new();
        public readonly List<double> Visible = new();
        public readonly List<double> SceneMs = new();
        public readonly List<double> UiMs = new();
        public readonly List<double> Cameras = new();
        public readonly List<double> BareTriangles = new();
        public RawScene? Scene;
    }

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Series _drawn = new(), _full = new();
    private double _last;
    private int _frame;
    private int _roundFrames;
    private bool _skipNext;
    private bool _fullDetail;
    private RaylibRendererBench? _bench;

    protected override void Start()
    {
        Application.TargetFrameRate = 0;
        if (RenderModule.Renderer is null)
        {
            Console.WriteLine($"{Label} needs a window (run it under xvfb-run on a machine without a display).");
            World.Current.RequestQuit();
        }
    }

    private void SetFullDetail(RaylibRenderer renderer, bool full)
    {
        _fullDetail = full;
        RenderService.Current.Settings.LodScale = full ? 0f : 1f;
        renderer.LightOutlinePass = !full;
    }

    protected override void Update()
    {
        if (RenderModule.Renderer is not { } renderer) return;
        double now = _clock.Elapsed.TotalMilliseconds;
        Series current = _fullDetail ? _full : _drawn;
        // The stats read here are those of the frame just drawn, under the settings it was drawn with.
        // The frame after a bare run is left out: its clock catches up the time the bare frames took.
        if (_frame > WarmupFrames && !_skipNext)
        {
            current.Match.Add(now - _last);
            RenderStats s = renderer.LastStats;
            current.Triangles.Add(s.Triangles);
            current.DrawCalls.Add(s.MeshDrawCalls);
            current.Visible.Add(s.RenderersVisible);
            current.SceneMs.Add(s.SubmitMilliseconds);
            current.UiMs.Add(UiModule.Pass?.LastMilliseconds ?? 0);
            current.Cameras.Add(s.Cameras);
        }
        _skipNext = false;
        _frame++;
        // Half-way through the warm-up both kinds of meshes have been drawn (and uploaded) once.
        if (_frame == WarmupFrames / 2) SetFullDetail(renderer, true);
        if (_frame == WarmupFrames)
        {
            SetFullDetail(renderer, false);
            _bench = new RaylibRendererBench(renderer);
            _full.Scene = _bench.Capture(World.Current, fullDetail: true, ui: UiModule.Pass);
            _drawn.Scene = _bench.Capture(World.Current, ui: UiModule.Pass);
            PrintHeaviest();
            string drawnShot = Path.Combine(PicturesDir, Label + "-drawn.png"), fullShot = Path.Combine(PicturesDir, Label + "-full.png");
            if (_bench.SaveFrame(_drawn.Scene, drawnShot) && _bench.SaveFrame(_full.Scene, fullShot))
                Console.WriteLine($"  the captured frame as drawn: {drawnShot}; at full detail: {fullShot}");
            _bench.Run(_full.Scene, 10);
            _bench.Run(_drawn.Scene, 10);
            _roundFrames = 0;
            _skipNext = true;
        }
        else if (_frame > WarmupFrames && ++_roundFrames % CaptureEvery == 0)
        {
            // The field keeps moving (the camera, the bots, the feed): the bare loop draws frames taken
            // all through the round, so both sides see the same spread of scenes.
            current.Scene = _bench!.Capture(World.Current, fullDetail: _fullDetail, ui: UiModule.Pass);
            current.Bare.AddRange(_bench.Run(current.Scene, BarePerCapture));
            for (int i = 0; i < BarePerCapture; i++) current.BareTriangles.Add(current.Scene.Triangles);
            _skipNext = true;
            if (_roundFrames >= CaptureEvery * CapturesPerRound)
            {
                SetFullDetail(renderer, !_fullDetail);
                _roundFrames = 0;
            }
        }
        _last = _clock.Elapsed.TotalMilliseconds;
        if (_drawn.Bare.Count < MeasuredFrames || _full.Bare.Count < MeasuredFrames) return;

        float ortho = CameraManager.Instance?.OrthoSize ?? 0f;
        Console.WriteLine($"{Label} {Screen.Width}x{Screen.Height}, camera size {ortho:F1}, {RenderService.Current.RendererCount} renderers, frame-rate cap {Application.TargetFrameRate}");
        Report("as drawn (detail levels, light outline pass)", _drawn);
        Report("full detail (finest meshes, the outline pass redraws each mesh lit)", _full);
        double a = Percentiles(_drawn.Match).Median, b = Percentiles(_full.Match).Median;
        Console.WriteLine($"  match frame time as drawn / full detail: median {a / b:F2}");
        World.Current.RequestQuit();
        Enabled = false;
    }

    private static void Report(string title, Series s)
    {
        var (em, ep) = Percentiles(s.Match);
        var (rm, rp) = Percentiles(s.Bare);
        var (tm, tp) = Percentiles(s.Triangles);
        var (dm, dp) = Percentiles(s.DrawCalls);
        var (vm, _) = Percentiles(s.Visible);
        Console.WriteLine($"  {title}: {vm:F0} renderers drawn (median), cameras drawn per frame: median {Percentiles(s.Cameras).Median:F0}, p99 {Percentiles(s.Cameras).P99:F0}");
        Console.WriteLine($"    per frame: triangles median {tm:F0}, p99 {tp:F0}; mesh draw calls median {dm:F0}, p99 {dp:F0}");
        Console.WriteLine($"    match (simulation, physics, in-match screen and drawing): median {em:F2} ms, p99 {ep:F2} ms ({1000 / em:F0} fps)");
        Console.WriteLine($"    bare loop on frames captured every {CaptureEvery} match frames, each drawn {BarePerCapture} times: triangles median {Percentiles(s.BareTriangles).Median:F0} (the last: {s.Scene!.Triangles} triangles, {s.Scene.DrawCalls} calls, {s.Scene.TransparentBatchCount} of them transparent, {s.Scene.SpriteCount} sprites, {s.Scene.QuadCount} particles, {s.Scene.LabelCount} labels, the in-match screen's {s.Scene.Ui?.QuadCount ?? 0} quads in {s.Scene.Ui?.RunCount ?? 0} runs): median {rm:F2} ms, p99 {rp:F2} ms ({1000 / rm:F0} fps)");
        Console.WriteLine($"    ratio match/bare: median {em / rm:F2}, p99 {ep / rp:F2}");
        Console.WriteLine($"    issuing the 3D scene's draws {Percentiles(s.SceneMs).Median:F2} ms, the in-match screen's {Percentiles(s.UiMs).Median:F2} ms (medians; the GL may finish them later)");
    }

    /// <summary>The batches of the main camera's frame that cost the most triangles, to show where the work goes.</summary>
    private static void PrintHeaviest()
    {
        RenderService service = RenderService.Current;
        if (service.MainCamera is not { } cam) return;
        var frame = new RenderFrame();
        service.Cull(cam, frame);
        var rows = frame.Opaque.Concat(frame.Transparent)
            .Select(b => (Name: b.Mesh.Name, b.Count, Tris: b.Count * (b.Mesh.TriangleCount + (b.Material.DrawsOutline && !b.Material.Transparent ? (b.Mesh.OutlineHull ?? b.Mesh).TriangleCount : 0)), Outline: b.Material.DrawsOutline))
            .GroupBy(r => (r.Name, r.Outline))
            .Select(g => (g.Key.Name, g.Key.Outline, Count: g.Sum(r => r.Count), Tris: g.Sum(r => r.Tris)))
            .OrderByDescending(r => r.Tris).Take(10);
        Console.WriteLine("  heaviest meshes in the frame (instances, triangles with the outline pass):");
        foreach (var r in rows) Console.WriteLine($"    {r.Name,-28} x{r.Count,-4} {r.Tris,7}{(r.Outline ? " outlined" : "")}");
    }

    private static (double Median, double P99) Percentiles(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return (0, 0);
        double[] s = values.OrderBy(v => v).ToArray();
        return (s[s.Length / 2], s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)]);
    }
}
