namespace RouteSiege.Engine;

/// <summary>
/// Gives every world its preference store. The host sets the real one at start-up (see
/// <c>UseDataFolder</c>); until then a world keeps its values in memory, which is what tests want.
/// Whatever is still unsaved is written when the world shuts down.
/// </summary>
public static class WorldPreferences
{
    extension(World world)
    {
        public PreferenceStore Preferences
        {
            get => world.GetSystem<PreferenceSystem>().Store;
            set => world.GetSystem<PreferenceSystem>().Store = value ?? throw new ArgumentNullException(nameof(value));
        }

        /// <summary>
        /// Puts the player's data in <paramref name="explicitPath"/> (or the usual data folder): the log
        /// file and the preferences. Returns the folder, or null when no folder can be had; the game then
        /// runs with preferences kept in memory, and the log says so.
        /// </summary>
        public string? UseDataFolder(string? explicitPath = null)
        {
            string folder;
            try
            {
                folder = DataFolder.Resolve(explicitPath);
            }
            catch (IOException ex)
            {
                world.Log.Error($"{ex.Message} Progress will not be saved this run.");
                return null;
            }
            world.Log.AddSink(FileLogSink.InFolder(folder), LogLevel.Info);
            world.Preferences = new PreferenceStore(folder, world.Log);
            world.Log.Info($"Player data folder: {folder}");
            return folder;
        }
    }
}

/// <summary>Holds a world's preference store and writes what is pending when the world shuts down.</summary>
public sealed class PreferenceSystem : EngineSystem
{
    private PreferenceStore? store;

    public PreferenceStore Store
    {
        get => store ??= PreferenceStore.InMemory(World.Log);
        set => store = value;
    }

    protected internal override void OnShutdown() => store?.Flush();
}
