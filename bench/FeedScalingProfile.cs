using System.Diagnostics;
using Engine;

namespace Vellicor.Bench;

/// <summary>
/// A quick reading of the feed scaling without the benchmark runner: per feed count the frame's
/// best mean time over a few runs of 300 frames, the pairs the physics step tested and the cell
/// edge it chose. One field at a time (the fields share the engine's current world).
/// </summary>
public static class FeedScalingProfile
{
    private static readonly int[] s_counts = { 3000, 6000, 12000, 24000 };

    public static void Run(IEnumerable<int>? counts = null)
    {
        Console.WriteLine($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("  feed  ms/frame  µs/frame per 1,000 feed  physics step ms  pair checks/step  cell edge");
        var sw = new Stopwatch();
        foreach (int feed in counts ?? s_counts)
        {
            var field = new FeedScalingBenchmarks { FeedPieces = feed };
            field.Setup();
            double best = double.MaxValue;
            for (int r = 0; r < 5; r++)
            {
                sw.Restart();
                for (int i = 0; i < 300; i++) field.Frame();
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds / 300);
            }
            PhysicsWorld p = PhysicsWorld.Current;
            int checks = p.PairChecksLastStep;
            // The step again on the field as it stands: what the physics alone costs of the frame.
            sw.Restart();
            for (int i = 0; i < 300; i++) p.Step();
            double step = sw.Elapsed.TotalMilliseconds / 300;
            Console.WriteLine($"{feed,6}  {best,8:0.000}  {best * 1000.0 / (feed / 1000.0),23:0.0}  {step,15:0.000}  {checks,16}  {p.CurrentCellSize,9:0.###}");
        }
        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
    }
}
