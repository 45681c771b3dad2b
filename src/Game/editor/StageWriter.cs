using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace RouteSiege.Game;

/// <summary>
/// Writes a stage in the stage file format, one element a line as the shipped stages are laid out, so a
/// stage written and read again is the same stage. Members at their defaults are left out.
/// </summary>
public static class StageWriter
{
    public static string Write(StageDefinition stage)
    {
        var text = new StringBuilder();
        text.Append("{\n");
        text.Append("  \"version\": ").Append(Number(stage.Version)).Append(",\n");
        if (stage.Title is not null) text.Append("  \"title\": ").Append(Quoted(stage.Title)).Append(",\n");
        WriteBoard(text, stage.Board);
        WritePlayerBase(text, stage.PlayerBase);
        WriteList(text, "enemyBases", stage.EnemyBases, EnemyBase, always: true);
        WriteList(text, "walls", stage.Walls, Wall);
        WriteList(text, "hazards", stage.Hazards, Hazard);
        WriteList(text, "gates", stage.Gates, Gate);
        WriteList(text, "decorations", stage.Decorations, Decoration);
        text.Append("}\n");
        return text.ToString();
    }

    /// <summary>
    /// The designer's note at the head of the file being replaced (its leading // lines), put back on top of
    /// the new text: comments inside the stage are not kept, the one that says what the stage is about is.
    /// </summary>
    public static string KeepingHeader(string text, string? previous)
    {
        if (previous is null) return text;
        var header = new StringBuilder();
        foreach (var line in previous.Split('\n'))
        {
            var trimmed = line.TrimEnd('\r');
            if (!trimmed.TrimStart().StartsWith("//", StringComparison.Ordinal)) break;
            header.Append(trimmed).Append('\n');
        }
        return header.Length == 0 ? text : header + text;
    }

    private static void WriteBoard(StringBuilder text, StageBoard board)
    {
        text.Append("  \"board\": {\n");
        if (board.TileSize != StageParser.DefaultTileSize) text.Append("    \"tileSize\": ").Append(Number(board.TileSize)).Append(",\n");
        text.Append("    \"origin\": ").Append(Point(board.Origin)).Append(",\n");
        text.Append("    \"rows\": [\n");
        var line = new StringBuilder(board.Columns);
        // Far row first, as on screen.
        for (var row = board.Rows - 1; row >= 0; row--)
        {
            line.Clear();
            for (var column = 0; column < board.Columns; column++) line.Append(board.IsFloor(column, row) ? '#' : '.');
            text.Append("      \"").Append(line).Append("\",\n");
        }
        text.Append("    ],\n");
        text.Append("  },\n");
    }

    private static void WritePlayerBase(StringBuilder text, PlayerBaseDefinition player)
    {
        var members = new List<string> { "\"position\": " + Point(player.Position) };
        if (player.Facing != PlayerBaseDefinition.DefaultFacing) members.Add("\"facing\": " + Number(player.Facing));
        if (player.SpawnOffset != PlayerBaseDefinition.DefaultSpawnOffset) members.Add("\"spawnOffset\": " + Point(player.SpawnOffset));
        // A camera framed from the board is framed again on load, so it follows board edits.
        if (!player.Camera.IsComputed)
            members.Add($"\"camera\": {{ \"position\": {Triple(player.Camera.Position)}, \"rotation\": {Triple(player.Camera.Rotation)} }}");
        text.Append("  \"playerBase\": { ").Append(string.Join(", ", members)).Append(" },\n");
    }

    private static string EnemyBase(EnemyBaseDefinition enemy)
    {
        var members = new List<string> { "\"position\": " + Point(enemy.Position) };
        if (enemy.Facing != EnemyBaseDefinition.DefaultFacing) members.Add("\"facing\": " + Number(enemy.Facing));
        if (enemy.SpawnOffset != EnemyBaseDefinition.DefaultSpawnOffset) members.Add("\"spawnOffset\": " + Point(enemy.SpawnOffset));
        members.Add("\"patrol\": " + Points(enemy.Patrol));
        if (enemy.Defended) members.Add("\"defended\": true");
        return Object(members);
    }

    private static string Wall(WallDefinition wall)
        => Object([
            "\"from\": " + Point(wall.From),
            "\"to\": " + Point(wall.To),
            "\"thickness\": " + Number(wall.Thickness),
            "\"height\": " + Number(wall.Height),
        ]);

    private static string Hazard(HazardDefinition hazard)
    {
        var members = new List<string> { "\"kind\": " + Quoted(hazard.Kind), "\"position\": " + Point(hazard.Position), "\"radius\": " + Number(hazard.Radius) };
        if (hazard.Path.Count > 0) members.Add("\"path\": " + Points(hazard.Path));
        if (hazard.MoveSpeed != HazardDefinition.DefaultMoveSpeed) members.Add("\"moveSpeed\": " + Number(hazard.MoveSpeed));
        return Object(members);
    }

    private static string Gate(GateDefinition gate)
    {
        var members = new List<string> { "\"factor\": " + Number((int)gate.Factor), "\"position\": " + Point(gate.Position), "\"width\": " + Number(gate.Width) };
        if (gate.Facing != 0) members.Add("\"facing\": " + Number(gate.Facing));
        if (gate.MovementPoints.Count > 0) members.Add("\"movementPoints\": " + Points(gate.MovementPoints));
        if (gate.IsOnOff) members.Add("\"blinking\": true");
        if (gate.Speed != 0) members.Add("\"speed\": " + Number(gate.Speed));
        return Object(members);
    }

    private static string Decoration(DecorationDefinition decoration)
    {
        var members = new List<string>
        {
            "\"kind\": " + Quoted(decoration.Kind.ToString().ToLowerInvariant()),
            "\"position\": " + Point(decoration.Position),
        };
        if (decoration.Facing != 0) members.Add("\"facing\": " + Number(decoration.Facing));
        if (decoration.Scale != 1) members.Add("\"scale\": " + Number(decoration.Scale));
        return Object(members);
    }

    private static void WriteList<T>(StringBuilder text, string name, IReadOnlyList<T> items, Func<T, string> write, bool always = false)
    {
        if (items.Count == 0 && !always) return;
        if (items.Count == 0)
        {
            text.Append("  \"").Append(name).Append("\": [],\n");
            return;
        }
        text.Append("  \"").Append(name).Append("\": [\n");
        foreach (var item in items) text.Append("    ").Append(write(item)).Append(",\n");
        text.Append("  ],\n");
    }

    private static string Object(IEnumerable<string> members) => "{ " + string.Join(", ", members) + " }";

    private static string Points(IReadOnlyList<Vector3> points) => "[" + string.Join(", ", points.Select(Point)) + "]";

    private static string Point(Vector3 point) => $"[{Number(point.X)}, {Number(point.Z)}]";

    private static string Triple(Vector3 value) => $"[{Number(value.X)}, {Number(value.Y)}, {Number(value.Z)}]";

    // The shortest text that reads back as the same float; non-finite values are written as the loader will refuse them.
    private static string Number(float value) => float.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : "\"" + value.ToString(CultureInfo.InvariantCulture) + "\"";

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // A JSON string literal, escaped as the serializer would, without its reflection (the game ships trimmed).
    private static string Quoted(string value) => "\"" + JsonEncodedText.Encode(value).Value + "\"";
}
