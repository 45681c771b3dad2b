namespace RouteSiege.Game;

/// <summary>
/// A stage file that is missing, unreadable or wrong. Derives from <see cref="FormatException"/>,
/// so the resource store logs it and hands back nothing instead of crashing.
/// </summary>
public sealed class StageFormatException : FormatException
{
    private const int MaxListedErrors = 12;

    public StageFormatException(IReadOnlyList<StageError> errors)
        : base(Describe(errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<StageError> Errors { get; }

    private static string Describe(IReadOnlyList<StageError> errors)
    {
        if (errors.Count == 0) return "The stage file is not valid.";
        var lines = errors.Take(MaxListedErrors).Select(e => e.ToString()).ToList();
        if (errors.Count > MaxListedErrors) lines.Add($"... and {errors.Count - MaxListedErrors} more problems");
        return string.Join(Environment.NewLine, lines);
    }
}
