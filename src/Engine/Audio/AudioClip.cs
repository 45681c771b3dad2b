namespace RouteSiege.Engine;

/// <summary>
/// A sound loaded by content path ("Audio/SFX/Coin" finds content/Audio/SFX/Coin.wav or .ogg). The audio
/// output keeps its decoded samples in <see cref="OutputData"/>; without a sound device a clip still
/// exists and simply plays nothing.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string path, string filePath)
    {
        Path = path;
        FilePath = filePath;
    }

    /// <summary>The content path it was loaded by.</summary>
    public string Path { get; }

    /// <summary>The file on disk.</summary>
    public string FilePath { get; }

    /// <summary>The name after the last slash ("Coin").</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>Length in seconds once the output has read the file; 0 when unknown.</summary>
    public float LengthSeconds { get; set; }

    /// <summary>Whatever the audio output made of the file (its sound handle); null until prepared.</summary>
    public object? OutputData { get; set; }

    public override string ToString() => Path;
}
