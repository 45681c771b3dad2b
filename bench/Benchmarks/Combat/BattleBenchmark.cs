using System.Numerics;
using BenchmarkDotNet.Attributes;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Benchmarks;

/// <summary>
/// A <see cref="Battle"/> of <see cref="Units"/> soldiers, nearly every one with an enemy in sight: gunners and
/// bombers firing (bullets, muzzle flashes, bombs and blasts), every sensor searching each 0.1 s. Units cannot die
/// here, so every frame measured is a frame of the same fight. The sensors' search is set
/// against the same choice made by testing every pair, and the battle's frame against the same crowd split
/// into two battles of half the size, in the same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class BattleBenchmark
{
    private const float Frame = Battle.Frame;

    private Battle battle = null!;
    private FieldOfView[] sensors = null!;
    private SceneNode[][] opponents = null!;
    private float[][] opponentReach = null!;
    private int[] side = null!;
    private CollisionWorld physics = null!;
    private readonly List<Collider> scratch = new();
    private Battle[] halves = [];

    /// <summary>Soldiers fighting, both sides together.</summary>
    [Params(100, 500, 1000, 2000)]
    public int Units { get; set; }

    private int PerSide => Units / 2;

    [GlobalSetup(Targets = new[] { nameof(BattleFrame), nameof(SensingSweep), nameof(OverlapOnlySweep), nameof(SightRayOnlySweep), nameof(PairSearchSweep) })]
    public void Setup()
    {
        battle = Battle.Start(PerSide * 2);
        physics = battle.World.Physics();
        var units = battle.Units;
        sensors = units.Select(u => u.fieldOfView!).ToArray();
        side = units.Select(u => u is Enemy ? 1 : 0).ToArray();
        // Everything a sensor may find, the stage's bases and soldiers included, with how far past its pivot it reaches.
        var everyone = new List<Unit>();
        battle.Game.levelController!.Object.FindAllInChildren(everyone);
        var enemies = everyone.Where(u => u is Enemy).ToArray();
        var players = everyone.Where(u => u is Character).ToArray();
        opponents = new[] { enemies.Select(u => u.Node).ToArray(), players.Select(u => u.Node).ToArray() };
        opponentReach = new[] { enemies.Select(Reach).ToArray(), players.Select(Reach).ToArray() };
        CheckSameChoices();
    }

    /// <summary>Two battles of half the crowd each, built side by side in this process.</summary>
    [GlobalSetup(Target = nameof(BattleFrameInTwoHalves))]
    public void SetupHalves() => halves = new[] { Battle.Start(PerSide), Battle.Start(PerSide) };

    [GlobalCleanup(Targets = new[] { nameof(BattleFrame), nameof(SensingSweep), nameof(OverlapOnlySweep), nameof(SightRayOnlySweep), nameof(PairSearchSweep) })]
    public void Cleanup() => battle.End();

    [GlobalCleanup(Target = nameof(BattleFrameInTwoHalves))]
    public void CleanupHalves()
    {
        foreach (var half in halves) half.End();
    }

    /// <summary>One frame of the whole game during the battle.</summary>
    [Benchmark]
    public void BattleFrame() => battle.World.RunFrame(Frame);

    /// <summary>
    /// The same crowd as two battles of half the size, a frame of each: what the battle would cost if nothing in it
    /// grew faster than the crowd. Beside the frame of the whole battle it tells what the game's own code adds from
    /// what the machine charges for holding twice as much.
    /// </summary>
    [Benchmark]
    public void BattleFrameInTwoHalves()
    {
        halves[0].World.RunFrame(Frame);
        halves[1].World.RunFrame(Frame);
    }

    /// <summary>Every sensor's search once, as happens over each 0.1 s.</summary>
    [Benchmark]
    public int SensingSweep()
    {
        var seen = 0;
        for (var i = 0; i < sensors.Length; i++)
        {
            sensors[i].FindVisibleTargets();
            if (sensors[i].currtarget is not null) seen++;
        }
        return seen;
    }

    /// <summary>Of the sweep, the collision world's sphere queries alone.</summary>
    [Benchmark]
    public int OverlapOnlySweep()
    {
        var found = 0;
        for (var i = 0; i < sensors.Length; i++)
        {
            var sensor = sensors[i];
            found += physics.OverlapSphere(sensor.Node.Position, sensor.viewRadius, sensor.targetMask, scratch);
        }
        return found;
    }

    /// <summary>Of the sweep, one line-of-sight ray per sensor alone.</summary>
    [Benchmark]
    public int SightRayOnlySweep()
    {
        var clear = 0;
        for (var i = 0; i < sensors.Length; i++)
        {
            var sensor = sensors[i];
            if (physics.HasLineOfSight(sensor.Node.Position, sensor.Node.Forward, 5f, sensor.obstacleMask)) clear++;
        }
        return clear;
    }

    /// <summary>The same choices made by testing each sensor against every unit of the other side.</summary>
    [Benchmark]
    public int PairSearchSweep()
    {
        var seen = 0;
        for (var i = 0; i < sensors.Length; i++)
        {
            if (PairSearch(i) is not null) seen++;
        }
        return seen;
    }

    /// <summary>The nearest visible opponent by testing every one: in reach, in the cone, then in sight.</summary>
    private SceneNode? PairSearch(int index)
    {
        var sensor = sensors[index];
        var origin = sensor.Node.Position;
        var forward = sensor.Node.Forward;
        var cosHalf = MathF.Cos(sensor.viewAngle / 2 * MathF.PI / 180f);
        var them = opponents[side[index]];
        var reach = opponentReach[side[index]];
        SceneNode? best = null;
        var m = 0f;
        for (var j = 0; j < them.Length; j++)
        {
            var offset = them[j].Position - origin;
            var distance = offset.Length();
            if (distance > sensor.viewRadius + reach[j] || (m != 0 && distance > m)) continue;
            var dir = distance > 0 ? offset / distance : forward;
            if (Vector3.Dot(forward, dir) <= cosHalf) continue;
            if (distance > 0 && !physics.HasLineOfSight(origin, dir, distance, sensor.obstacleMask)) continue;
            best = them[j];
            m = distance;
        }
        return best;
    }

    private static float Reach(Unit unit) => unit.col switch
    {
        CapsuleCollider capsule => capsule.Radius * unit.Node.WorldScale.X,
        BoxCollider box => new Vector2(box.Size.X, box.Size.Z).Length() / 2 * unit.Node.WorldScale.X,
        _ => 0f,
    };

    private void CheckSameChoices()
    {
        var differ = 0;
        var seen = 0;
        for (var i = 0; i < sensors.Length; i++)
        {
            sensors[i].FindVisibleTargets();
            var chosen = sensors[i].currtarget;
            if (chosen is not null) seen++;
            var paired = PairSearch(i);
            var origin = sensors[i].Node.Position;
            var a = chosen is null ? -1 : Vector3.Distance(origin, chosen.Position);
            var b = paired is null ? -1 : Vector3.Distance(origin, paired.Position);
            if (MathF.Abs(a - b) > 1e-3f) differ++;
        }
        if (differ > sensors.Length / 50) throw new InvalidOperationException($"The two searches disagree for {differ} of {sensors.Length} sensors.");
        if (seen < sensors.Length * 3 / 4) throw new InvalidOperationException($"Only {seen} of {sensors.Length} sensors see an enemy: not a battle.");
        Console.WriteLine($"// {seen} of {sensors.Length} sensors see an enemy; the searches disagree for {differ}.");
    }
}
