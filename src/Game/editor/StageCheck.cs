namespace RouteSiege.Game;

/// <summary>
/// What the loader makes of a stage: the stage is written in the file format and read back by the very
/// loader the game uses, so the editor shows exactly the messages the game would give, and the stage it
/// plays is the one the file would load.
/// </summary>
public sealed class StageCheck
{
    private StageCheck(IReadOnlyList<StageError> errors, StageDefinition? playable, string text)
    {
        Errors = errors;
        Playable = playable;
        Text = text;
    }

    public IReadOnlyList<StageError> Errors { get; }

    /// <summary>The stage as the loader reads it, or null while it breaks a rule.</summary>
    public StageDefinition? Playable { get; }

    public bool IsPlayable => Playable is not null;

    /// <summary>The stage in the file format.</summary>
    public string Text { get; }

    public static StageCheck Of(StageDefinition stage, string fileName)
    {
        var text = StageWriter.Write(stage);
        StageFile.TryParse(text, fileName, out var playable, out var errors);
        return new StageCheck(errors, playable, text);
    }

    /// <summary>The element each message is about, where the editor can select it.</summary>
    public static EditorElement? ElementOf(StageError error) => EditorElement.FromPath(error.Element);
}
