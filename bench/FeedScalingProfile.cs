using System.Diagnostics;
using Engine;

namespace Vellicor.Bench;

/// <summary>
/// A quick reading of the feed scaling without the benchmark runner: per feed count the frame's
/// best mean time over a few runs of 300 frames, the pairs the physics step tested and the cell
/// edge it chose. Each count is measured in a process of its own, as the benchmark runner does: a
/// field made after others would share the heap with the dropped worlds and pay for their
/// collection. The field without feed comes first: what a frame costs above it is the feed's own
/// share, to be read per piece.
/// </summary>
public static class FeedScalingProfile
{
    private static readonly int[] s_counts = { 0, 3000, 6000, 12000, 24000 };
    private const string ChildFlag = "--profile-feed-one";

    public static void Run(IEnumerable<int>? counts = null)
    {
        Console.WriteLine($"load average before: {LoadAverage()}");
        Console.WriteLine("  feed  ms/frame  µs/frame per 1,000 feed  µs per 1,000 feed above no feed  physics step ms  pair checks/step  cell edge");
        double? bare = null;
        foreach (int feed in counts ?? s_counts)
        {
            string? line = Child(feed);
            if (line is null) continue;
            string[] f = line.Split(' ');
            double best = double.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture);
            if (feed == 0) bare = best;
            string perPiece = feed > 0 ? (best * 1000.0 / (feed / 1000.0)).ToString("0.0") : "";
            string aboveBare = feed > 0 && bare is double b ? ((best - b) * 1000.0 / (feed / 1000.0)).ToString("0.0") : "";
            Console.WriteLine($"{feed,6}  {best,8:0.000}  {perPiece,23}  {aboveBare,32}  {f[1],15}  {f[2],16}  {f[3],9}");
        }
        Console.WriteLine($"load average after: {LoadAverage()}");
    }

    /// <summary>Whether these arguments ask for one count's reading (the child process).</summary>
    public static bool TryRunChild(string[] args)
    {
        if (args.Length != 2 || args[0] != ChildFlag) return false;
        Measure(int.Parse(args[1]));
        return true;
    }

    private static string? Child(int feed)
    {
        // The same program again: through the dotnet host when that is what runs it.
        string host = Environment.ProcessPath!;
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(FeedScalingProfile).Assembly.Location);
        start.ArgumentList.Add(ChildFlag);
        start.ArgumentList.Add(feed.ToString());
        using Process p = Process.Start(start)!;
        string? result = null;
        for (string? l = p.StandardOutput.ReadLine(); l is not null; l = p.StandardOutput.ReadLine())
            if (l.StartsWith("result ", StringComparison.Ordinal)) result = l["result ".Length..];
        p.WaitForExit();
        if (result is null) Console.WriteLine($"{feed,6}  the measuring process gave no result (exit {p.ExitCode})");
        return result;
    }

    private static void Measure(int feed)
    {
        var sw = new Stopwatch();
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
        FormattableString line = $"result {best:0.000} {step:0.000} {checks} {p.CurrentCellSize:0.###}";
        Console.WriteLine(FormattableString.Invariant(line));
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
}
