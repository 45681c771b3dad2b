namespace RouteSiege.Engine;

/// <summary>The two steps of a save that a crash can interrupt; tests swap them to simulate one.</summary>
internal interface IPreferenceFileSystem
{
    /// <summary>A new, empty file for writing, replacing any file at <paramref name="path"/>.</summary>
    Stream CreateTemp(string path);

    /// <summary>Puts <paramref name="temp"/> in place of <paramref name="target"/> in one step.</summary>
    void Replace(string temp, string target);

    /// <summary>A new file for writing; fails when <paramref name="path"/> exists already.</summary>
    Stream CreateNew(string path);
}

internal sealed class RealPreferenceFileSystem : IPreferenceFileSystem
{
    public static readonly RealPreferenceFileSystem Instance = new();

    public Stream CreateTemp(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 4096, FileOptions.None);

    public void Replace(string temp, string target) => File.Move(temp, target, overwrite: true);

    public Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
}
