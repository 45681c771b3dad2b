/*
 * Walks a stage's JSON from the root down and builds one definition object from it. Read settles
 * the version first, then hands each section to a method of its own. These methods report to the
 * shared context and return null when a required part is missing or malformed, while Read goes on
 * with the other sections to gather more problems in one pass. A definition is built only if the
 * context holds no error at the end, so fallback values used after a mistake do not reach the
 * game. Because errors stay in the context, each file needs a context with an empty error list.
 */
using System.Numerics;
using System.Text.Json;

namespace RouteSiege.Game;

/// <summary>Turns the JSON of a stage file into a <see cref="StageDefinition"/>; the shape is checked here, the sense in <see cref="StageValidator"/>.</summary>
internal sealed class StageParser
{
    /// <summary>
    /// Side of a square tile in world units, used when the board gives no tileSize.
    /// </summary>
    public const float DefaultTileSize = 8f;
    /// <summary>
    /// Limits both the characters in a row and the number of rows, so a board has at most 100 x 100
    /// = 10,000 tiles. It is below the general list limit of 256, so 101 to 256 rows pass CheckList
    /// and are turned down by the row count in ReadBoard.
    /// </summary>
    public const int MaxBoardSide = 100;
    private const int MaxTitleLength = 200;
    private const char FloorTile = '#';
    private const char Hole = '.';

    private readonly StageParseContext context;

    public StageParser(StageParseContext context) => this.context = context;

    /// <summary>The stage, or null when the file's shape is wrong (the problems are in the context).</summary>
    public StageDefinition? Read(JsonElement root)
    {
        // The empty path marks the root, so its members are reported as "board" and not with a
        // prefix. A new top-level member must be added to these names as well as read below.
        var stage = StageJsonObject.Open(root, "", context,
            "version", "title", "board", "playerBase", "enemyBases", "walls", "hazards", "gates", "decorations");
        if (stage is null) return null;

        // An unknown version may mean anything below, so nothing more is read.
        if (!ReadVersion(stage, out var version)) return null;

        // Stays null when the file has no title, which is allowed. A title of the wrong kind or
        // above 200 characters leaves an error, and that fails the whole read further down.
        string? title = null;
        if (stage.TryGet("title", out var titleElement)) title = context.Text(titleElement, "title", MaxTitleLength);

        // A null board does not end the method here; the sections below are still read so that
        // their problems show up in the same run.
        var board = context.Require(stage, "board", out var boardElement) ? ReadBoard(boardElement, "board") : null;
        var playerBase = context.Require(stage, "playerBase", out var playerElement) ? ReadPlayerBase(playerElement, "playerBase") : null;
        var enemyBases = context.ObjectList(stage, "enemyBases", required: true, ReadEnemyBase);
        var walls = context.ObjectList(stage, "walls", required: false, ReadWall);
        var hazards = context.ObjectList(stage, "hazards", required: false, ReadHazard);
        var gates = context.ObjectList(stage, "gates", required: false, ReadGate);
        var decorations = context.ObjectList(stage, "decorations", required: false, ReadDecoration);

        // HasErrors also catches what the null checks cannot: list items that were left out, and
        // optional members that fell back to a default. Without it a stage could load with a wall
        // missing.
        if (context.HasErrors || board is null || playerBase is null) return null;

        // Worked out only now because the default view depends on the board and on the tallest
        // wall. A camera whose position or rotation failed to read has already ended the method
        // above, so it isn't quietly replaced by the default.
        var camera = playerBase.Camera ?? StageFraming.DefaultCamera(board, TallestThing(walls));
        return new StageDefinition
        {
            SourceName = context.FileName,
            Version = version,
            Title = title,
            Board = board,
            PlayerBase = new PlayerBaseDefinition
            {
                Position = playerBase.Position,
                Facing = playerBase.Facing,
                SpawnOffset = playerBase.SpawnOffset,
                Camera = camera,
            },
            // Read-only all the way down: the resource store hands the same cached stage to every load.
            EnemyBases = enemyBases.AsReadOnly(),
            Walls = walls.AsReadOnly(),
            Hazards = hazards.AsReadOnly(),
            Gates = gates.AsReadOnly(),
            Decorations = decorations.AsReadOnly(),
        };
    }

    /// <summary>
    /// Leaves version at 0 when it returns false. A missing version, one that is not a whole number
    /// and an unsupported one each get an error of their own.
    /// </summary>
    private bool ReadVersion(StageJsonObject stage, out int version)
    {
        version = 0;
        if (!context.Require(stage, "version", out var element)) return false;
        var value = context.Integer(element, "version");
        if (value is null) return false;
        if (value != StageFile.SupportedVersion)
        {
            context.Error("version", $"version {value} is not supported; this game reads version {StageFile.SupportedVersion}");
            return false;
        }
        version = value.Value;
        return true;
    }

    /// <summary>
    /// Checks in stages, each relying on the one before: members present, tile size above 0, rows
    /// readable as text, row count, equal widths, known characters, and at least one tile.
    /// </summary>
    private StageBoard? ReadBoard(JsonElement element, string path)
    {
        var board = StageJsonObject.Open(element, path, context, "tileSize", "origin", "rows");
        if (board is null) return null;
        var tileSize = context.NumberOr(board, "tileSize", DefaultTileSize);
        Vector3? origin = context.Require(board, "origin", out var originElement) ? context.GroundPoint(originElement, board.PathOf("origin")) : null;
        // Origin is tested after Require has run for rows, so a board that lacks both gets both
        // errors.
        if (!context.Require(board, "rows", out var rowsElement) || origin is null) return null;
        // Tests only the sign. A tile size of 0.001 passes here and is turned down by
        // StageValidator, which sets the real range.
        if (tileSize <= 0)
        {
            context.Error(board.PathOf("tileSize"), $"tile size must be above 0, found {StageParseContext.Format(tileSize)}");
            return null;
        }

        var rowsPath = board.PathOf("rows");
        if (!context.CheckList(rowsElement, rowsPath)) return null;
        var lines = new List<string>();
        var index = 0;
        foreach (var item in rowsElement.EnumerateArray())
        {
            // MaxBoardSide serves as the length limit of the text, so a row that is too wide is
            // reported here and not in the width check below.
            var line = context.Text(item, $"{rowsPath}[{index}]", MaxBoardSide);
            if (line is not null) lines.Add(line);
            index++;
        }
        // Unreadable rows were left out of lines, so from here on an index in lines would no
        // longer match the file. The test covers all errors so far, so a problem in the title or
        // tileSize also stops the board here.
        if (context.HasErrors) return null;
        if (lines.Count == 0 || lines.Count > MaxBoardSide)
        {
            context.Error(rowsPath, $"a board needs 1 to {MaxBoardSide} rows, found {lines.Count}");
            return null;
        }

        // Row 0 of the file sets the width that the other rows are held to.
        var columns = lines[0].Length;
        var rows = lines.Count;
        var floor = new bool[columns * rows];
        // An empty first row would give a board without columns; ok is then false from the start
        // and the loop doesn't run.
        var ok = columns > 0;
        if (!ok) context.Error($"{rowsPath}[0]", "a row needs at least one tile character");
        // A bad character lets its own row finish, so each bad character in that row is reported,
        // but the loop then ends and later rows are not looked at.
        for (var i = 0; i < lines.Count && ok; i++)
        {
            var line = lines[i];
            if (line.Length != columns)
            {
                context.Error($"{rowsPath}[{i}]", $"row is {line.Length} characters wide, row 0 is {columns}; every row must be as wide");
                ok = false;
                break;
            }
            // The file lists the far row first; row 0 of the board is the near one.
            var row = rows - 1 - i;
            for (var column = 0; column < columns; column++)
            {
                var c = line[column];
                // Tiles are stored row after row, near row first. With 3 rows of 4 columns, column
                // 1 of the file's first line has row 3 - 1 - 0 = 2 and lands at index 2 * 4 + 1 =
                // 9. Holes need no write because a new bool array is all false.
                if (c == FloorTile) floor[row * columns + column] = true;
                else if (c != Hole)
                {
                    context.Error($"{rowsPath}[{i}]", $"character '{c}' at column {column} is neither '{FloorTile}' (tile) nor '{Hole}' (hole)");
                    ok = false;
                }
            }
        }
        if (!ok) return null;
        if (Array.IndexOf(floor, true) < 0)
        {
            context.Error(rowsPath, "the board has no tile at all");
            return null;
        }
        return new StageBoard(tileSize, origin.Value, columns, rows, floor);
    }

    /// <summary>
    /// Only position is required. Facing and spawnOffset take their defaults, while an absent
    /// camera stays null for Read to fill in.
    /// </summary>
    private ParsedPlayerBase? ReadPlayerBase(JsonElement element, string path)
    {
        var owner = StageJsonObject.Open(element, path, context, "position", "facing", "spawnOffset", "camera");
        if (owner is null) return null;
        Vector3? position = context.Require(owner, "position", out var positionElement) ? context.GroundPoint(positionElement, owner.PathOf("position")) : null;
        var facing = context.NumberOr(owner, "facing", PlayerBaseDefinition.DefaultFacing);
        var spawnOffset = context.GroundPointOr(owner, "spawnOffset", PlayerBaseDefinition.DefaultSpawnOffset);
        CameraPoint? camera = null;
        if (owner.TryGet("camera", out var cameraElement)) camera = ReadCamera(cameraElement, owner.PathOf("camera"));
        return position is null ? null : new ParsedPlayerBase(position.Value, facing, spawnOffset, camera);
    }

    /// <summary>
    /// Both members are required once a camera is given; there is no default for just one of them.
    /// They are read as triples because a camera needs a height, which ground points do not have.
    /// </summary>
    private CameraPoint? ReadCamera(JsonElement element, string path)
    {
        var owner = StageJsonObject.Open(element, path, context, "position", "rotation");
        if (owner is null) return null;
        Vector3? position = context.Require(owner, "position", out var p) ? context.Triple(p, owner.PathOf("position")) : null;
        Vector3? rotation = context.Require(owner, "rotation", out var r) ? context.Triple(r, owner.PathOf("rotation")) : null;
        return position is null || rotation is null ? null : new CameraPoint(position.Value, rotation.Value);
    }

    private EnemyBaseDefinition? ReadEnemyBase(JsonElement element, string path)
    {
        var owner = StageJsonObject.Open(element, path, context, "position", "facing", "spawnOffset", "patrol", "defended");
        if (owner is null) return null;
        Vector3? position = context.Require(owner, "position", out var p) ? context.GroundPoint(p, owner.PathOf("position")) : null;
        var facing = context.NumberOr(owner, "facing", EnemyBaseDefinition.DefaultFacing);
        var spawnOffset = context.GroundPointOr(owner, "spawnOffset", EnemyBaseDefinition.DefaultSpawnOffset);
        // The list must be there but may be empty: [] means a squad that stands still. Leaving it
        // out is an error, so standing still has to be written down.
        List<Vector3>? patrol = context.Require(owner, "patrol", out var patrolElement) ? context.GroundPoints(patrolElement, owner.PathOf("patrol")) : null;
        var defended = context.FlagOr(owner, "defended", false);
        if (position is null || patrol is null) return null;
        return new EnemyBaseDefinition { Position = position.Value, Facing = facing, SpawnOffset = spawnOffset, Patrol = patrol.AsReadOnly(), Defended = defended };
    }

    /// <summary>
    /// Checks that both ends can be read, not that they differ or lie on the board; StageValidator
    /// does that.
    /// </summary>
    private WallDefinition? ReadWall(JsonElement element, string path)
    {
        var owner = StageJsonObject.Open(element, path, context, "from", "to", "thickness", "height");
        if (owner is null) return null;
        Vector3? from = context.Require(owner, "from", out var f) ? context.GroundPoint(f, owner.PathOf("from")) : null;
        Vector3? to = context.Require(owner, "to", out var t) ? context.GroundPoint(t, owner.PathOf("to")) : null;
        var thickness = context.NumberOr(owner, "thickness", WallDefinition.DefaultThickness);
        var height = context.NumberOr(owner, "height", WallDefinition.DefaultHeight);
        if (from is null || to is null) return null;
        return new WallDefinition { From = from.Value, To = to.Value, Thickness = thickness, Height = height };
    }

    private HazardDefinition? ReadHazard(JsonElement element, string path)
    {
        var owner = StageJsonObject.Open(element, path, context, "kind", "position", "radius", "path", "moveSpeed");
        if (owner is null) return null;
        // Stays the chainsaw whatever the file says. Another text only adds an error, which makes
        // Read return null, so the wrong kind never reaches a stage. A second kind of hazard would
        // need this value set from the text.
        var kind = HazardDefinition.ChainsawKind;
        if (owner.TryGet("kind", out var kindElement))
        {
            var text = context.Text(kindElement, owner.PathOf("kind"), 40);
            if (text is not null && text != HazardDefinition.ChainsawKind)
                context.Error(owner.PathOf("kind"), $"unknown hazard \"{text}\"; the known kind is \"{HazardDefinition.ChainsawKind}\"");
        }
        Vector3? position = context.Require(owner, "position", out var p) ? context.GroundPoint(p, owner.PathOf("position")) : null;
        var radius = context.NumberOr(owner, "radius", HazardDefinition.DefaultRadius);
        // Absent means an empty list, so a hazard without a route is valid.
        var route = context.GroundPointsOr(owner, "path");
        var moveSpeed = context.NumberOr(owner, "moveSpeed", HazardDefinition.DefaultMoveSpeed);
        if (position is null) return null;
        return new HazardDefinition { Kind = kind, Position = position.Value, Radius = radius, Path = route.AsReadOnly(), MoveSpeed = moveSpeed };
    }

    private GateDefinition? ReadGate(JsonElement element, string path)
    {
        var owner = StageJsonObject.Open(element, path, context, "factor", "position", "width", "facing", "movementPoints", "blinking", "speed");
        if (owner is null) return null;
        int? factor = context.Require(owner, "factor", out var f) ? context.Integer(f, owner.PathOf("factor")) : null;
        // This overload takes the value as an object and throws unless its type matches the enum's
        // underlying type, so MULTIPLY must stay an int enum. The range in the message is plain
        // text and has to be kept in step with the enum.
        if (factor is not null && !Enum.IsDefined(typeof(MULTIPLY), factor.Value))
        {
            context.Error(owner.PathOf("factor"), $"{factor} is not a gate factor; use a whole number from 0 to 6");
            // Cleared so that the cast below is not reached with an undefined factor, while
            // position and the other members are still read and checked.
            factor = null;
        }
        Vector3? position = context.Require(owner, "position", out var p) ? context.GroundPoint(p, owner.PathOf("position")) : null;
        var width = context.NumberOr(owner, "width", GateDefinition.DefaultWidth);
        var facing = context.NumberOr(owner, "facing", 0f);
        var points = context.GroundPointsOr(owner, "movementPoints");
        var blinking = context.FlagOr(owner, "blinking", false);
        // Falls back to 0, which suits a gate that does not blink. A blinking gate with no speed
        // passes here and is then rejected by StageValidator.
        var speed = context.NumberOr(owner, "speed", 0f);
        if (factor is null || position is null) return null;
        return new GateDefinition
        {
            Factor = (MULTIPLY)factor.Value,
            Position = position.Value,
            Width = width,
            Facing = facing,
            MovementPoints = points.AsReadOnly(),
            IsOnOff = blinking,
            Speed = speed,
        };
    }

    private DecorationDefinition? ReadDecoration(JsonElement element, string path)
    {
        var owner = StageJsonObject.Open(element, path, context, "kind", "position", "facing", "scale");
        if (owner is null) return null;
        DecorationKind? kind = null;
        if (context.Require(owner, "kind", out var k))
        {
            var text = context.Text(k, owner.PathOf("kind"), 40);
            if (text is not null)
            {
                // The match is exact and case-sensitive, so "Tree" is unknown. Kind is also null
                // when the member is missing or not a text, but then the error has already been
                // made, so the message here is kept for unknown words.
                kind = text switch { "building" => DecorationKind.Building, "tree" => DecorationKind.Tree, "rock" => DecorationKind.Rock, _ => null };
                if (kind is null) context.Error(owner.PathOf("kind"), $"unknown decoration \"{text}\"; use \"building\", \"tree\" or \"rock\"");
            }
        }
        Vector3? position = context.Require(owner, "position", out var p) ? context.GroundPoint(p, owner.PathOf("position")) : null;
        var facing = context.NumberOr(owner, "facing", 0f);
        var scale = context.NumberOr(owner, "scale", 1f);
        if (kind is null || position is null) return null;
        return new DecorationDefinition { Kind = kind.Value, Position = position.Value, Facing = facing, Scale = scale };
    }

    /// <summary>
    /// Starts from the default scenery height, so low walls or no walls never bring the result
    /// below it; only a wall above that height raises it.
    /// </summary>
    private static float TallestThing(List<WallDefinition> walls)
    {
        var tallest = StageFraming.DefaultSceneryHeight;
        foreach (var wall in walls) tallest = MathF.Max(tallest, wall.Height);
        return tallest;
    }

    /// <summary>
    /// Carries the player base from its reader to Read while the camera may still be unknown. The
    /// final definition can't be built earlier, because the default camera needs the walls, which
    /// are read later.
    /// </summary>
    private sealed record ParsedPlayerBase(Vector3 Position, float Facing, Vector3 SpawnOffset, CameraPoint? Camera);
}
