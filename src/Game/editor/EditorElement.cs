/*
 * Identifies a selectable thing on the stage by value, and translates between that identity, its
 * path in the stage file and a label for people. Equality covers kind, index and point together,
 * and EditorScene relies on it to match a handle with the selection and with the elements that
 * have errors, so an element that isn't a point has to keep Point at -1. FromPath reverses Path
 * with the help of TryIndex. It only reads text and doesn't check that the stage has an entry at
 * that index.
 */
namespace RouteSiege.Game;

/// <summary>One thing on the stage the editor can select: a kind, the index in its list, and for points the point's index.</summary>
public readonly record struct EditorElement(EditorElementKind Kind, int Index = 0, int Point = -1)
{
    /// <summary>
    /// The single elements carry index 0 and point -1, the defaults, so they compare equal to the
    /// same kind built without arguments.
    /// </summary>
    public static readonly EditorElement PlayerBase = new(EditorElementKind.PlayerBase);
    public static readonly EditorElement PlayerSpawn = new(EditorElementKind.PlayerSpawn);
    public static readonly EditorElement CameraPoint = new(EditorElementKind.CameraPoint);

    /// <summary>
    /// Holds for the kinds that Owner maps to another element. The player spawn and the camera
    /// point are not among them, so EditorScene adds those two itself when it picks the small
    /// handles.
    /// </summary>
    public bool IsPoint => Kind is EditorElementKind.PatrolPoint or EditorElementKind.GatePoint or EditorElementKind.SawPoint or EditorElementKind.WallEnd;

    /// <summary>The element a point belongs to; the element itself otherwise.</summary>
    public EditorElement Owner() => Kind switch
    {
        EditorElementKind.PatrolPoint => new(EditorElementKind.EnemyBase, Index),
        EditorElementKind.GatePoint => new(EditorElementKind.Gate, Index),
        EditorElementKind.SawPoint => new(EditorElementKind.Saw, Index),
        EditorElementKind.WallEnd => new(EditorElementKind.Wall, Index),
        _ => this,
    };

    /// <summary>The name the stage file and the loader's messages use ("enemyBases[1].patrol[0]").</summary>
    public string Path => Kind switch
    {
        EditorElementKind.PlayerBase => "playerBase",
        EditorElementKind.PlayerSpawn => "playerBase.spawnOffset",
        EditorElementKind.CameraPoint => "playerBase.camera",
        EditorElementKind.EnemyBase => $"enemyBases[{Index}]",
        EditorElementKind.PatrolPoint => $"enemyBases[{Index}].patrol[{Point}]",
        EditorElementKind.Wall => $"walls[{Index}]",
        EditorElementKind.WallEnd => $"walls[{Index}].{(Point == 0 ? "from" : "to")}",
        EditorElementKind.Gate => $"gates[{Index}]",
        EditorElementKind.GatePoint => $"gates[{Index}].movementPoints[{Point}]",
        EditorElementKind.Saw => $"hazards[{Index}]",
        EditorElementKind.SawPoint => $"hazards[{Index}].path[{Point}]",
        _ => $"decorations[{Index}]",
    };

    /// <summary>A name for people ("enemy base 2, patrol point 1").</summary>
    public string Label => Kind switch
    {
        EditorElementKind.PlayerBase => "player base",
        EditorElementKind.PlayerSpawn => "player spawn point",
        EditorElementKind.CameraPoint => "camera point",
        EditorElementKind.EnemyBase => $"enemy base {Index + 1}",
        EditorElementKind.PatrolPoint => $"enemy base {Index + 1}, patrol point {Point + 1}",
        EditorElementKind.Wall => $"wall {Index + 1}",
        EditorElementKind.WallEnd => $"wall {Index + 1}, {(Point == 0 ? "start" : "end")}",
        EditorElementKind.Gate => $"gate {Index + 1}",
        EditorElementKind.GatePoint => $"gate {Index + 1}, point {Point + 1}",
        EditorElementKind.Saw => $"saw {Index + 1}",
        EditorElementKind.SawPoint => $"saw {Index + 1}, path point {Point + 1}",
        _ => $"scenery {Index + 1}",
    };

    /// <summary>
    /// The element a loader message is about, from its element path; the most precise one the editor can
    /// select. Null for messages about the whole stage or its board.
    /// </summary>
    public static EditorElement? FromPath(string path)
    {
        if (path.StartsWith("playerBase", StringComparison.Ordinal))
        {
            // The longer prefixes are tried before the plain base, which would otherwise take them
            // both. A prefix match also accepts deeper paths: "playerBase.camera.x" gives the
            // camera point.
            if (path.StartsWith("playerBase.spawnOffset", StringComparison.Ordinal)) return PlayerSpawn;
            if (path.StartsWith("playerBase.camera", StringComparison.Ordinal)) return CameraPoint;
            return PlayerBase;
        }
        // A path with no index, such as "board.tileSize", ends here as null.
        if (!TryIndex(path, out var list, out var index, out var rest)) return null;
        // What follows the owner is either an indexed list or a plain name.
        // "enemyBases[1].patrol[0]" leaves ".patrol[0]", which gives "patrol" and 0.
        // "walls[2].from" leaves ".from", where TryIndex fails, so the name is "from" and the
        // point -1.
        var (pointList, point) = TryIndex(rest.TrimStart('.'), out var inner, out var innerIndex, out _) ? (inner, innerIndex) : (rest.TrimStart('.'), -1);
        // Guarded arms come before the plain ones, so a path they refuse still selects the owner:
        // "enemyBases[1].patrol" has point -1 and gives enemy base 1.
        return list switch
        {
            "enemyBases" when pointList == "patrol" && point >= 0 => new EditorElement(EditorElementKind.PatrolPoint, index, point),
            "enemyBases" => new EditorElement(EditorElementKind.EnemyBase, index),
            "walls" when pointList is "from" or "to" => new EditorElement(EditorElementKind.WallEnd, index, pointList == "from" ? 0 : 1),
            "walls" => new EditorElement(EditorElementKind.Wall, index),
            "gates" when pointList == "movementPoints" && point >= 0 => new EditorElement(EditorElementKind.GatePoint, index, point),
            "gates" => new EditorElement(EditorElementKind.Gate, index),
            "hazards" when pointList == "path" && point >= 0 => new EditorElement(EditorElementKind.SawPoint, index, point),
            "hazards" => new EditorElement(EditorElementKind.Saw, index),
            "decorations" => new EditorElement(EditorElementKind.Decoration, index),
            _ => null,
        };
    }

    // "walls[2].from" gives "walls", 2 and ".from".
    private static bool TryIndex(string path, out string list, out int index, out string rest)
    {
        list = rest = "";
        index = -1;
        var open = path.IndexOf('[');
        var close = open < 0 ? -1 : path.IndexOf(']', open);
        // The name before the bracket can't be empty, and NumberStyles.None admits digits only, so
        // "[-1]", "[ 1]" and a number too large for an int all fail. A failed parse sets index to
        // 0, so callers must go by the return value.
        if (open <= 0 || close < 0 || !int.TryParse(path.AsSpan(open + 1, close - open - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index)) return false;
        list = path[..open];
        rest = path[(close + 1)..];
        return true;
    }
}
