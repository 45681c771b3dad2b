/*
 * Turns each editor action into a new stage by rebuilding only what it touches. An edit makes a
 * changed element with a Copy overload, puts it into a new list with Replace, Insert or Remove,
 * and hands that list to With, which builds the new stage and shares the rest with the old one.
 * Elements are named by kind, index and point, and the lists are read by those numbers directly,
 * so a caller holding an old element asks Exists first. An edit with nothing to do returns the
 * very stage it was given, which StageEditor recognises by reference and leaves out of the undo
 * history.
 */
using System.Numerics;

namespace RouteSiege.Game;

/// <summary>
/// The editor's actions as pure steps: each takes a stage and gives the changed copy, so undo is keeping
/// the stage before. The stage may come out invalid; the loader's checks say so, the edit never refuses.
/// </summary>
public static class StageEdits
{
    /// <summary>
    /// Degrees for one key step; StageEditor multiplies it by the number of steps, so 24 steps make
    /// a full turn.
    /// </summary>
    public const float RotationStep = 15f;
    /// <summary>
    /// Resize does not shrink a wall below this, and StageEditor shows no new wall until the drag
    /// is at least this long.
    /// </summary>
    public const float MinimumWallLength = 0.5f;

    /// <summary>
    /// A point is looked up through its owner, so the owner's index is compared with the count
    /// before its route is read. With two enemy bases, index 2 gives false without touching a
    /// patrol. Kinds not listed are looked up in Decorations. StageEditor asks this after each
    /// change of stage to drop a selection that went away.
    /// </summary>
    public static bool Exists(StageDefinition stage, EditorElement element) => element.Kind switch
    {
        EditorElementKind.PlayerBase or EditorElementKind.PlayerSpawn or EditorElementKind.CameraPoint => true,
        EditorElementKind.EnemyBase => element.Index < stage.EnemyBases.Count,
        EditorElementKind.PatrolPoint => element.Index < stage.EnemyBases.Count && element.Point < stage.EnemyBases[element.Index].Patrol.Count,
        EditorElementKind.Wall => element.Index < stage.Walls.Count,
        EditorElementKind.WallEnd => element.Index < stage.Walls.Count && element.Point is 0 or 1,
        EditorElementKind.Gate => element.Index < stage.Gates.Count,
        EditorElementKind.GatePoint => element.Index < stage.Gates.Count && element.Point < stage.Gates[element.Index].MovementPoints.Count,
        EditorElementKind.Saw => element.Index < stage.Hazards.Count,
        EditorElementKind.SawPoint => element.Index < stage.Hazards.Count && element.Point < stage.Hazards[element.Index].Path.Count,
        _ => element.Index < stage.Decorations.Count,
    } && element.Index >= 0 && (!element.IsPoint || element.Point >= 0);

    /// <summary>Where the element's handle is on the ground.</summary>
    public static Vector3 PositionOf(StageDefinition stage, EditorElement e) => e.Kind switch
    {
        EditorElementKind.PlayerBase => stage.PlayerBase.Position,
        EditorElementKind.PlayerSpawn => stage.PlayerBase.SpawnPosition,
        EditorElementKind.CameraPoint => Ground(stage.PlayerBase.Camera.Position),
        EditorElementKind.EnemyBase => stage.EnemyBases[e.Index].Position,
        EditorElementKind.PatrolPoint => stage.EnemyBases[e.Index].Patrol[e.Point],
        EditorElementKind.Wall => stage.Walls[e.Index].Center,
        EditorElementKind.WallEnd => e.Point == 0 ? stage.Walls[e.Index].From : stage.Walls[e.Index].To,
        EditorElementKind.Gate => stage.Gates[e.Index].Position,
        EditorElementKind.GatePoint => stage.Gates[e.Index].MovementPoints[e.Point],
        EditorElementKind.Saw => stage.Hazards[e.Index].Position,
        EditorElementKind.SawPoint => stage.Hazards[e.Index].Path[e.Point],
        _ => stage.Decorations[e.Index].Position,
    };

    /// <summary>
    /// Moves to an absolute place, not by a distance, so a drag can call it again and again on the
    /// stage it started from without adding up errors. Moving a base, gate or saw leaves its route
    /// points where they are, because they are stored as ground positions of their own.
    /// </summary>
    public static StageDefinition MoveTo(StageDefinition stage, EditorElement e, Vector3 point)
    {
        // Height is dropped for every kind; the camera case puts its own height back.
        var p = Ground(point);
        var player = stage.PlayerBase;
        switch (e.Kind)
        {
            case EditorElementKind.PlayerBase:
                return With(stage, player: Copy(player, position: p));
            case EditorElementKind.PlayerSpawn:
                // The spawn point is stored relative to the base and its facing, so the ground
                // point is converted first. Because of this the spawn point follows when the base
                // itself is moved.
                return With(stage, player: Copy(player, spawnOffset: LocalOffset(player.Position, player.Facing, p)));
            case EditorElementKind.CameraPoint:
                var camera = player.Camera;
                // Only x and z change. IsComputed is not carried over: With replaces a camera that
                // has it by the framed one, and the move would be lost.
                return With(stage, player: Copy(player, camera: new CameraPoint(new Vector3(p.X, camera.Position.Y, p.Z), camera.Rotation)));
            case EditorElementKind.EnemyBase:
                return With(stage, enemies: Replace(stage.EnemyBases, e.Index, Copy(stage.EnemyBases[e.Index], position: p)));
            case EditorElementKind.PatrolPoint:
                var enemy = stage.EnemyBases[e.Index];
                return With(stage, enemies: Replace(stage.EnemyBases, e.Index, Copy(enemy, patrol: Replace(enemy.Patrol, e.Point, p))));
            case EditorElementKind.Wall:
                var wall = stage.Walls[e.Index];
                // Both ends get the same shift, so length and direction stay. A wall from (0, 0,
                // 0) to (8, 0, 0) has its middle at x 4; moved to (6, 0, 2) the shift is (2, 0, 2)
                // and the ends become (2, 0, 2) and (10, 0, 2).
                var shift = p - wall.Center;
                return With(stage, walls: Replace(stage.Walls, e.Index, Copy(wall, from: wall.From + shift, to: wall.To + shift)));
            case EditorElementKind.WallEnd:
                var ended = stage.Walls[e.Index];
                // Point 0 is the From end and the other is To; the opposite end stays, so this
                // changes length and direction together.
                return With(stage, walls: Replace(stage.Walls, e.Index, e.Point == 0 ? Copy(ended, from: p) : Copy(ended, to: p)));
            case EditorElementKind.Gate:
                return With(stage, gates: Replace(stage.Gates, e.Index, Copy(stage.Gates[e.Index], position: p)));
            case EditorElementKind.GatePoint:
                var gate = stage.Gates[e.Index];
                return With(stage, gates: Replace(stage.Gates, e.Index, Copy(gate, movementPoints: Replace(gate.MovementPoints, e.Point, p))));
            case EditorElementKind.Saw:
                return With(stage, hazards: Replace(stage.Hazards, e.Index, Copy(stage.Hazards[e.Index], position: p)));
            case EditorElementKind.SawPoint:
                var saw = stage.Hazards[e.Index];
                return With(stage, hazards: Replace(stage.Hazards, e.Index, Copy(saw, path: Replace(saw.Path, e.Point, p))));
            default:
                return With(stage, decorations: Replace(stage.Decorations, e.Index, Copy(stage.Decorations[e.Index], position: p)));
        }
    }

    /// <summary>Turns the element about y by <paramref name="degrees"/>: facings for bases, gates and scenery, the ends about the middle for a wall.</summary>
    public static StageDefinition Rotate(StageDefinition stage, EditorElement e, float degrees)
    {
        // A selected route point or wall end turns the thing it belongs to.
        var owner = e.Owner();
        switch (owner.Kind)
        {
            case EditorElementKind.PlayerBase:
            case EditorElementKind.PlayerSpawn:
                // The spawn offset is left alone: it is kept in the base's own frame, so the spawn
                // point swings round the base with the new facing.
                return With(stage, player: Copy(stage.PlayerBase, facing: Turn(stage.PlayerBase.Facing, degrees)));
            case EditorElementKind.CameraPoint:
                var camera = stage.PlayerBase.Camera;
                // Only the rotation about y changes; pitch and place stay. As in MoveTo,
                // IsComputed is not passed on, so With keeps this camera.
                return With(stage, player: Copy(stage.PlayerBase, camera: new CameraPoint(camera.Position, camera.Rotation with { Y = Turn(camera.Rotation.Y, degrees) })));
            case EditorElementKind.EnemyBase:
                var enemy = stage.EnemyBases[owner.Index];
                return With(stage, enemies: Replace(stage.EnemyBases, owner.Index, Copy(enemy, facing: Turn(enemy.Facing, degrees))));
            case EditorElementKind.Wall:
                var wall = stage.Walls[owner.Index];
                var centre = wall.Center;
                // A wall has no facing, so each end is turned about the middle instead. Ends at
                // (-4, 0, 0) and (4, 0, 0) turned by 90 degrees come to (0, 0, 4) and (0, 0, -4).
                return With(stage, walls: Replace(stage.Walls, owner.Index,
                    Copy(wall, from: GroundFrame.OffsetPoint(centre, degrees, wall.From - centre), to: GroundFrame.OffsetPoint(centre, degrees, wall.To - centre))));
            case EditorElementKind.Gate:
                var gate = stage.Gates[owner.Index];
                return With(stage, gates: Replace(stage.Gates, owner.Index, Copy(gate, facing: Turn(gate.Facing, degrees))));
            case EditorElementKind.Decoration:
                var decoration = stage.Decorations[owner.Index];
                return With(stage, decorations: Replace(stage.Decorations, owner.Index, Copy(decoration, facing: Turn(decoration.Facing, degrees))));
            default:
                // A saw has no facing. Returning the same instance makes StageEditor.Apply stop
                // before it adds an undo step.
                return stage;
        }
    }

    /// <summary>Makes the element a step bigger (positive) or smaller: wall length, gate width, saw radius, scenery scale.</summary>
    public static StageDefinition Resize(StageDefinition stage, EditorElement e, int steps)
    {
        // With a point or wall end selected, the size of its owner changes.
        var owner = e.Owner();
        switch (owner.Kind)
        {
            case EditorElementKind.Wall:
                var wall = stage.Walls[owner.Index];
                // One step is two units, one at each end, because the middle is kept. A wall of
                // length 8 grows to 10; one of length 1 would shrink to -1 and is held at 0.5.
                var length = MathF.Max(MinimumWallLength, wall.Length + steps * 2f);
                // Normalizing the zero vector gives NaN, so a wall whose ends coincide is grown
                // along x.
                var along = wall.Length > 0 ? Vector3.Normalize(wall.To - wall.From) : Vector3.UnitX;
                var centre = wall.Center;
                return With(stage, walls: Replace(stage.Walls, owner.Index, Copy(wall, from: centre - along * (length / 2), to: centre + along * (length / 2))));
            case EditorElementKind.Gate:
                var gate = stage.Gates[owner.Index];
                // One unit of width for each step, never below 1.
                return With(stage, gates: Replace(stage.Gates, owner.Index, Copy(gate, width: MathF.Max(1f, gate.Width + steps))));
            case EditorElementKind.Saw:
                var saw = stage.Hazards[owner.Index];
                // A quarter unit for each step, with a quarter as the smallest radius.
                return With(stage, hazards: Replace(stage.Hazards, owner.Index, Copy(saw, radius: MathF.Max(0.25f, saw.Radius + steps * 0.25f))));
            case EditorElementKind.Decoration:
                var decoration = stage.Decorations[owner.Index];
                // Rounding to tenths stops float errors from piling up over many steps and pulls
                // odd values onto the grid: 1.23 plus one step is 1.33 and becomes 1.3. The result
                // is held at 0.1 or more.
                return With(stage, decorations: Replace(stage.Decorations, owner.Index, Copy(decoration, scale: MathF.Max(0.1f, MathF.Round((decoration.Scale + steps * 0.1f) * 10) / 10))));
            default:
                // Bases and the camera have no size to change; the same instance means no undo
                // step.
                return stage;
        }
    }

    /// <summary>
    /// Removes the element. The player base and its spawn point cannot go (a stage has exactly one); deleting
    /// the camera point gives the camera framed from the board back; a wall end removes the wall.
    /// </summary>
    public static StageDefinition Delete(StageDefinition stage, EditorElement e)
    {
        // Works on the element itself and not its owner, so deleting a route point leaves its
        // base, gate or saw. Later entries of the list move down by one: after wall 1 of three is
        // removed, the former wall 2 is wall 1. Elements held from before may then name something
        // else, which is why StageEditor selects anew after a delete.
        switch (e.Kind)
        {
            case EditorElementKind.PlayerBase:
            case EditorElementKind.PlayerSpawn:
                return stage;
            case EditorElementKind.CameraPoint:
                // FramedCamera marks its result as computed, so from here on the camera follows
                // changes to the board and walls again.
                return With(stage, player: Copy(stage.PlayerBase, camera: FramedCamera(stage.Board, stage.Walls)));
            case EditorElementKind.EnemyBase:
                return With(stage, enemies: Remove(stage.EnemyBases, e.Index));
            case EditorElementKind.PatrolPoint:
                var enemy = stage.EnemyBases[e.Index];
                return With(stage, enemies: Replace(stage.EnemyBases, e.Index, Copy(enemy, patrol: Remove(enemy.Patrol, e.Point))));
            case EditorElementKind.Wall:
            case EditorElementKind.WallEnd:
                return With(stage, walls: Remove(stage.Walls, e.Index));
            case EditorElementKind.Gate:
                return With(stage, gates: Remove(stage.Gates, e.Index));
            case EditorElementKind.GatePoint:
                var gate = stage.Gates[e.Index];
                return With(stage, gates: Replace(stage.Gates, e.Index, Copy(gate, movementPoints: Remove(gate.MovementPoints, e.Point))));
            case EditorElementKind.Saw:
                return With(stage, hazards: Remove(stage.Hazards, e.Index));
            case EditorElementKind.SawPoint:
                var saw = stage.Hazards[e.Index];
                return With(stage, hazards: Replace(stage.Hazards, e.Index, Copy(saw, path: Remove(saw.Path, e.Point))));
            default:
                return With(stage, decorations: Remove(stage.Decorations, e.Index));
        }
    }

    /// <summary>
    /// Adds a route point at <paramref name="point"/> to the element's owner (patrol, gate movement, saw path),
    /// after the selected point or at the end. Null when the element has no route.
    /// </summary>
    public static (StageDefinition Stage, EditorElement Added)? AddPoint(StageDefinition stage, EditorElement e, Vector3 point)
    {
        // The returned element names the new point. StageEditor selects it, so the next point
        // added goes after it and a route can be laid in order.
        var p = Ground(point);
        var owner = e.Owner();
        switch (owner.Kind)
        {
            case EditorElementKind.EnemyBase:
                var enemy = stage.EnemyBases[owner.Index];
                // The place is worked out once and used both for the insert and for the returned
                // element, so the two agree.
                var at = InsertAt(e, enemy.Patrol.Count);
                return (With(stage, enemies: Replace(stage.EnemyBases, owner.Index, Copy(enemy, patrol: Insert(enemy.Patrol, at, p)))), new EditorElement(EditorElementKind.PatrolPoint, owner.Index, at));
            case EditorElementKind.Gate:
                var gate = stage.Gates[owner.Index];
                var gateAt = InsertAt(e, gate.MovementPoints.Count);
                return (With(stage, gates: Replace(stage.Gates, owner.Index, Copy(gate, movementPoints: Insert(gate.MovementPoints, gateAt, p)))), new EditorElement(EditorElementKind.GatePoint, owner.Index, gateAt));
            case EditorElementKind.Saw:
                var saw = stage.Hazards[owner.Index];
                var sawAt = InsertAt(e, saw.Path.Count);
                return (With(stage, hazards: Replace(stage.Hazards, owner.Index, Copy(saw, path: Insert(saw.Path, sawAt, p)))), new EditorElement(EditorElementKind.SawPoint, owner.Index, sawAt));
            default:
                // StageEditor turns this null into a hint about what to select.
                return null;
        }
    }

    /// <summary>
    /// With point 1 of four selected the new one goes in at 2; with the owner selected it goes in
    /// at 4, the end. The minimum keeps a point number past the end within what a list insert
    /// accepts.
    /// </summary>
    private static int InsertAt(EditorElement e, int count) => e.IsPoint ? Math.Min(e.Point + 1, count) : count;

    /// <summary>A new element of <paramref name="kind"/> at <paramref name="point"/>, with the shipped stages' usual sizes; it comes last in its list.</summary>
    public static (StageDefinition Stage, EditorElement Added) Add(StageDefinition stage, EditorElementKind kind, Vector3 point, DecorationKind decoration = DecorationKind.Tree)
    {
        // In the cases below the new element's index is the count of the old list, which is where
        // the appended item lands.
        var p = Ground(point);
        switch (kind)
        {
            case EditorElementKind.EnemyBase:
                return (With(stage, enemies: Insert(stage.EnemyBases, stage.EnemyBases.Count, new EnemyBaseDefinition { Position = p, Patrol = [] })),
                    new EditorElement(kind, stage.EnemyBases.Count));
            case EditorElementKind.Gate:
                // A new gate starts with the factor X2; its other values are those GateDefinition
                // sets itself.
                return (With(stage, gates: Insert(stage.Gates, stage.Gates.Count, new GateDefinition { Factor = MULTIPLY.X2, Position = p })),
                    new EditorElement(kind, stage.Gates.Count));
            case EditorElementKind.Saw:
                return (With(stage, hazards: Insert(stage.Hazards, stage.Hazards.Count, new HazardDefinition { Position = p })),
                    new EditorElement(kind, stage.Hazards.Count));
            case EditorElementKind.Decoration:
                return (With(stage, decorations: Insert(stage.Decorations, stage.Decorations.Count, new DecorationDefinition { Kind = decoration, Position = p })),
                    new EditorElement(kind, stage.Decorations.Count));
            case EditorElementKind.Wall:
                // Without a drag to give the ends, the wall is eight units long, along x and
                // centred on the point.
                return AddWall(stage, p - new Vector3(4, 0, 0), p + new Vector3(4, 0, 0));
            default:
                // Route points and wall ends also land here: points are added through AddPoint,
                // and wall ends come with their wall.
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "Only enemy bases, walls, gates, saws and scenery are added; the player base is moved.");
        }
    }

    /// <summary>
    /// Thickness and height are left to WallDefinition. While a wall is drawn, StageEditor calls
    /// this on the stage from before the gesture at each mouse move, so one wall is added and not
    /// one for each move.
    /// </summary>
    public static (StageDefinition Stage, EditorElement Added) AddWall(StageDefinition stage, Vector3 from, Vector3 to)
        => (With(stage, walls: Insert(stage.Walls, stage.Walls.Count, new WallDefinition { From = Ground(from), To = Ground(to) })),
            new EditorElement(EditorElementKind.Wall, stage.Walls.Count));

    /// <summary>The tile under the ground point: its column and row, which may lie outside the grid.</summary>
    public static (int Column, int Row) TileAt(StageBoard board, Vector3 point)
        => ((int)MathF.Floor((point.X - board.Origin.X) / board.TileSize), (int)MathF.Floor((point.Z - board.Origin.Z) / board.TileSize));

    /// <summary>
    /// Lays a tile (or a hole) at the ground point. A tile beyond the grid grows the grid to reach it, up to
    /// the loader's largest board; the new cells are holes.
    /// </summary>
    public static StageDefinition SetTile(StageDefinition stage, Vector3 point, bool floor)
    {
        var board = stage.Board;
        // TileAt divides by the tile size and casts to int, which gives no usable cell for a zero
        // size, NaN or infinity, so such input changes nothing.
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Z) || !float.IsFinite(board.TileSize) || board.TileSize <= 0) return stage;
        var (column, row) = TileAt(board, point);
        // A stroke passes the same tile many times; returning the same stage avoids a copy and a
        // new check by the loader each time.
        if (board.IsFloor(column, row) == floor) return stage;
        var inside = column >= 0 && column < board.Columns && row >= 0 && row < board.Rows;
        // There is nothing to erase beyond the grid, and a hole must not make it grow.
        if (!inside && !floor) return stage;
        // The columns and rows to add before the first ones. On a board 10 wide, column -2 gives
        // left 2 and a width of max(10, -1) + 2 = 12; column 12 gives left 0 and a width of 13.
        var left = Math.Max(0, -column);
        var near = Math.Max(0, -row);
        var columns = Math.Max(board.Columns, column + 1) + left;
        var rows = Math.Max(board.Rows, row + 1) + near;
        // A board that would be too large is refused whole, before the cells are allocated, and is
        // not cut to the limit.
        if (columns > StageParser.MaxBoardSide || rows > StageParser.MaxBoardSide) return stage;
        // Cells lie row after row, and a new array holds false, which is a hole.
        var cells = new bool[columns * rows];
        for (var r = 0; r < board.Rows; r++)
        {
            // Old cells move by the columns and rows added in front, and the row stride must be
            // the new width. With left 2, the old first cell of a row goes to column 2.
            for (var c = 0; c < board.Columns; c++) cells[(r + near) * columns + c + left] = board.IsFloor(c, r);
        }
        // The same shift puts the painted cell inside the grid: column -2 with left 2 becomes
        // column 0.
        cells[(row + near) * columns + column + left] = floor;
        // The origin goes back by what was added in front, so the old tiles stay where they were
        // in the world. With tile size 2 and left 2, its x drops by 4.
        var origin = board.Origin - new Vector3(left * board.TileSize, 0, near * board.TileSize);
        return With(stage, board: new StageBoard(board.TileSize, origin, columns, rows, cells));
    }

    /// <summary>
    /// Keeps the grid and its origin and changes only the size of a cell, so the board grows or
    /// shrinks away from the origin while everything on it stays put: 10 columns go from 20 units
    /// at size 2 to 30 at size 3. The size is not checked here; FramedCamera copes with one that
    /// cannot be framed.
    /// </summary>
    public static StageDefinition SetTileSize(StageDefinition stage, float tileSize)
    {
        var board = stage.Board;
        var cells = new bool[board.Columns * board.Rows];
        for (var r = 0; r < board.Rows; r++)
        {
            for (var c = 0; c < board.Columns; c++) cells[r * board.Columns + c] = board.IsFloor(c, r);
        }
        return With(stage, board: new StageBoard(tileSize, board.Origin, board.Columns, board.Rows, cells));
    }

    /// <summary>
    /// A null argument leaves that value as it is, so a caller names just what it changes.
    /// </summary>
    public static StageDefinition SetGate(StageDefinition stage, int index, MULTIPLY? factor = null, float? width = null, bool? blinking = null, float? speed = null)
        => With(stage, gates: Replace(stage.Gates, index, Copy(stage.Gates[index], factor: factor, width: width, isOnOff: blinking, speed: speed)));

    /// <summary>
    /// The index must be one in the list; Replace throws on any other.
    /// </summary>
    public static StageDefinition SetDefended(StageDefinition stage, int index, bool defended)
        => With(stage, enemies: Replace(stage.EnemyBases, index, Copy(stage.EnemyBases[index], defended: defended)));

    /// <summary>
    /// Goes through With, so a new height also reframes a computed camera, which depends on the
    /// tallest wall.
    /// </summary>
    public static StageDefinition SetWall(StageDefinition stage, int index, float? thickness = null, float? height = null)
        => With(stage, walls: Replace(stage.Walls, index, Copy(stage.Walls[index], thickness: thickness, height: height)));

    /// <summary>
    /// Changes the radius to exactly the given value, without the smallest size that Resize keeps.
    /// </summary>
    public static StageDefinition SetSaw(StageDefinition stage, int index, float? radius = null, float? moveSpeed = null)
        => With(stage, hazards: Replace(stage.Hazards, index, Copy(stage.Hazards[index], radius: radius, moveSpeed: moveSpeed)));

    public static StageDefinition SetDecorationKind(StageDefinition stage, int index, DecorationKind kind)
        => With(stage, decorations: Replace(stage.Decorations, index, Copy(stage.Decorations[index], kind: kind)));

    /// <summary>
    /// A camera marked IsComputed is framed again by With, so its own position and rotation do not
    /// survive; to fix a view, pass one without the mark.
    /// </summary>
    public static StageDefinition SetCamera(StageDefinition stage, CameraPoint camera)
        => With(stage, player: Copy(stage.PlayerBase, camera: camera));

    /// <summary>
    /// The offset is already in the base's own frame, unlike the ground point MoveTo takes. An
    /// element not owned by an enemy base changes the player base.
    /// </summary>
    public static StageDefinition SetSpawnOffset(StageDefinition stage, EditorElement e, Vector3 offset) => e.Owner().Kind == EditorElementKind.EnemyBase
        ? With(stage, enemies: Replace(stage.EnemyBases, e.Owner().Index, Copy(stage.EnemyBases[e.Owner().Index], spawnOffset: Ground(offset))))
        : With(stage, player: Copy(stage.PlayerBase, spawnOffset: Ground(offset)));

    /// <summary>
    /// Builds the stage itself because in With a null means keep, while here a null title clears
    /// it. The board and walls do not change, so the camera needs no new framing. A property added
    /// to StageDefinition must be copied here and in With, or editing would lose it.
    /// </summary>
    public static StageDefinition SetTitle(StageDefinition stage, string? title) => new()
    {
        SourceName = stage.SourceName,
        Version = stage.Version,
        Title = title,
        Board = stage.Board,
        PlayerBase = stage.PlayerBase,
        EnemyBases = stage.EnemyBases,
        Walls = stage.Walls,
        Hazards = stage.Hazards,
        Gates = stage.Gates,
        Decorations = stage.Decorations,
    };

    /// <summary>The camera the loader frames from the board when a stage gives none.</summary>
    public static CameraPoint FramedCamera(StageBoard board, IReadOnlyList<WallDefinition> walls)
    {
        // Walls count only when taller than the default scenery height. MathF.Max passes NaN on,
        // so one test after the loop catches a NaN height from any wall.
        var tallest = StageFraming.DefaultSceneryHeight;
        foreach (var wall in walls) tallest = MathF.Max(tallest, wall.Height);
        // An edit may leave a tile size or height that cannot be framed; a fixed start camera then
        // stands in. Both results are marked as computed, so once the value is valid again the
        // next edit frames the camera properly.
        return float.IsFinite(board.TileSize) && board.TileSize > 0 && float.IsFinite(tallest)
            ? StageFraming.DefaultCamera(board, tallest) with { IsComputed = true }
            : new CameraPoint(GameScene.StartCameraPosition, new Vector3(StageFraming.DefaultPitch, 0, 0), IsComputed: true);
    }

    /// <summary>The world offset turned into the base's own frame (x right, z ahead), the inverse of <see cref="GroundFrame.OffsetPoint"/>.</summary>
    public static Vector3 LocalOffset(Vector3 origin, float facingDegrees, Vector3 point)
    {
        // Take a base at (10, 0, 0) facing 90 degrees and a point at (14, 0, 0). The world offset
        // is (4, 0, 0), sin is 1 and cos is 0, so the result is (0, 0, 4): four units straight
        // ahead.
        var world = point - origin;
        var (sin, cos) = MathF.SinCos(facingDegrees * (MathF.PI / 180f));
        return new Vector3(world.X * cos - world.Z * sin, 0, world.X * sin + world.Z * cos);
    }

    private static float Turn(float facing, float degrees)
    {
        // The remainder takes the sign of the sum, so a negative one is lifted by a full turn: 350
        // + 15 gives 5, and 10 - 15 gives -5 and then 355.
        var turned = (facing + degrees) % 360f;
        return turned < 0 ? turned + 360f : turned;
    }

    /// <summary>
    /// Stored positions and offsets lie at height zero; a pointer's height must not get into the
    /// stage.
    /// </summary>
    private static Vector3 Ground(Vector3 p) => new(p.X, 0, p.Z);

    /// <summary>
    /// A null argument keeps the old stage's value. The edits that change something end here,
    /// SetTitle apart, so this is where a rule between parts of a stage can be kept.
    /// </summary>
    private static StageDefinition With(StageDefinition stage, StageBoard? board = null, PlayerBaseDefinition? player = null,
        IReadOnlyList<EnemyBaseDefinition>? enemies = null, IReadOnlyList<WallDefinition>? walls = null,
        IReadOnlyList<HazardDefinition>? hazards = null, IReadOnlyList<GateDefinition>? gates = null, IReadOnlyList<DecorationDefinition>? decorations = null)
    {
        // Board and walls are settled first because the camera must be framed from the new ones,
        // not from those of the old stage.
        var newBoard = board ?? stage.Board;
        var newWalls = walls ?? stage.Walls;
        var newPlayer = player ?? stage.PlayerBase;
        // A camera the loader framed from the board follows the board, as it will on the next load.
        if (newPlayer.Camera.IsComputed) newPlayer = Copy(newPlayer, camera: FramedCamera(newBoard, newWalls));
        return new StageDefinition
        {
            SourceName = stage.SourceName,
            Version = stage.Version,
            Title = stage.Title,
            Board = newBoard,
            PlayerBase = newPlayer,
            EnemyBases = enemies ?? stage.EnemyBases,
            Walls = newWalls,
            Hazards = hazards ?? stage.Hazards,
            Gates = gates ?? stage.Gates,
            Decorations = decorations ?? stage.Decorations,
        };
    }

    /// <summary>
    /// In the Copy overloads null means keep, and zero is a real value: facing 0 is set, not
    /// ignored. Each property must be listed, as one left out would fall back to its default at the
    /// next edit.
    /// </summary>
    private static PlayerBaseDefinition Copy(PlayerBaseDefinition p, Vector3? position = null, float? facing = null, Vector3? spawnOffset = null, CameraPoint? camera = null) => new()
    {
        Position = position ?? p.Position,
        Facing = facing ?? p.Facing,
        SpawnOffset = spawnOffset ?? p.SpawnOffset,
        Camera = camera ?? p.Camera,
    };

    private static EnemyBaseDefinition Copy(EnemyBaseDefinition e, Vector3? position = null, float? facing = null, Vector3? spawnOffset = null, IReadOnlyList<Vector3>? patrol = null, bool? defended = null) => new()
    {
        Defended = defended ?? e.Defended,
        Position = position ?? e.Position,
        Facing = facing ?? e.Facing,
        SpawnOffset = spawnOffset ?? e.SpawnOffset,
        Patrol = patrol ?? e.Patrol,
    };

    private static WallDefinition Copy(WallDefinition w, Vector3? from = null, Vector3? to = null, float? thickness = null, float? height = null) => new()
    {
        From = from ?? w.From,
        To = to ?? w.To,
        Thickness = thickness ?? w.Thickness,
        Height = height ?? w.Height,
    };

    private static GateDefinition Copy(GateDefinition g, MULTIPLY? factor = null, Vector3? position = null, float? width = null, float? facing = null,
        IReadOnlyList<Vector3>? movementPoints = null, bool? isOnOff = null, float? speed = null) => new()
    {
        Factor = factor ?? g.Factor,
        Position = position ?? g.Position,
        Width = width ?? g.Width,
        Facing = facing ?? g.Facing,
        MovementPoints = movementPoints ?? g.MovementPoints,
        IsOnOff = isOnOff ?? g.IsOnOff,
        Speed = speed ?? g.Speed,
    };

    /// <summary>
    /// Kind has no parameter and is carried over, so no edit here changes what sort of hazard it
    /// is.
    /// </summary>
    private static HazardDefinition Copy(HazardDefinition h, Vector3? position = null, float? radius = null, IReadOnlyList<Vector3>? path = null, float? moveSpeed = null) => new()
    {
        Kind = h.Kind,
        Position = position ?? h.Position,
        Radius = radius ?? h.Radius,
        Path = path ?? h.Path,
        MoveSpeed = moveSpeed ?? h.MoveSpeed,
    };

    private static DecorationDefinition Copy(DecorationDefinition d, DecorationKind? kind = null, Vector3? position = null, float? facing = null, float? scale = null) => new()
    {
        Kind = kind ?? d.Kind,
        Position = position ?? d.Position,
        Facing = facing ?? d.Facing,
        Scale = scale ?? d.Scale,
    };

    /// <summary>
    /// The old list is left untouched because stages in the undo history still hold it. The wrapper
    /// stops later writes through the new one, and an index outside the list throws.
    /// </summary>
    private static IReadOnlyList<T> Replace<T>(IReadOnlyList<T> list, int index, T item)
    {
        var copy = list.ToArray();
        copy[index] = item;
        return Array.AsReadOnly(copy);
    }

    /// <summary>
    /// Order is kept and later items move down by one; an index outside the list throws.
    /// </summary>
    private static IReadOnlyList<T> Remove<T>(IReadOnlyList<T> list, int index)
    {
        var copy = list.ToList();
        copy.RemoveAt(index);
        return copy.AsReadOnly();
    }

    /// <summary>
    /// An index equal to the count appends, which Add and AddWall rely on.
    /// </summary>
    private static IReadOnlyList<T> Insert<T>(IReadOnlyList<T> list, int index, T item)
    {
        var copy = list.ToList();
        copy.Insert(index, item);
        return copy.AsReadOnly();
    }
}
