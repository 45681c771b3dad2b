/*
 * Covers the lookup rules of Singleton: a service already in the scene is used, a missing one is
 * created, and a destroyed one is not replaced. The state belongs to a world, so tests compare
 * separate worlds as well as repeated lookups in one. InstanceIn names its world, while Instance
 * uses the current one.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class SingletonTests
{
    [Fact]
    public void Service_placed_in_the_scene_is_returned_and_nothing_is_created()
    {
        var world = CoreWorld.Create(out _);
        var placed = world.CreateObject("Services").Add<GameManager>();
        // Counted before the lookup, since the lookup is what might create an object.
        var objects = world.Scene.CountObjects();

        Assert.Same(placed, GameManager.InstanceIn(world));
        Assert.Equal(objects, world.Scene.CountObjects());
        // A single placed service is left as it is; being kept across scenes applies to created
        // ones and to the first of several.
        Assert.False(placed.Object.KeepAcrossScenes);
    }

    [Fact]
    public void Missing_service_is_created_once_on_a_named_object_kept_across_scenes()
    {
        var world = CoreWorld.Create(out _);

        var first = Service.InstanceIn(world);
        var second = Service.InstanceIn(world);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("(singleton) Service", first.Object.Name);
        Assert.True(first.Object.KeepAcrossScenes);
        Assert.Equal(1, world.Scene.CountObjects());
    }

    [Fact]
    public void Two_services_in_the_scene_give_the_first_kept_across_scenes_and_a_warning()
    {
        var world = CoreWorld.Create(out var log);
        var first = world.CreateObject("A").Add<Service>();
        world.CreateObject("B").Add<Service>();

        Assert.Same(first, Service.InstanceIn(world));
        Assert.True(first.Object.KeepAcrossScenes);
        Assert.True(log.Contains(LogLevel.Warning, "more than one Service"));
    }

    [Fact]
    public void Inactive_service_is_not_found_so_a_bare_one_is_made()
    {
        var world = CoreWorld.Create(out _);
        var hidden = world.CreateObject("Hidden");
        hidden.Add<Service>();
        // The search passes over inactive objects, so the lookup behaves as if the scene had no
        // service and creates one.
        hidden.SetActive(false);

        Assert.Equal("(singleton) Service", Service.InstanceIn(world)!.Object.Name);
    }

    [Fact]
    public void After_its_destruction_the_service_reads_as_none_and_nothing_is_created()
    {
        var world = CoreWorld.Create(out _);
        var service = Service.InstanceIn(world)!;
        service.Object.Destroy();
        // Lets the destruction finish before the lookup. The null that follows differs from a
        // service that never existed, which would be created.
        world.Step(1);

        Assert.Null(Service.InstanceIn(world));
        Assert.Equal(0, world.Scene.CountObjects());
    }

    [Fact]
    public void Each_world_has_its_own_service()
    {
        var firstWorld = CoreWorld.Create(out _);
        var first = Service.InstanceIn(firstWorld)!;
        first.Object.Destroy();
        firstWorld.Step(1);

        var secondWorld = CoreWorld.Create(out _);
        var second = Service.InstanceIn(secondWorld);

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // Asked again after the second world made its own, to show that the first world still
        // remembers its service is gone.
        Assert.Null(Service.InstanceIn(firstWorld));
    }

    [Fact]
    public void The_form_without_a_world_reads_the_one_the_host_made_current_and_no_world_made_later()
    {
        var hosted = CoreWorld.Create(out _);
        var placed = hosted.CreateObject("Services").Add<Service>();
        hosted.MakeCurrent();

        var other = CoreWorld.Create(out _);
        other.CreateObject("Other services").Add<Service>();
        // The other world is newer and has even been stepped, yet only MakeCurrent decides which
        // one Instance reads.
        other.Step(1);

        Assert.Same(placed, Service.Instance);
    }

    /// <summary>
    /// A bare service with no behaviour of its own, so the tests see only what the base class does.
    /// Its type name appears in the created object's name and in the warning.
    /// </summary>
    private sealed class Service : Singleton<Service>;
}
