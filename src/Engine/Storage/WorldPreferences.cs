namespace RouteSiege.Engine;

/// <summary>
/// Gives every world its preference store. The host sets the real one at start-up; until then a
/// world keeps its values in memory, which is what tests want.
/// </summary>
public static class WorldPreferences
{
    extension(World world)
    {
        public PreferenceStore Preferences
        {
            get => world.GetState<Slot>().Store ??= PreferenceStore.InMemory(world.Log);
            set => world.GetState<Slot>().Store = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    private sealed class Slot
    {
        public PreferenceStore? Store;
    }
}
