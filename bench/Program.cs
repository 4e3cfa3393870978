/*
 * Sends the command line to one of the hand-written profiles, or to BenchmarkDotNet's switcher
 * when none of them takes it.
 */
using BenchmarkDotNet.Running;

namespace Vellicor.Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*'
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--profile-snakes") { SnakeProfile.Run(); return; }
        if (FeedScalingProfile.TryRunChild(args)) return;
        // `--profile-feed 1000 3000` passes on 1000 and 3000; no numbers passes null, and a word
        // that is no integer throws.
        if (args.Length > 0 && args[0] == "--profile-feed") { FeedScalingProfile.Run(args.Length > 1 ? args.Skip(1).Select(int.Parse) : null); return; }
        if (args.Length > 0 && args[0] == "--profile-match") { MatchProfile.Run(args.Length > 1 ? args[1] : "timeattack"); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
