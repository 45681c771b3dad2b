/*
 * Checks what LoadAsync on a world's resources hands back for object templates as templates are
 * registered, replaced, forgotten or missing. Requests here are finished as soon as they are
 * returned, so the tests read Asset without stepping the world. Each test builds its own world and
 * loads one path repeatedly, since a result remembered from an earlier load is what could go
 * wrong.
 */
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class ResourceRequestTests
{
    [Fact]
    public void A_load_after_the_template_was_replaced_or_forgotten_sees_the_change()
    {
        var world = TestWorld.Create(out var log);
        var first = world.Resources.RegisterTemplate("Prefabs/Test/Effect", _ => { });
        Assert.Same(first, world.Resources.LoadAsync<ObjectTemplate>("Prefabs/Test/Effect").Asset);

        // Registering the path again replaces the first template; the request from the earlier
        // load must not answer the next one.
        var second = world.Resources.RegisterTemplate("Prefabs/Test/Effect", _ => { });
        var reloaded = world.Resources.LoadAsync<ObjectTemplate>("Prefabs/Test/Effect");
        Assert.True(reloaded.IsDone);
        Assert.Same(second, reloaded.Asset);

        world.Resources.ForgetTemplate("Prefabs/Test/Effect");
        Assert.Null(world.Resources.LoadAsync<ObjectTemplate>("Prefabs/Test/Effect").Asset);
    }

    [Fact]
    public void A_missing_asset_is_looked_for_and_reported_on_every_load()
    {
        var world = TestWorld.Create(out var log);
        var before = world.Resources.LoadAsync<ObjectTemplate>("Prefabs/Test/Later");
        Assert.True(before.IsDone);
        Assert.Null(before.Asset);
        Assert.Null(world.Resources.LoadAsync<ObjectTemplate>("Prefabs/Test/Later").Asset);
        // Two loads give two warnings; a remembered miss would give only one.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("Prefabs/Test/Later")));

        var made = world.Resources.RegisterTemplate("Prefabs/Test/Later", _ => { });
        Assert.Same(made, world.Resources.LoadAsync<ObjectTemplate>("Prefabs/Test/Later").Asset);
    }

    [Fact]
    public void Handlers_added_to_a_finished_request_are_not_kept()
    {
        var world = TestWorld.Create();
        world.Resources.RegisterTemplate("Prefabs/Test/Shared", _ => { });
        var calls = 0;
        for (var i = 0; i < 3; i++)
        {
            var request = world.Resources.LoadAsync<ObjectTemplate>("Prefabs/Test/Shared");
            request.Completed += _ => calls++;
        }
        // Loads of the same path share one finished request; nothing hangs on it or fires later.
        world.Step(3);
        // The handlers are not called at once either, so callers must check IsDone before waiting
        // on Completed.
        Assert.Equal(0, calls);
        // Reads the private field by name: renaming "completed" makes GetField return null and
        // this line throw.
        Assert.Null(typeof(ResourceRequest<ObjectTemplate>).GetField("completed", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(world.Resources.LoadAsync<ObjectTemplate>("Prefabs/Test/Shared")));
    }
}
