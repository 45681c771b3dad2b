/*
 * Builds a stage's scene tree under a root object from a StageDefinition, which it reads but does
 * not change. TemplateFor wraps Build in a template, so one definition can be built repeatedly.
 * Build puts a LevelController on the root, lays the board and its surroundings, places walls,
 * hazards, gates and decorations, and ends with the bases. The controller receives the tiles, the
 * enemy bases, a patrol at the same index for each, and the player base. NavigationBuilder finds
 * walls by the tag and collider given here, and floor by the Tile sizes, so these must stay in
 * step.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Turns a stage read from its file into scene objects: the board, walls, hazards, gates, the bases with
/// their patrols, scenery, and the level controller on the root that knows them all.
/// </summary>
public static class StageBuilder
{
    /// <summary>
    /// The object is named after the last path segment: "Prefabs/Stages/Stage3" gives "Stage3".
    /// Without a slash LastIndexOf returns -1, so the slice starts at 0 and keeps the whole path.
    /// The lambda holds on to the stage, so repeated builds share one definition.
    /// </summary>
    public static ObjectTemplate TemplateFor(string path, StageDefinition stage)
        => new(path, path[(path.LastIndexOf('/') + 1)..], root => Build(root, stage));

    public static void Build(SceneObject root, StageDefinition stage)
    {
        var world = root.World;
        var level = root.Add<LevelController>();
        level.tiles = BuildBoard(root, stage.Board);

        for (var i = 0; i < stage.Walls.Count; i++) BuildWall(root, stage.Walls[i], i);
        for (var i = 0; i < stage.Hazards.Count; i++) BuildHazard(root, stage.Hazards[i], i);
        for (var i = 0; i < stage.Gates.Count; i++) BuildGate(root, stage.Gates[i], i);
        for (var i = 0; i < stage.Decorations.Count; i++) BuildDecoration(root, stage.Decorations[i], i, stage.Board);

        var bases = new Base[stage.EnemyBases.Count];
        for (var i = 0; i < bases.Length; i++)
        {
            var definition = stage.EnemyBases[i];
            bases[i] = BuildEnemyBase(root, definition, i);
            // A Patrol is made even when the definition lists no points, so that patrols[i] keeps
            // belonging to enemyBase[i].
            var patrol = world.CreateObject("Patrol " + (i + 1), root.Node).Add<Patrol>();
            for (var p = 0; p < definition.Patrol.Count; p++)
            {
                var point = world.CreateObject($"Patrol {i + 1} point {p + 1}", patrol.Node);
                point.Node.Position = definition.Patrol[p];
                // Squads use up this list as they walk, so it is filled with fresh nodes and the
                // definition's shared, read-only points stay intact for the next load.
                patrol.patrol.Add(point.Node);
            }
            level.patrols.Add(patrol);
        }
        level.enemyBase = bases;
        level.ourBase = BuildPlayerBase(root, stage.PlayerBase);
    }

    private static Tiles BuildBoard(SceneObject root, StageBoard board)
    {
        var world = root.World;
        var boardObject = world.CreateObject("Board", root.Node);
        var tiles = boardObject.Add<Tiles>();

        // The countryside around the board, so the views never look out into nothing.
        var field = world.CreateObject("Field", root.Node);
        field.Layer = CollisionLayers.IgnoreRay;
        // At -0.3 the field lies under the tiles, whose undersides are at -0.2, so the two
        // surfaces never coincide. The 40 shifts its middle towards the far end of the board.
        field.Node.Position = new Vector3(board.Center.X, -0.3f, board.Center.Z + 40f);
        // Wide enough that the menu's far view of a large board still sees no edge.
        field.Node.LocalScale = new Vector3(1600f, 1f, 1600f);
        var fieldRenderer = field.Add<MeshRenderer>();
        fieldRenderer.Model = ShapeModel.Plane;
        fieldRenderer.Material = Palette.Field;
        fieldRenderer.Shadow = ShadowMode.Off;
        Scenery.BuildAround(root, board);
        foreach (var tile in board.Tiles)
        {
            var o = world.CreateObject($"Tile {tile.Column},{tile.Row}", boardObject.Node);
            o.Layer = GameLayers.GroundIndex;
            // Half the 0.2 thickness below zero, which puts the walking surface at exactly y = 0,
            // the height that walls, hazards and gates stand on.
            o.Node.Position = new Vector3(tile.Center.X, -0.1f, tile.Center.Z);
            o.Node.LocalScale = new Vector3(board.TileSize, 0.2f, board.TileSize);
            o.Add<BoxCollider>();
            var renderer = o.Add<MeshRenderer>();
            renderer.Model = ShapeModel.Box;
            // Gives a checkerboard: tile 0,0 is light, 1,0 and 0,1 are dark, and 1,1 is light
            // again.
            renderer.Material = (tile.Column + tile.Row) % 2 == 0 ? Palette.TileLight : Palette.TileDark;
            renderer.Shadow = ShadowMode.Off;
            // NavigationBuilder halves this size to get the floor rectangle, so it must equal the
            // scale set above; a smaller value would leave gaps between neighbouring tiles.
            o.Add<Tile>().Size = board.TileSize;
        }
        return tiles;
    }

    private static void BuildWall(SceneObject root, WallDefinition wall, int index)
    {
        var o = root.World.CreateObject("Wall " + (index + 1), root.Node);
        o.Tag = GameLayers.WallTag;
        o.Layer = GameLayers.ObstacleIndex;
        var centre = wall.Center;
        // The box is centred on its node, so lifting it by half its height stands it on the
        // ground: a wall 3 high sits at y 1.5.
        o.Node.Position = new Vector3(centre.X, wall.Height / 2, centre.Z);
        o.Node.EulerAngles = new Vector3(0, wall.Heading, 0);
        // Length runs along the local z axis, which the heading turns. The lower limit keeps a
        // wall whose two ends coincide from getting a zero scale.
        o.Node.LocalScale = new Vector3(wall.Thickness, wall.Height, MathF.Max(wall.Length, 0.01f));
        o.Add<BoxCollider>();
        var renderer = o.Add<MeshRenderer>();
        renderer.Model = ShapeModel.Box;
        renderer.Material = Palette.Wall;
        renderer.Shadow = ShadowMode.On;
    }

    private static void BuildHazard(SceneObject root, HazardDefinition hazard, int index)
    {
        var world = root.World;
        var o = world.CreateObject("Chainsaw " + (index + 1), root.Node);
        o.Tag = GameLayers.ChainsawTag;
        o.Layer = GameLayers.GateIndex;
        o.Node.Position = new Vector3(hazard.Position.X, 0, hazard.Position.Z);
        var trigger = o.Add<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = hazard.Radius;
        trigger.Centre = new Vector3(0, 0.6f, 0);

        var blade = world.CreateObject("Visual", o.Node);
        // The radius scales this child and not the hazard's own node; scaling the parent as well
        // would enlarge the trigger, which already has the radius set directly.
        blade.Node.LocalScale = new Vector3(hazard.Radius);
        var renderer = blade.Add<MeshRenderer>();
        renderer.Model = UnitLooks.Chainsaw;
        renderer.Material = Palette.Saw;

        var mover = o.Add<Hazard>();
        mover.blade = blade.Node;
        // ToArray gives the mover an array of its own, apart from the definition that later builds
        // read again.
        mover.path = hazard.Path.ToArray();
        mover.moveSpeed = hazard.MoveSpeed;
    }

    private static void BuildGate(SceneObject root, GateDefinition gate, int index)
    {
        var world = root.World;
        var o = world.CreateObject("Gate " + (index + 1), root.Node);
        o.Tag = GameLayers.MultiplyTag;
        o.Layer = GameLayers.GateIndex;
        o.Node.Position = new Vector3(gate.Position.X, 0, gate.Position.Z);
        o.Node.EulerAngles = new Vector3(0, gate.Facing, 0);
        var trigger = o.Add<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(gate.Width, 2.2f, 0.8f);
        // Half of the 2.2 height, so the trigger spans y 0 to 2.2 above the gate's origin on the
        // ground.
        trigger.Centre = new Vector3(0, 1.1f, 0);

        var kind = GateLooks.Of(gate.Factor);
        // A band across the lane on the ground: from the steep play view the gate reads by its floor.
        var floor = world.CreateObject("Floor", o.Node);
        // Raised slightly above the tile tops at y 0; at the same height the two flat surfaces
        // would flicker against each other.
        floor.Node.LocalPosition = new Vector3(0, 0.04f, 0);
        floor.Node.LocalScale = new Vector3(gate.Width, 1, GateLooks.FloorDepth);
        var floorRenderer = floor.Add<MeshRenderer>();
        floorRenderer.Model = ShapeModel.Plane;
        floorRenderer.Material = kind.Floor;
        floorRenderer.Shadow = ShadowMode.Off;

        var panel = world.CreateObject("Frame", o.Node);
        // Stretches across the lane only, so a wide gate keeps the panel's height and depth.
        panel.Node.LocalScale = new Vector3(gate.Width, 1, 1);
        var panelRenderer = panel.Add<MeshRenderer>();
        panelRenderer.Model = UnitLooks.GatePanel;
        panelRenderer.Material = kind.Panel;
        var top = world.CreateObject("Top", o.Node);
        top.Node.LocalScale = new Vector3(gate.Width, 1, 1);
        var topRenderer = top.Add<MeshRenderer>();
        topRenderer.Model = UnitLooks.GateFrame;
        topRenderer.Material = kind.Frame;

        var label = world.CreateObject("Factor", o.Node);
        label.Node.LocalPosition = new Vector3(0, GateLooks.LabelHeight, 0);
        var bar = UiWorldBar.AddLabel(label, GateLooks.LabelSize, kind.Text);
        bar.Label = GateLooks.Text(gate.Factor);
        // A used gate shrinks away; its factor goes with it.
        bar.FollowsScale = true;

        var multiply = o.Add<Multiply>();
        multiply.mULTIPLY = gate.Factor;
        multiply.isOnOff = gate.IsOnOff;
        // Multiply reads this in two ways. For a blinking gate it is the delay before each toggle;
        // for a moving one it is the seconds per leg, where 0 becomes the default of 3. Blinking
        // is checked first, so a gate with isOnOff set never walks its points.
        multiply.speed = gate.Speed;
        for (var p = 0; p < gate.MovementPoints.Count; p++)
        {
            // The points hang from the root and not from the gate, so they stay put while the gate
            // moves between them.
            var point = world.CreateObject($"Gate {index + 1} point {p + 1}", root.Node);
            point.Node.Position = gate.MovementPoints[p];
            multiply.movementPoints.Add(point.Node);
        }
    }

    private static void BuildDecoration(SceneObject root, DecorationDefinition decoration, int index, StageBoard board)
    {
        var o = root.World.CreateObject($"{decoration.Kind} {index + 1}", root.Node);
        // The radius comes from the definition, so the position can be settled before the node's
        // scale is set.
        o.Node.Position = OnOrOffBoard(decoration.Position, DecorationRadius(decoration), board);
        o.Node.EulerAngles = new Vector3(0, decoration.Facing, 0);
        o.Node.LocalScale = new Vector3(decoration.Scale);
        var renderer = o.Add<MeshRenderer>();
        (renderer.Model, renderer.Material) = decoration.Kind switch
        {
            DecorationKind.Tree => (ShapeModel.Tree, Palette.Tree),
            DecorationKind.Rock => (ShapeModel.Sphere, Palette.Wall),
            _ => (ShapeModel.Building, Palette.Wall),
        };
        // Flattens the sphere to 60% of its height. Width and depth are unchanged, so the
        // footprint used to place the rock still holds.
        if (decoration.Kind == DecorationKind.Rock) o.Node.LocalScale = new Vector3(decoration.Scale, decoration.Scale * 0.6f, decoration.Scale);
    }

    /// <summary>How far a decoration reaches from its centre on the ground.</summary>
    private static float DecorationRadius(DecorationDefinition decoration)
    {
        // Must pick the same model per kind as BuildDecoration, or the edge test would measure a
        // shape other than the one drawn.
        var model = decoration.Kind switch
        {
            DecorationKind.Tree => ShapeModel.Tree,
            DecorationKind.Rock => ShapeModel.Sphere,
            _ => ShapeModel.Building,
        };
        return model.Bounds.FootprintRadius * decoration.Scale;
    }

    /// <summary>
    /// A decoration that would straddle the board's edge is moved out until it stands wholly off the board;
    /// one half over the edge reads as a mistake. Decorations have no colliders, so play is untouched.
    /// </summary>
    public static Vector3 OnOrOffBoard(Vector3 at, float radius, StageBoard board)
    {
        var min = board.Min;
        var max = board.Max;
        // The footprint is tested as a square of side twice the radius. On a board from x 0 to 20
        // with radius 2, and z well inside, x = 2 is inside, x = -2 is outside, and x = 1
        // straddles the edge. Touching an edge counts as clear of it.
        var inside = at.X - radius >= min.X && at.X + radius <= max.X && at.Z - radius >= min.Z && at.Z + radius <= max.Z;
        var outside = at.X + radius <= min.X || at.X - radius >= max.X || at.Z + radius <= min.Z || at.Z - radius >= max.Z;
        if (inside || outside) return at;
        // Out through the nearest edge.
        var toLeft = at.X - min.X;
        var toRight = max.X - at.X;
        var toNear = at.Z - min.Z;
        var toFar = max.Z - at.Z;
        // A distance is negative when the centre is already past that edge, which makes that edge
        // the nearest. With the same board, x = 1 and x = -1 both end at -2.
        var nearest = MathF.Min(MathF.Min(toLeft, toRight), MathF.Min(toNear, toFar));
        // Exact comparison works because MathF.Min returns one of its arguments unchanged. On a
        // tie the order of these tests decides: left, right, near, then far.
        if (nearest == toLeft) return at with { X = min.X - radius };
        if (nearest == toRight) return at with { X = max.X + radius };
        if (nearest == toNear) return at with { Z = min.Z - radius };
        return at with { Z = max.Z + radius };
    }

    private static Base BuildEnemyBase(SceneObject root, EnemyBaseDefinition definition, int index)
    {
        var world = root.World;
        var o = world.CreateObject("Enemy base " + (index + 1), root.Node);
        o.Node.Position = definition.Position;
        o.Node.EulerAngles = new Vector3(0, definition.Facing, 0);
        var spawn = world.CreateObject("Spawn", o.Node);
        // SpawnPosition is a world point with the facing already applied: a base at z 40 facing
        // 180 with the default offset of 6 spawns at z 34. Set it after the base's own pose, since
        // moving the parent later would carry the child along.
        spawn.Node.Position = definition.SpawnPosition;
        var building = UnitTemplates.BuildBuilding<Enemy>(o, Palette.EnemyBuilding, GameLayers.EnemyIndex);
        if (definition.Defended) UnitTemplates.Defend(building, GameLayers.Player);
        var b = o.Add<Base>();
        b.isEnemy = true;
        b.playerSpawn = spawn.Node;
        return b;
    }

    /// <summary>The stage's own player base; its third child is the camera point the level glides to.</summary>
    private static Base BuildPlayerBase(SceneObject root, PlayerBaseDefinition definition)
    {
        var world = root.World;
        var o = world.CreateObject("Player base", root.Node);
        o.Node.Position = definition.Position;
        o.Node.EulerAngles = new Vector3(0, definition.Facing, 0);
        var spawn = world.CreateObject("Spawn", o.Node);
        spawn.Node.Position = definition.SpawnPosition;
        var look = world.CreateObject("Visual", o.Node);
        // Scaling the child leaves the base node at its own scale, so the spawn and camera points
        // beside it are unaffected.
        look.Node.LocalScale = new Vector3(UnitLooks.BuildingScale);
        var renderer = look.Add<MeshRenderer>();
        renderer.Model = ShapeModel.Building;
        renderer.Material = Palette.PlayerBuilding;
        // Create this after Spawn and Visual; another child added before it would shift its index
        // and send the camera glide to the wrong node.
        var cameraPoint = world.CreateObject("Camera point", o.Node);
        cameraPoint.Node.Position = definition.Camera.Position;
        // The camera pose is given in world terms, so the base's facing does not turn it; like the
        // spawn, it relies on the base being placed first.
        cameraPoint.Node.EulerAngles = definition.Camera.Rotation;
        var b = o.Add<Base>();
        b.isEnemy = false;
        b.playerSpawn = spawn.Node;
        return b;
    }
}
