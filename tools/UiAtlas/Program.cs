using RouteSiege.Desktop;

// Remakes the saved UI atlas the game ships (content/Fonts/ui-atlas.bin) from the font, so start-up reads it
// instead of building it. Run after changing the font, the glyph set or the sprite pictures:
//   dotnet run --project tools/UiAtlas
var repository = args.Length > 0 ? args[0] : FindRepository(AppContext.BaseDirectory);
var fontPath = Path.Combine(repository, FontBook.FontFile);
var atlasPath = Path.Combine(repository, UiAtlas.SavedFile);
if (!File.Exists(fontPath))
{
    Console.Error.WriteLine($"UiAtlas: the font {fontPath} is missing.");
    return 1;
}
var font = File.ReadAllBytes(fontPath);
var image = UiAtlasBuilder.Build(font);
UiAtlasFile.Write(atlasPath, UiAtlasFile.KeyFor(font), image);
Console.WriteLine($"Wrote {atlasPath}: {image.Width}x{image.Height}, {image.Levels} levels, {image.Glyphs.Count} glyphs, {new FileInfo(atlasPath).Length / 1024} KB.");
return 0;

static string FindRepository(string from)
{
    for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "RouteSiege.slnx"))) return dir.FullName;
    }
    throw new DirectoryNotFoundException($"No RouteSiege.slnx above {from}; pass the repository folder.");
}
