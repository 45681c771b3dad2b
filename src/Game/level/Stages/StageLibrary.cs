using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The stage files of a content folder, by number: "Stage7.json" is stage 7. Each file is read once;
/// a broken one stays broken for the run, with its errors kept for the report.
/// </summary>
public sealed class StageLibrary
{
    public const string ContentFolder = "Stages";
    public const string FilePrefix = "Stage";
    public const string FileExtension = ".json";

    private readonly Func<string> folder;
    private readonly Dictionary<int, (StageDefinition? Stage, IReadOnlyList<StageError> Errors)> results = new();

    /// <param name="folder">The folder holding Stage1.json, Stage2.json, ...</param>
    public StageLibrary(string folder)
    {
        var fixedFolder = folder;
        this.folder = () => fixedFolder;
    }

    /// <summary>The "Stages" folder under the store's content root, wherever that is when a stage is asked for.</summary>
    public StageLibrary(ResourceStore store)
    {
        folder = () => Path.Combine(store.ContentRoot, ContentFolder);
    }

    public string Folder => folder();

    public static string FileName(int number) => FilePrefix + number.ToString(CultureInfo.InvariantCulture) + FileExtension;

    /// <summary>The resource path the game loads stage <paramref name="number"/> by.</summary>
    public static string ResourcePath(int number) => Const.STAGE_PATH + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads "Stage12" style names (decimal, no sign, no leading zeros) into 12.</summary>
    public static bool TryParseNumber(string name, out int number)
    {
        number = 0;
        if (!name.StartsWith(FilePrefix, StringComparison.Ordinal)) return false;
        var digits = name.AsSpan(FilePrefix.Length);
        if (digits.Length is 0 or > 9 || digits[0] == '0') return false;
        foreach (var c in digits)
        {
            if (c is < '0' or > '9') return false;
        }
        number = int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>The numbers of the stage files present, ascending; whether they are valid is not checked.</summary>
    public IReadOnlyList<int> AvailableNumbers()
    {
        var numbers = new List<int>();
        try
        {
            var directory = Folder;
            if (!Directory.Exists(directory)) return numbers;
            foreach (var file in Directory.EnumerateFiles(directory, FilePrefix + "*" + FileExtension))
            {
                if (Path.GetExtension(file) != FileExtension) continue;
                if (TryParseNumber(Path.GetFileNameWithoutExtension(file), out var number)) numbers.Add(number);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder simply offers no stages; the lookup reports it when asked for one.
        }
        numbers.Sort();
        return numbers;
    }

    public bool TryLoad(int number, [NotNullWhen(true)] out StageDefinition? stage, out IReadOnlyList<StageError> errors)
    {
        if (!results.TryGetValue(number, out var result))
        {
            if (number < 1)
            {
                result = (null, [new StageError(FileName(number), "", "stage numbers start at 1")]);
            }
            else
            {
                StageFile.TryLoad(Path.Combine(Folder, FileName(number)), out var loaded, out var found);
                result = (loaded, found);
            }
            results[number] = result;
        }
        stage = result.Stage;
        errors = result.Errors;
        return stage is not null;
    }

    /// <summary>Stage <paramref name="number"/>; throws <see cref="StageFormatException"/> when it is missing or broken.</summary>
    public StageDefinition Load(int number)
        => TryLoad(number, out var stage, out var errors) ? stage : throw new StageFormatException(errors);

    /// <summary>
    /// The valid stage nearest to <paramref name="requested"/> (itself when valid); on a tie the lower number,
    /// so a player falls back to a stage already within reach. False when no stage file is valid.
    /// </summary>
    public bool TryFindNearestValid(int requested, out int number, [NotNullWhen(true)] out StageDefinition? stage)
    {
        var candidates = AvailableNumbers().OrderBy(n => Math.Abs((long)n - requested)).ThenBy(n => n);
        foreach (var candidate in candidates)
        {
            if (!TryLoad(candidate, out stage, out _)) continue;
            number = candidate;
            return true;
        }
        number = 0;
        stage = null;
        return false;
    }
}
