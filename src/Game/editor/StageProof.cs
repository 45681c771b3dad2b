using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Lets the player bot play a stage headless on several seeds, in the background, as fast as the machine
/// goes. Each seed is a fresh game with the chosen troops that plays only this stage; the bot may try it
/// as often as it tries a level. Results come in seed by seed.
/// </summary>
public sealed class StageProof
{
    private readonly Lock gate = new();
    private readonly List<ProofSeedResult> results = new();
    private readonly CancellationTokenSource stop = new();
    private Task? running;

    /// <param name="stage">The stage as the loader reads it (a <see cref="StageCheck.Playable"/>).</param>
    public StageProof(StageDefinition stage, IReadOnlyList<int> seeds, TroopLevels troops, string? contentRoot = null)
    {
        Stage = stage;
        Seeds = seeds;
        Troops = troops;
        ContentRoot = contentRoot;
    }

    public StageDefinition Stage { get; }
    public IReadOnlyList<int> Seeds { get; }
    public TroopLevels Troops { get; }
    public string? ContentRoot { get; }

    /// <summary>Why the run stopped short, when it broke.</summary>
    public string? Failure { get; private set; }

    public IReadOnlyList<ProofSeedResult> Results
    {
        get
        {
            lock (gate) return results.ToArray();
        }
    }

    /// <summary>0 to 1: the share of the seeds played.</summary>
    public double Progress
    {
        get
        {
            lock (gate) return Seeds.Count == 0 ? 1 : (double)results.Count / Seeds.Count;
        }
    }

    public bool IsFinished
    {
        get
        {
            lock (gate) return results.Count == Seeds.Count || Failure is not null || stop.IsCancellationRequested;
        }
    }

    public bool AllWon
    {
        get
        {
            lock (gate) return results.Count == Seeds.Count && results.TrueForAll(r => r.Won);
        }
    }

    /// <summary>Plays the seeds on a worker thread; watch <see cref="Progress"/> and <see cref="Results"/>.</summary>
    public void Start() => running ??= Task.Run(Run);

    public void Cancel() => stop.Cancel();

    /// <summary>Waits for a started run (tests and the program's end).</summary>
    public bool Wait(TimeSpan timeout) => running is null || running.Wait(timeout);

    /// <summary>Plays every seed on the calling thread.</summary>
    public void Run()
    {
        try
        {
            foreach (var seed in Seeds)
            {
                if (stop.IsCancellationRequested) return;
                var result = PlaySeed(Stage, seed, Troops, ContentRoot);
                lock (gate) results.Add(result);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A broken run is shown in the panel, never taken down with the editor.
            lock (gate) Failure = ex.Message;
        }
    }

    public static ProofSeedResult PlaySeed(StageDefinition stage, int seed, TroopLevels troops, string? contentRoot = null)
    {
        var summary = BotRunner.Run(1, 1, seed, output: null, contentRoot, world =>
        {
            world.Preferences = PlayProfile.Fresh(troops, world.Log);
            StageLoader.PlayOnly(world, stage);
        }, buyUpgrades: false);
        var last = summary.Tries.Count > 0 ? summary.Tries[^1] : null;
        var won = summary.LevelsWon == 1;
        var note = last?.Note ?? (summary.Finished ? "" : "the run did not finish");
        return new ProofSeedResult(seed, won, summary.Tries.Count, summary.GameSeconds, note);
    }
}
