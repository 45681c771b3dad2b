/*
 * Composes the demo world in one pass through Build, which creates the objects and attaches their
 * components but does no work per frame. Marching, spinning, flashing, dash scrolling and sounds
 * come from the Demo behaviours placed on those objects, and DemoUi adds the widgets last. Shapes
 * go through Mesh and world bars through Bar; both set transforms local to a parent, so a bar
 * follows its soldier or building. Soldiers are first planned as plain SoldierPlacement values by
 * SoldierPlacements and Squad, then AddSoldiers turns each value into an object. DemoFlash reads
 * the static materials here as well, so a flashing soldier returns to the same team material it
 * was built with.
 */
using System.Numerics;
using RouteSiege.Engine;
using Color = RouteSiege.Engine.Color;

namespace RouteSiege.Desktop;

/// <summary>
/// A still battlefield that shows every renderer: lit shapes and composed models, hit flashes, blob
/// shadows, a dashed route that marches, a faded gradient line, world bars with numbers, see-through
/// material, and a sound now and then. Also the load for measuring frame times (--demo-units).
/// </summary>
internal static class DemoScene
{
    public static readonly Material Blue = new("Blue team", Color.FromHex("#3D7BE0"));
    public static readonly Material Red = new("Red team", Color.FromHex("#E04A3D"));
    /// <summary>
    /// DemoFlash shows this for the first 0.12 seconds of each 1.2 second cycle, then puts its Team
    /// material back.
    /// </summary>
    public static readonly Material Flash = new("Hit flash", new Color(1f, 0.85f, 0.85f), glow: 0.75f);
    public static readonly Color GrassColor = Color.FromHex("#5FA04E");
    /// <summary>
    /// Slightly below zero because the tile tops lie at exactly 0; at the same height the two
    /// surfaces would flicker through each other.
    /// </summary>
    public static readonly Vector3 GroundPosition = new(0, -0.02f, 10);
    public static readonly Vector3 GroundScale = new(80, 1, 90);

    /// <summary>
    /// The camera, the sun and the UI canvas are created without a parent, so they are not under
    /// the "Demo" root like the rest. The unit count only reaches AddSoldiers; zero or less gives
    /// the same scene without soldiers.
    /// </summary>
    public static void Build(World world, int units)
    {
        var root = world.CreateObject("Demo");
        AddCameraAndLight(world);
        AddGround(world, root.Node);
        AddBases(world, root.Node);
        AddRoute(world, root.Node);
        AddShowcase(world, root.Node);
        AddSoldiers(world, root.Node, units);
        AddEffects(world, root.Node);
        root.Add<DemoSounds>();
        DemoUi.Build(world);
    }

    /// <summary>The demo's camera and sun; returns the camera.</summary>
    public static Engine.Camera AddCameraAndLight(World world)
    {
        var camera = world.CreateObject("Camera");
        // The position has to be set before LookAt, which aims from where the node stands. The
        // camera ends up 24 above and 22 behind its target, looking down at about 47 degrees.
        camera.Node.Position = new Vector3(0, 24, -16);
        camera.Node.LookAt(new Vector3(0, 0, 6));
        var view = camera.Add<Engine.Camera>();
        view.FieldOfView = 50;
        view.ClearColor = Color.FromHex("#8EC3E8");

        var sun = world.CreateObject("Sun");
        // The light slants down towards positive X and Z. UnitY can serve as the up hint because
        // the direction is not itself vertical.
        sun.Node.Rotation = SceneNode.LookRotation(new Vector3(0.45f, -1f, 0.35f), Vector3.UnitY);
        sun.Add<DirectionalLight>();
        return view;
    }

    private static void AddGround(World world, SceneNode parent)
    {
        var grass = new Material("Grass", GrassColor);
        var light = new Material("Tile light", Color.FromHex("#E2CD98"));
        var dark = new Material("Tile dark", Color.FromHex("#D2B982"));
        var stone = new Material("Wall", Color.FromHex("#9AA0A8"));
        var leaves = new Material("Leaves", Color.FromHex("#3E9A48"));

        Mesh(world, parent, "Ground", ShapeModel.Plane, grass, GroundPosition, Vector3.Zero, GroundScale);
        for (var x = 0; x < 7; x++)
        {
            for (var z = 0; z < 19; z++)
            {
                // Tiles are 2 wide and laid 2 apart, so they meet without gaps: centres run from
                // -6 to 6 in X and from -8 to 28 in Z. A height of 0.2 centred on -0.1 puts the
                // top at 0, the level the soldiers and bases stand on.
                var position = new Vector3(-6 + x * 2, -0.1f, -8 + z * 2);
                // The parity of x + z gives a checkerboard, since a step along either axis changes
                // the shade.
                Mesh(world, parent, "Tile", ShapeModel.Box, (x + z) % 2 == 0 ? light : dark, position, Vector3.Zero, new Vector3(2, 0.2f, 2));
            }
        }
        Mesh(world, parent, "Wall", ShapeModel.Box, stone, new Vector3(-3.5f, 0.5f, 10), Vector3.Zero, new Vector3(5, 1, 0.6f));
        Mesh(world, parent, "Wall", ShapeModel.Box, stone, new Vector3(4.5f, 0.5f, 12), new Vector3(0, 30, 0), new Vector3(3, 1, 0.6f));
        for (var i = 0; i < 12; i++)
        {
            // Even trees go left and odd ones right. The tiles end at X 7 and the trees start at
            // 8.6, so they stay off the board; the remainders by 3 and 4 vary distance and size
            // without random numbers. For example, i = 5 stands at X 9.8, Z 11.5, scaled to 1.05.
            var side = i % 2 == 0 ? -1 : 1;
            var position = new Vector3(side * (8.6f + i % 3 * 0.6f), 0, -4 + i * 3.1f);
            Mesh(world, parent, "Tree", ShapeModel.Tree, leaves, position, new Vector3(0, i * 40, 0), Vector3.One * (0.9f + i % 4 * 0.15f));
        }
    }

    private static void AddBases(World world, SceneNode parent)
    {
        Base(world, parent, "Player base", Blue, new Vector3(0, 0, -1.5f), 0, fill: 1f, "300");
        Base(world, parent, "Enemy base", Red, new Vector3(-4.5f, 0, 18), 180, fill: 0.62f, "155");
        Base(world, parent, "Enemy base", Red, new Vector3(4.5f, 0, 24), 180, fill: 0.35f, "88");
    }

    /// <summary>
    /// The fill and the label are passed separately and nothing ties them together, so change both
    /// when a base's health changes. The bar is a child of the building and sits on its vertical
    /// axis, so turning the base by 180 degrees does not move it aside.
    /// </summary>
    private static void Base(World world, SceneNode parent, string name, Material team, Vector3 at, float turn, float fill, string label)
    {
        var building = Mesh(world, parent, name, ShapeModel.Building, team, at, new Vector3(0, turn, 0), Vector3.One);
        Bar(world, building.Node, new Vector3(0, 4.3f, 0), fill, label, new Vector2(2.2f, 0.3f), 0.6f);
    }

    private static void AddRoute(World world, SceneNode parent)
    {
        var route = world.CreateObject("Route", parent);
        var line = route.Add<LineStripRenderer>();
        line.Width = 0.7f;
        line.Texture = LineTexture.Dashed;
        line.TextureRepeatLength = 1.2f;
        line.Alignment = LineAlignment.Flat;
        line.SetPositions(new Vector3[]
        {
            new(0, 1, 2.5f), new(-2, 1, 6), new(-5, 1, 8), new(-6.2f, 1, 13), new(-4.5f, 1, 18),
            new(-1, 1, 20), new(2.5f, 1, 21), new(4.5f, 1, 24),
        });
        // DemoRouteScroll looks up the LineStripRenderer on its own object, so both must sit on
        // the same one; without a line it does nothing.
        route.Add<DemoRouteScroll>();

        var faded = world.CreateObject("Faded route", parent);
        var fadedLine = faded.Add<LineStripRenderer>();
        fadedLine.Width = 0.4f;
        // Written as 255 on purpose: the line shows white at a tenth of its opacity.
        fadedLine.SetColors(new Color(255, 255, 255, 0.1f), new Color(255, 255, 255, 0.1f));
        fadedLine.Alignment = LineAlignment.Flat;
        fadedLine.SetPositions(new Vector3[] { new(1, 1, 2.5f), new(4, 1, 7), new(6.5f, 1, 14), new(5, 1, 20) });

        var warning = world.CreateObject("Gradient line", parent);
        var gradient = warning.Add<LineStripRenderer>();
        gradient.Width = 0.3f;
        gradient.SetColors(new Color(1f, 0.2f, 0.2f, 0.9f), new Color(1f, 0.9f, 0.2f, 0.4f));
        gradient.SetPositions(new Vector3[] { new(-6, 0.6f, 0), new(-4, 1.6f, 1), new(-2, 0.6f, 2), new(0, 1.6f, 3), new(2, 0.6f, 4) });
        gradient.Alignment = LineAlignment.FaceCamera;
    }

    private static void AddShowcase(World world, SceneNode parent)
    {
        var models = new[] { ShapeModel.Box, ShapeModel.Sphere, ShapeModel.Cylinder, ShapeModel.Capsule, ShapeModel.Cone, ShapeModel.Plane };
        // Paired with the models by index: a model added without a colour here would make the loop
        // below fail with an index out of range.
        var colors = new[] { "#F2B134", "#9B59D0", "#2EBFA5", "#F27EA9", "#F28C28", "#5B8DEF" };
        for (var i = 0; i < models.Length; i++)
        {
            var size = models[i] == ShapeModel.Capsule ? new Vector3(0.8f, 0.55f, 0.8f) : new Vector3(1.1f);
            // Lifts each shape so that it rests on the ground. Most models are one unit high
            // around their centre, so half the height is enough (1.1 * 0.5 = 0.55); the capsule is
            // two units high, so its full Y scale of 0.55 gives the same lift. The plane has no
            // height and only gets a small gap.
            var y = models[i] == ShapeModel.Plane ? 0.05f : size.Y * (models[i] == ShapeModel.Capsule ? 1f : 0.5f);
            var shape = Mesh(world, parent, models[i].Name, models[i], new Material(models[i].Name, Color.FromHex(colors[i])), new Vector3(-5.5f + i * 2.2f, y, -6), Vector3.Zero, size);
            shape.Add<DemoSpin>().DegreesPerSecond = 25 + i * 7;
        }
        var glass = Mesh(world, parent, "Glass", ShapeModel.Sphere, new Material("Glass", new Color(0.7f, 0.9f, 1f, 0.45f)), new Vector3(6.5f, 1.2f, -3), Vector3.Zero, new Vector3(1.6f));
        // Mesh has just added the renderer, so the lookup cannot come back null here.
        glass.Get<MeshRenderer>()!.Shadow = ShadowMode.On;
    }

    private static void AddEffects(World world, SceneNode parent)
    {
        // Smoke over the weaker enemy base and sparks bursting over the other.
        var smoke = world.CreateObject("Smoke", parent);
        smoke.Node.LocalPosition = new Vector3(4.5f, 2.6f, 24);
        // Turns the node's forward axis straight up so the cone of smoke rises. The up hint has to
        // be another axis, as one parallel to the forward direction would leave the roll
        // undefined.
        smoke.Node.Rotation = SceneNode.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var plume = smoke.Add<ParticleEmitter>();
        plume.Looping = true;
        plume.Rate = 14;
        plume.MinLifetime = 1.6f;
        plume.MaxLifetime = 2.4f;
        plume.MinSpeed = 0.8f;
        plume.MaxSpeed = 1.5f;
        plume.MinSize = 0.6f;
        plume.MaxSize = 1.0f;
        plume.EndSizeFactor = 2.2f;
        plume.ConeAngle = 18;
        plume.StartColor = new Color(0.35f, 0.33f, 0.32f, 0.7f);
        plume.EndColor = new Color(0.6f, 0.6f, 0.62f, 0f);

        var sparks = world.CreateObject("Sparks", parent);
        sparks.Node.LocalPosition = new Vector3(-4.5f, 2.4f, 18);
        var burst = sparks.Add<ParticleEmitter>();
        burst.Looping = true;
        burst.Duration = 1.5f;
        // With no steady rate, particles come only from the burst of 30 at the start of each 1.5
        // second loop. The longest lifetime is 1.1 seconds, so one burst is gone before the next
        // begins.
        burst.Rate = 0;
        burst.Bursts = new[] { new ParticleBurst(0f, 30) };
        burst.MinLifetime = 0.6f;
        burst.MaxLifetime = 1.1f;
        burst.MinSpeed = 3f;
        burst.MaxSpeed = 6f;
        burst.MinSize = 0.25f;
        burst.MaxSize = 0.45f;
        burst.EndSizeFactor = 0.3f;
        burst.Shape = EmitterShape.Sphere;
        burst.Gravity = 6f;
        burst.StartColor = new Color(1f, 0.85f, 0.3f);
        burst.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
    }

    private static void AddSoldiers(World world, SceneNode parent, int units)
    {
        var placements = SoldierPlacements(units);
        for (var i = 0; i < placements.Count; i++)
        {
            var (position, facing, team, phase, flashes, health) = placements[i];
            var soldier = Mesh(world, parent, "Soldier", ShapeModel.Soldier, team, position, new Vector3(0, facing, 0), Vector3.One);
            soldier.Add<DemoMarch>().Phase = phase;
            // DemoFlash writes its Team material back whenever it is not flashing, and its default
            // is Blue, so a red soldier would turn blue if this were not set.
            if (flashes) soldier.Add<DemoFlash>().Team = team;
            if (health > 0)
            {
                // Dividing by 100f keeps the fraction; with two integers each health below 100
                // would give an empty bar.
                Bar(world, soldier.Node, new Vector3(0, 1.75f, 0), health / 100f, health.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.9f, 0.13f), 0.34f);
            }
        }
    }

    /// <summary>Where the demo's soldiers stand: a blue squad by the player's base and two red ones by the enemy bases.</summary>
    public static List<SoldierPlacement> SoldierPlacements(int units)
    {
        // Clamped because the List constructor throws on a negative capacity, and this runs before
        // the check for no units.
        var placements = new List<SoldierPlacement>(Math.Max(0, units));
        if (units <= 0) return placements;
        // Blue takes the odd soldier, and the second red squad takes the odd one of the reds. With
        // 25 units that is 13 blue and 6 + 6 red; with 2 it is 1 blue, an empty first red squad
        // and 1 red.
        var blue = (units + 1) / 2;
        var red = units - blue;
        Squad(placements, Blue, blue, new Vector3(0, 0, 4.5f), 0, bars: 5);
        // The enemy squads stand by their bases; a big test load spreads them over the board.
        var first = red / 2;
        Squad(placements, Red, first, new Vector3(-3.5f, 0, 14.5f), 180, bars: 3);
        Squad(placements, Red, red - first, new Vector3(3.5f, 0, 20.5f), 180, bars: 3);
        return placements;
    }

    /// <summary>
    /// Fills a grid around the centre row by row, wider than it is deep. For 13 soldiers the root
    /// of 20.8 rounds up to 5 columns, which makes 3 rows, with X offsets from -1.8 to 1.8. A last
    /// row that is not full starts at the left and is not centred.
    /// </summary>
    private static void Squad(List<SoldierPlacement> placements, Material team, int count, Vector3 centre, float facing, int bars)
    {
        if (count == 0) return;
        var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * 1.6f)));
        var spacing = count > 200 ? 0.55f : 0.9f;
        var rows = (count + columns - 1) / columns;
        // Seeded from the count and the position, so the same unit count gives the same squad on
        // each run and frame times can be compared. The two red squads differ in Z, so equal sizes
        // still get different seeds.
        var random = new Random(count * 31 + (int)centre.Z);
        for (var i = 0; i < count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            var offset = new Vector3((column - (columns - 1) * 0.5f) * spacing, 0, (row - (rows - 1) * 0.5f) * spacing);
            // The order of the draws is part of the result: turn, phase, then health for the
            // soldiers with bars only. Adding or moving a draw changes the soldiers after it.
            var turn = facing + random.Next(-20, 20);
            var phase = (float)random.NextDouble() * MathF.Tau;
            // Health runs from 30 to 99, as the upper bound is exclusive, so a soldier meant to
            // have a bar never gets the 0 that means none.
            var health = i < bars ? 30 + random.Next(0, 70) : 0;
            placements.Add(new SoldierPlacement(centre + offset, turn, team, phase, i % 7 == 3, health));
        }
    }

    /// <summary>
    /// Position, angles and scale are relative to the parent. The object is returned so that
    /// callers can add behaviours or a bar to it.
    /// </summary>
    private static SceneObject Mesh(World world, SceneNode parent, string name, ShapeModel model, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var obj = world.CreateObject(name, parent);
        obj.Node.LocalPosition = position;
        obj.Node.LocalEulerAngles = euler;
        obj.Node.LocalScale = scale;
        var renderer = obj.Add<MeshRenderer>();
        renderer.Model = model;
        renderer.Material = material;
        return obj;
    }

    private static void Bar(World world, SceneNode owner, Vector3 offset, float fill, string label, Vector2 size, float labelSize)
    {
        var obj = world.CreateObject("Health bar", owner);
        obj.Node.LocalPosition = offset;
        var bar = obj.Add<UiWorldBar>();
        bar.Fill = fill;
        bar.Label = label;
        bar.Size = size;
        bar.LabelSize = labelSize;
        // Raises the label with both the bar's height and its own, so it clears the bar at any
        // size: 0.3 + 0.33 = 0.63 for a base.
        bar.LabelOffset = new Vector2(0, size.Y + labelSize * 0.55f);
        // Only a bar under 0.4 changes colour: a soldier with 39 health does, one with 40 keeps
        // the default, and so does the base at 0.62.
        if (fill < 0.4f) bar.FillColor = Color.FromHex("#F0B43C");
    }
}

/// <summary>One soldier of the demo: where it stands, which way it faces (degrees), its team, its marching phase, whether it flashes now and then, and the health its bar shows (0: no bar).</summary>
internal readonly record struct SoldierPlacement(Vector3 Position, float Facing, Material Team, float Phase, bool Flashes, int Health);
