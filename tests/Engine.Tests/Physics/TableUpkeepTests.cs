/*
 * Runs each named change for 24 rounds against a crowd of 150 spheres, a capsule and a wall. A
 * round moves things, steps the world, compares twelve overlap queries with a plain search through
 * the crowd, and then compares the grid's image with the one it gives after RebuildNow. Change
 * picks its case by position in ChangeNames, so the names and the case numbers must stay in step.
 * A single seeded Random feeds the layout, the moves and the queries, so adding or dropping a draw
 * alters everything after it.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

/// <summary>
/// The grid keeps its table up to date as colliders move instead of building it afresh each time: whatever happens
/// between two queries, the table must be exactly the one a fresh build gives (same layout, same entries in the same
/// places, to the bit), and the queries must find what testing every member finds.
/// </summary>
public class TableUpkeepTests
{
    private readonly PhysicsFixture scene = new();
    /// <summary>
    /// The fixed seed makes a failure repeatable, and since each case gets its own instance, they
    /// all start from the same crowd.
    /// </summary>
    private readonly Random random = new(3);
    private readonly List<SphereCollider> crowd = new();
    private readonly CapsuleCollider capsule;

    public TableUpkeepTests()
    {
        for (var i = 0; i < 150; i++)
        {
            // Balls of all sizes round cell edges, a few wide enough to lie under several cells, a few triggers.
            var spot = new Vector3(random.NextSingle() * 40, random.NextSingle() * 2, random.NextSingle() * 40);
            // Spheres 0, 23, 46 and so on get radius 5, the others 0.2 to 1.2. The wide ones make
            // no draw for their radius.
            var radius = i % 23 == 0 ? 5f : 0.2f + random.NextSingle();
            crowd.Add(scene.Sphere("c" + i, spot, radius, trigger: i % 13 == 0));
        }
        // A capsule among walls, which is a ball while it is no longer than it is wide.
        var post = scene.World.CreateObject("post");
        post.Layer = PhysicsFixture.Walls;
        post.Node.Position = new Vector3(12, 0, 12);
        // At radius 0.5 it is 1 wide, so a height of 3 makes a true capsule and any height up to 1
        // a ball.
        capsule = post.Add<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        scene.Box("wall", new Vector3(20, 1, 20), new Vector3(6, 2, 1));
    }

    /// <summary>
    /// Being a property, it reads ChangeNames when asked. A static field with an initialiser here
    /// would run before the array below is filled and see null.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeNames);

    /// <summary>
    /// The position of a name is its case number in Change. Index 11 and the last index are also
    /// singled out in the test itself, so new names cannot simply be inserted or appended.
    /// </summary>
    private static readonly string[] ChangeNames =
    [
        "one walks across cell edges",
        "one crosses an edge and comes back before the next query",
        "all walk half a cell at once",
        "one is switched off and another on while others cross",
        "one is taken away while others cross",
        "one becomes a trigger and back",
        "one grows and shrinks by its node's scale",
        "the capsule shrinks to a ball and grows again",
        "one walks off past the crowd's edge and back",
        "only a few move, under the same cells",
        "one moves to another layer as it walks",
        "one stands so far off that the cells grow coarse, while others cross",
        "one turns with its ball off its node's centre as it walks",
        "one's ball grows, shrinks and moves off its node's centre as it walks",
        "one walks on a parent that turns and grows",
        "one is reshaped while switched off and walks on when back",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_kept_table_is_the_one_a_fresh_build_gives(string change)
    {
        var units = scene.Physics.Layers.Mask("units");
        var found = new List<Collider>();
        for (var step = 0; step < 24; step++)
        {
            // Most jostle a little, staying under their cells; then the change of the case.
            if (change != ChangeNames[^1]) Jostle(0.2f);
            Change(change, step);
            // The change has to come before the step, so the queries and the image below reflect
            // it.
            scene.Step();

            for (var query = 0; query < 12; query++)
            {
                // Centres run from -5 to 45 while the crowd starts within 0 to 40, so some queries
                // hang over its edge.
                var centre = new Vector3(random.NextSingle() * 50 - 5, random.NextSingle() * 2, random.NextSingle() * 50 - 5);
                var radius = query % 4 == 0 ? 12f : random.NextSingle() * 8f;
                var withTriggers = query % 3 == 0;
                scene.Physics.OverlapSphere(centre, radius, units, found, withTriggers);
                // The lists are compared in order, not just by content. One list serves all
                // queries, so leftovers from an earlier one would fail here too.
                Assert.Equal(ByEveryMember(centre, radius, withTriggers), found);
            }
            foreach (var layer in new[] { PhysicsFixture.Units, PhysicsFixture.Walls })
            {
                var grid = scene.Physics.Grid.LayerGrid(layer)!;
                // The image must be taken before RebuildNow, or the fresh table would be compared
                // with itself. The rebuild also means each round starts from a fresh table, so it
                // is one round's upkeep that gets tested, not 24 rounds piled up.
                var kept = grid.Image();
                grid.RebuildNow();
                Assert.Equal(grid.Image(), kept);
                // The far case is only worth its name if the units' cells did grow coarse.
                if (change == ChangeNames[11] && layer == PhysicsFixture.Units) Assert.DoesNotContain("shift 0 ", kept[0]);
            }
        }
    }

    private void Change(string change, int step)
    {
        // Sphere 1 is neither wide nor a trigger (1 is no multiple of 23 or 13), so it starts
        // small and solid.
        var walker = crowd[1];
        switch (Array.IndexOf(ChangeNames, change))
        {
            case 0:
                walker.Node.Position += new Vector3(1.3f, 0, 0.7f);
                break;
            case 1:
                walker.Node.Position += new Vector3(4, 0, 0);
                // Sync lets the physics read the position 4 units away. Without it the two moves
                // would cancel out before anything noticed.
                scene.Physics.Sync();
                walker.Node.Position -= new Vector3(4, 0, 0);
                break;
            case 2:
                // The crowd drifts 4 along x each round, 96 in all, while z swings forth and back.
                foreach (var sphere in crowd) sphere.Node.Position += new Vector3(4, 0, step % 2 == 0 ? 4 : -4);
                break;
            case 3:
                // Read first, so some wait to move when the table loses or gains a member.
                Jostle(3f);
                scene.Physics.Sync();
                // One sphere is off at a time: round 4 switches off number 4 and brings back
                // number 3.
                crowd[step].Enabled = false;
                if (step > 0) crowd[step - 1].Enabled = true;
                break;
            case 4:
                Jostle(3f);
                // Destroyed spheres stay in the crowd list so that indices hold. Jostle and
                // ByEveryMember leave them out by asking IsInCollisionWorld.
                if (step % 3 == 0) crowd[step].Object.Destroy();
                break;
            case 5:
                Jostle(3f);
                // Spheres 0 to 4 take turns, so each flips again five rounds later; number 0
                // starts as a trigger.
                crowd[step % 5].IsTrigger = !crowd[step % 5].IsTrigger;
                break;
            case 6:
                // Small steps keep it under its cells with a larger ball; larger ones carry it under more.
                walker.Node.LocalScale = new Vector3(1 + (step % 8) * (step < 8 ? 0.05f : 2f));
                break;
            case 7:
                // Even rounds give height 0.5, less than the width of 1, hence a ball; odd rounds
                // give 4, 6, 8 and up.
                capsule.Height = step % 2 == 0 ? 0.5f : 3f + step;
                break;
            case 8:
                // The walker goes out from x = 44 to 143, then jumps back to x = 20 in round 12.
                walker.Node.Position = step < 12 ? new Vector3(44 + step * 9, 1, 20) : new Vector3(20, 1, 20 - step);
                break;
            case 11:
                if (step == 0) walker.Node.Position = new Vector3(400_000, 0, -300_000);
                Jostle(6f);
                break;
            case 10:
                walker.Node.Position += new Vector3(0.5f, 0, 0);
                // Even rounds put it on the walls layer and odd ones on units, so both grids gain
                // and lose a member in turn.
                walker.Object.Layer = step % 2 == 0 ? PhysicsFixture.Walls : PhysicsFixture.Units;
                break;
            case 12:
                // With the ball 2.5 from the node, turning the node alone swings the ball to
                // another place.
                if (step == 0) walker.Centre = new Vector3(2.5f, 0, 0);
                if (step % 3 == 0) walker.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * 0.9f);
                walker.Node.Position += new Vector3(0.3f, 0, 0.2f);
                break;
            case 13:
                // Size and offset change in different rounds: radius in 1, 5, 9 and so on, centre
                // in 3, 7, 11, the latter alternating between 3 and -1 along x.
                if (step % 4 == 1) walker.Radius = 0.3f + step * 0.25f;
                if (step % 4 == 3) walker.Centre = new Vector3(step % 8 == 3 ? 3f : -1f, 0.5f, 0);
                walker.Node.Position += new Vector3(0.4f, 0, -0.1f);
                break;
            case 14:
            {
                // The first round finds no carrier and makes one; later rounds find it by name.
                var carrier = scene.World.Scene.FindObject("carrier") ?? scene.World.CreateObject("carrier");
                if (step == 0)
                {
                    carrier.Node.Position = new Vector3(10, 0, 10);
                    walker.Node.SetParent(carrier.Node);
                    walker.Centre = new Vector3(0, 0, 1.5f);
                }
                // The turn, growth and move follow different rhythms, so they come singly and
                // combined; round 22 has all three. None of them touches the walker's own local
                // values.
                if (step % 3 == 1) carrier.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * 0.7f);
                if (step % 5 == 2) carrier.Node.LocalScale = new Vector3(1 + step * 0.1f);
                if (step % 2 == 0) carrier.Node.Position += new Vector3(0.6f, 0, 0.3f);
                walker.Node.LocalPosition += new Vector3(0.2f, 0, 0);
                break;
            }
            case 15:
                walker.Node.Position += new Vector3(0.7f, 0, 0.2f);
                if (step % 4 == 1)
                {
                    // The move just made is read before the switch-off. Radius and centre then
                    // change while the sphere is out, and it returns one round and one more move
                    // later.
                    scene.Physics.Sync();
                    walker.Enabled = false;
                    walker.Radius = 0.4f + step * 0.2f;
                    walker.Centre = new Vector3(0, 0, step % 8 == 1 ? 2f : -2f);
                }
                if (step % 4 == 2) walker.Enabled = true;
                break;
            default:
                for (var i = 0; i < 3; i++) crowd[i * 7].Node.Position += new Vector3(step % 2 == 0 ? 0.01f : -0.01f, 0.05f, 0);
                break;
        }
    }

    /// <summary>
    /// Shifts each sphere by up to half of size either way in x and z, leaving its height alone.
    /// Those switched off or destroyed neither move nor use up random numbers.
    /// </summary>
    private void Jostle(float size)
    {
        foreach (var sphere in crowd)
        {
            if (sphere.IsInCollisionWorld) sphere.Node.Position += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * size;
        }
    }

    /// <summary>
    /// The slow answer the grid is held to. Overlap is measured to the ball's world centre, and
    /// touching counts, but the order is by distance to the node's position, with ties going to the
    /// earlier sphere in the crowd. The two points differ once a ball is off its node's centre.
    /// </summary>
    private List<Collider> ByEveryMember(Vector3 centre, float radius, bool withTriggers) => crowd
        .Where(s => s.IsInCollisionWorld && s.Layer == PhysicsFixture.Units && (withTriggers || !s.IsTrigger))
        .Where(s => Vector3.DistanceSquared(centre, s.WorldCentre) <= Square(radius + WorldRadius(s)))
        .OrderBy(s => Vector3.DistanceSquared(centre, s.Node.Position))
        .ThenBy(crowd.IndexOf)
        .Cast<Collider>()
        .ToList();

    /// <summary>
    /// A sphere stays a sphere under uneven scale and takes the largest axis, sign ignored: radius
    /// 0.5 at scale (1, -3, 2) gives 1.5.
    /// </summary>
    private static float WorldRadius(SphereCollider sphere)
    {
        var scale = Vector3.Abs(sphere.Node.WorldScale);
        return sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
    }

    private static float Square(float value) => value * value;
}
