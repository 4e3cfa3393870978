/*
 * Fills a headless world with snake segments and feed, then times one call that culls them for a
 * fixed camera and batches what is left. Setup ends with a world step, after everything is placed.
 * Nothing moves between the measured calls, and they share one RenderFrame, so each repeats the
 * same work on the same field.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Vellicor.Bench;

/// <summary>
/// The renderer's CPU side for the benchmark field (5,000 meshes: 20 snakes of 100 segments and
/// 3,000 feed pieces): culling against the follow camera and grouping into instanced batches, with
/// and without detail levels on the segments' mesh (the choice by on-screen size is made per renderer).
/// </summary>
[MemoryDiagnoser]
public class RenderCullBenchmarks
{
    private World _world = null!;
    private RenderService _render = null!;
    private Camera _camera = null!;
    private readonly RenderFrame _frame = new();

    [Params(false, true)]
    public bool DetailLevels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _world = World.Create(new HeadlessBackend(540, 960));
        _render = _world.GetService<RenderService>();
        // The fixed seed gives both DetailLevels cases the same field, so they differ only in the
        // sphere's levels.
        var rng = new System.Random(5);
        Mesh sphere = MeshBuilder.Sphere(0.5f, 12, 9), cube = Mesh.GetPrimitive(PrimitiveType.Cube);
        // The levels sit on the shared mesh, so they reach the sphere half of the feed too: 2,000
        // segments and 1,500 pieces have levels, the 1,500 cubes none.
        if (DetailLevels) sphere.SetLods(new MeshLod(MeshBuilder.Sphere(0.5f, 7, 4), 28f), new MeshLod(MeshBuilder.Sphere(0.5f, 10, 6), 64f));
        var skins = Enumerable.Range(0, 8).Select(i => new Material { Color = Color.HSVToRGB(i / 8f, 0.6f, 1f), OutlineEnabled = true, OutlineWidth = 1f }).ToArray();
        for (int s = 0; s < 20; s++)
        {
            var root = new GameObject("Snake");
            Vector3 at = new((float)rng.NextDouble() * 80 - 40, 1, (float)rng.NextDouble() * 80 - 40);
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("Seg", typeof(MeshFilter), typeof(MeshRenderer));
                go.Transform.SetParent(root.Transform, false);
                go.Transform.LocalPosition = at + new Vector3(0, 0, -i * 0.95f);
                go.Transform.LocalScale = Vector3.One * 1.6f;
                go.GetComponent<MeshFilter>()!.SharedMesh = sphere;
                go.GetComponent<MeshRenderer>()!.SharedMaterial = skins[s % 8];
            }
        }
        for (int i = 0; i < 3000; i++)
        {
            var go = new GameObject("Feed", typeof(MeshFilter), typeof(MeshRenderer));
            go.Transform.Position = new Vector3((float)rng.NextDouble() * 140 - 70, 0.35f, (float)rng.NextDouble() * 140 - 70);
            // Mesh and skin both follow i, so in the feed even skins meet the sphere and odd ones
            // the cube. With the snakes' eight skins on the sphere, that makes 12 pairs of mesh
            // and material to batch.
            go.GetComponent<MeshFilter>()!.SharedMesh = i % 2 == 0 ? sphere : cube;
            go.GetComponent<MeshRenderer>()!.SharedMaterial = skins[i % 8];
        }
        var cam = new GameObject("Cam") { Tag = "MainCamera" };
        _camera = cam.AddComponent<Camera>();
        _camera.OrthographicSize = 20f;
        // From 100 up and 100 back, a pitch of 45 degrees aims the camera at the origin, the
        // middle of the field.
        cam.Transform.Position = new Vector3(0, 100, -100);
        cam.Transform.Rotation = Quaternion.Euler(45, 0, 0);
        _world.Step(1d / 60d);
    }

    [Benchmark]
    public int CullAndBatch()
    {
        _render.Cull(_camera, _frame);
        return _frame.Instances;
    }
}
