using System.Numerics;
using BenchmarkDotNet.Attributes;
using RouteSiege.Engine;

namespace RouteSiege.Benchmarks;

/// <summary>
/// One frame of 500 walkers on a 40 x 40 board with walls. The walking frames re-plan everyone
/// before each iteration (outside the measurement) on paths long enough that nobody arrives within
/// it; the churn frame sends arrivals on to a new point inside the measured frame, so its figure
/// includes the path searches a busy level would make.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5, invocationCount: FramesPerIteration)]
public class NavigationCrowdBenchmark
{
    private const int FramesPerIteration = 180;
    private const float Frame = 1f / 60f;
    private const float WalkSpeed = 3f;

    private readonly List<NavWalker> walkers = new();
    private readonly List<Vector3> corners = new();
    private NavGrid grid = null!;
    private WalkerCrowd walkingCrowd = null!;
    private WalkerCrowd busyCrowd = null!;
    private World world = null!;
    private PathSearch search = null!;
    private Vector3[] goals = null!;
    private int nextGoal;

    [Params(500)]
    public int Agents { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        grid = NavGrid.Build(Board());
        search = new PathSearch(grid);
        var random = new Random(7);
        goals = new Vector3[4096];
        for (var i = 0; i < goals.Length; i++)
            goals[i] = grid.PlaceOnSurface(new Vector3(random.NextSingle() * 38 - 19, 1, random.NextSingle() * 38 - 19));

        walkingCrowd = new WalkerCrowd(grid);
        busyCrowd = new WalkerCrowd(grid);
        for (var i = 0; i < Agents; i++)
        {
            walkingCrowd.Add(new WalkerAgent { Speed = WalkSpeed, StoppingDistance = 0.5f });
            var busy = new WalkerAgent(goals[(i * 7) % goals.Length]) { Speed = 7, StoppingDistance = 0.5f };
            busyCrowd.Add(busy);
            busy.SetDestination(NextGoal());
        }

        world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = new Log { ConsoleEnabled = false } });
        world.GetSystem<NavSurface>().Use(grid);
        for (var i = 0; i < Agents; i++)
        {
            var walker = world.CreateObject("walker").Add<NavWalker>();
            walker.Speed = WalkSpeed;
            walker.StoppingDistance = 0.5f;
            walkers.Add(walker);
        }
        // Settle lists and buffers before measuring.
        for (var i = 0; i < 120; i++) BusyCrowdFrame();
        world.Step(2);
    }

    [IterationSetup(Targets = new[] { nameof(CrowdWalkingFrame), nameof(SceneWalkingFrame) })]
    public void SendEveryoneAcross()
    {
        // Start on the west side and cross to the east, at least 16 units: longer than an iteration walks.
        var random = new Random(11);
        for (var i = 0; i < Agents; i++)
        {
            var from = new Vector3(-18 + random.NextSingle() * 4, 0, random.NextSingle() * 36 - 18);
            var to = new Vector3(14 + random.NextSingle() * 4, 0, random.NextSingle() * 36 - 18);
            var agent = walkingCrowd.Agents[i];
            agent.Warp(from);
            agent.SetDestination(to);
            walkers[i].Warp(from);
            walkers[i].SetDestination(to);
        }
    }

    [Benchmark]
    public void CrowdWalkingFrame() => walkingCrowd.Step(Frame);

    [Benchmark]
    public void SceneWalkingFrame() => world.RunFrame(Frame);

    [Benchmark]
    public void BusyCrowdFrame()
    {
        busyCrowd.Step(Frame);
        var agents = busyCrowd.Agents;
        for (var i = 0; i < agents.Count; i++)
            if (agents[i].HasArrived) agents[i].SetDestination(NextGoal());
    }

    [Benchmark]
    public int PathAcrossTheBoard()
    {
        search.FindPath(new Vector3(-18, 0, -18), new Vector3(18, 0, 18), corners);
        return corners.Count;
    }

    private Vector3 NextGoal()
    {
        nextGoal = (nextGoal + 1) % goals.Length;
        return goals[nextGoal];
    }

    // Ten by ten 4-unit tiles with a few long walls and some posts, like a large stage.
    private static NavLayout Board()
    {
        var layout = new NavLayout();
        for (var row = 0; row < 10; row++)
        for (var column = 0; column < 10; column++)
            layout.AddFloor(new SurfaceRect(-18 + column * 4, -18 + row * 4, 2, 2));
        layout.AddObstacle(new SurfaceRect(-8, 4, 0.3f, 12f));
        layout.AddObstacle(new SurfaceRect(8, -4, 0.3f, 12f));
        layout.AddObstacle(new SurfaceRect(0, 12, 6f, 0.3f));
        layout.AddObstacle(new SurfaceRect(0, -12, 6f, 0.3f, 0, 30));
        for (var i = 0; i < 8; i++) layout.AddObstacle(new SurfaceRect(-15 + i * 4, 0, 0.5f, 0.5f, 0, i * 20));
        return layout;
    }
}
