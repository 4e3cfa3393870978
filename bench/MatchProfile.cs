using Engine;

namespace Vellicor.Bench;

/// <summary>
/// Where a match frame's bytes go: the frame as a whole, with the allocated types, and for the
/// time-attack match a feed piece's trip out of its pool and back (the pieces a frame of eating goes
/// through most). `--profile-match` (time attack), `--profile-match infinite`, `--profile-match team`.
/// </summary>
public static class MatchProfile
{
    public static void Run(string mode = "timeattack")
    {
        switch (mode)
        {
            case "infinite":
                {
                    var inf = new InfiniteMatchBenchmarks();
                    inf.Setup();
                    Frames(inf.MatchFrame);
                    return;
                }
            case "team":
                {
                    var team = new TeamMatchBenchmarks();
                    team.Setup();
                    Frames(team.MatchFrame);
                    return;
                }
        }
        var b = new TimeAttackMatchBenchmarks();
        b.Setup();
        Frames(b.MatchFrame);
        Pools(b);
    }

    private static void Frames(Action frame)
    {
        for (int i = 0; i < 600; i++) frame();
        const int frames = 1000;
        for (int w = 0; w < 6; w++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            int big = 0;
            for (int i = 0; i < frames; i++)
            {
                long f0 = GC.GetAllocatedBytesForCurrentThread();
                frame();
                if (GC.GetAllocatedBytesForCurrentThread() - f0 > 4000) big++;
            }
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"match frame: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms, {(a1 - a0) / (double)frames:0} B, frames over 4 KB: {big}");
        }
        using (var l = new AllocListener())
        {
            l.On = true;
            for (int i = 0; i < 20000; i++) frame();
            l.On = false;
            foreach (var kv in l.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"  {kv.Value} x {kv.Key}");
        }
    }

    private static void Pools(TimeAttackMatchBenchmarks b)
    {
        GameItemPools pools = b.Field.ItemPools!;
        var taken = new GameItem[200];
        for (int round = 0; round < 3; round++)
        {
            long g0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < taken.Length; i++) taken[i] = pools.GetItem(EGameItemType.Feed)!;
            long g1 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < taken.Length; i++) pools.ReturnItem(taken[i]);
            long g2 = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"feed get: {(g1 - g0) / (double)taken.Length:0} B, return: {(g2 - g1) / (double)taken.Length:0} B");
        }
        long s0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { taken[i] = pools.GetItem(EGameItemType.Feed)!; taken[i].Transform.Position = new Vector3(i, 0, 0); }
        long s1 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) pools.ReturnItem(taken[i]);
        Console.WriteLine($"feed get and place: {(s1 - s0) / 200.0:0} B");
    }
}
