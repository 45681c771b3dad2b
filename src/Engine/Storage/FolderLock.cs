namespace RouteSiege.Engine;

/// <summary>
/// One running game per data folder. The lock is the operating system's own lock on an open file, so it
/// goes with the process: a game that was killed leaves the file behind but never the lock.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    public const string FileName = "route-siege.lock";

    private readonly FileStream? stream;

    private FolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>The lock on <paramref name="folder"/>, or null when another process holds it.</summary>
    public static FolderLock? TryTake(string folder)
    {
        try
        {
            // FileShare.None is an exclusive lock on the open file, on every platform .NET runs on.
            return new FolderLock(new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            // A folder we may not write in is no sign of a second copy; the saves report it themselves.
            return new FolderLock(null);
        }
    }

    public void Dispose() => stream?.Dispose();
}
