using System.Numerics;
using BenchmarkDotNet.Attributes;
using RouteSiege.Engine;

namespace RouteSiege.Benchmarks;

/// <summary>
/// 1,000 units on a 200 × 200 field, each moving every step and each asking what lies within 8 units of it,
/// as the target sensors do. The collision world's queries are set against testing every pair and against the
/// plainest grid that gives the same answers, in the same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class CollisionQueryBenchmark
{
    private const int Units = 1000;
    private const float Field = 200f;
    private const float SenseRadius = 8f;
    private const int UnitLayer = 8;
    private const float MaxColliderRadius = 0.8f;

    private readonly List<Collider> found = new();
    private World world = null!;
    private CollisionWorld physics = null!;
    private SceneNode[] nodes = null!;
    private SphereCollider[] colliders = null!;
    private Vector3[] drift = null!;
    private Vector3[] centres = null!;
    private (float DistanceSquared, int Index)[] bruteFound = null!;
    private readonly ulong[] plainFound = new ulong[Units];
    private LayerMask mask;
    private readonly PlainGrid plainGrid = new(Field, SenseRadius + MaxColliderRadius, Units);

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
            collider.Radius = 0.4f + random.NextSingle() * (MaxColliderRadius - 0.4f);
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
            PlainGridAfterMove();
        }
        CheckAllAgree();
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

    /// <summary>
    /// One step in which only every tenth unit moves, and the re-read of those poses: the rest stand, as a squad
    /// waiting its turn does.
    /// </summary>
    [Benchmark]
    public int MoveATenthAndSync()
    {
        Move(stride: 10);
        return physics.AnyInSphere(Vector3.Zero, 0f, mask) ? 1 : 0;
    }

    /// <summary>One step of movement, then every unit's sensor query through the collision world.</summary>
    [Benchmark]
    public int GridQueriesAfterMove()
    {
        Move();
        var total = 0;
        for (var i = 0; i < Units; i++) total += GridQuery(i);
        return total;
    }

    /// <summary>The same step and queries, testing every unit against every other, with the same order of results.</summary>
    [Benchmark(Baseline = true)]
    public int BruteForceAfterMove()
    {
        Move();
        ReadCentres();
        var total = 0;
        for (var i = 0; i < Units; i++) total += BruteForceQuery(i);
        return total;
    }

    /// <summary>
    /// The same step and queries through a uniform grid built afresh from every ball: the floor for a sensor
    /// search, with nothing kept from step to step.
    /// </summary>
    [Benchmark]
    public int PlainGridAfterMove()
    {
        Move();
        plainGrid.Build(colliders, mask);
        var total = 0;
        for (var i = 0; i < Units; i++) total += PlainGridQuery(i);
        return total;
    }

    private int GridQuery(int unit) => physics.OverlapSphere(nodes[unit].Position, SenseRadius, mask, found);

    private void ReadCentres()
    {
        for (var i = 0; i < Units; i++) centres[i] = colliders[i].WorldCentre;
    }

    private int BruteForceQuery(int unit)
    {
        var centre = nodes[unit].Position;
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
        return count;
    }

    private int PlainGridQuery(int unit)
    {
        var count = plainGrid.Query(nodes[unit].Position, SenseRadius, plainFound);
        found.Clear();
        for (var k = 0; k < count; k++) found.Add(colliders[(int)(uint)plainFound[k]]);
        return count;
    }

    /// <summary>The three must find the same colliders in the same order, or their times say nothing.</summary>
    private void CheckAllAgree()
    {
        ReadCentres();
        plainGrid.Build(colliders, mask);
        var total = 0;
        for (var i = 0; i < Units; i++)
        {
            total += GridQuery(i);
            var expected = found.ToArray();
            BruteForceQuery(i);
            var byEveryPair = found.SequenceEqual(expected);
            PlainGridQuery(i);
            if (!byEveryPair || !found.SequenceEqual(expected)) throw new InvalidOperationException($"Unit {i}'s query found other colliders by another way.");
        }
        if (total <= Units) throw new InvalidOperationException("The units are too far apart to find one another.");
    }

    private void Move(int stride = 1)
    {
        // Every unit walks straight on and turns back at the edge of the field.
        for (var i = 0; i < Units; i += stride)
        {
            var next = nodes[i].Position + drift[i];
            if (next.X is < 0 or > Field) drift[i].X = -drift[i].X;
            if (next.Z is < 0 or > Field) drift[i].Z = -drift[i].Z;
            nodes[i].Position = next;
        }
    }
}
