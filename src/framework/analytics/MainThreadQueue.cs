using System.Collections.Concurrent;
using Engine;

namespace Quillmark.Core.AnalyticsV2;

/// <summary>
/// Runs service answers on the main thread: at once when already there, otherwise at the start of
/// the next frame of the world that was current when it was attached.
/// </summary>
internal static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;
    private static World? s_world;

    /// <summary>Call on the main thread; hooks the drain into the current world once.</summary>
    public static void Attach()
    {
        s_mainThreadId = Environment.CurrentManagedThreadId;
        World world = World.Current;
        if (ReferenceEquals(s_world, world)) return;
        s_world = world;
        world.AddSystem(FramePhase.PreUpdate, Drain, SystemOrder.MainThreadQueue);
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    public static void Run(Action action)
    {
        if (IsMainThread) action();
        else s_queue.Enqueue(action);
    }

    private static void Drain()
    {
        if (!ReferenceEquals(World.Current, s_world)) return;
        while (s_queue.TryDequeue(out Action? action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void ResetForTests()
    {
        while (s_queue.TryDequeue(out _)) { }
        s_world = null;
    }
}
