using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

/// <summary>
/// Queries through the cell grid must agree with testing every collider by hand, over a field that reaches past
/// the grid's flat table into its far cells, with a ground slab large enough to be kept apart.
/// </summary>
public class GridAgreementTests
{
    private readonly PhysicsFixture scene = new();
    private readonly List<SphereCollider> spheres = new();
    private readonly List<BoxCollider> boxes = new();
    private readonly Random random = new(11);

    public GridAgreementTests()
    {
        scene.Box("ground", new Vector3(0, -1, 0), new Vector3(3000, 1, 3000), PhysicsFixture.Walls);
        for (var i = 0; i < 250; i++)
        {
            spheres.Add(scene.Sphere("s" + i, RandomPoint(), 0.3f + random.NextSingle() * 3f, i % 2 == 0 ? PhysicsFixture.Units : PhysicsFixture.Walls));
            boxes.Add(scene.Box("b" + i, RandomPoint(), new Vector3(0.5f) + new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 30f));
        }
        // Let them all walk off somewhere else once, so the grid has refiled them.
        foreach (var s in spheres) s.Node.Position = RandomPoint();
        foreach (var b in boxes) b.Node.Position = RandomPoint();
    }

    // Most near the origin, the rest in a far corner past the grid's flat table.
    private Vector3 RandomPoint()
    {
        var far = random.Next(4) == 0;
        var spread = far ? 120f : 300f;
        var middle = far ? new Vector3(700, 0, 650) : Vector3.Zero;
        return middle + new Vector3((random.NextSingle() - 0.5f) * spread, random.NextSingle() * 6f, (random.NextSingle() - 0.5f) * spread);
    }

    [Fact]
    public void Rays_find_the_same_nearest_hit_as_testing_every_collider() => AssertRaysAgree(RandomPoint, float.PositiveInfinity);

    private void AssertRaysAgree(Func<Vector3> randomPoint, float longest)
    {
        for (var i = 0; i < 2000; i++)
        {
            // Low rays that cross many cells, some from high up, some past the ground's reach.
            var origin = randomPoint() + new Vector3(0, i % 3 == 0 ? 40 : 1, 0);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.7f) * 0.1f, random.NextSingle() - 0.5f));
            var maxDistance = i % 4 == 0 ? longest : random.NextSingle() * 600f;
            var mask = i % 2 == 0 ? scene.Physics.Layers.Mask("units") : LayerMask.Everything;

            var expected = NearestByHand(origin, direction, maxDistance, mask);
            var met = scene.Physics.Raycast(origin, direction, out var hit, maxDistance, mask);

            Assert.Equal(expected.HasValue, met);
            if (met) Assert.Equal(expected!.Value, hit.Distance, 0.01f);
        }
    }

    [Fact]
    public void Sphere_overlaps_find_the_same_colliders_as_testing_every_collider() => AssertOverlapsAgree(RandomPoint);

    [Fact]
    public void Queries_agree_on_a_layer_spread_too_wide_for_fine_cells()
    {
        // One sphere half a million units off: a table of fine cells over the whole layer would be far too large, so
        // the cells grow coarser. Whatever size they come to, some of these spots lie on their edges.
        spheres.Add(scene.Sphere("far", new Vector3(400_000, 0, -300_000), 1f, PhysicsFixture.Units));
        Vector3 NearAnEdge()
        {
            var size = 8f * (1 << random.Next(4, 13));
            var edge = new Vector3(size * random.Next(-3, 4), 0, size * random.Next(-3, 4));
            return edge + new Vector3((random.NextSingle() - 0.5f) * 40f, random.NextSingle() * 6f, (random.NextSingle() - 0.5f) * 40f);
        }
        for (var i = 0; i < 300; i++)
        {
            spheres.Add(scene.Sphere("edge" + i, NearAnEdge(), 0.3f + random.NextSingle() * 3f, i % 2 == 0 ? PhysicsFixture.Units : PhysicsFixture.Walls));
        }
        AssertOverlapsAgree(NearAnEdge);
        // Not endless rays: the hits far off differ from those by hand by more than the tolerance.
        AssertRaysAgree(NearAnEdge, 600f);
    }

    private void AssertOverlapsAgree(Func<Vector3> randomPoint)
    {
        var found = new List<Collider>();
        for (var i = 0; i < 1000; i++)
        {
            // Some well off the field, beside it or past its corners.
            var centre = i % 7 == 3 ? randomPoint() * 8f : randomPoint();
            var radius = i % 10 == 0 ? 400f : random.NextSingle() * 40f;

            scene.Physics.OverlapSphere(centre, radius, scene.Physics.Layers.Mask("units", "walls"), found);

            var expected = new HashSet<Collider>();
            foreach (var s in spheres)
            {
                if (Vector3.Distance(centre, s.WorldCentre) <= radius + s.Radius) expected.Add(s);
            }
            foreach (var b in boxes)
            {
                var half = b.Size / 2;
                var nearest = Vector3.Clamp(centre, b.WorldCentre - half, b.WorldCentre + half);
                if (Vector3.Distance(centre, nearest) <= radius) expected.Add(b);
            }
            var onGround = Vector3.Clamp(centre, new Vector3(-1500, -1.5f, -1500), new Vector3(1500, -0.5f, 1500));
            if (Vector3.Distance(centre, onGround) <= radius) expected.Add(Ground());

            Assert.Equal(expected.Count, found.Count);
            Assert.Subset(expected, found.ToHashSet());
        }
    }

    [Fact]
    public void Sphere_overlaps_order_by_distance_then_join_order_as_testing_every_collider_does()
    {
        // Stacks of units on one spot tie on distance; switching some off and on again hands out their table rows
        // in another order than they joined, so only the join order can break the ties right.
        var joined = new List<Collider> { Ground() };
        for (var i = 0; i < spheres.Count; i++) joined.AddRange(new Collider[] { spheres[i], boxes[i] });
        var spots = new[] { new Vector3(3, 1, 4), new Vector3(-40, 2, 25), new Vector3(690, 1, 640) };
        var stacked = new List<Collider>();
        for (var i = 0; i < 60; i++) stacked.Add(scene.Sphere("t" + i, spots[i % spots.Length], 0.5f));
        joined.AddRange(stacked);
        foreach (var collider in stacked) collider.Enabled = false;
        foreach (var collider in stacked) collider.Enabled = true;

        var mask = scene.Physics.Layers.Mask("units", "walls");
        var found = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            // Small balls find a handful, large ones dozens: both ways of sorting.
            var centre = i % 3 == 0 ? spots[i % spots.Length] + new Vector3(0, -5, 0) : RandomPoint();
            var radius = i % 2 == 0 ? 3f + random.NextSingle() * 6f : 40f + random.NextSingle() * 60f;
            scene.Physics.OverlapSphere(centre, radius, mask, found);

            var expected = found.OrderBy(c => Vector3.DistanceSquared(centre, c.Node.Position)).ThenBy(joined.IndexOf).ToList();
            Assert.Equal(expected, found);
        }
    }

    private Collider Ground() => scene.World.Scene.FindObject("ground")!.Get<BoxCollider>()!;

    private float? NearestByHand(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask)
    {
        float? best = null;
        void Offer(float? distance)
        {
            if (distance is > 0 && distance < maxDistance && (best is null || distance < best)) best = distance;
        }
        foreach (var s in spheres)
        {
            if (mask.Contains(s.Layer)) Offer(RaySphere(origin, direction, s.WorldCentre, s.Radius));
        }
        foreach (var b in boxes)
        {
            if (mask.Contains(b.Layer)) Offer(RayBox(origin, direction, b.WorldCentre - b.Size / 2, b.WorldCentre + b.Size / 2));
        }
        if (mask.Contains(PhysicsFixture.Walls)) Offer(RayBox(origin, direction, new Vector3(-1500, -1.5f, -1500), new Vector3(1500, -0.5f, 1500)));
        return best;
    }

    private static float? RaySphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius)
    {
        var toCentre = origin - centre;
        var b = Vector3.Dot(toCentre, direction);
        var c = toCentre.LengthSquared() - radius * radius;
        if (c <= 0) return null; // starts inside
        var discriminant = b * b - c;
        if (discriminant < 0) return null;
        var t = -b - MathF.Sqrt(discriminant);
        return t > 0 ? t : null;
    }

    private static float? RayBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max)
    {
        if (origin.X > min.X && origin.X < max.X && origin.Y > min.Y && origin.Y < max.Y && origin.Z > min.Z && origin.Z < max.Z) return null;
        float near = 0, far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[axis] || o > max[axis]) return null;
                continue;
            }
            var a = (min[axis] - o) / d;
            var b = (max[axis] - o) / d;
            if (a > b) (a, b) = (b, a);
            near = MathF.Max(near, a);
            far = MathF.Min(far, b);
            if (near > far) return null;
        }
        return near;
    }
}
