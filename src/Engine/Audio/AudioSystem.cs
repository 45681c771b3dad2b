namespace RouteSiege.Engine;

/// <summary>
/// The world's sound: which output plays (silent until the host sets a device), and the loader that lets
/// the resource store read <see cref="AudioClip"/>s by content path.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private static readonly string[] Extensions = { ".wav", ".ogg" };

    private IAudioOutput output = new SilentAudioOutput();

    /// <summary>The output in use. Setting one closes the previous one.</summary>
    public IAudioOutput Output
    {
        get => output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, output)) return;
            output.Close();
            output = value;
        }
    }

    /// <summary>Multiplies every source's volume.</summary>
    public float MasterVolume { get; set; } = 1f;

    protected internal override void OnAttached() =>
        World.Resources.RegisterLoader<AudioClip>((store, path) => LoadClip(store, path));

    protected internal override void OnLateFrame() => output.Update();

    protected internal override void OnShutdown() => output.Close();

    private AudioClip? LoadClip(ResourceStore store, string path)
    {
        var file = System.IO.Path.HasExtension(path) ? store.FindContentFile(path) : null;
        file ??= store.FindContentFile(path, Extensions);
        if (file is null)
        {
            World.Log.Warning($"No sound \"{path}\" (looked for .wav and .ogg under {store.ContentRoot}).");
            return null;
        }
        if (SoundFileCheck.Problem(file) is { } problem)
        {
            World.Log.Warning($"The sound {file} is refused: it {problem}. The game goes on without it.");
            return null;
        }
        var clip = new AudioClip(path, file);
        if (!output.Prepare(clip))
        {
            World.Log.Warning($"The sound {file} could not be decoded.");
            return null;
        }
        return clip;
    }
}
