/*
 * Checks the MDL logging and bool helpers, both with an explicit world and through the current
 * one. The debug flag belongs to a world: when it is off, information and warnings are dropped and
 * errors still pass. Captured logs are compared as whole lists, so an extra entry fails as well.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class MDLTests
{
    [Fact]
    public void Debug_build_writes_information_and_warnings()
    {
        var world = CoreWorld.Create(out var log);

        MDL.Log(world, "info");
        MDL.LogWarning(world, "warning");
        MDL.LogError(world, "error");
        // A null message is written as the text "null" rather than skipped.
        MDL.Log(world, null);

        Assert.Equal([new(LogLevel.Info, "info"), new(LogLevel.Warning, "warning"), new(LogLevel.Error, "error"), new(LogLevel.Info, "null")], log.Entries);
    }

    [Fact]
    public void Without_debug_build_only_errors_are_written_and_other_worlds_are_unaffected()
    {
        var world = CoreWorld.Create(out var log);
        MDL.SetDebugBuild(world, false);

        MDL.Log(world, "info");
        MDL.LogWarning(world, 42);
        MDL.LogError(world, 42);

        Assert.Equal([new(LogLevel.Error, "42")], log.Entries);
        Assert.True(MDL.IsDebugBuildIn(CoreWorld.Create(out _)));
    }

    [Fact]
    public void The_forms_without_a_world_write_to_the_current_one_and_bools_go_to_its_preferences()
    {
        var world = CoreWorld.Create(out var log);
        // Made current before the second world exists, so the test also shows that creating a
        // world does not take over that role.
        world.MakeCurrent();
        CoreWorld.Create(out var otherLog);

        MDL.isDebugBuild = false;
        MDL.LogWarning("hidden");
        MDL.LogError("shown");
        Assert.True(MDL.GetBool("flag", true));
        MDL.SetBool("flag", false);

        Assert.Equal([new(LogLevel.Error, "shown")], log.Entries);
        Assert.Empty(otherLog.Entries);
        Assert.False(MDL.GetBool("flag", true));
        // The bool is stored as an integer; -1 would mean that nothing was written.
        Assert.Equal(0, world.Preferences.GetInt("flag", -1));
    }
}
