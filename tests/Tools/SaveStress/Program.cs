using System.Globalization;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.SaveStress;

/// <summary>
/// Saves the profile as fast as it can, the way the game does (a money change through the game manager
/// saves the whole profile), so a test can kill it at any moment and check what survives.
/// Prints "loaded N ok" with the money it started from, then "saved N ok" after each save has returned.
/// The trailing word marks a line that was written whole.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2 || args.Length == 2 && !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            Console.Error.WriteLine("Usage: RouteSiege.SaveStress PROFILE_DIR [SAVES]   (saves until killed when SAVES is left out)");
            return 2;
        }
        var saves = args.Length == 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;

        var log = new Log { ConsoleEnabled = false };
        var world = new World(new WorldOptions { Seed = 1, Log = log });
        if (world.UseDataFolder(args[0]) is null)
        {
            Console.Error.WriteLine($"The profile folder {args[0]} cannot be used.");
            return 1;
        }
        var game = world.CreateObject("GameManager").Add<GameManager>();
        game.LoadProfile();
        var money = game.Money;
        Console.Out.WriteLine(FormattableString.Invariant($"loaded {money} ok"));

        for (var i = 0; i < saves; i++)
        {
            // Wrap well inside int so a long run never overflows into a value the test could not expect.
            money = money >= 1_000_000_000 ? 0 : money + 1;
            game.Money = money;
            Console.Out.WriteLine(FormattableString.Invariant($"saved {money} ok"));
        }
        world.Shutdown();
        return 0;
    }
}
