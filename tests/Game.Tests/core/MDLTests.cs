using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class MDLTests
{
    [Fact]
    public void Debug_build_writes_information_and_warnings()
    {
        CoreWorld.Create(out var log);

        MDL.Log("info");
        MDL.LogWarning("warning");
        MDL.LogError("error");
        MDL.Log(null);

        Assert.Equal([new(LogLevel.Info, "info"), new(LogLevel.Warning, "warning"), new(LogLevel.Error, "error"), new(LogLevel.Info, "null")], log.Entries);
    }

    [Fact]
    public void Without_debug_build_only_errors_are_written_and_other_worlds_are_unaffected()
    {
        CoreWorld.Create(out var log);
        MDL.isDebugBuild = false;

        MDL.Log("info");
        MDL.LogWarning(42);
        MDL.LogError(42);

        Assert.Equal([new(LogLevel.Error, "42")], log.Entries);
        CoreWorld.Create(out _);
        Assert.True(MDL.isDebugBuild);
    }

    [Fact]
    public void Bools_go_to_the_world_preferences()
    {
        var world = CoreWorld.Create(out _);

        Assert.True(MDL.GetBool("flag", true));
        MDL.SetBool("flag", false);

        Assert.False(MDL.GetBool("flag", true));
        Assert.Equal(0, world.Preferences.GetInt("flag", -1));
    }
}
