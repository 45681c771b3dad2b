using System.Globalization;

namespace RouteSiege.Game;

/// <summary>One try at one level, as the bot saw it end.</summary>
/// <param name="Level">The profile's level played.</param>
/// <param name="Stage">The stage built for it.</param>
/// <param name="Try">1 for the first try.</param>
/// <param name="Won">Won, or lost (or given up).</param>
/// <param name="Reward">Coins the level paid.</param>
/// <param name="SoldiersLeft">Player soldiers alive at the end.</param>
/// <param name="Seconds">Game time from the level's appearance to its result.</param>
/// <param name="Note">Why a try ended without a result of the game's own, or what the route was.</param>
public sealed record BotLevelResult(int Level, int Stage, int Try, bool Won, int Reward, int SoldiersLeft, double Seconds, string Note)
{
    public string Describe()
        => string.Create(CultureInfo.InvariantCulture,
            $"level {Level,2}  stage {Stage,2}  try {Try}  {(Won ? "WIN " : "LOSS")}  reward {Reward,5}  soldiers left {SoldiersLeft,3}  {Seconds,6:0.0} s  {Note}");
}
