namespace RouteSiege.Game.Tests;

/// <summary>Small stage texts and the shipped stage folder.</summary>
internal static class StageFixtures
{
    /// <summary>A 3 × 4 board of 8-unit tiles, x -12..12, z -16..16, with a hole at its far-left corner.</summary>
    public const string Minimal = """
        {
          "version": 1,
          "board": { "origin": [-12, -16], "rows": [".##", "###", "###", "###"] },
          "playerBase": { "position": [0, -12] },
          "enemyBases": [ { "position": [0, 10], "patrol": [] } ]
        }
        """;

    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "content", StageLibrary.ContentFolder);

    public static IEnumerable<object[]> ShippedFiles()
        => Directory.EnumerateFiles(ShippedFolder, "*.json").Order(StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) });

    /// <summary>Minimal with one piece of text swapped; fails loudly when the piece is not there.</summary>
    public static string MinimalWith(string find, string replace)
    {
        Assert.Contains(find, Minimal);
        return Minimal.Replace(find, replace, StringComparison.Ordinal);
    }
}
