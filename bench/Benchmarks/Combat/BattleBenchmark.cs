using System.Numerics;
using BenchmarkDotNet.Attributes;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Benchmarks;

/// <summary>
/// A battle of <see cref="Units"/> soldiers, half a side, mixed over a square field sized so that 1,000 of them
/// fill 200 × 200 and any count stands as densely, nearly every one with an enemy in sight:
/// gunners and bombers firing (bullets, muzzle flashes, bombs and blasts), every sensor searching each 0.1 s.
/// Units cannot die here, so every frame measured is a frame of the same fight. The sensors' search is set
/// against the same choice made by testing every pair, in the same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class BattleBenchmark
{
    private const float Frame = 1f / 60f;

    private World world = null!;
    private FieldOfView[] sensors = null!;
    private SceneNode[][] opponents = null!;
    private float[][] opponentReach = null!;
    private int[] side = null!;
    private CollisionWorld physics = null!;
    private GameManager game = null!;
    private readonly List<Collider> scratch = new();

    /// <summary>Soldiers fighting, both sides together.</summary>
    [Params(100, 500, 1000, 2000)]
    public int Units { get; set; }

    private int PerSide => Units / 2;

    private float Field => 200f * MathF.Sqrt(Units / 1000f);

    [GlobalSetup]
    public void Setup()
    {
        var log = new Log { ConsoleEnabled = false };
        world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 5, Log = log, ContentRoot = ContentFolder.Find() });
        var scene = GameScene.Build(world);
        world.Step(90, Frame);
        physics = world.Physics();
        game = scene.Game;
        var level = game.levelController ?? throw new InvalidOperationException("The stage did not load.");
        // The stage's own squads stay out of the way.
        foreach (var squad in level.group) squad.Node.Position = new Vector3(0, 0, -5000);

        var random = new Random(11);
        var units = new List<Unit>();
        for (var i = 0; i < PerSide * 2; i++)
        {
            var enemySide = i % 2 == 1;
            // Every third soldier of a side is a bomber.
            var bomber = i / 2 % 3 == 2;
            var path = (enemySide ? GroupEnemy.SoldierTemplatePrefix : Group.SoldierTemplatePrefix) + (bomber ? "2" : "1");
            var copy = world.Instantiate(world.Resources.LoadTemplate(path)!, level.Node);
            copy.Node.Position = new Vector3((random.NextSingle() - 0.5f) * Field, 0, (random.NextSingle() - 0.5f) * Field);
            copy.Node.EulerAngles = new Vector3(0, random.NextSingle() * 360f, 0);
            Unit unit;
            if (enemySide)
            {
                var e = copy.Get<Enemy>()!;
                e.Init(bomber ? 2 : 1);
                unit = e;
            }
            else
            {
                var c = copy.Get<Character>()!;
                c.Init();
                unit = c;
            }
            unit.health = unit.maxHealth = 1e9f;
            units.Add(unit);
        }
        sensors = units.Select(u => u.fieldOfView!).ToArray();
        side = units.Select(u => u is Enemy ? 1 : 0).ToArray();
        // Everything a sensor may find, the stage's bases and soldiers included, with how far past its pivot it reaches.
        var everyone = new List<Unit>();
        level.Object.FindAllInChildren(everyone);
        // The stage's own bases stand inside a large field; one destroyed would end the level and the fight.
        foreach (var unit in everyone) unit.health = unit.maxHealth = 1e9f;
        var enemies = everyone.Where(u => u is Enemy).ToArray();
        var players = everyone.Where(u => u is Character).ToArray();
        opponents = new[] { enemies.Select(u => u.Node).ToArray(), players.Select(u => u.Node).ToArray() };
        opponentReach = new[] { enemies.Select(Reach).ToArray(), players.Select(Reach).ToArray() };
        game.IsGameplay = true;
        // Two seconds of fighting fill the scene with its steady load of bullets, bombs and effects.
        world.Step(120, Frame);
        CheckSameChoices();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var ended = game.LevelEnded;
        world.Shutdown();
        if (ended) throw new InvalidOperationException("The level ended during the measurement: the frames measured were not a fight.");
    }

    /// <summary>One frame of the whole game during the battle.</summary>
    [Benchmark]
    public void BattleFrame() => world.RunFrame(Frame);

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
