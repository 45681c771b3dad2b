/*
 * Scans the repository's C# sources and fails when a declared namespace differs from the
 * RootNamespace of the project that owns the file. The test climbs from its output folder to the
 * solution file, maps each project folder under src, tests and bench to its root namespace, then
 * checks the files beneath each one. Mismatches are gathered first and asserted together, so one
 * run lists them all.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace RouteSiege.Game.Tests;

/// <summary>Each project is one namespace, its root one, whatever folder a file sits in.</summary>
public sealed partial class NamespaceLayoutTests
{
    [Fact]
    public void Every_source_file_declares_its_projects_root_namespace()
    {
        var root = RepositoryRoot();
        var projects = new[] { "src", "tests", "bench" }
            .SelectMany(top => Directory.EnumerateFiles(Path.Combine(root, top), "*.csproj", SearchOption.AllDirectories))
            .Where(path => !IsBuildOutput(path))
            .ToDictionary(path => Path.GetDirectoryName(path)!, RootNamespaceOf);
        // An empty map would let the loops below pass without checking a file.
        Assert.NotEmpty(projects);

        var misplaced = new List<string>();
        foreach (var (folder, expected) in projects)
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
            {
                // Project folders can nest, so an outer project may enumerate this file too; only
                // the turn of its deepest project checks it.
                if (IsBuildOutput(file) || OwningProject(file, projects.Keys) != folder) continue;
                foreach (Match declared in NamespaceLine().Matches(File.ReadAllText(file)))
                {
                    if (declared.Groups[1].Value != expected) misplaced.Add($"{Path.GetRelativePath(root, file)}: {declared.Groups[1].Value}, not {expected}");
                }
            }
        }

        Assert.True(misplaced.Count == 0, string.Join("\n", misplaced));
    }

    private static string RootNamespaceOf(string project)
        => XDocument.Load(project).Descendants("RootNamespace").FirstOrDefault()?.Value
           ?? throw new InvalidOperationException($"{project} names no root namespace.");

    // A file belongs to the deepest project folder that holds it.
    private static string OwningProject(string file, IEnumerable<string> projectFolders)
        => projectFolders.Where(folder => file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)).MaxBy(folder => folder.Length)!;

    /// <summary>
    /// Compares whole path segments, so a folder named binary is kept while bin is skipped.
    /// </summary>
    private static bool IsBuildOutput(string path)
        => path.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj");

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "RouteSiege.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    /// <summary>
    /// Multiline lets ^ match at each line start, so only unindented declarations count; the group
    /// holds the dotted name.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
