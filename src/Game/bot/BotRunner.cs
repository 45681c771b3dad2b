using System.Diagnostics;
using System.Globalization;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Plays a range of levels headless, as fast as the machine goes: a fresh profile kept in memory, a fixed
/// seed, a manual clock moved on by fixed frame steps, and the bot's touch as the only input.
/// </summary>
public static class BotRunner
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Plays levels <paramref name="from"/> to <paramref name="to"/>; each try is written to <paramref name="output"/> as it ends.</summary>
    public static BotRunSummary Run(int from, int to, int seed = 1, TextWriter? output = null, string? contentRoot = null, Action<World>? prepare = null, bool buyUpgrades = true)
    {
        if (from < 1 || to < from) throw new ArgumentOutOfRangeException(nameof(from), $"A level range runs from 1 up, low to high; {from}-{to} does not.");
        var clock = Stopwatch.StartNew();
        var engineLog = new Log { ConsoleEnabled = false };
        var input = new ScriptedInput();
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = seed, Log = engineLog, Input = input, ContentRoot = contentRoot });
        prepare?.Invoke(world);
        var scene = GameScene.Build(world);
        var bot = Attach(world, input, from, to);
        bot.BuyUpgrades = buyUpgrades;
        if (output is not null) bot.TryEnded += r => output.WriteLine(r.Describe());

        // Far more frames than any honest run needs: a stuck run ends instead of spinning.
        var levels = to - from + 1;
        var frameLimit = (long)(levels * PlayerBot.MaxTries * (PlayerBot.LevelTimeLimit + 60) / FrameSeconds);
        long frames = 0;
        while (!bot.IsFinished && frames < frameLimit)
        {
            world.Step(1, FrameSeconds);
            frames++;
        }
        var summary = new BotRunSummary(from, to, seed, bot.Results.ToList(), bot.LevelsWon, bot.LevelsFailed.ToList(),
            world.Time.Time, clock.Elapsed.TotalSeconds, bot.IsFinished, scene.Game.Money, scene.Game.UpgradeTroop, scene.Game.UpgradeTotalTroop);
        world.Shutdown();
        output?.WriteLine(summary.Describe());
        return summary;
    }

    /// <summary>Puts a bot into a world holding the game, playing through <paramref name="input"/>, which the world must read.</summary>
    public static PlayerBot Attach(World world, ScriptedInput input, int from, int to)
    {
        var bot = world.CreateObject("PlayerBot").Add<PlayerBot>();
        bot.Input = input;
        bot.FromLevel = from;
        bot.ToLevel = to;
        return bot;
    }

    /// <summary>Reads "1-50", "7" or "3..9" as a level range.</summary>
    public static bool TryParseRange(string text, out int from, out int to)
    {
        from = to = 0;
        var separator = text.IndexOf("..", StringComparison.Ordinal) is var dots and >= 0 ? (dots, 2) : (text.IndexOf('-'), 1);
        var first = separator.Item1 < 0 ? text : text[..separator.Item1];
        var second = separator.Item1 < 0 ? text : text[(separator.Item1 + separator.Item2)..];
        if (!int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out from)) return false;
        if (!int.TryParse(second, NumberStyles.None, CultureInfo.InvariantCulture, out to)) return false;
        return from >= 1 && to >= from;
    }
}
