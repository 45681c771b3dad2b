namespace RouteSiege.Engine;

/// <summary>How a world is set up by its host.</summary>
public sealed class WorldOptions
{
    /// <summary>Real time; tests use a <see cref="ManualClock"/>.</summary>
    public IRealClock? Clock { get; init; }

    /// <summary>The random seed; a fresh one when null.</summary>
    public int? Seed { get; init; }

    /// <summary>Where content files are read from; the program's content folder when null.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The log to use; a console log when null.</summary>
    public Log? Log { get; init; }

    public IInputSource? Input { get; init; }
}
