using System.Numerics;

namespace RouteSiege.Game;

/// <summary>
/// The stage editor's state and every editing action, with no window: the stage being edited, its undo and
/// redo history, the selection, the tool, the loader's verdict on the stage and the bot's proof of it. The
/// window only turns the mouse into ground points and keys into these calls, and draws what this holds.
/// </summary>
public sealed class StageEditor
{
    public const float SnapStep = 1f;
    public const int DefaultSeedCount = 5;
    public const int MaxSeedCount = 20;

    /// <summary>How near (world units) a press must be to a handle to take it.</summary>
    public const float PickRadius = 1.6f;

    private readonly List<(StageDefinition Stage, string Label)> undo = new();
    private readonly List<(StageDefinition Stage, string Label)> redo = new();
    private StageDefinition savedStage;
    private string savedText;
    private StageDefinition? gestureStart;
    private StageDefinition? dragBase;
    private EditorElement? dragged;
    private string gestureLabel = "";
    private Vector3 dragOffset;
    private Vector3 wallStart;
    private Vector3 lastPainted;
    private StageProof? proof;

    public StageEditor(StageDefinition stage, string fileName, string? savePath = null)
    {
        Stage = stage;
        savedStage = stage;
        FileName = fileName;
        SavePath = savePath;
        Check = StageCheck.Of(stage, fileName);
        savedText = Check.Text;
    }

    public StageDefinition Stage { get; private set; }

    /// <summary>The loader's verdict on <see cref="Stage"/>, renewed at every change.</summary>
    public StageCheck Check { get; private set; }

    /// <summary>The name the loader's messages give the file ("Stage3.json").</summary>
    public string FileName { get; private set; }

    /// <summary>Where a plain save writes; null until the stage has a file.</summary>
    public string? SavePath { get; private set; }

    public EditorElement? Selected { get; private set; }

    public EditorTool Tool { get; set; } = EditorTool.Select;

    /// <summary>What the scenery tool places.</summary>
    public DecorationKind SceneryKind { get; set; } = DecorationKind.Tree;

    /// <summary>Positions go to whole units while on.</summary>
    public bool Snap { get; set; } = true;

    /// <summary>The troops a try or a proof plays with.</summary>
    public TroopLevels Troops { get; set; } = TroopLevels.Fresh;

    public int SeedCount { get; set; } = DefaultSeedCount;

    /// <summary>The panel field the value keys change.</summary>
    public int FieldIndex { get; set; }

    /// <summary>The last thing that happened, for the status line.</summary>
    public string Status { get; set; } = "";

    /// <summary>Counts changes of the stage or the selection, so a view knows to redraw its copy.</summary>
    public int Version { get; private set; }

    /// <summary>The stage differs from what was last opened or saved (an edit undone by hand counts as none).</summary>
    public bool IsDirty => !ReferenceEquals(Stage, savedStage) && Check.Text != savedText;

    public bool IsGesturing => gestureStart is not null;

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    /// <summary>The bot's proof of the stage as it is now; a change of the stage leaves it behind, an undo back brings it again.</summary>
    public StageProof? Proof => proof is not null && ReferenceEquals(proofOf, Stage) ? proof : null;

    private StageDefinition? proofOf;

    public IReadOnlyList<EditorField> Fields => EditorFields.For(this);

    // ----- history -----

    /// <summary>Makes <paramref name="next"/> the stage, as one step that undo takes back.</summary>
    public void Apply(string label, StageDefinition next)
    {
        if (ReferenceEquals(next, Stage)) return;
        if (IsGesturing) EndGesture();
        undo.Add((Stage, label));
        redo.Clear();
        SetStage(next);
        Status = label;
    }

    public bool Undo() => StepHistory(undo, redo, "Undone: ");

    public bool Redo() => StepHistory(redo, undo, "Redone: ");

    // Takes the last step off one list, puts the stage as it is now on the other, and goes back to that step's stage.
    private bool StepHistory(List<(StageDefinition Stage, string Label)> from, List<(StageDefinition Stage, string Label)> to, string said)
    {
        if (IsGesturing) EndGesture();
        if (from.Count == 0) return false;
        var (stage, label) = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add((Stage, label));
        SetStage(stage);
        Status = said + label;
        return true;
    }

    private void SetStage(StageDefinition stage)
    {
        Stage = stage;
        Check = StageCheck.Of(stage, FileName);
        if (Selected is { } s && !StageEdits.Exists(stage, s)) Selected = null;
        if (proof is not null && !ReferenceEquals(proofOf, stage) && !proof.IsFinished) proof.Cancel();
        Version++;
    }

    // ----- selection -----

    public void Select(EditorElement? element)
    {
        Selected = element is { } e && StageEdits.Exists(Stage, e) ? e : null;
        FieldIndex = 0;
        Version++;
    }

    /// <summary>The handle nearest <paramref name="ground"/> within <see cref="PickRadius"/>; points win over their owners, and a wall or gate is taken along its whole length.</summary>
    public EditorElement? HitTest(Vector3 ground)
    {
        EditorElement? best = null;
        var bestDistance = float.MaxValue;
        foreach (var element in Handles(Stage))
        {
            var position = StageEdits.PositionOf(Stage, element);
            var distance = Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(ground.X, ground.Z));
            // Small handles sit on top of big ones.
            if (element.IsPoint || element.Kind is EditorElementKind.PlayerSpawn or EditorElementKind.CameraPoint) distance -= 0.5f;
            if (distance < PickRadius && distance < bestDistance)
            {
                best = element;
                bestDistance = distance;
            }
        }
        if (best is not null) return best;
        for (var i = 0; i < Stage.Walls.Count; i++)
        {
            if (Stage.Walls[i].DistanceToAxis(ground) <= Stage.Walls[i].Thickness * 0.5f + 0.5f) return new EditorElement(EditorElementKind.Wall, i);
        }
        for (var i = 0; i < Stage.Gates.Count; i++)
        {
            var gate = Stage.Gates[i];
            var half = GroundFrame.OffsetPoint(Vector3.Zero, gate.Facing, new Vector3(gate.Width / 2, 0, 0));
            var span = new WallDefinition { From = gate.Position - half, To = gate.Position + half };
            if (span.DistanceToAxis(ground) <= 1f) return new EditorElement(EditorElementKind.Gate, i);
        }
        return null;
    }

    /// <summary>Every handle of the stage, owners before their points.</summary>
    public static IEnumerable<EditorElement> Handles(StageDefinition stage)
    {
        yield return EditorElement.PlayerBase;
        yield return EditorElement.PlayerSpawn;
        yield return EditorElement.CameraPoint;
        for (var i = 0; i < stage.EnemyBases.Count; i++)
        {
            yield return new EditorElement(EditorElementKind.EnemyBase, i);
            for (var p = 0; p < stage.EnemyBases[i].Patrol.Count; p++) yield return new EditorElement(EditorElementKind.PatrolPoint, i, p);
        }
        for (var i = 0; i < stage.Walls.Count; i++)
        {
            yield return new EditorElement(EditorElementKind.Wall, i);
            yield return new EditorElement(EditorElementKind.WallEnd, i, 0);
            yield return new EditorElement(EditorElementKind.WallEnd, i, 1);
        }
        for (var i = 0; i < stage.Gates.Count; i++)
        {
            yield return new EditorElement(EditorElementKind.Gate, i);
            for (var p = 0; p < stage.Gates[i].MovementPoints.Count; p++) yield return new EditorElement(EditorElementKind.GatePoint, i, p);
        }
        for (var i = 0; i < stage.Hazards.Count; i++)
        {
            yield return new EditorElement(EditorElementKind.Saw, i);
            for (var p = 0; p < stage.Hazards[i].Path.Count; p++) yield return new EditorElement(EditorElementKind.SawPoint, i, p);
        }
        for (var i = 0; i < stage.Decorations.Count; i++) yield return new EditorElement(EditorElementKind.Decoration, i);
    }

    public Vector3 SnapPoint(Vector3 point)
        => Snap ? new Vector3(MathF.Round(point.X / SnapStep) * SnapStep, 0, MathF.Round(point.Z / SnapStep) * SnapStep) : new Vector3(point.X, 0, point.Z);

    // ----- the pointer -----

    /// <summary>The press on the board at a ground point: what it does depends on the tool.</summary>
    public void PointerDown(Vector3 ground)
    {
        if (IsGesturing) EndGesture();
        switch (Tool)
        {
            case EditorTool.Select:
                var hit = HitTest(ground);
                Select(hit);
                if (hit is { } element) BeginDrag("Move " + element.Label, Stage, element, StageEdits.PositionOf(Stage, element) - ground);
                break;
            case EditorTool.Floor:
            case EditorTool.Hole:
                BeginGesture(Tool == EditorTool.Floor ? "Paint tiles" : "Erase tiles");
                lastPainted = ground;
                Preview(StageEdits.SetTile(Stage, ground, Tool == EditorTool.Floor));
                break;
            case EditorTool.Wall:
                BeginGesture("Add wall");
                wallStart = SnapPoint(ground);
                break;
            default:
                var kind = Tool switch
                {
                    EditorTool.Gate => EditorElementKind.Gate,
                    EditorTool.Saw => EditorElementKind.Saw,
                    EditorTool.EnemyBase => EditorElementKind.EnemyBase,
                    _ => EditorElementKind.Decoration,
                };
                var start = Stage;
                var (added, addedElement) = StageEdits.Add(Stage, kind, SnapPoint(ground), SceneryKind);
                BeginDrag("Add " + addedElement.Label, added, addedElement, Vector3.Zero);
                gestureStart = start;
                Preview(added);
                Selected = addedElement;
                break;
        }
    }

    public void PointerMove(Vector3 ground)
    {
        if (!IsGesturing) return;
        if (dragged is { } element && dragBase is not null)
        {
            Preview(StageEdits.MoveTo(dragBase, element, SnapPoint(ground + dragOffset)));
        }
        else if (Tool is EditorTool.Floor or EditorTool.Hole)
        {
            // A quick stroke skips over tiles between two mouse readings; every tile along it is painted.
            var stage = Stage;
            var step = MathF.Max(0.25f, stage.Board.TileSize / 4);
            var length = Vector3.Distance(lastPainted, ground);
            var count = float.IsFinite(length) ? Math.Min(1000, (int)MathF.Ceiling(length / step)) : 0;
            for (var i = 1; i <= count; i++) stage = StageEdits.SetTile(stage, Vector3.Lerp(lastPainted, ground, (float)i / count), Tool == EditorTool.Floor);
            lastPainted = ground;
            Preview(stage);
        }
        else if (Tool == EditorTool.Wall && gestureStart is not null)
        {
            var end = SnapPoint(ground);
            if (Vector3.Distance(wallStart, end) < StageEdits.MinimumWallLength) Preview(gestureStart);
            else
            {
                var (stage, wall) = StageEdits.AddWall(gestureStart, wallStart, end);
                Preview(stage);
                Selected = wall;
            }
        }
    }

    public void PointerUp(Vector3 ground)
    {
        if (!IsGesturing) return;
        PointerMove(ground);
        EndGesture();
    }

    private void BeginGesture(string label)
    {
        gestureStart = Stage;
        gestureLabel = label;
        dragged = null;
        dragBase = null;
    }

    private void BeginDrag(string label, StageDefinition from, EditorElement element, Vector3 offset)
    {
        BeginGesture(label);
        dragBase = from;
        dragged = element;
        dragOffset = offset;
    }

    private void Preview(StageDefinition stage)
    {
        if (ReferenceEquals(stage, Stage)) return;
        var selected = Selected;
        SetStage(stage);
        Selected = selected is { } s && StageEdits.Exists(stage, s) ? s : null;
    }

    /// <summary>Ends a drag or stroke: one undo step for all of it, none when it changed nothing.</summary>
    public void EndGesture()
    {
        var start = gestureStart;
        gestureStart = null;
        dragBase = null;
        dragged = null;
        if (start is null || ReferenceEquals(start, Stage)) return;
        if (StageWriter.Write(start) == StageWriter.Write(Stage))
        {
            var selected = Selected;
            SetStage(start);
            Selected = selected;
            return;
        }
        undo.Add((start, gestureLabel));
        redo.Clear();
        Status = gestureLabel;
    }

    // ----- keys -----

    public void DeleteSelected()
    {
        if (Selected is not { } e) return;
        if (e.Kind is EditorElementKind.PlayerBase or EditorElementKind.PlayerSpawn)
        {
            Status = "The player base stays; move it instead.";
            return;
        }
        var label = e.Kind == EditorElementKind.CameraPoint ? "Frame the camera from the board" : "Delete " + e.Label;
        Apply(label, StageEdits.Delete(Stage, e));
        Select(e.IsPoint && StageEdits.Exists(Stage, e.Owner()) ? e.Owner() : null);
    }

    public void RotateSelected(int steps)
    {
        if (Selected is { } e) Apply("Turn " + e.Owner().Label, StageEdits.Rotate(Stage, e, steps * StageEdits.RotationStep));
    }

    public void ResizeSelected(int steps)
    {
        if (Selected is { } e) Apply((steps > 0 ? "Enlarge " : "Shrink ") + e.Owner().Label, StageEdits.Resize(Stage, e, steps));
    }

    /// <summary>Moves the selection by whole snap steps (arrow keys).</summary>
    public void NudgeSelected(int dx, int dz)
    {
        if (Selected is not { } e) return;
        var at = StageEdits.PositionOf(Stage, e) + new Vector3(dx * SnapStep, 0, dz * SnapStep);
        Apply("Move " + e.Label, StageEdits.MoveTo(Stage, e, at));
    }

    /// <summary>Adds a route point at the ground point to the selection's patrol, movement or path.</summary>
    public void AddPointAt(Vector3 ground)
    {
        var result = Selected is { } e ? StageEdits.AddPoint(Stage, e, SnapPoint(ground)) : null;
        if (result is not { } made)
        {
            Status = "Select an enemy base, a gate or a saw to add a point to its route.";
            return;
        }
        Apply("Add " + made.Added.Label, made.Stage);
        Select(made.Added);
    }

    public void StepField(int steps)
    {
        var fields = Fields;
        if (fields.Count == 0) return;
        FieldIndex = Math.Clamp(FieldIndex, 0, fields.Count - 1);
        fields[FieldIndex].Step?.Invoke(this, steps);
        Version++;
    }

    public void NextField(int direction)
    {
        var count = Fields.Count;
        if (count == 0) return;
        FieldIndex = ((FieldIndex + direction) % count + count) % count;
        Version++;
    }

    // ----- try, prove, save -----

    /// <summary>Starts the bot on the stage in the background; refused while the stage breaks a rule.</summary>
    public StageProof? StartProof(string? contentRoot = null)
    {
        if (Check.Playable is not { } playable)
        {
            Status = "The stage cannot be proven while it has problems.";
            return null;
        }
        if (Proof is { IsFinished: false } running) return running;
        proof?.Cancel();
        var seeds = Enumerable.Range(1, Math.Clamp(SeedCount, 1, MaxSeedCount)).ToArray();
        proof = new StageProof(playable, seeds, Troops, contentRoot);
        proofOf = Stage;
        proof.Start();
        Status = $"Proof started on {seeds.Length} seeds.";
        Version++;
        return proof;
    }

    /// <summary>Writes the stage to <paramref name="path"/> whole or not at all; from then on a plain save writes there.</summary>
    public bool SaveTo(string path)
    {
        if (IsGesturing) EndGesture();
        var problem = AtomicFile.TryWriteAllText(path, StageWriter.KeepingHeader(Check.Text, ReadIfSmall(path)));
        if (problem is not null)
        {
            Status = $"Not saved: {problem}";
            return false;
        }
        savedStage = Stage;
        savedText = Check.Text;
        SavePath = path;
        var name = Path.GetFileName(path);
        if (name != FileName)
        {
            FileName = name;
            Check = StageCheck.Of(Stage, FileName);
        }
        Status = Check.IsPlayable ? $"Saved {path}" : $"Saved {path}; it has {Check.Errors.Count} problem(s), so the game will not load it yet.";
        Version++;
        return true;
    }

    private static string? ReadIfSmall(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length <= StageFile.MaxFileBytes ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public bool Save() => SavePath is null ? SetStatus("No file yet: save it as a user stage.") : SaveTo(SavePath);

    private bool SetStatus(string status)
    {
        Status = status;
        return false;
    }
}
