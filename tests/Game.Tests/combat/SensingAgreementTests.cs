/*
 * Compares FieldOfView's search with PlainRule, a slow and direct statement of the same choice,
 * over seeded random scenes and for a crowd tied on one spot. Target and Wall fill each scene;
 * every round then searches, compares and shifts the crowd. All draws come from one Random in a
 * fixed order, so adding, removing or moving a draw changes the rest of that seed's run. PlainRule
 * reads the sensor's settings and the colliders as they stand, so it has to run before anything
 * moves.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>
/// The sensor asks the collision world one sight query, which tests sight lines only against the walls near it;
/// over many random scenes its targets and choice must stay those the plain rule makes: every collider of the ball
/// in query order, the full angle test, a ray through the whole grid for each candidate in the cone, then the
/// running minimum.
/// </summary>
public class SensingAgreementTests
{
    // Points on whole coordinates share distances often (3-4-5, 1-7 and 5-5, ...), and several targets on
    // one spot tie exactly.
    private static readonly Vector3[] TiePoints =
    [
        new(3, 0, 4), new(-3, 0, 4), new(4, 0, -3), new(0, 0, -5), new(5, 0, 0),
        new(1, 0, 7), new(-7, 0, 1), new(5, 0, 5), new(-5, 0, -5), new(0, 0, 0),
    ];

    /// <summary>
    /// An angle of 400 has a half of 200, above the largest possible 180, so the cone drops nobody.
    /// At 360 a target measured at exactly 180 degrees is still left out, because the comparison is
    /// strict.
    /// </summary>
    [Theory]
    [InlineData(1, 300f, 10f)]
    [InlineData(2, 360f, 10f)]
    [InlineData(3, 180f, 6f)]
    [InlineData(4, 90f, 9f)]
    [InlineData(5, 300f, 5f)]
    [InlineData(6, 360f, 6f)]
    [InlineData(7, 400f, 8f)]
    public void The_sensor_chooses_as_the_plain_rule_does(int seed, float angle, float radius)
    {
        // The seed makes a failing case repeat exactly, scene by scene.
        var random = new Random(seed);
        var mismatches = new List<string>();
        var searches = 0;
        for (var scene = 0; scene < 40; scene++)
        {
            var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
            // The layers must be defined before their masks are looked up for the sensor.
            GameLayers.Define(world);
            var physics = world.Physics();
            var sensorObject = world.CreateObject("Sensor");
            var sensor = sensorObject.Add<FieldOfView>();
            sensor.viewRadius = radius;
            sensor.viewAngle = angle;
            sensor.targetMask = physics.Layers.Mask(GameLayers.Enemy);
            sensor.obstacleMask = physics.Layers.Mask(GameLayers.Obstacle);
            sensorObject.Node.Position = random.Next(3) == 0 ? Vector3.Zero : new Vector3(random.Next(-2, 3), 0, random.Next(-2, 3));
            // Turns go in steps of 45 degrees, so with a view angle of 90 a target at (5, 0, 5)
            // can lie right on the edge of the cone.
            sensorObject.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Next(8) * MathF.PI / 4);

            var targets = new List<SceneObject>();
            // There may be no targets at all; the sensor must then hold no target and report
            // isOnPov as false.
            var count = random.Next(0, 40);
            for (var i = 0; i < count; i++) targets.Add(Target(world, random, sensorObject.Node.Position));
            for (var i = random.Next(0, 4); i > 0; i--) Wall(world, random);

            // The same sensor searches eight times, so from the second round on it starts with an
            // earlier choice, which must not sway the new one.
            for (var round = 0; round < 8; round++)
            {
                sensor.FindVisibleTargets();
                var expected = PlainRule(sensor, out var expectedVisible);
                searches++;
                // The order has to agree too, not just the members, because a tie in distance goes
                // to the later one in the list.
                var visibleMatch = sensor.visibleTargets.SequenceEqual(expectedVisible);
                if (!ReferenceEquals(expected, sensor.currtarget) || sensor.isOnPov != (expected is not null) || !visibleMatch)
                {
                    mismatches.Add($"scene {scene} round {round}: expected {expected?.Object.Name ?? "none"} of {expectedVisible.Count} seen, got {sensor.currtarget?.Object.Name ?? "none"} of {sensor.visibleTargets.Count}");
                }
                // Between searches the crowd shifts a little, now and then a lot, and some leave.
                foreach (var t in targets)
                {
                    // A disabled collider is never enabled again, so the crowd only shrinks over
                    // the rounds.
                    if (!t.Get<Collider>()!.Enabled) continue;
                    var roll = random.Next(10);
                    // Of ten rolls, four shift the target by up to half a unit on each axis, one
                    // moves it to a tie point, one removes it in a quarter of the cases, and four
                    // leave it where it is.
                    if (roll < 4) t.Node.Position += new Vector3(random.Next(-1, 2) * 0.5f, 0, random.Next(-1, 2) * 0.5f);
                    else if (roll == 4) t.Node.Position = sensorObject.Node.Position + TiePoints[random.Next(TiePoints.Length)];
                    else if (roll == 5 && random.Next(4) == 0) t.Get<Collider>()!.Enabled = false;
                }
            }
            world.Shutdown();
        }

        // Differences are gathered over all 40 * 8 = 320 searches and the first five are shown, so
        // one run tells whether a fault is rare or general.
        Assert.True(mismatches.Count == 0, $"{mismatches.Count} of {searches} searches differ: {string.Join("; ", mismatches.Take(5))}");
    }

    [Fact]
    public void A_tie_of_a_crowd_on_one_spot_goes_to_the_last_in_order()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
        GameLayers.Define(world);
        var sensor = world.CreateObject("Sensor").Add<FieldOfView>();
        sensor.viewRadius = 10;
        sensor.viewAngle = 360;
        sensor.targetMask = world.Physics().Layers.Mask(GameLayers.Enemy);
        var crowd = new List<SceneNode>();
        for (var i = 0; i < 24; i++)
        {
            var o = world.CreateObject("Crowd " + i);
            o.Layer = GameLayers.EnemyIndex;
            // All 24 stand at distance 5, from 3 and 4, well inside the radius of 10.
            o.Node.Position = new Vector3(3, 0, 4);
            o.Add<SphereCollider>().Radius = 0.3f;
            crowd.Add(o.Node);
        }

        // The second search starts from the first one's choice.
        for (var search = 0; search < 2; search++)
        {
            sensor.FindVisibleTargets();
            // The last one added is also the last in query order, and each equal distance replaces
            // the choice before it.
            Assert.Same(crowd[^1], sensor.currtarget);
            Assert.Same(PlainRule(sensor, out _), sensor.currtarget);
            Assert.Equal(crowd.Count, sensor.visibleTargets.Count);
        }
        world.Shutdown();
    }

    /// <summary>The rule as written, with nothing left out.</summary>
    private static SceneNode? PlainRule(FieldOfView sensor, out List<SceneNode> visible)
    {
        var physics = sensor.World.Physics();
        var origin = sensor.Node.Position;
        var forward = Vector3.Normalize(sensor.Node.Forward);
        var found = new List<Collider>();
        // The query goes by the collider's shape, while the angle, the sight line and the distance
        // below go by the node's position. A large or offset collider can therefore be found
        // although its pivot lies beyond the radius.
        physics.OverlapSphere(origin, sensor.viewRadius, sensor.targetMask, found);
        visible = new List<SceneNode>();
        foreach (var collider in found)
        {
            var t = collider.Node;
            var offset = t.Position - origin;
            // A target on the sensor's own spot has no direction, and normalizing a zero vector
            // would give NaN. It keeps the zero vector and counts as 0 degrees, straight ahead.
            var dir = offset == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(offset);
            // Rounding can push the dot product slightly past 1, where Acos gives NaN and the
            // target would drop out; the clamp prevents that.
            var degrees = dir == Vector3.Zero ? 0 : MathF.Acos(Math.Clamp(Vector3.Dot(forward, dir), -1f, 1f)) * (180f / MathF.PI);
            if (!(degrees < sensor.viewAngle / 2)) continue;
            // The ray ends at the target's pivot, so a wall behind the target does not hide it.
            if (physics.HasLineOfSight(origin, dir, offset.Length(), sensor.obstacleMask)) visible.Add(t);
        }
        SceneNode? chosen = null;
        var m = 0f;
        for (var i = 0; i < visible.Count; i++)
        {
            var e = Vector3.Distance(visible[i].Position, origin);
            // The first visible target is taken because m starts at 0, and after that an equal
            // distance is enough to replace the choice: of 7, 5 and 5 the third wins.
            if (m == 0 || e <= m)
            {
                chosen = visible[i];
                m = e;
            }
        }
        return chosen;
    }

    /// <summary>
    /// Makes one enemy of random shape around the sensor. Each target adds one collider, so the
    /// count in its name numbers the targets in the mismatch messages.
    /// </summary>
    private static SceneObject Target(World world, Random random, Vector3 around)
    {
        var o = world.CreateObject("Target " + world.Physics().ColliderCount);
        o.Layer = GameLayers.EnemyIndex;
        // One in three stands on a tie point. The rest lie on a grid of half units up to 12 away
        // on each axis, beyond the largest view radius of 10, so some are out of reach.
        o.Node.Position = random.Next(3) == 0
            ? around + TiePoints[random.Next(TiePoints.Length)]
            : around + new Vector3(random.Next(-24, 25) * 0.5f, 0, random.Next(-24, 25) * 0.5f);
        switch (random.Next(4))
        {
            case 0:
                o.Add<SphereCollider>().Radius = 0.3f;
                break;
            case 1:
            {
                var capsule = o.Add<CapsuleCollider>();
                capsule.Radius = 0.35f;
                capsule.Height = 1.3f;
                // Half the height, so that the capsule stands on its pivot as a soldier would.
                capsule.Centre = new Vector3(0, 0.65f, 0);
                break;
            }
            case 2:
            {
                // A building whose pivot stands off its shape, maybe beyond the radius and past a wall.
                var box = o.Add<BoxCollider>();
                box.Size = new Vector3(2, 2, 2);
                box.Centre = new Vector3(random.Next(-3, 4), 1.5f, random.Next(-3, 4));
                break;
            }
            default:
                // A ball this large can reach into the view radius while its centre is still
                // outside.
                o.Add<SphereCollider>().Radius = 1.5f;
                break;
        }
        return o;
    }

    /// <summary>
    /// Makes a thin wall, 1 to 4 units long and turned in steps of 45 degrees, on the obstacle
    /// layer, so it can block sight but is never a target. It may stand anywhere within 8 units of
    /// the world's origin on each axis, even across the sensor or a target.
    /// </summary>
    private static void Wall(World world, Random random)
    {
        var o = world.CreateObject("Wall");
        o.Layer = GameLayers.ObstacleIndex;
        o.Node.Position = new Vector3(random.Next(-8, 9), 1, random.Next(-8, 9));
        o.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Next(4) * MathF.PI / 4);
        o.Add<BoxCollider>().Size = new Vector3(random.Next(1, 5), 2, 0.3f);
    }
}
