/*
 * Sets up a fixed, seeded scene and times the engine drawing it against a bare loop that replays
 * one captured frame of it. Build places the scene and adds a BenchRunner, whose Update does the
 * rest, one step per engine frame. After the warm-up it captures the frame, then lets the engine
 * and the bare loop take turns in rounds until both have enough samples. It then prints the
 * report, asks the world to quit and disables itself. Without a renderer, Start prints a hint and
 * asks to quit, and Update does nothing.
 */
using System.Diagnostics;
using Engine;
using Engine.Raylib;

namespace Vellicor.Desktop;

/// <summary>
/// The renderer's benchmark scene: 20 snakes of 100 segments, 3,000 feed pieces, 10 particle
/// systems and 20 labels under the orthographic follow view. It measures the engine drawing it,
/// then a bare Raylib loop drawing the same captured draw list, prints both frame times (median and
/// 99th percentile) and their ratio, and quits.
/// </summary>
public sealed class RenderBenchDemo : IDemo
{
    public const int WarmupFrames = 60;
    public const int MeasuredFrames = 300;
    /// <summary>
    /// Frames in one turn of either side: 300 measured frames make six turns each. The run ends at
    /// the end of a turn, so a measured count that is no multiple of this is rounded up to one.
    /// </summary>
    public const int RoundFrames = 50;

    public string Name => "render-bench";
    public string Description => "the renderer against a bare Raylib loop drawing the same frame (needs a window)";

    public void Build(DesktopContext context)
    {
        FieldScene.AddSun();
        FieldScene.AddGround(160f, out _);
        var eyeWhite = new Material("EyeWhite") { Color = Color.White };
        var eyeDark = new Material("EyeDark") { Color = Color.Black };
        var snakes = new List<SnakeMover>();
        // The fixed seed gives the same layout on each run. Each snake takes three numbers in
        // order (x, z, heading), so an added draw shifts every snake after it.
        var rng = new SeededRandom(3);
        for (int i = 0; i < 20; i++)
        {
            var start = new Vector3((float)(rng.NextDouble() * 80 - 40), 0.95f, (float)(rng.NextDouble() * 80 - 40));
            // Replaces the position only after its numbers are drawn, so the other snakes stay
            // where the seed puts them. This snake is the one the camera follows.
            if (i == 0) start = new Vector3(0, 0.95f, 0);
            SnakeMover s = FieldScene.AddSnake($"Snake{i}", 1 + i, start, (float)(rng.NextDouble() * 360), 100,
                FieldScene.SkinColors[i % FieldScene.SkinColors.Length], i == 0, eyeWhite, eyeDark, eyes: false);
            // The bare loop replays a single captured frame, so the snakes must stand still for
            // the two sides to draw alike.
            s.Moving = false;
            snakes.Add(s);
        }
        FieldScene.AddFeed(3000, 70f, 11);
        for (int i = 0; i < 10; i++)
        {
            // Half of them near the middle, where the camera looks.
            float r = i < 5 ? 6f : 35f;
            // Steps of 72 degrees close a circle in five: 0 to 4 form the inner ring, and 5 to 9
            // repeat the same angles on the outer one.
            Vector3 at = Quaternion.Euler(0, i * 72f, 0) * new Vector3(0, 0.2f, r);
            ParticleSystem ps = FieldScene.AddSparkles("Sparkles", at, FieldScene.SkinColors[i % 8], Color.White);
            ps.RateOverTime = 30f;
        }
        FollowCamera rig = FollowCamera.Create(snakes[0].Head);
        var runner = new GameObject("Bench").AddComponent<BenchRunner>();
        runner.Context = context;
    }

    private sealed class BenchRunner : Behaviour
    {
        public DesktopContext Context = null!;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<double> _engine = new();
        private double _last;
        private int _frame;

        protected override void Start()
        {
            // Uncapped, so the frame time is the work, not the wait for the next tick.
            Application.TargetFrameRate = 0;
            if (RenderModule.Renderer is null)
            {
                Console.WriteLine("render-bench needs a window (run it without --headless, under xvfb-run on a machine without a display).");
                World.Current.RequestQuit();
            }
        }

        private RaylibRendererBench? _bench;
        private RawScene? _scene;
        /// <summary>
        /// Bare loop frame times. A round starts when the engine's count reaches a multiple of 50
        /// and this list is shorter: at 50 engine samples it grows from 0 to 50, then waits until
        /// the engine has 100.
        /// </summary>
        private readonly List<double> _raw = new();
        private readonly List<double> _submit = new();
        private RenderStats _stats;

        protected override void Update()
        {
            if (RenderModule.Renderer is not { } renderer) return;
            double now = _clock.Elapsed.TotalMilliseconds;
            // The update that captures leaves _frame at 60, so the next one takes no sample
            // either, and the first comes with _frame at 61.
            if (_frame > WarmupFrames) { _engine.Add(now - _last); _submit.Add(renderer.LastStats.SubmitMilliseconds); }
            _frame++;
            if (_frame == WarmupFrames)
            {
                _stats = renderer.LastStats;
                _bench = new RaylibRendererBench(renderer);
                _scene = _bench.Capture(World.Current);
                // Warms up the bare loop too, then drops its submit times so that the median
                // covers measured rounds only.
                _bench.Run(_scene, WarmupFrames / 2);
                _bench.SubmitTimes.Clear();
            }
            // Rounds of each in turn, so that any other load on the machine weighs on both alike.
            if (_bench is not null && _scene is not null && _engine.Count > 0 && _engine.Count % RoundFrames == 0 && _raw.Count < _engine.Count)
                _raw.AddRange(_bench.Run(_scene, RoundFrames));
            // Read after any bare round, so the next engine sample, which runs from here to the
            // start of the next Update, leaves that round's time out.
            _last = _clock.Elapsed.TotalMilliseconds;
            if (_engine.Count < MeasuredFrames || _raw.Count < MeasuredFrames) return;

            RenderStats stats = _stats;
            RawScene scene = _scene!;
            // Taken before the empty scene runs below, as that run would add its own submit times
            // to the list.
            double rawSubmit = Stats(_bench!.SubmitTimes).Median;
            var (bm, _) = Stats(_bench!.Run(new RawScene(), RoundFrames));
            var (em, ep) = Stats(_engine);
            var (rm, rp) = Stats(_raw);
            RenderService service = RenderService.Current;
            Console.WriteLine($"render-bench {Screen.Width}x{Screen.Height}: {service.RendererCount} renderers (20 snakes x 100 segments, 3000 feed), {service.ParticleSystemCount} particle systems, {service.LabelCount} labels");
            Console.WriteLine($"  drawn: {stats.RenderersVisible} visible renderers in {stats.MeshDrawCalls} mesh draw calls ({stats.Instances} instances, {stats.Triangles} triangles), {stats.Particles} particles, {stats.Labels} labels");
            Console.WriteLine($"  raw loop draws the same: {scene.BatchCount} batches, {scene.InstanceCount} instances, {scene.QuadCount} particles, {scene.LabelCount} labels");
            Console.WriteLine($"  engine: median {em:F2} ms, p99 {ep:F2} ms ({1000 / em:F0} fps), {_engine.Count} frames");
            Console.WriteLine($"  raw:    median {rm:F2} ms, p99 {rp:F2} ms ({1000 / rm:F0} fps), {_raw.Count} frames");
            Console.WriteLine($"  issuing the draw calls (median): engine pass {Stats(_submit).Median:F2} ms, raw loop {rawSubmit:F2} ms; an empty frame (clear and present) {bm:F2} ms");
            Console.WriteLine($"  ratio engine/raw: median {em / rm:F2}, p99 {ep / rp:F2}");
            World.Current.RequestQuit();
            Enabled = false;
        }

        /// <summary>
        /// Needs at least one value. With 300 sorted values the median is s[150], the upper of the
        /// middle two, and the 99th percentile is s[296], which leaves three slower frames above
        /// it.
        /// </summary>
        private static (double Median, double P99) Stats(IReadOnlyList<double> values)
        {
            double[] s = values.OrderBy(v => v).ToArray();
            return (s[s.Length / 2], s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)]);
        }
    }
}
