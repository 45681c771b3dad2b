/*
 * Checks how the program copes with an install whose font, stages or sounds are damaged or gone.
 * Some tests call the file checks directly, on the shipped media and on fonts spoiled by
 * DamagedFont; others spoil a private copy of the install, run it on a virtual display and judge
 * it by exit code, log and screenshot. Damage is always made from the shipped font and written
 * only into the copy, so the build under test stays intact for other tests.
 */
using System.Buffers.Binary;
using RouteSiege.Engine;

namespace RouteSiege.Desktop.Tests;

/// <summary>
/// The real program in a window, installed with damaged or missing media: it must refuse what it cannot
/// use with a named warning, keep running, and tell the player on screen.
/// </summary>
[Collection(HostileRunCollection.Name)]
public sealed class DamagedInstallRunTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private const string FontFile = "Fonts/Fredoka-Bold.ttf";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case spoils its own
    /// copy of the install and writes to its own profile folder.
    /// </summary>
    private readonly ProgramCopy install = new();
    private readonly string profile = Directory.CreateTempSubdirectory("rs-install-profile-").FullName;

    public void Dispose()
    {
        install.Dispose();
        Directory.Delete(profile, recursive: true);
    }

    private string ReadLog() => File.ReadAllText(Path.Combine(profile, FileLogSink.DefaultFileName));

    private static byte[] ShippedFont() => File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(ProgramRunner.ProgramPath)!, "content", FontFile));

    /// <summary>
    /// Looks a table up in the font's directory, whose numbers are big-endian. The table count is
    /// at byte 4, and 16-byte records follow the 12-byte header, each with its tag first, the
    /// offset at +8 and the length at +12. The third record (i = 2) therefore starts at 12 + 32 =
    /// 44, with its offset at 52 and its length at 56.
    /// </summary>
    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12)));
        }
        throw new InvalidOperationException($"no {tag} table");
    }

    /// <summary>
    /// Returns the shipped font spoiled in the named way. The bytes are read afresh on each call,
    /// so changing them in place affects no other caller, and the fixed seed gives the same damage
    /// on every run. A new case here also needs its name in FontDamages, or the theory over the
    /// file check will not cover it.
    /// </summary>
    internal static byte[] DamagedFont(string damage)
    {
        var font = ShippedFont();
        var random = new Random(16);
        switch (damage)
        {
            case "random bytes":
                random.NextBytes(font);
                return font;
            case "cut in half":
                return font[..(font.Length / 2)];
            case "cut to 2 KB":
                return font[..2048];
            case "table offsets past the end":
                var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
                // Only the offset field of each record is rewritten. Tags and lengths stay
                // plausible, but each offset now points 4096 bytes beyond the end of the file.
                for (var i = 0; i < count; i++) BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * i + 8), (uint)font.Length + 4096);
                return font;
            case "scrambled glyphs":
                // The table directory stays whole and only the outline data turns to noise, so a
                // check of offsets and lengths alone would find nothing wrong with this font.
                var (glyf, length) = Table(font, "glyf");
                random.NextBytes(font.AsSpan(glyf, length));
                return font;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    public static TheoryData<string> FontDamages => new() { "random bytes", "cut in half", "cut to 2 KB", "table offsets past the end", "scrambled glyphs" };

    /// <summary>
    /// The counterpart of the refusal tests: a check that refused everything would pass those, but
    /// fail here. NotEmpty guards the last assertion, which would succeed on an empty list of
    /// clips.
    /// </summary>
    [Fact]
    public void The_shipped_font_and_sounds_pass_the_checks_in_front_of_their_loaders()
    {
        var content = Path.Combine(Path.GetDirectoryName(ProgramRunner.ProgramPath)!, "content");
        Assert.Null(FontFileCheck.Problem(Path.Combine(content, FontFile)));
        var clips = Directory.GetFiles(Path.Combine(content, "Audio"), "*.wav", SearchOption.AllDirectories);
        Assert.NotEmpty(clips);
        Assert.All(clips, clip => Assert.Null(SoundFileCheck.Problem(clip)));
    }

    [Theory]
    [MemberData(nameof(FontDamages))]
    public void Every_kind_of_damaged_font_is_refused_before_the_rasteriser_sees_it(string damage) =>
        Assert.NotNull(FontFileCheck.Problem(DamagedFont(damage)));

    [XvfbTheory]
    // The two that crashed the rasteriser in different ways (abort, segmentation fault); the check above takes all five.
    [InlineData("scrambled glyphs")]
    [InlineData("cut to 2 KB")]
    public void A_damaged_font_is_refused_and_the_window_runs_without_it(string damage)
    {
        // The damage replaces the font in the private copy, and the run below must be given that
        // copy's program path, or it would start the undamaged build.
        File.WriteAllBytes(install.InContent(FontFile), DamagedFont(damage));
        using var display = new VirtualDisplay();

        var run = ProgramRunner.Run(["--profile", profile, "--quit-after", "3"], new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, Patience, programPath: install.ProgramPath);

        Assert.False(run.TimedOut, run.Output + run.Errors);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}{run.Errors}");
        // The first line shows that the font was refused, the second that the window still reached
        // its ordinary end after the three seconds asked for.
        Assert.Contains("labels are not drawn", ReadLog());
        Assert.Contains("Window closed after", ReadLog());
    }

    [XvfbTheory]
    [InlineData("the font", "Fonts")]
    [InlineData("the stages", "Stages")]
    public void Missing_media_are_said_on_screen(string what, string folder)
    {
        // The whole folder goes, not just a file in it, so the program meets a missing directory
        // as well.
        Directory.Delete(install.InContent(folder), recursive: true);
        using var display = new VirtualDisplay();
        var shot = Path.Combine(profile, "missing.png");

        var run = ProgramRunner.Run(["--profile", profile, "--screenshot", shot, "--screenshot-delay", "3", "--quit-after-screenshot"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, Patience, programPath: install.ProgramPath);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}{run.Errors}");
        var (width, height, rgba) = PngFile.Read(shot);
        // The notice band at the bottom holds its amber letters.
        var amber = 0;
        // Scans the lowest 120 rows. A pixel takes four bytes, row by row, so in an image 540 wide
        // the pixel at x = 10, y = 2 starts at (2 * 540 + 10) * 4 = 4360. It counts as amber with
        // red above 230, green from 196 to 244 and blue from 91 to 149.
        for (var y = height - 120; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                if (rgba[i] > 230 && rgba[i + 1] is > 195 and < 245 && rgba[i + 2] is > 90 and < 150) amber++;
            }
        }
        // More than 100 matching pixels are asked for, so a few stray ones of that colour do not
        // pass as a notice.
        Assert.True(amber > 100, $"no notice about {what} on screen ({amber} amber pixels)");
    }
}

/// <summary>The runs of a spoiled folder or install take turns, so their windows do not compete with each other.</summary>
[CollectionDefinition(Name)]
public sealed class HostileRunCollection
{
    /// <summary>
    /// xUnit groups classes by this string, so the test classes that name it run one after another.
    /// Parallel runs are not disabled here, so tests of other collections may still run alongside.
    /// </summary>
    public const string Name = "Hostile runs";
}
