/*
 * Checks the values of a finished stage definition and gathers the problems in one list, leaving
 * the stage as it was. It repeats some of the parser's checks, such as version and gate factor, so
 * a definition built in code is held to the same rules. Validate goes section by section with
 * small local helpers that share the board and the error list. Two checks that compare things with
 * each other, base spacing and walls, sit in methods of their own and report through the same
 * Error function. Paths such as enemyBases[0].position count from 0, as in the JSON.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>Checks that a stage makes sense: things stand on the board, sizes are positive, gates are well formed.</summary>
public static class StageValidator
{
    /// <summary>Sizes above this are typing mistakes, not stage design.</summary>
    public const float MaxSize = 1000f;

    /// <summary>Sizes below this are typing mistakes too, and so thin a box is no box to the physics.</summary>
    public const float MinSize = 0.01f;

    /// <summary>
    /// Counts enemy bases only, not the player's: 16 pass, 17 do not.
    /// </summary>
    public const int MaxEnemyBases = 16;

    /// <summary>Closer than this, two bases stand inside each other.</summary>
    public const float MinBaseSpacing = 2f;

    /// <summary>Every problem found; empty when the stage is sound. <paramref name="fileName"/> defaults to the stage's own.</summary>
    public static IReadOnlyList<StageError> Validate(StageDefinition stage, string? fileName = null)
    {
        var errors = new List<StageError>();
        var file = fileName ?? stage.SourceName;
        // Captures the list and file name, so the helpers below and the two separate check methods
        // can add problems without being handed either.
        void Error(string element, string problem) => errors.Add(new StageError(file, element, problem));

        if (stage.Version != StageFile.SupportedVersion)
            Error("version", $"version {stage.Version} is not supported; this game reads version {StageFile.SupportedVersion}");

        var board = stage.Board;
        // The finiteness test is needed because NaN compares false with both limits and would slip
        // through the range test alone.
        if (!float.IsFinite(board.TileSize) || board.TileSize < MinSize || board.TileSize > MaxSize)
            Error("board.tileSize", $"tile size must be above 0 (at least {StageParseContext.Format(MinSize)}) and at most {MaxSize}, found {StageParseContext.Format(board.TileSize)}");
        // Cells are counted only for a finite origin and a tile size that is finite and not below
        // MinSize, as NaN or infinity can't be turned into a meaningful cell count. A tile size
        // above MaxSize is still counted, so it can bring two errors.
        if (!IsFinite(board.Origin)) Error("board.origin", "not a finite point");
        else if (float.IsFinite(board.TileSize) && board.TileSize >= MinSize && NavigationCells(board) > NavLayout.MaxCells)
        {
            // The level's walkable surface is a grid of small cells; past this many the level cannot be built at all.
            Error("board.tileSize", FormattableString.Invariant(
                $"a board of {board.Columns} x {board.Rows} tiles of {StageParseContext.Format(board.TileSize)} units is too large to walk on: it needs {NavigationCells(board):N0} navigation cells, at most {NavLayout.MaxCells:N0} fit"));
        }

        // Requires a real tile under the point, not just a place inside the board's outline. A
        // point inside the outline but over a hole gets the extra "(on a hole)" in its message.
        void OnBoard(string element, Vector3 point, string what = "point")
        {
            if (!IsFinite(point)) Error(element, $"{what} is not a finite number");
            else if (!board.Contains(point))
                Error(element, $"{what} {StageParseContext.Format(point)} lies off the board{(board.WithinBounds(point) ? " (on a hole)" : "")}");
        }

        // Both limits are allowed: 0.01 and 1000 pass, 0.005 does not, although it is above 0. NaN
        // is caught by the finiteness test.
        void Positive(string element, float value, string what)
        {
            if (!float.IsFinite(value) || value < MinSize || value > MaxSize)
                Error(element, $"{what} must be above 0 (at least {StageParseContext.Format(MinSize)}) and at most {MaxSize}, found {StageParseContext.Format(value)}");
        }

        // Used for facings, where any finite angle will do, including negative ones and those
        // beyond a full turn.
        void Finite(string element, float value)
        {
            if (!float.IsFinite(value)) Error(element, "not a finite number");
        }

        var player = stage.PlayerBase;
        OnBoard("playerBase.position", player.Position);
        Finite("playerBase.facing", player.Facing);
        // Tests the resulting spawn point, but names spawnOffset because that is the member
        // written in the file.
        OnBoard("playerBase.spawnOffset", player.SpawnPosition, "spawn point");
        // The camera needs only finite values; it may stand off the board.
        if (!IsFinite(player.Camera.Position)) Error("playerBase.camera.position", "not a finite point");
        if (!IsFinite(player.Camera.Rotation)) Error("playerBase.camera.rotation", "not finite angles");

        // The parser accepts an empty list, so this is where a stage without enemies is stopped.
        if (stage.EnemyBases.Count == 0) Error("enemyBases", "a stage needs at least one enemy base, or it cannot be won");
        if (stage.EnemyBases.Count > MaxEnemyBases) Error("enemyBases", $"{stage.EnemyBases.Count} enemy bases; at most {MaxEnemyBases} are allowed");
        for (var i = 0; i < stage.EnemyBases.Count; i++)
        {
            var enemy = stage.EnemyBases[i];
            var path = $"enemyBases[{i}]";
            // Can happen only with a definition not built by the parser, which always sets a list.
            // The rest of this base's own checks are skipped, since the patrol loop would fail on
            // null.
            if (enemy.Patrol is null)
            {
                Error($"{path}.patrol", "missing; give an empty list [] for a squad that stands still");
                continue;
            }
            OnBoard($"{path}.position", enemy.Position);
            Finite($"{path}.facing", enemy.Facing);
            OnBoard($"{path}.spawnOffset", enemy.SpawnPosition, "spawn point");
            for (var j = 0; j < enemy.Patrol.Count; j++) OnBoard($"{path}.patrol[{j}]", enemy.Patrol[j]);
        }

        CheckBaseSpacing(stage, Error);

        for (var i = 0; i < stage.Walls.Count; i++)
        {
            var wall = stage.Walls[i];
            var path = $"walls[{i}]";
            // Wall ends are held to the board's outline only, so unlike bases and gates a wall may
            // end over a hole.
            foreach (var (name, point) in new[] { ("from", wall.From), ("to", wall.To) })
            {
                if (!IsFinite(point)) Error($"{path}.{name}", "not a finite point");
                else if (!board.WithinBounds(point)) Error($"{path}.{name}", $"end {StageParseContext.Format(point)} lies off the board");
            }
            // Skipped when an end is not finite, as that has been reported and the length would
            // mean nothing. The small limit also catches ends that are almost the same point.
            if (IsFinite(wall.From) && IsFinite(wall.To) && wall.Length <= 0.01f) Error(path, "wall has no length: from and to are the same point");
            Positive($"{path}.thickness", wall.Thickness, "thickness");
            Positive($"{path}.height", wall.Height, "height");
        }

        for (var i = 0; i < stage.Hazards.Count; i++)
        {
            var hazard = stage.Hazards[i];
            var path = $"hazards[{i}]";
            if (hazard.Kind != HazardDefinition.ChainsawKind) Error($"{path}.kind", $"unknown hazard \"{hazard.Kind}\"");
            OnBoard($"{path}.position", hazard.Position);
            Positive($"{path}.radius", hazard.Radius, "radius");
            for (var j = 0; j < hazard.Path.Count; j++) OnBoard($"{path}.path[{j}]", hazard.Path[j]);
            // A hazard that stands still may have any speed, since the value is checked only for
            // one that moves.
            if (hazard.Moves) Positive($"{path}.moveSpeed", hazard.MoveSpeed, "speed of a moving hazard");
        }

        for (var i = 0; i < stage.Gates.Count; i++)
        {
            var gate = stage.Gates[i];
            var path = $"gates[{i}]";
            if (!Enum.IsDefined(gate.Factor)) Error($"{path}.factor", $"{(int)gate.Factor} is not a gate factor; use a whole number from 0 to 6");
            OnBoard($"{path}.position", gate.Position);
            Positive($"{path}.width", gate.Width, "width");
            Finite($"{path}.facing", gate.Facing);
            for (var j = 0; j < gate.MovementPoints.Count; j++) OnBoard($"{path}.movementPoints[{j}]", gate.MovementPoints[j]);
            // Positive is not used because 0 is fine for a gate that does not blink. With blinking
            // on, speed is the time between toggles, so 0 passes the first test and fails the
            // second.
            if (!float.IsFinite(gate.Speed) || gate.Speed < 0 || gate.Speed > MaxSize)
                Error($"{path}.speed", $"speed must be 0 or more (and at most {MaxSize}), found {StageParseContext.Format(gate.Speed)}");
            else if (gate.IsOnOff && gate.Speed < MinSize)
                Error($"{path}.speed", "a blinking gate needs the seconds between toggles above 0; 0 would flicker every frame");
            // A separate test, so a blinking gate with both a bad speed and movement points gets
            // both errors.
            if (gate.IsOnOff && gate.MovementPoints.Count > 0)
                Error($"{path}.movementPoints", "a gate either moves or blinks; a blinking gate would ignore these points");
        }

        for (var i = 0; i < stage.Decorations.Count; i++)
        {
            var decoration = stage.Decorations[i];
            var path = $"decorations[{i}]";
            // Decorations may stand off the board or over holes; only a finite position is asked
            // for.
            if (!IsFinite(decoration.Position)) Error($"{path}.position", "not a finite point");
            Finite($"{path}.facing", decoration.Facing);
            Positive($"{path}.scale", decoration.Scale, "scale");
        }

        CheckWallsClear(stage, Error);
        return errors;
    }

    // A base or gate buried in a wall can't be reached by a route that may not touch walls.
    private static void CheckWallsClear(StageDefinition stage, Action<string, string> error)
    {
        // Compares bases, spawn points and gates with the walls. Patrol points, hazards and
        // decorations are not compared, so they may overlap a wall.
        if (stage.Walls.Count == 0) return;
        var things = new List<(string Element, Vector3 Point)>
        {
            ("playerBase.position", stage.PlayerBase.Position),
            ("playerBase.spawnOffset", stage.PlayerBase.SpawnPosition),
        };
        for (var i = 0; i < stage.EnemyBases.Count; i++)
        {
            things.Add(($"enemyBases[{i}].position", stage.EnemyBases[i].Position));
            things.Add(($"enemyBases[{i}].spawnOffset", stage.EnemyBases[i].SpawnPosition));
        }
        for (var i = 0; i < stage.Gates.Count; i++) things.Add(($"gates[{i}].position", stage.Gates[i].Position));

        foreach (var (element, point) in things)
        {
            for (var w = 0; w < stage.Walls.Count; w++)
            {
                // The first wall that covers the point is reported and the search stops, so each
                // point gets at most one error here.
                if (!stage.Walls[w].Covers(point)) continue;
                error(element, $"{StageParseContext.Format(point)} lies inside walls[{w}]");
                break;
            }
        }
    }

    private static void CheckBaseSpacing(StageDefinition stage, Action<string, string> error)
    {
        // The player base comes first, so an enemy base that clashes with it is the one reported.
        var bases = new List<(string Element, Vector3 Point)> { ("playerBase", stage.PlayerBase.Position) };
        for (var i = 0; i < stage.EnemyBases.Count; i++) bases.Add(($"enemyBases[{i}]", stage.EnemyBases[i].Position));
        for (var i = 1; i < bases.Count; i++)
        {
            // Compares each base with the earlier ones only, so a pair is met once and the later
            // base gets the error. With three bases on one spot, both enemy bases are reported
            // against playerBase and, because of the break, not against each other.
            for (var j = 0; j < i; j++)
            {
                // Without this, a NaN distance would fail the comparison below and be reported as
                // two bases on one spot.
                if (!IsFinite(bases[i].Point) || !IsFinite(bases[j].Point)) continue;
                // Exactly 2 units apart is far enough.
                if (Vector3.Distance(bases[i].Point, bases[j].Point) >= MinBaseSpacing) continue;
                error($"{bases[i].Element}.position", $"stands on top of {bases[j].Element} (closer than {StageParseContext.Format(MinBaseSpacing)} units)");
                break;
            }
        }
    }

    /// <summary>The cells the walkable surface of the board takes, with the spare cells the surface keeps round it.</summary>
    public static long NavigationCells(StageBoard board)
    {
        // Each side is rounded up to whole cells, then gets 3 spare ones. If a cell were 0.5 wide,
        // 10 columns of 8 units would take 160 + 3 = 163 cells. The product is taken in long
        // because two large sides can overflow an int: 50,000 x 50,000 is 2.5 billion.
        var cell = NavigationBuilder.CellSize;
        var width = (long)Math.Ceiling(board.Columns * (double)board.TileSize / cell) + 3;
        var depth = (long)Math.Ceiling(board.Rows * (double)board.TileSize / cell) + 3;
        return width * depth;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
