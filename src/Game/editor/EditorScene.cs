using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The editor's world: the stage built by the game's own stage builder (so it looks as it does in play),
/// frozen, seen from above, with handles and routes over it. It follows the editor's state; the window
/// only draws this world and asks it where the mouse meets the ground.
/// </summary>
public sealed class EditorScene
{
    public const float Pitch = 68f;
    public const float FieldOfView = 50f;
    private const float HandleHeight = 0.7f;
    private const float RouteHeight = 0.35f;
    private const float BaseHandleLift = 4.5f;

    private readonly World world;
    private readonly StageEditor editor;
    private SceneObject? built;
    private int builtVersion = -1;
    private SceneObject? cursor;
    private (float Aspect, float PanelShare, float Zoom, Vector3 Pan) lastFraming;

    public EditorScene(World world, StageEditor editor)
    {
        this.world = world;
        this.editor = editor;
        GameLayers.Define(world);
        var cameraObject = world.CreateObject("Editor camera");
        Camera = cameraObject.Add<Camera>();
        Camera.FieldOfView = FieldOfView;
        // The editor frames the board itself; no widening for narrow screens.
        Camera.ReferenceAspect = 0;
        Camera.FarPlane = 600f;
        Camera.ClearColor = new Color(0.53f, 0.78f, 0.93f);
        var sun = world.CreateObject("Sun");
        sun.Node.EulerAngles = new Vector3(55, -35, 0);
        sun.Add<DirectionalLight>();
        Refresh(16f / 10f, 0);
    }

    public World World => world;

    public Camera Camera { get; }

    /// <summary>1 frames the board; smaller comes closer.</summary>
    public float Zoom { get; set; } = 1f;

    /// <summary>Ground offset of the view from the board's middle.</summary>
    public Vector3 Pan { get; set; }

    /// <summary>Where the mouse is on the ground, for the tile tools' cursor.</summary>
    public Vector3? Hover { get; set; }

    /// <summary>Brings the world up to the editor's state and frames the camera for a screen of <paramref name="aspect"/> with the right <paramref name="panelShare"/> of it covered.</summary>
    public void Refresh(float aspect, float panelShare)
    {
        if (builtVersion != editor.Version)
        {
            Rebuild();
            builtVersion = editor.Version;
        }
        PlaceCursor();
        Frame(aspect, panelShare);
    }

    /// <summary>The ground point under the pixel, or null when the pixel looks above the horizon.</summary>
    public Vector3? GroundAt(Vector2 pixel, float width, float height)
    {
        var ray = Camera.ScreenPointToRay(pixel, width, height);
        return ray.TryHitHorizontalPlane(0, out var point, out _) ? point : null;
    }

    private void Frame(float aspect, float panelShare)
    {
        // The view holds still under a stroke that grows the board, so the mouse keeps its place on it.
        var framing = (aspect, panelShare, Zoom, Pan);
        if (editor.IsGesturing && framing == lastFraming) return;
        lastFraming = framing;
        var board = editor.Stage.Board;
        var min = board.Min;
        var max = board.Max;
        if (!IsFinite(min) || !IsFinite(max)) (min, max) = (new Vector3(-20, 0, -40), new Vector3(20, 0, 40));
        var target = (min + max) * 0.5f;
        Span<Vector3> corners =
        [
            new(min.X - 2, 0, min.Z - 2), new(max.X + 2, 0, min.Z - 2), new(min.X - 2, 0, max.Z + 2), new(max.X + 2, 0, max.Z + 2),
            new(min.X - 2, 4, max.Z + 2), new(max.X + 2, 4, max.Z + 2),
        ];
        // The nearest distance from which the whole board fits the part of the screen left of the panel.
        float near = 1f, far = 5000f;
        for (var i = 0; i < 40; i++)
        {
            var middle = (near + far) * 0.5f;
            Place(target, middle, aspect, panelShare);
            if (Fits(corners, aspect, panelShare)) far = middle;
            else near = middle;
        }
        Place(target + Pan, far * Zoom, aspect, panelShare);
    }

    private void Place(Vector3 target, float distance, float aspect, float panelShare)
    {
        var pitch = Pitch * MathF.PI / 180f;
        var forward = new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch));
        // Moving the camera right puts the board's middle in the middle of the part the panel leaves free.
        var shift = panelShare * distance * MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) * aspect;
        Camera.Node.Position = target - forward * distance + new Vector3(shift, 0, 0);
        Camera.Node.EulerAngles = new Vector3(Pitch, 0, 0);
    }

    private bool Fits(ReadOnlySpan<Vector3> points, float aspect, float panelShare)
    {
        const float height = 1000f;
        var width = height * aspect;
        var right = width * (1 - panelShare);
        foreach (var point in points)
        {
            if (!Camera.WorldToScreenPoint(point, width, height, out var pixel, out var depth) || depth <= 0) return false;
            if (pixel.X < 0.03f * right || pixel.X > 0.97f * right || pixel.Y < 0.03f * height || pixel.Y > 0.97f * height) return false;
        }
        return true;
    }

    private void Rebuild()
    {
        if (built is not null)
        {
            built.SetActive(false);
            built.Destroy();
        }
        var stage = editor.Stage;
        built = world.CreateObject("Edited stage");
        var stageRoot = world.CreateObject("Stage", built.Node);
        if (float.IsFinite(stage.Board.TileSize) && stage.Board.TileSize > 0) StageBuilder.Build(stageRoot, stage);
        Freeze(stageRoot);
        var problems = new HashSet<EditorElement>();
        foreach (var error in editor.Check.Errors)
        {
            if (StageCheck.ElementOf(error) is { } element) problems.Add(element);
        }
        foreach (var handle in StageEditor.Handles(stage)) AddHandle(stage, handle, problems);
        AddRoutes(stage);
    }

    // The stage stands still in the editor: gates do not move, saws do not turn, bases make no squads.
    private static void Freeze(SceneObject root)
    {
        var components = new List<Component>();
        root.FindAllInChildren(components, includeInactive: true);
        var gameCode = typeof(StageBuilder).Assembly;
        foreach (var component in components)
        {
            if (component.GetType().Assembly == gameCode) component.Enabled = false;
        }
    }

    private void AddHandle(StageDefinition stage, EditorElement handle, HashSet<EditorElement> problems)
    {
        var position = StageEdits.PositionOf(stage, handle);
        if (!IsFinite(position)) return;
        var selected = editor.Selected == handle;
        var o = world.CreateObject(handle.Label, built!.Node);
        var small = handle.IsPoint || handle.Kind is EditorElementKind.PlayerSpawn or EditorElementKind.CameraPoint;
        var size = (small ? 0.8f : 1.3f) * (selected ? 1.4f : 1f);
        // Handles of tall things sit on top of them, where the eye finds them.
        var lift = handle.Kind switch
        {
            EditorElementKind.Wall => stage.Walls[handle.Index].Height,
            EditorElementKind.PlayerBase or EditorElementKind.EnemyBase => BaseHandleLift,
            _ => 0,
        };
        o.Node.Position = new Vector3(position.X, HandleHeight + lift, position.Z);
        o.Node.LocalScale = new Vector3(size, handle.Kind == EditorElementKind.CameraPoint ? size * 1.6f : size, size);
        var renderer = o.Add<MeshRenderer>();
        renderer.Model = handle.Kind == EditorElementKind.CameraPoint ? ShapeModel.Cone : small ? ShapeModel.Sphere : ShapeModel.Cylinder;
        // A problem shows even on the selection, which stands out by its size.
        renderer.Material = problems.Contains(handle) ? EditorLook.Problem : selected ? EditorLook.Selected : EditorLook.For(handle.Kind);
        renderer.Shadow = ShadowMode.Off;
    }

    private void AddRoutes(StageDefinition stage)
    {
        for (var i = 0; i < stage.EnemyBases.Count; i++)
        {
            var enemy = stage.EnemyBases[i];
            if (enemy.Patrol.Count > 0) AddLine("Patrol", [enemy.SpawnPosition, .. enemy.Patrol], EditorElementKind.PatrolPoint);
        }
        foreach (var gate in stage.Gates)
        {
            // A gate heads for its first point, then round them all and back to the first.
            if (gate.MovementPoints.Count > 0) AddLine("Gate route", [gate.Position, .. gate.MovementPoints, gate.MovementPoints[0]], EditorElementKind.GatePoint);
        }
        foreach (var saw in stage.Hazards)
        {
            if (saw.Path.Count > 0) AddLine("Saw route", [saw.Position, .. saw.Path, saw.Position], EditorElementKind.SawPoint);
        }
        var player = stage.PlayerBase;
        AddLine("Spawn", [player.Position, player.SpawnPosition], EditorElementKind.PlayerSpawn);
        var camera = player.Camera;
        var looks = Vector3.Transform(Vector3.UnitZ, EulerMath.ToQuaternion(camera.Rotation));
        if (looks.Y < -0.05f && IsFinite(camera.Position))
        {
            var onGround = camera.Position + looks * (camera.Position.Y / -looks.Y);
            AddLine("Camera view", [new Vector3(camera.Position.X, 0, camera.Position.Z), onGround], EditorElementKind.CameraPoint);
        }
    }

    private void AddLine(string name, Vector3[] points, EditorElementKind kind)
    {
        foreach (var p in points)
        {
            if (!IsFinite(p)) return;
        }
        var o = world.CreateObject(name, built!.Node);
        var line = o.Add<LineStripRenderer>();
        line.Width = 0.35f;
        var color = EditorLook.RouteColor(kind);
        line.SetColors(color, color);
        line.Texture = LineTexture.Dashed;
        line.TextureRepeatLength = 1.2f;
        var lifted = new Vector3[points.Length];
        for (var i = 0; i < points.Length; i++) lifted[i] = new Vector3(points[i].X, RouteHeight, points[i].Z);
        line.SetPositions(lifted);
    }

    private void PlaceCursor()
    {
        var board = editor.Stage.Board;
        var show = Hover is { } hover && editor.Tool is EditorTool.Floor or EditorTool.Hole && float.IsFinite(board.TileSize) && board.TileSize > 0;
        if (!show)
        {
            cursor?.SetActive(false);
            return;
        }
        if (cursor is null)
        {
            cursor = world.CreateObject("Tile cursor");
            var renderer = cursor.Add<MeshRenderer>();
            renderer.Model = ShapeModel.Box;
            renderer.Shadow = ShadowMode.Off;
        }
        cursor.SetActive(true);
        cursor.Get<MeshRenderer>()!.Material = editor.Tool == EditorTool.Floor ? EditorLook.TileCursor : EditorLook.HoleCursor;
        var (column, row) = StageEdits.TileAt(board, Hover!.Value);
        var centre = board.TileCenter(column, row);
        cursor.Node.Position = new Vector3(centre.X, 0.1f, centre.Z);
        cursor.Node.LocalScale = new Vector3(board.TileSize * 0.96f, 0.25f, board.TileSize * 0.96f);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
