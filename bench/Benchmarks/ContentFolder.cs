namespace RouteSiege.Benchmarks;

/// <summary>The repository's content folder, found from wherever the benchmark runner put the program.</summary>
internal static class ContentFolder
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Stages"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content folder with stages above " + AppContext.BaseDirectory);
    }
}
