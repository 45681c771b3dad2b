/*
 * Supplies the editor tests with one shared stage, as JSON text, as a parsed definition and opened
 * in an editor. Each call parses the text again, so a test gets a stage of its own.
 */
using System.Numerics;

namespace RouteSiege.Game.Tests;

/// <summary>A small sound stage with one of everything the editor edits.</summary>
internal static class EditorFixtures
{
    /// <summary>
    /// The tests pick things by these coordinates and count on these list lengths, so moving or
    /// adding an element here changes what their pointer strokes hit.
    /// </summary>
    public const string Everything = """
        {
          "version": 1,
          "title": "One of each",
          "board": { "origin": [-16, -24], "rows": ["####", "####", "####", "####", "####", "####"] },
          "playerBase": { "position": [0, -20] },
          "enemyBases": [ { "position": [0, 16], "patrol": [[-8, 10], [8, 10]], "defended": true } ],
          "walls": [ { "from": [-12, 0], "to": [-4, 0], "thickness": 1, "height": 2 } ],
          "hazards": [ { "kind": "chainsaw", "position": [8, -4], "radius": 1.5, "path": [[12, -4]] } ],
          "gates": [ { "factor": 2, "position": [-8, -10], "width": 6, "movementPoints": [[8, -10], [-2, -10]] } ],
          "decorations": [ { "kind": "rock", "position": [-20, 0] } ]
        }
        """;

    public static StageDefinition Stage()
    {
        // A stage that fails to parse stops the test here with the parser's own messages.
        Assert.True(StageFile.TryParse(Everything, "Everything.json", out var stage, out var errors), string.Join("\n", errors));
        return stage!;
    }

    public static StageEditor Editor() => new(Stage(), "Everything.json");

    public static Vector3 At(float x, float z) => new(x, 0, z);
}
