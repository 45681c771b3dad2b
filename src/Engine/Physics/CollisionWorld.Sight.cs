using System.Numerics;

namespace RouteSiege.Engine;

public sealed partial class CollisionWorld
{
    // Room added to the obstacle ball, so a wall the exact ray meets just short of a target is never left out by rounding.
    private const float ObstacleBallSlack = 1e-3f;

    private int[] sightSlots = new int[16];
    private Vector3[] sightOffsets = new Vector3[16];
    private int[] sightObstacles = new int[16];
    // Sensors share a handful of cone angles; the cosine is worked out again only when the angle changes.
    private ViewCone lastCone = new(360f);

    /// <summary>
    /// What an eye at <paramref name="eye"/> sees: every collider on <paramref name="targets"/> that overlaps the ball
    /// of <paramref name="radius"/>, in <see cref="OverlapSphere(Vector3, float, LayerMask, List{Collider}, bool)"/>'s
    /// order, whose object position lies at an angle from <paramref name="forward"/> below half of
    /// <paramref name="coneAngle"/> degrees (one on the eye itself counts as ahead) and which no collider on
    /// <paramref name="obstacles"/> hides: the ray from the eye to that position meets nothing on the way.
    /// Fills <paramref name="seen"/> with their objects' nodes and <paramref name="positions"/> with those nodes' positions;
    /// both are cleared first.
    /// </summary>
    public int VisibleInCone(Vector3 eye, Vector3 forward, float coneAngle, float radius, LayerMask targets, LayerMask obstacles,
        List<SceneNode> seen, List<Vector3> positions)
    {
        seen.Clear();
        positions.Clear();
        var count = Gather(eye, radius, targets, includeTriggers: false);
        if (count == 0) return 0;
        if (sightSlots.Length < count)
        {
            sightSlots = new int[Math.Max(count, sightSlots.Length * 2)];
            sightOffsets = new Vector3[sightSlots.Length];
        }
        var ahead = Vector3.Normalize(forward);
        if (coneAngle != lastCone.Angle) lastCone = new ViewCone(coneAngle);
        var cone = lastCone;
        var pivots = table.Pivots;
        var nodes = table.Nodes;
        if (World.LayerEditCount == syncedLayerEdits && !grid.MayHold(obstacles))
        {
            // No obstacle anywhere on those layers: whatever is in the cone is in sight.
            foreach (var entry in found.AsSpan(0, count))
            {
                var pivot = pivots[entry.Slot];
                if (!cone.Holds(ahead, pivot - eye, MathF.Sqrt(entry.DistanceSquared))) continue;
                seen.Add(nodes[entry.Slot]!);
                positions.Add(pivot);
            }
            return seen.Count;
        }
        var inCone = 0;
        var farthest = 0f;
        foreach (var entry in found.AsSpan(0, count))
        {
            var offset = pivots[entry.Slot] - eye;
            var distance = MathF.Sqrt(entry.DistanceSquared);
            if (!cone.Holds(ahead, offset, distance)) continue;
            sightSlots[inCone] = entry.Slot;
            sightOffsets[inCone] = offset;
            farthest = MathF.Max(farthest, distance);
            inCone++;
        }

        // Fast path: a sight line ends at its target's position, so only obstacles reaching into the ball out to the
        // farthest target can hide anything; they are gathered once and each sight line is tested against those few
        // instead of walking the grid, and an empty ball leaves every target in sight without a ray.
        var walls = inCone == 0 ? 0 : Gather(eye, farthest * (1 + ObstacleBallSlack) + ObstacleBallSlack, obstacles, includeTriggers: false);
        if (sightObstacles.Length < walls) sightObstacles = new int[Math.Max(walls, sightObstacles.Length * 2)];
        for (var i = 0; i < walls; i++) sightObstacles[i] = found[i].Slot;

        for (var i = 0; i < inCone; i++)
        {
            var slot = sightSlots[i];
            if (walls > 0 && Hidden(eye, sightOffsets[i], sightObstacles.AsSpan(0, walls))) continue;
            seen.Add(nodes[slot]!);
            positions.Add(pivots[slot]);
        }
        return seen.Count;
    }

    /// <summary>The ray test of <see cref="HasLineOfSight(Vector3, Vector3, float, LayerMask, bool)"/>, against the given obstacles only.</summary>
    private bool Hidden(Vector3 eye, Vector3 offset, ReadOnlySpan<int> obstacles)
    {
        var distance = offset.Length();
        if (!(distance > 0)) return false;
        // Normalised twice over, as a sight ray along the direction to the target would be, so both agree to the bit.
        var dir = offset / distance;
        var unit = dir / MathF.Sqrt(dir.LengthSquared());
        var proxies = table.Proxies;
        foreach (var slot in obstacles)
        {
            var proxy = proxies[slot]!;
            if (!proxy.RayMayMeet(eye, unit, distance)) continue;
            if (proxy.RayCast(eye, unit, out var at, out _) && at < distance) return true;
        }
        return false;
    }

    /// <summary>
    /// A view cone by its full opening angle. Well inside or outside it a cosine settles a direction; only near its
    /// edge, where rounding could tip the verdict, is the angle itself worked out.
    /// </summary>
    private readonly struct ViewCone
    {
        private readonly float halfAngle;
        private readonly float cosInside;
        private readonly float cosOutside;
        private readonly bool quick;

        public readonly float Angle;

        public ViewCone(float coneAngle)
        {
            Angle = coneAngle;
            halfAngle = coneAngle / 2;
            // The cosine bounds hold for any half angle up to 180 degrees (the usual all-round eye included); past
            // 180 every direction is inside, and the cosine would fold back.
            quick = halfAngle <= 180;
            var cosHalf = MathF.Cos(halfAngle * (MathF.PI / 180f));
            cosInside = cosHalf + 1e-4f;
            cosOutside = cosHalf - 1e-4f;
        }

        public bool Holds(Vector3 ahead, Vector3 offset, float distance)
        {
            if (!(distance > 0)) return 0 < halfAngle;
            if (halfAngle > 180) return true;
            var dir = offset / distance;
            var dot = Vector3.Dot(ahead, dir);
            if (quick)
            {
                if (dot > cosInside) return true;
                if (dot < cosOutside) return false;
            }
            return MathF.Acos(Math.Clamp(dot, -1f, 1f)) * (180f / MathF.PI) < halfAngle;
        }
    }
}
