using System.Runtime.CompilerServices;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>
/// A destroyed object is let go: nothing the world keeps for its own walks (the object list's
/// snapshot buffer) holds it, or everything it reaches, after the world has fewer objects again.
/// </summary>
public sealed class ReleasedObjectsTests : IDisposable
{
    private readonly TestGame _game = new(frameTime: 0.125);
    public void Dispose() => _game.Dispose();

    private sealed class Payload : Behaviour
    {
        public byte[] Held = new byte[1024];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> MakeAndDestroy(int count)
    {
        var made = new List<GameObject>();
        for (int i = 0; i < count; i++) made.Add(new GameObject("Made " + i).AddComponent<Payload>().GameObject);
        // A query walks every object while there are many, then they go.
        Assert.Equal(count, EngineObject.FindObjectsOfType<Payload>().Count);
        foreach (GameObject go in made) EngineObject.Destroy(go);
        return made.Select(g => new WeakReference(g)).ToList();
    }

    [Fact]
    public void Objects_destroyed_after_a_query_saw_them_are_collected_once_the_next_query_has_run()
    {
        List<WeakReference> gone = MakeAndDestroy(300);
        _game.Step();
        new GameObject("Kept").AddComponent<Payload>();
        Assert.Single(EngineObject.FindObjectsOfType<Payload>());
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, gone.Count(w => w.IsAlive));
    }
}
