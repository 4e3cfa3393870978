/*
 * Profiles the snake field by hand, taking it apart stage by stage and printing a figure for each.
 * Run keeps one SnakeFrameBenchmarks throughout, so the order matters: whole frames come first,
 * then frames without physics steps, then the step alone, with radars, feed and movement taken
 * away in turn. AllocListener counts the runtime's allocation events by type while its On flag is
 * set.
 */
namespace Vellicor.Bench;
public static class SnakeProfile
{
    public static void Run()
    {
        var b = new SnakeFrameBenchmarks();
        b.Setup();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1200; i++) b.Frame();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"full: {sw.Elapsed.TotalMilliseconds / 1200:0.000} ms/frame, {(a1 - a0) / 1200.0:0} B/frame");
        using (var l = new AllocListener())
        {
            l.On = true;
            for (int i = 0; i < 6000; i++) b.Frame();
            l.On = false;
            foreach (var kv in l.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"  {kv.Value} x {kv.Key}");
        }
        int allocating = 0;
        long largest = 0;
        // A mean can round a rare allocation away: 400 B once in 1,200 frames prints as 0 B. This
        // pass looks at each frame by itself.
        for (int i = 0; i < 6000; i++)
        {
            long f0 = GC.GetAllocatedBytesForCurrentThread();
            b.Frame();
            long f = GC.GetAllocatedBytesForCurrentThread() - f0;
            if (f > 0) { allocating++; largest = Math.Max(largest, f); }
        }
        Console.WriteLine($"frames that allocated: {allocating} of 6000, the largest {largest} B");
        long s0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < 3000; i++) b.Frame();
        Console.WriteLine($"steady: {sw.Elapsed.TotalMilliseconds / 3000:0.000} ms/frame, {(GC.GetAllocatedBytesForCurrentThread() - s0) / 3000.0:0} B/frame");
        var idle = Engine.World.Current.GetService<ItemIdleAnimator>();
        Console.WriteLine($"idle items turned by the last pass: {idle.TurnedLastPass} of {idle.Count}");
        Console.WriteLine($"contacts: {Engine.PhysicsWorld.Current.ContactCount}, simulated colliders: {Engine.PhysicsWorld.Current.SimulatedColliderCount}");
        // The 1,200 frames add up to 20 s, far short of a 1,000 s fixed step, so no physics step
        // comes due.
        Engine.Time.FixedDeltaTime = 1000f;
        sw.Restart();
        for (int i = 0; i < 1200; i++) b.Frame();
        Console.WriteLine($"moving, no physics steps: {sw.Elapsed.TotalMilliseconds / 1200:0.000} ms/frame");
        // Put back for the whole frames at the end, which need their physics steps again. The
        // value is written out, not saved beforehand.
        Engine.Time.FixedDeltaTime = 0.02f;
        var phys = Engine.PhysicsWorld.Current;
        sw.Restart();
        for (int i = 0; i < 1200; i++) phys.Step();
        Console.WriteLine($"physics step alone: {sw.Elapsed.TotalMilliseconds / 1200:0.000} ms");
        b.Radars(false);
        sw.Restart();
        for (int i = 0; i < 1200; i++) phys.Step();
        Console.WriteLine($"physics step without radars: {sw.Elapsed.TotalMilliseconds / 1200:0.000} ms");
        b.Radars(true);
        b.HideFeed();
        sw.Restart();
        for (int i = 0; i < 1200; i++) phys.Step();
        Console.WriteLine($"physics step without feed: {sw.Elapsed.TotalMilliseconds / 1200:0.000} ms");
        b.StopAll();
        sw.Restart();
        // Run does not show the feed again, so this differs from the steady figure by more than
        // the snakes' movement.
        for (int i = 0; i < 1200; i++) b.Frame();
        Console.WriteLine($"stopped snakes: {sw.Elapsed.TotalMilliseconds / 1200:0.000} ms/frame");
    }
}

internal sealed class AllocListener : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public bool On;
    /// <summary>
    /// The base constructor calls this for sources that already exist. Field initialisers run
    /// before it, so Types is already there.
    /// </summary>
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }
    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // The name must match exactly: under a runtime that raises another version of the event,
        // Types stays empty.
        if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        // Events can come from any allocating thread, unlike the byte counters, which see one; the
        // lock keeps the counts whole.
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}
