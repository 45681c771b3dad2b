/*
 * Checks the scene tree: lookups, world and local placement, reparenting, destruction, and the
 * order of roots and siblings. Tests build small trees in a fresh world, mostly through Make, and
 * compare names, marker ids or sibling indices with a list worked out by hand or kept alongside.
 * Reparenting shows at once, while destruction needs a world step, so most tests step before they
 * look at what remains. The placement tests at the end compare a node's results with matrices
 * composed separately from its position, rotation and scale.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class HierarchyTests
{
    /// <summary>
    /// Gives an object an id that lookups by component type can be checked against.
    /// </summary>
    private sealed class Marker : Component
    {
        public string Id = "";
    }

    /// <summary>
    /// A null parent makes a root. Without a marker id the object gets no Marker, so it counts as
    /// an object but stays invisible to marker lookups.
    /// </summary>
    private static SceneObject Make(World world, string name, SceneObject? parent, string? marker = null)
    {
        var obj = world.CreateObject(name, parent?.Node);
        if (marker is not null) obj.Add<Marker>().Id = marker;
        return obj;
    }

    [Fact]
    public void Lookups_go_depth_first_in_child_order_and_skip_inactive_objects()
    {
        var world = TestWorld.Create();
        var root = Make(world, "root", null);
        var a = Make(world, "a", root);
        Make(world, "a1", a, "a1");
        var hidden = Make(world, "a2", a, "a2-hidden");
        Make(world, "a3", a, "a3");
        var b = Make(world, "b", root, "b");
        Make(world, "b1", b, "b1");
        hidden.SetActive(false);

        var found = new List<Marker>();
        root.FindAllInChildren(found);
        // The whole subtree of a comes before b, and b comes before its own child b1.
        Assert.Equal(new[] { "a1", "a3", "b", "b1" }, found.Select(m => m.Id));

        found.Clear();
        root.FindAllInChildren(found, includeInactive: true);
        Assert.Equal(new[] { "a1", "a2-hidden", "a3", "b", "b1" }, found.Select(m => m.Id));

        Assert.Equal("a1", root.FindInChildren<Marker>()!.Id);
        Assert.Equal("a1", world.Scene.FindFirst<Marker>()!.Id);
        // World-wide counts skip the inactive object as well: four of the five markers remain.
        Assert.Equal(4, world.Scene.Count<Marker>());
        Assert.Null(hidden.FindInChildren<Marker>());
        // The object has no children, so this also shows that a search includes the object it
        // starts from.
        Assert.Equal("a2-hidden", hidden.FindInChildren<Marker>(includeInactive: true)!.Id);
    }

    [Fact]
    public void World_position_and_rotation_follow_the_parent_and_can_be_written()
    {
        var world = TestWorld.Create();
        var parent = world.CreateObject("parent");
        parent.Node.Position = new Vector3(10, 0, 0);
        // A turn of 90 degrees about the vertical takes forward from +Z to +X, so the child's
        // local (0, 0, 2) lands at (12, 0, 0).
        parent.Node.EulerAngles = new Vector3(0, 90, 0);
        var child = world.CreateObject("child", parent.Node);
        child.Node.LocalPosition = new Vector3(0, 0, 2); // two units ahead of the parent

        AssertClose(new Vector3(12, 0, 0), child.Node.Position);
        AssertClose(Vector3.UnitX, child.Node.Forward);

        // Writing a world position is turned back into a local one: the offset from the parent is
        // (0, 5, 0), which a turn about the vertical leaves as it is.
        child.Node.Position = new Vector3(10, 5, 0);
        AssertClose(new Vector3(0, 5, 0), child.Node.LocalPosition);

        // Leaving the parent keeps the world placement, so the local values have to be recomputed.
        child.Node.SetParent(null);
        AssertClose(new Vector3(10, 5, 0), child.Node.Position);
        Assert.Equal(90f, child.Node.EulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(0, 270, 10)]
    [InlineData(350, 120, 200)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.ToQuaternion(new Vector3(x, y, z));
        var back = EulerMath.ToQuaternion(EulerMath.FromQuaternion(q));
        // The angles themselves may come back different, so rotations are compared. A quaternion
        // and its negative are the same rotation, hence the absolute value; the limit allows about
        // 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} != {back}");
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var world = TestWorld.Create();
        var obj = world.CreateObject("viewer");
        obj.Node.Position = new Vector3(1, 2, 3);
        // The target is ten units straight back along Z, a half turn from the default facing.
        obj.Node.LookAt(new Vector3(1, 2, -7));
        AssertClose(-Vector3.UnitZ, obj.Node.Forward);
        AssertClose(Vector3.UnitY, obj.Node.Up);
    }

    [Fact]
    public void Looking_again_at_where_a_node_already_faces_moves_nothing_and_a_real_turn_is_the_plain_rotation_set()
    {
        var world = TestWorld.Create();
        var parent = world.CreateObject("squad");
        parent.Node.Position = new Vector3(3, 0, -2);
        parent.Node.EulerAngles = new Vector3(0, 37, 0);
        var unit = world.CreateObject("unit", parent.Node);
        unit.Node.LocalPosition = new Vector3(1, 0, 2);
        // Never touched itself; it shows whether a change to the unit reaches the nodes below it.
        var part = world.CreateObject("part", unit.Node);
        var target = new Vector3(-4, 0, 9);

        unit.Node.LookAt(target);
        // The same turn written as the rotation it stands for, on a twin: to the bit.
        var twin = world.CreateObject("twin", parent.Node);
        twin.Node.LocalPosition = new Vector3(1, 0, 2);
        // The twin has the same parent and local position as the unit, so the direction to the
        // target is the same and the results can be compared exactly.
        twin.Node.Rotation = SceneNode.LookRotation(target - twin.Node.Position, Vector3.UnitY);
        Assert.Equal(twin.Node.LocalRotation, unit.Node.LocalRotation);

        var unitVersion = unit.Node.Version;
        var partVersion = part.Node.Version;
        // A look that changes nothing must leave Version alone, on the node and on its child, or
        // whatever relies on the version would redo its work for nothing.
        unit.Node.LookAt(target);
        Assert.Equal(unitVersion, unit.Node.Version);
        Assert.Equal(partVersion, part.Node.Version);

        unit.Node.LookAt(target + new Vector3(0.5f, 0, 0));
        Assert.NotEqual(unitVersion, unit.Node.Version);
        // The child's version rises with its parent's, because its world placement depends on the
        // parent's rotation.
        Assert.NotEqual(partVersion, part.Node.Version);
        AssertClose(Vector3.Normalize(target + new Vector3(0.5f, 0, 0) - unit.Node.Position), unit.Node.Forward);
    }

    [Fact]
    public void A_node_cannot_be_parented_under_its_own_descendant()
    {
        var world = TestWorld.Create();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b", a.Node);
        // Accepting this would make a loop of parents, and a walk up or down the tree would not
        // end.
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(b.Node));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        var world = TestWorld.Create();
        var stage = world.CreateObject("stage");
        var unit = Make(world, "unit", stage, "unit");
        stage.Destroy();
        // Only the parent was asked to go; the step applies that to the child as well.
        world.Step(1);
        Assert.True(unit.IsDestroyed);
        Assert.Equal(0, world.Scene.CountObjects());
    }

    [Fact]
    public void Destroyed_roots_leave_the_others_in_creation_order()
    {
        var world = TestWorld.Create();
        // ToList creates the objects here, once. Left lazy, each later pass over the query would
        // create six more.
        var roots = Enumerable.Range(0, 6).Select(i => Make(world, "r" + i, null, "r" + i)).ToList();
        var holder = Make(world, "holder", null);
        var moved = Make(world, "moved", holder, "moved");
        roots[1].Destroy();
        roots[4].Destroy();
        world.Step(1);

        Assert.Equal(new[] { "r0", "r2", "r3", "r5", "holder" }, world.Scene.Roots.Select(r => r.Name));
        // r5 stood at index 5; with r1 and r4 gone from before it, it moves up to 3.
        Assert.Equal(3, roots[5].Node.SiblingIndex);

        // Destroyed in the same frame as another root leaves the top: the list is right at once, mid-frame too.
        roots[0].Destroy();
        world.Step(1);
        // An object that becomes a root joins at the end, however early it was created, and no
        // step is needed for the list to show it.
        moved.Node.SetParent(null);
        Assert.Equal(new[] { "r2", "r3", "r5", "holder", "moved" }, world.Scene.Roots.Select(r => r.Name));
        // The holder is a root without a marker, so it is missing here though it appears among the
        // roots.
        Assert.Equal(new[] { "r2", "r3", "r5", "moved" }, FindAllMarkers(world));
        Assert.Equal(5, world.Scene.CountObjects());
    }

    [Fact]
    public void Roots_keep_creation_order_through_a_long_churn_of_creations_moves_and_destructions()
    {
        // A battle's pattern: many roots made and destroyed each frame while a few stay, some moved under a parent and back.
        var world = TestWorld.Create();
        var holder = Make(world, "holder", null);
        // A plain list that goes through the same changes as the scene's roots and says what their
        // order must be.
        var expected = new List<SceneObject> { holder };
        // The fixed seed repeats the same choices on each run, so a failure can be reproduced.
        var random = new Random(3);
        var made = 0;
        for (var frame = 0; frame < 40; frame++)
        {
            for (var i = 0; i < 30; i++) expected.Add(Make(world, "r" + made++, null));
            // The holder is kept out so that it is never destroyed, which would take the objects
            // moved under it along.
            var live = expected.Where(o => o != holder).ToList();
            foreach (var gone in live.Where(_ => random.Next(3) == 0).ToList())
            {
                gone.Destroy();
                expected.Remove(gone);
            }
            // Picks the oldest root that survived this frame's choices, and skips the move if none
            // did.
            if (live.FirstOrDefault(o => expected.Contains(o)) is { } moved)
            {
                // The move happens while this frame's destructions are still pending, so the list
                // must cope with both at once.
                moved.Node.SetParent(holder.Node);
                expected.Remove(moved);
                // On even frames the object returns to the top and goes to the end of the order;
                // on odd frames it stays under the holder and drops out of the expected list.
                if (frame % 2 == 0)
                {
                    moved.Node.SetParent(null);
                    expected.Add(moved);
                }
            }
            world.Step(1);

            Assert.Equal(expected.Select(o => o.Name), world.Scene.Roots.Select(o => o.Name));
            // Tests one root from the middle by index and by name. Names are unique, since the
            // counter is not reset between frames, so the lookup has one right answer.
            var probe = expected[expected.Count / 2];
            Assert.Equal(expected.Count / 2, probe.Node.SiblingIndex);
            Assert.Same(probe, world.Scene.FindObject(probe.Name));
        }
    }

    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 5 })]
    [InlineData(new[] { 1, 2, 4 })]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 })]
    public void Children_that_leave_from_anywhere_leave_the_rest_in_order(int[] leaving)
    {
        var world = TestWorld.Create();
        var parent = Make(world, "parent", null);
        var other = Make(world, "other", null);
        var children = Enumerable.Range(0, 6).Select(i => Make(world, "c" + i, parent)).ToList();
        foreach (var i in leaving)
        {
            // Half leave by destruction, half by moving to another parent.
            if (i % 2 == 0) children[i].Destroy();
            else children[i].Node.SetParent(other.Node);
        }
        // Applies the destructions; the moves have taken effect already. For { 1, 2, 4 }, c1 moves
        // and c2 and c4 are destroyed, leaving c0, c3 and c5.
        world.Step(1);
        var staying = children.Where((_, i) => !leaving.Contains(i)).ToList();
        // A child added after the gaps closed must come last, with the index that follows the
        // survivors.
        var late = Make(world, "late", parent);
        staying.Add(late);

        Assert.Equal(staying.Select(c => c.Name), parent.Node.Children.Select(n => n.Object.Name));
        Assert.Equal(staying.Count, parent.Node.ChildCount);
        Assert.All(staying, c => Assert.Equal(staying.IndexOf(c), c.Node.SiblingIndex));
        Assert.Same(late.Node, parent.Node.FindDescendant("late"));
        // The child count is one past the last valid index, so slots of departed children must not
        // be reachable.
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Node.GetChild(staying.Count));
        Assert.Equal(leaving.Count(i => i % 2 == 1), other.Node.ChildCount);
    }

    private static IEnumerable<string> FindAllMarkers(World world)
    {
        var found = new List<Marker>();
        world.Scene.FindAll(found);
        return found.Select(m => m.Id);
    }

    /// <summary>
    /// The tolerance is a fixed distance, fit for the small coordinates used by its callers.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    // Translation only; a turn with a uniform scale; a skewed scale under an odd turn, far from the origin.
    [InlineData(1f, 2f, 3f, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 90f, 0f, 2f, 2f, 2f)]
    [InlineData(-400f, 7.5f, 1250f, 33f, -71f, 12f, 0.5f, 3.5f, -1.7f)]
    public void A_node_places_its_points_as_scale_then_rotation_then_translation(
        float x, float y, float z, float pitch, float yaw, float roll, float sx, float sy, float sz)
    {
        var world = TestWorld.Create(out _);
        var node = world.CreateObject("n").Node;
        node.LocalPosition = new Vector3(x, y, z);
        node.LocalEulerAngles = new Vector3(pitch, yaw, roll);
        node.LocalScale = new Vector3(sx, sy, sz);

        // System.Numerics multiplies row vectors from the left, so the product is read left to
        // right: scale, then rotation, then translation.
        var expected = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation)
            * Matrix4x4.CreateTranslation(node.LocalPosition);
        var point = new Vector3(0.3f, -2f, 5f);
        var placed = node.TransformPoint(point);
        var wanted = Vector3.Transform(point, expected);
        // The tolerance grows with distance. Some 1300 units out, neighbouring floats are already
        // about 0.0001 apart, so the third case is allowed about 0.13.
        Assert.True(Vector3.Distance(placed, wanted) <= 1e-4f * (1 + wanted.Length()), $"{placed} against {wanted}");
    }

    /// <summary>
    /// Each name must have an arm in the switch of the test below; one without throws.
    /// </summary>
    public static TheoryData<string> EditSequences => new() { "moves", "turn then moves", "scale then moves", "placements", "parent and back", "child moves" };

    /// <summary>
    /// Edits one node step by step, its matrix read after each (a node that only moved keeps its other rows), and
    /// holds it against the matrix built from its local placement in one go, and its parent's: the same to the bit.
    /// </summary>
    [Theory]
    [MemberData(nameof(EditSequences))]
    public void A_node_edited_step_by_step_has_the_matrix_built_from_its_placement_at_once(string sequence)
    {
        var world = TestWorld.Create(out _);
        var parent = world.CreateObject("parent").Node;
        parent.LocalPosition = new Vector3(5f, 1f, -3f);
        parent.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        // Only "child moves" starts under the parent; the other sequences begin with a root.
        var node = world.CreateObject("n", sequence == "child moves" ? parent : null).Node;
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, -0.2f, 0.1f);
        Action<int>[] steps = sequence switch
        {
            "moves" => [i => node.LocalPosition = new Vector3(i * 0.37f, 0f, -i * 1.1f)],
            "turn then moves" => [i => node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f), i => node.Position += new Vector3(0.36f, 0f, 0.1f)],
            "scale then moves" => [i => node.LocalScale = new Vector3(1f + i, 0.5f, 2f), i => node.LocalPosition += new Vector3(-0.2f, 0.05f, 0.3f)],
            "placements" => [i => node.SetLocalPlacement(new Vector3(i, 0f, 2f * i), i % 3 == 0 ? turn : Quaternion.Identity, i % 4 == 0 ? new Vector3(2f) : Vector3.One)],
            "parent and back" => [i => node.SetParent(i % 2 == 0 ? parent : null), i => node.LocalPosition += new Vector3(1.5f, 0f, 0.5f)],
            "child moves" => [i => node.LocalPosition = new Vector3(i * 0.37f, 1f, 2f), i => parent.LocalPosition += new Vector3(0.1f, 0f, 0f)],
            _ => throw new ArgumentOutOfRangeException(nameof(sequence)),
        };
        for (var i = 1; i <= 12; i++)
        {
            // The step number picks the edit. With two edits, i = 1 runs the second and i = 2 the
            // first, so "turn then moves" opens with a move.
            steps[i % steps.Length](i);
            var expected = SceneNode.Compose(node.LocalPosition, node.LocalRotation, node.LocalScale);
            // The parent's matrix goes on the right: a point is placed by the node first and by
            // its parent after.
            if (node.Parent is not null) expected *= SceneNode.Compose(parent.LocalPosition, parent.LocalRotation, parent.LocalScale);
            // LocalToWorld is read after each edit on purpose, so that the next one starts from an
            // up-to-date matrix and not from a backlog of changes.
            Assert.True(SameBits(expected, node.LocalToWorld), $"step {i}: {node.LocalToWorld} against {expected}");
            Assert.Equal(expected.Translation, node.Position);
        }
    }

    /// <summary>
    /// Compares raw bytes, which is stricter than ==: zero and negative zero count as different.
    /// </summary>
    private static bool SameBits(Matrix4x4 a, Matrix4x4 b)
        => MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));
}
