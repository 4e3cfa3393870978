/*
 * Sets up one mode's match benchmark outside BenchmarkDotNet and prints where its frames' time and
 * bytes go. Run picks the match and hands its MatchFrame to Frames, which warms up, measures six
 * windows and then counts the allocated types. Just the time-attack path goes on to Pools, on the
 * same field, already played. Setup has to come before the first frame, as it builds the world the
 * frames step. The byte counts are those of the calling thread alone.
 */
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
        // A mode that matches neither name, a misspelt one included, falls through to time attack.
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
                // The mean hides spikes: one frame of 400,000 B among 1,000 reads as 400 B a
                // frame, but shows here as a single big one.
                if (GC.GetAllocatedBytesForCurrentThread() - f0 > 4000) big++;
            }
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"match frame: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms, {(a1 - a0) / (double)frames:0} B, frames over 4 KB: {big}");
        }
        if (Vellicor.GameModeManager.FieldSetting is Vellicor.Infinite.FieldSetting_Infinite inf)
        {
            // The pool is private and found by its name as text, so renaming the field still
            // compiles and fails here at run time.
            var pool = (Quillmark.Util.ObjectPool<Vellicor.SnakeBody_TimeAttack>?)typeof(Vellicor.Infinite.FieldSetting_Infinite).GetField("_bodyPool", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(inf);
            for (int r = 0; r < 8; r++)
            {
                for (int i = 0; i < 1000; i++) frame();
                int parts = 0, alive = 0;
                // One part of each snake is left out of the sum. Dead snakes still in the list add
                // their parts, and only the alive count leaves them out.
                foreach (var s in inf.AllSnakes) if (s is Vellicor.SnakeBase_TimeAttack b) { parts += b.PartCount - 1; if (!b.IsDead) alive++; }
                Console.WriteLine($"DIAG pool count {pool?.Count} active {pool?.ActiveCount} inactive {pool?.InactiveCount}, chain segments {parts}, snakes {inf.AllSnakes.Count} alive {alive}");
            }
        }
        // The runtime raises an allocation tick about once per 100 KB, not per object, hence the
        // many frames: the counts rank the types and do not number the objects.
        using (var l = new AllocListener())
        {
            l.On = true;
            for (int i = 0; i < 20000; i++) frame();
            l.On = false;
            foreach (var kv in l.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"  {kv.Value} x {kv.Key}");
        }
        // A frame measured after the match ended measures the end screens, not the match.
        Console.WriteLine($"state after the frames: {Vellicor.GameStateManager.State}");
    }

    private static void Pools(TimeAttackMatchBenchmarks b)
    {
        GameItemPools pools = b.Field.ItemPools!;
        var taken = new GameItem[200];
        for (int round = 0; round < 3; round++)
        {
            long g0 = GC.GetAllocatedBytesForCurrentThread();
            // All 200 pieces are out before any goes back, so the figure covers 200 takes from the
            // pool and not one piece going round.
            for (int i = 0; i < taken.Length; i++) taken[i] = pools.GetItem(EGameItemType.Feed)!;
            long g1 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < taken.Length; i++) pools.ReturnItem(taken[i]);
            long g2 = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"feed get: {(g1 - g0) / (double)taken.Length:0} B, return: {(g2 - g1) / (double)taken.Length:0} B");
        }
        long s0 = GC.GetAllocatedBytesForCurrentThread();
        // Set beside the plain get above, the extra bytes are the cost of placing the piece; s1 is
        // read before the returns, which stay out of it.
        for (int i = 0; i < 200; i++) { taken[i] = pools.GetItem(EGameItemType.Feed)!; taken[i].Transform.Position = new Vector3(i, 0, 0); }
        long s1 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) pools.ReturnItem(taken[i]);
        Console.WriteLine($"feed get and place: {(s1 - s0) / 200.0:0} B");
    }
}
