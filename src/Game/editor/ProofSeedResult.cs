using System.Globalization;

namespace RouteSiege.Game;

/// <summary>How the bot did on the stage with one seed: won within its tries or not, and the game time it took.</summary>
public sealed record ProofSeedResult(int Seed, bool Won, int Tries, double GameSeconds, string Note)
{
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"seed {Seed}: {(Won ? "won" : "lost")}{(Won && Tries > 1 ? $" at try {Tries}" : Won ? "" : $" {Tries} tries")}, {GameSeconds:0} s");
}
