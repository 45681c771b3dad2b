using System.Numerics;
using BenchmarkDotNet.Attributes;
using RouteSiege.Engine;

namespace RouteSiege.Benchmarks;

/// <summary>
/// 1,000 units on a 200 × 200 field, each moving every step and each asking what lies within 8 units of it,
/// as the target sensors do. The collision world's queries are set against testing every pair, in the same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class CollisionQueryBenchmark
{
    private const int Units = 1000;
    private const float Field = 200f;
    private const float SenseRadius = 8f;
    private const int UnitLayer = 8;

    private readonly List<Collider> found = new();
    private World world = null!;
    private CollisionWorld physics = null!;
    private SceneNode[] nodes = null!;
    private SphereCollider[] colliders = null!;
    private Vector3[] drift = null!;
    private Vector3[] centres = null!;
    private (float DistanceSquared, int Index)[] bruteFound = null!;
    private LayerMask mask;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = new Log { ConsoleEnabled = false } });
        physics = world.Physics();
        physics.Layers.Define("units", UnitLayer);
        mask = physics.Layers.Mask("units");
        var random = new Random(7);
        nodes = new SceneNode[Units];
        colliders = new SphereCollider[Units];
        drift = new Vector3[Units];
        centres = new Vector3[Units];
        bruteFound = new (float, int)[Units];
        for (var i = 0; i < Units; i++)
        {
            var obj = world.CreateObject("unit " + i);
            obj.Layer = UnitLayer;
            obj.Node.Position = new Vector3(random.NextSingle() * Field, 0, random.NextSingle() * Field);
            var collider = obj.Add<SphereCollider>();
            collider.Radius = 0.4f + random.NextSingle() * 0.4f;
            collider.Centre = new Vector3(0, 1, 0);
            nodes[i] = obj.Node;
            colliders[i] = collider;
            // About a walking soldier's 9 units per second over one 0.02 s step.
            drift[i] = new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 0.36f;
        }
        // Settle the grid and the lists at their working sizes.
        for (var i = 0; i < 50; i++)
        {
            GridQueriesAfterMove();
            BruteForceAfterMove();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();

    /// <summary>One step of movement and the re-read of every pose into the collision world.</summary>
    [Benchmark]
    public int MoveAndSync()
    {
        Move();
        return physics.AnyInSphere(Vector3.Zero, 0f, mask) ? 1 : 0;
    }

    /// <summary>One step of movement, then every unit's sensor query through the collision world.</summary>
    [Benchmark]
    public int GridQueriesAfterMove()
    {
        Move();
        var total = 0;
        for (var i = 0; i < Units; i++) total += physics.OverlapSphere(nodes[i].Position, SenseRadius, mask, found);
        return total;
    }

    /// <summary>The same step and queries, testing every unit against every other, with the same order of results.</summary>
    [Benchmark(Baseline = true)]
    public int BruteForceAfterMove()
    {
        Move();
        for (var i = 0; i < Units; i++) centres[i] = colliders[i].WorldCentre;
        var total = 0;
        for (var i = 0; i < Units; i++)
        {
            var centre = nodes[i].Position;
            var count = 0;
            for (var j = 0; j < Units; j++)
            {
                var collider = colliders[j];
                if (!mask.Contains(collider.Object.Layer)) continue;
                var reach = SenseRadius + collider.Radius;
                if (Vector3.DistanceSquared(centre, centres[j]) > reach * reach) continue;
                bruteFound[count++] = (Vector3.DistanceSquared(centre, nodes[j].Position), j);
            }
            bruteFound.AsSpan(0, count).Sort();
            found.Clear();
            for (var k = 0; k < count; k++) found.Add(colliders[bruteFound[k].Index]);
            total += count;
        }
        return total;
    }

    private void Move()
    {
        // Every unit walks straight on and turns back at the edge of the field.
        for (var i = 0; i < Units; i++)
        {
            var next = nodes[i].Position + drift[i];
            if (next.X is < 0 or > Field) drift[i].X = -drift[i].X;
            if (next.Z is < 0 or > Field) drift[i].Z = -drift[i].Z;
            nodes[i].Position = next;
        }
    }
}
