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
            var system = world.GetSystem<PreferenceSystem>();
            system.Lock = FolderLock.TryTake(folder);
            if (system.Lock is null)
            {
                var reason = $"another copy of the game is already running on the data folder {folder}, so this copy plays without saving.";
                world.Log.Warning("The game is already running: " + reason);
                world.Notices.Add("Another copy of the game is already running on this profile: this one does not save.");
                world.Preferences = PreferenceStore.ReadOnly(folder, world.Log, reason);
            }
            else
            {
                world.Preferences = new PreferenceStore(folder, world.Log);
            }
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

    /// <summary>This run's hold on the data folder; null when another copy holds it or no folder is used.</summary>
    internal FolderLock? Lock { get; set; }

    protected internal override void OnShutdown()
    {
        store?.Flush();
        Lock?.Dispose();
        Lock = null;
    }
}
