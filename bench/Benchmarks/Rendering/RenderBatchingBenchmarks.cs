/*
 * Builds one fixed scene per unit count and times two CPU steps on it: collecting the frame's
 * instances and building one ribbon. Setup fills the world, steps it once and only then takes the
 * registry that collecting reads. The benchmarks never step the world, so each call repeats the
 * same work on the same batcher and ribbon buffer.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RouteSiege.Engine;

namespace RouteSiege.Benchmarks;

/// <summary>
/// The CPU side of a drawn frame: sorting the scene's renderers into instanced draws with culling and
/// blob shadows, and building a route's ribbon. The GPU side is measured in the window (--measure-fps).
/// </summary>
[MemoryDiagnoser]
public class RenderBatchingBenchmarks
{
    private readonly RenderBatcher batcher = new();
    private World world = null!;
    private Camera camera = null!;
    private RenderRegistry registry = null!;
    private LineStripRenderer route = null!;
    /// <summary>
    /// Passed by ref, so an array that Build puts in its place is kept for the next call.
    /// </summary>
    private RibbonVertex[] ribbon = new RibbonVertex[16];

    [Params(300, 1000)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = new Log { ConsoleEnabled = false } });
        var eye = world.CreateObject("Camera");
        eye.Node.Position = new Vector3(0, 24, -16);
        eye.Node.LookAt(new Vector3(0, 0, 6));
        camera = eye.Add<Camera>();
        var blue = new Material("Blue", new Color(0.2f, 0.4f, 0.9f));
        var red = new Material("Red", new Color(0.9f, 0.3f, 0.2f));
        var flash = new Material("Flash", Color.White, 0.8f);
        for (var i = 0; i < Units; i++)
        {
            var soldier = world.CreateObject("Soldier");
            // Rows of 32 with integer division choosing the row: soldier 33 stands at x = 1 * 0.5
            // - 8 = -7.5, z = 0.5.
            soldier.Node.Position = new Vector3(i % 32 * 0.5f - 8, 0, i / 32 * 0.5f);
            var renderer = soldier.Add<MeshRenderer>();
            renderer.Model = ShapeModel.Soldier;
            // The flash test comes first, so 0, 17 and 34 flash whatever their parity; creation
            // order therefore mixes the three materials.
            renderer.Material = i % 17 == 0 ? flash : i % 2 == 0 ? blue : red;
        }
        for (var i = 0; i < 150; i++)
        {
            var tile = world.CreateObject("Tile");
            // Seven columns from x = -6 to 6; the last tile, 149, lands in row 21 at x = -2, z =
            // 34.
            tile.Node.Position = new Vector3(i % 7 * 2 - 6, -0.1f, i / 7 * 2 - 8);
            tile.Add<MeshRenderer>().Material = i % 2 == 0 ? blue : red;
        }
        route = world.CreateObject("Route").Add<LineStripRenderer>();
        route.SetPositions(Enumerable.Range(0, 40).Select(i => new Vector3(MathF.Sin(i * 0.3f) * 5, 1, i * 0.8f)).ToArray());
        world.Step(1);
        registry = world.GetSystem<RenderRegistry>();
    }

    [Benchmark]
    public int CollectFrame()
    {
        batcher.Collect(registry, camera, 540f / 960f, 60f);
        return batcher.InstanceCount + batcher.ShadowCount;
    }

    [Benchmark]
    public int BuildRouteRibbon() => LineRibbon.Build(route, camera.Node.Position, ref ribbon);
}
