using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

/// <summary>
/// A crowd packed tight enough that a row of cells holds dozens of balls, walking across cell edges step after step
/// while some of its members are switched off, switched on again, made triggers or taken away: every sensor query must
/// find what testing every member finds, in the same order.
/// </summary>
public class CrowdQueryTests
{
    private readonly PhysicsFixture scene = new();
    private readonly Random random = new(5);
    private readonly List<SphereCollider> crowd = new();
    // In the order they joined the world, which breaks ties in distance.
    private readonly List<Collider> joined = new();

    public CrowdQueryTests()
    {
        for (var i = 0; i < 400; i++)
        {
            // Some stand on one spot, so that their distances tie; a few are wide enough to lie under many cells.
            var spot = i % 9 == 0 ? new Vector3(20, 0, 20) : new Vector3(random.NextSingle() * 60, random.NextSingle() * 2, random.NextSingle() * 60);
            var radius = i % 37 == 0 ? 9f : 0.2f + random.NextSingle() * 1.3f;
            var sphere = scene.Sphere("c" + i, spot, radius, trigger: i % 11 == 0);
            crowd.Add(sphere);
            joined.Add(sphere);
        }
    }

    [Fact]
    public void A_walking_crowd_is_found_as_testing_every_member_finds_it()
    {
        var mask = scene.Physics.Layers.Mask("units");
        var found = new List<Collider>();
        for (var step = 0; step < 40; step++)
        {
            ChangeSomeMembers(step);
            // Switching off and taking away count from the end of the frame; the moves after it, at the next query.
            scene.Step();
            foreach (var sphere in crowd)
            {
                if (sphere.Object.IsDestroyed) continue;
                sphere.Node.Position += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 3f;
            }
            for (var query = 0; query < 60; query++)
            {
                var centre = new Vector3(random.NextSingle() * 70 - 5, random.NextSingle() * 2, random.NextSingle() * 70 - 5);
                var radius = query % 6 == 0 ? 15f : random.NextSingle() * 9f;
                var withTriggers = query % 3 == 0;

                scene.Physics.OverlapSphere(centre, radius, mask, found, withTriggers);

                Assert.Equal(ByEveryMember(centre, radius, withTriggers), found);
            }
        }
    }

    private void ChangeSomeMembers(int step)
    {
        var sphere = crowd[random.Next(crowd.Count)];
        if (sphere.Object.IsDestroyed) return;
        switch (step % 4)
        {
            case 0:
                sphere.Enabled = !sphere.Enabled;
                break;
            case 1:
                sphere.IsTrigger = !sphere.IsTrigger;
                break;
            case 2:
                sphere.Object.Destroy();
                break;
            default:
                // Switched off and on in one step: it takes part again, under the join order it first had.
                sphere.Enabled = false;
                sphere.Enabled = true;
                break;
        }
    }

    private List<Collider> ByEveryMember(Vector3 centre, float radius, bool withTriggers) => joined
        .Where(c => !c.Object.IsDestroyed && c.Enabled && (withTriggers || !c.IsTrigger))
        .Cast<SphereCollider>()
        .Where(s => Vector3.DistanceSquared(centre, s.WorldCentre) <= (radius + s.Radius) * (radius + s.Radius))
        .OrderBy(s => Vector3.DistanceSquared(centre, s.Node.Position))
        .ThenBy(joined.IndexOf)
        .Cast<Collider>()
        .ToList();
}
