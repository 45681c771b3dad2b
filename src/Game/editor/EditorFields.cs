/*
 * Builds the rows of the editor's panel as a snapshot: each row has text to show and, unless it is
 * read-only, a step that changes the editor. For starts with the selection's x and z and adds rows
 * by kind, or hands over to StageFields when nothing is selected. Stage edits pass the result of a
 * StageEdits call to Apply with a label, while turning and resizing go through the editor's own
 * methods. Many steps compute from the value captured when the row was built, so the list has to
 * be built again after a change.
 */
using System.Globalization;
using System.Numerics;

namespace RouteSiege.Game;

/// <summary>The panel's values for the selection, or for the stage and the tries when nothing is selected.</summary>
public static class EditorFields
{
    public static IReadOnlyList<EditorField> For(StageEditor editor)
    {
        var stage = editor.Stage;
        if (editor.Selected is not { } e) return StageFields(editor);
        var fields = new List<EditorField>();
        var position = StageEdits.PositionOf(stage, e);
        fields.Add(Coordinate("x", e, position, Vector3.UnitX));
        fields.Add(Coordinate("z", e, position, Vector3.UnitZ));
        // Kinds without a case (the player spawn and the points of bases, walls, gates and saws)
        // show only x and z. The cases below index the stage's lists directly, so the selection
        // has to be valid for this stage.
        switch (e.Kind)
        {
            case EditorElementKind.PlayerBase:
                fields.Add(Facing(e, stage.PlayerBase.Facing));
                fields.Add(SpawnOffset("spawn sideways", e, stage.PlayerBase.SpawnOffset, Vector3.UnitX));
                fields.Add(SpawnOffset("spawn ahead", e, stage.PlayerBase.SpawnOffset, Vector3.UnitZ));
                break;
            case EditorElementKind.CameraPoint:
                var camera = stage.PlayerBase.Camera;
                // The step adds whole units to the captured height and passes the rotation on
                // unchanged, because SetCamera takes a complete CameraPoint.
                fields.Add(new EditorField("height", Number(camera.Position.Y), (ed, s) =>
                    ed.Apply("Raise the camera", StageEdits.SetCamera(ed.Stage, new CameraPoint(camera.Position + new Vector3(0, s, 0), camera.Rotation)))));
                fields.Add(new EditorField("pitch", Number(camera.Rotation.X), (ed, s) =>
                    ed.Apply("Tilt the camera", StageEdits.SetCamera(ed.Stage, new CameraPoint(camera.Position, camera.Rotation + new Vector3(s, 0, 0))))));
                // RotateSelected and ResizeSelected act on whatever is selected when the step
                // runs, not on the captured element, so their rows must not outlive the selection.
                fields.Add(new EditorField("heading", Number(camera.Rotation.Y), (ed, s) => ed.RotateSelected(s)));
                fields.Add(new EditorField("framed from the board", camera.IsComputed ? "yes" : "no (Delete frames it)", null));
                break;
            case EditorElementKind.EnemyBase:
                var enemy = stage.EnemyBases[e.Index];
                fields.Add(Facing(e, enemy.Facing));
                fields.Add(SpawnOffset("spawn sideways", e, enemy.SpawnOffset, Vector3.UnitX));
                fields.Add(SpawnOffset("spawn ahead", e, enemy.SpawnOffset, Vector3.UnitZ));
                // A toggle: the size and direction of the step are ignored. The label and the new
                // value both come from the same captured state, so they agree.
                fields.Add(new EditorField("defended", enemy.Defended ? "yes (the building shoots)" : "no", (ed, _) =>
                    ed.Apply((enemy.Defended ? "Undefend " : "Defend ") + e.Label, StageEdits.SetDefended(ed.Stage, e.Index, !enemy.Defended))));
                fields.Add(new EditorField("patrol points", enemy.Patrol.Count.ToString(CultureInfo.InvariantCulture), null));
                break;
            case EditorElementKind.Wall:
                var wall = stage.Walls[e.Index];
                fields.Add(new EditorField("length", Number(wall.Length), (ed, s) => ed.ResizeSelected(s)));
                fields.Add(new EditorField("heading", Number(wall.Heading), (ed, s) => ed.RotateSelected(s)));
                // Moves by quarters with a floor of 0.25, so the wall can't reach zero thickness:
                // from 0.5, a step of -2 gives 0, which is raised to 0.25.
                fields.Add(new EditorField("thickness", Number(wall.Thickness), (ed, s) =>
                    ed.Apply("Thicken " + e.Label, StageEdits.SetWall(ed.Stage, e.Index, thickness: MathF.Max(0.25f, wall.Thickness + s * 0.25f)))));
                fields.Add(new EditorField("height", Number(wall.Height), (ed, s) =>
                    ed.Apply("Raise " + e.Label, StageEdits.SetWall(ed.Stage, e.Index, height: MathF.Max(0.5f, wall.Height + s * 0.5f)))));
                break;
            case EditorElementKind.Gate:
                var gate = stage.Gates[e.Index];
                // A cast to an enum accepts any number, so the clamp is what holds the factor
                // within 0 to 6. It stops at the ends instead of wrapping: 5 with a step of 3
                // gives 6.
                fields.Add(new EditorField("factor", "x" + (int)gate.Factor, (ed, s) =>
                    ed.Apply("Change the factor of " + e.Label, StageEdits.SetGate(ed.Stage, e.Index, factor: (MULTIPLY)Math.Clamp((int)gate.Factor + s, 0, 6)))));
                fields.Add(new EditorField("width", Number(gate.Width), (ed, s) => ed.ResizeSelected(s)));
                fields.Add(Facing(e, gate.Facing));
                // Turning blinking on at speed 0 also passes a speed of 2, because the number then
                // counts the seconds between toggles. At speed 1.5, or when turning it off, null
                // is passed instead.
                fields.Add(new EditorField("blinking", gate.IsOnOff ? "yes" : "no", (ed, _) =>
                    ed.Apply((gate.IsOnOff ? "Stop blinking " : "Blink ") + e.Label, StageEdits.SetGate(ed.Stage, e.Index, blinking: !gate.IsOnOff, speed: !gate.IsOnOff && gate.Speed <= 0 ? 2f : null))));
                // One number serves both modes, so the row's name follows the mode. The floor is 0
                // here, a value the name for a moving gate explains as 3 seconds.
                fields.Add(new EditorField(gate.IsOnOff ? "seconds between toggles" : "seconds per leg (0: 3)", Number(gate.Speed), (ed, s) =>
                    ed.Apply("Change the speed of " + e.Label, StageEdits.SetGate(ed.Stage, e.Index, speed: MathF.Max(0, gate.Speed + s * 0.5f)))));
                fields.Add(new EditorField("movement points", gate.MovementPoints.Count.ToString(CultureInfo.InvariantCulture), null));
                break;
            case EditorElementKind.Saw:
                var saw = stage.Hazards[e.Index];
                fields.Add(new EditorField("radius", Number(saw.Radius), (ed, s) => ed.ResizeSelected(s)));
                // The floor of 0.5 keeps downward steps from stopping the saw or making its speed
                // negative.
                fields.Add(new EditorField("speed", Number(saw.MoveSpeed), (ed, s) =>
                    ed.Apply("Change the speed of " + e.Label, StageEdits.SetSaw(ed.Stage, e.Index, moveSpeed: MathF.Max(0.5f, saw.MoveSpeed + s * 0.5f)))));
                fields.Add(new EditorField("path points", saw.Path.Count.ToString(CultureInfo.InvariantCulture), null));
                break;
            case EditorElementKind.Decoration:
                var decoration = stage.Decorations[e.Index];
                fields.Add(new EditorField("kind", decoration.Kind.ToString().ToLowerInvariant(), (ed, s) =>
                    ed.Apply("Change " + e.Label, StageEdits.SetDecorationKind(ed.Stage, e.Index, Cycle(decoration.Kind, s)))));
                fields.Add(Facing(e, decoration.Facing));
                fields.Add(new EditorField("scale", Number(decoration.Scale), (ed, s) => ed.ResizeSelected(s)));
                break;
        }
        return fields;
    }

    /// <summary>
    /// Only the tile size is part of the stage and goes through Apply; snap, troops and seed count
    /// are set on the editor itself. These steps read the editor when they run, so repeated steps
    /// add up even on the same row. Tile size stays at 1 or more, and troop level and count within
    /// 1 to 99.
    /// </summary>
    private static IReadOnlyList<EditorField> StageFields(StageEditor editor)
    {
        var board = editor.Stage.Board;
        return
        [
            new EditorField("board", $"{board.Columns} x {board.Rows}, {board.TileCount} tiles", null),
            new EditorField("tile size", Number(board.TileSize), (ed, s) => ed.Apply("Change the tile size", StageEdits.SetTileSize(ed.Stage, MathF.Max(1, ed.Stage.Board.TileSize + s)))),
            new EditorField("grid snap", editor.Snap ? "on" : "off", (ed, _) => ed.Snap = !ed.Snap),
            new EditorField("troop level", editor.Troops.Level.ToString(CultureInfo.InvariantCulture), (ed, s) => ed.Troops = ed.Troops with { Level = Math.Clamp(ed.Troops.Level + s, 1, 99) }),
            new EditorField("troop count", editor.Troops.Count.ToString(CultureInfo.InvariantCulture), (ed, s) => ed.Troops = ed.Troops with { Count = Math.Clamp(ed.Troops.Count + s, 1, 99) }),
            new EditorField("proof seeds", editor.SeedCount.ToString(CultureInfo.InvariantCulture), (ed, s) => ed.SeedCount = Math.Clamp(ed.SeedCount + s, 1, StageEditor.MaxSeedCount)),
        ];
    }

    /// <summary>
    /// The dot product with a unit axis picks out one component: (3, 0, 7) with UnitZ gives 7. The
    /// step moves along that axis by SnapStep, whether or not snapping is on.
    /// </summary>
    private static EditorField Coordinate(string name, EditorElement e, Vector3 position, Vector3 axis)
        => new(name, Number(Vector3.Dot(position, axis)), (ed, s) => ed.Apply("Move " + e.Label, StageEdits.MoveTo(ed.Stage, e, position + axis * s * StageEditor.SnapStep)));

    private static EditorField Facing(EditorElement e, float facing) => new("facing", Number(facing), (ed, s) => ed.RotateSelected(s));

    /// <summary>
    /// Steps by whole units, not by SnapStep, and adds to the full offset so that the other
    /// components are kept.
    /// </summary>
    private static EditorField SpawnOffset(string name, EditorElement e, Vector3 offset, Vector3 axis)
        => new(name, Number(Vector3.Dot(offset, axis)), (ed, s) => ed.Apply("Move the spawn point of " + e.Owner().Label, StageEdits.SetSpawnOffset(ed.Stage, e, offset + axis * s)));

    private static DecorationKind Cycle(DecorationKind kind, int steps)
    {
        // Works on positions in this array, not on the enum's numbers, so gaps between the numbers
        // would do no harm.
        var kinds = Enum.GetValues<DecorationKind>();
        // C#'s remainder keeps the sign, so the length is added before the last remainder to keep
        // the index from going negative. With 5 kinds, position 0 and a step of -7: -7 % 5 is -2,
        // and (0 - 2 + 5) % 5 is 3.
        var index = (Array.IndexOf(kinds, kind) + steps % kinds.Length + kinds.Length) % kinds.Length;
        return kinds[index];
    }

    public static string Number(float value) => StageParseContext.Format(value);
}
