using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class SingletonTests
{
    [Fact]
    public void Service_placed_in_the_scene_is_returned_and_nothing_is_created()
    {
        var world = CoreWorld.Create(out _);
        var placed = world.CreateObject("Services").Add<GameManager>();
        var objects = world.Scene.CountObjects();

        Assert.Same(placed, GameManager.Instance);
        Assert.Equal(objects, world.Scene.CountObjects());
        Assert.False(placed.Object.KeepAcrossScenes);
    }

    [Fact]
    public void Missing_service_is_created_once_on_a_named_object_kept_across_scenes()
    {
        var world = CoreWorld.Create(out _);

        var first = Service.Instance;
        var second = Service.Instance;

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

        Assert.Same(first, Service.Instance);
        Assert.True(first.Object.KeepAcrossScenes);
        Assert.True(log.Contains(LogLevel.Warning, "more than one Service"));
    }

    [Fact]
    public void Inactive_service_is_not_found_so_a_bare_one_is_made()
    {
        var world = CoreWorld.Create(out _);
        var hidden = world.CreateObject("Hidden");
        hidden.Add<Service>();
        hidden.SetActive(false);

        Assert.Equal("(singleton) Service", Service.Instance!.Object.Name);
    }

    [Fact]
    public void After_its_destruction_the_service_reads_as_none_and_nothing_is_created()
    {
        var world = CoreWorld.Create(out _);
        var service = Service.Instance!;
        service.Object.Destroy();
        world.Step(1);

        Assert.Null(Service.Instance);
        Assert.Equal(0, world.Scene.CountObjects());
    }

    [Fact]
    public void Each_world_has_its_own_service()
    {
        var firstWorld = CoreWorld.Create(out _);
        var first = Service.Instance!;
        first.Object.Destroy();
        firstWorld.Step(1);

        CoreWorld.Create(out _);
        var second = Service.Instance;

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Null(Service.InstanceIn(firstWorld));
    }

    private sealed class Service : Singleton<Service>;
}
