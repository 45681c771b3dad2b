namespace RouteSiege.Game;

/// <summary>One value in the editor's panel: its name, its value as shown, and how a step up or down changes it (null: read-only).</summary>
public sealed record EditorField(string Name, string Value, Action<StageEditor, int>? Step)
{
    public bool IsEditable => Step is not null;
}
