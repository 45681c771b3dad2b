namespace RouteSiege.Engine.Tests;

public sealed class WorldPreferencesTests
{
    [Fact]
    public void Each_world_has_its_own_store_until_the_host_sets_one()
    {
        var first = TestWorld.Create();
        var second = TestWorld.Create();
        first.Preferences.SetInt("coins", 5);

        Assert.Same(first.Preferences, first.Preferences);
        Assert.False(second.Preferences.Has("coins"));
        Assert.False(first.Preferences.IsPersistent);

        var hostStore = PreferenceStore.InMemory();
        second.Preferences = hostStore;
        Assert.Same(hostStore, second.Preferences);
    }
}
