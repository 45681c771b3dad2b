/*
 * Carries the totals that BotRunner.Run reads from the bot, the clock and the game just before it
 * shuts the world down, and words them as the closing line of the run's output.
 */
using System.Globalization;
using System.Text;

namespace RouteSiege.Game;

/// <summary>What a bot run over a range of levels came to.</summary>
public sealed record BotRunSummary(
    int From,
    int To,
    int Seed,
    IReadOnlyList<BotLevelResult> Tries,
    int LevelsWon,
    IReadOnlyList<int> LevelsFailed,
    double GameSeconds,
    double WallSeconds,
    bool Finished,
    int Money,
    int TroopLevel,
    int TroopCount)
{
    /// <summary>
    /// Both ends count, so levels 3 to 9 make 7.
    /// </summary>
    public int Levels => To - From + 1;

    /// <summary>
    /// A run stopped by the frame limit may have no failed level to show, so an empty LevelsFailed
    /// alone does not prove success.
    /// </summary>
    public bool AllWon => Finished && LevelsFailed.Count == 0 && LevelsWon == Levels;

    /// <summary>How many times faster than real time the run went.</summary>
    public double Speed => WallSeconds > 0 ? GameSeconds / WallSeconds : 0;

    public string Describe()
    {
        var text = new StringBuilder();
        // A level lost once and then won has its win at Try 2, so it is not counted here.
        var firstTry = Tries.Count(t => t.Won && t.Try == 1);
        text.Append(CultureInfo.InvariantCulture,
            $"Levels {From}-{To}, seed {Seed}: {LevelsWon}/{Levels} won ({firstTry} at the first try), {Tries.Count} tries");
        if (LevelsFailed.Count > 0) text.Append(CultureInfo.InvariantCulture, $"; not won in {PlayerBot.MaxTries} tries: {string.Join(", ", LevelsFailed)}");
        if (!Finished) text.Append("; the run did not finish");
        text.Append(CultureInfo.InvariantCulture,
            $". Game time {GameSeconds:0} s in {WallSeconds:0.0} s wall time ({Speed:0}x real time). Coins {Money}, troop level {TroopLevel}, troop count {TroopCount}.");
        return text.ToString();
    }
}
