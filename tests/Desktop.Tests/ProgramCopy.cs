namespace RouteSiege.Desktop.Tests;

/// <summary>
/// The program installed in a folder of its own, with its own copy of the content to damage, as a
/// player's broken install would be. Deleted with the test.
/// </summary>
internal sealed class ProgramCopy : IDisposable
{
    private static readonly string[] ProgramFiles =
    {
        "RouteSiege.dll", "RouteSiege.runtimeconfig.json", "RouteSiege.deps.json",
        "RouteSiege.Engine.dll", "RouteSiege.Game.dll", "Raylib-cs.dll", "Jitter2.dll", "System.IO.Hashing.dll",
    };

    public ProgramCopy()
    {
        Folder = Directory.CreateTempSubdirectory("rs-install-").FullName;
        var built = Path.GetDirectoryName(ProgramRunner.ProgramPath)!;
        foreach (var file in ProgramFiles) File.Copy(Path.Combine(built, file), Path.Combine(Folder, file));
        // The native libraries are only read: a link saves copying them for every test.
        Directory.CreateSymbolicLink(Path.Combine(Folder, "runtimes"), Path.Combine(built, "runtimes"));
        CopyFolder(Path.Combine(built, "content"), Content);
    }

    public string Folder { get; }

    public string ProgramPath => Path.Combine(Folder, "RouteSiege.dll");

    public string Content => Path.Combine(Folder, "content");

    public string InContent(string relative) => Path.Combine(Content, relative.Replace('/', Path.DirectorySeparatorChar));

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from)) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
