/*
 * Times a world step and its allocations: Setup builds and warms one world, and each Frame call
 * advances that same world, so state carries over between calls.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Vellicor.Bench;

/// <summary>One frame of a scene of 2,000 objects, each with a behaviour and a running routine.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _world = null!;

    public sealed class Mover : Behaviour
    {
        /// <summary>
        /// Written by the routine and read by Update, so the two share work on each object.
        /// </summary>
        private float _phase;
        protected override void Start() => StartCoroutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                _phase += 0.01f;
                // Gives control back until a later step; without it the endless loop would never
                // return.
                yield return null;
            }
        }

        protected override void Update()
        {
            // Stays on the unit circle in the XZ plane: phase 0 gives (0, 0, 1).
            Transform.LocalPosition = new Vector3(MathF.Sin(_phase), 0f, MathF.Cos(_phase));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _world = World.Create(new HeadlessBackend());
        var root = new GameObject("root");
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("o" + i);
            go.Transform.SetParent(root.Transform, false);
            go.AddComponent<Mover>();
        }
        // Warm up: starts run and lists settle.
        for (int i = 0; i < 5; i++) _world.Step(1d / 60d);
    }

    [Benchmark]
    public void Frame() => _world.Step(1d / 60d);
}
