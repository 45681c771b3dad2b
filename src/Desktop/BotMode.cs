using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop;

/// <summary>
/// The --bot option: the player bot plays a range of levels from a fresh profile. Headless, the bot's own
/// runner steps the game as fast as it goes. In the window the bot drives the window's world at normal
/// speed through a scripted touch that replaces the mouse, so the window shows exactly what a finger would
/// do; the bot quits the program when it is done.
/// </summary>
internal static class BotMode
{
    public const int DefaultSeed = 1;

    public static int RunHeadless(int from, int to, int? seed)
    {
        var summary = BotRunner.Run(from, to, seed ?? DefaultSeed, Console.Out);
        return summary.AllWon ? 0 : 1;
    }

    /// <summary>Call after the window host is made: the bot's touch takes the place of the mouse.</summary>
    public static void Watch(World world, int from, int to)
    {
        var input = new ScriptedInput();
        world.Input.Source = input;
        var bot = BotRunner.Attach(world, input, from, to);
        bot.QuitWhenFinished = true;
        bot.TryEnded += r => Console.WriteLine(r.Describe());
    }
}
