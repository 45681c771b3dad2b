using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class SceneryTests
{
    // A board 20 wide (x -10..10) and 40 deep (z -20..20).
    private static readonly StageBoard Board = new(10f, new Vector3(-10, 0, -20), 2, 4, Enumerable.Repeat(true, 8).ToArray());

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]        // wholly on the board: stays
    [InlineData(-14f, 0f, -14f, 0f)]    // wholly off to the left: stays
    [InlineData(-9f, 5f, -13f, 5f)]     // over the left edge: out to the left
    [InlineData(10.5f, -3f, 13f, -3f)]  // over the right edge, centre just off: out to the right
    [InlineData(2f, 19f, 2f, 23f)]      // over the far edge: out beyond it
    [InlineData(-4f, -21f, -4f, -23f)]  // over the near edge: out in front
    public void A_decoration_over_the_boards_edge_is_moved_wholly_off_it(float x, float z, float expectedX, float expectedZ)
    {
        var moved = StageBuilder.OnOrOffBoard(new Vector3(x, 0, z), 3f, Board);
        Assert.Equal(new Vector3(expectedX, 0, expectedZ), moved);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(50)]
    public void The_countryside_stands_off_the_board_and_is_the_same_at_every_load(int level)
    {
        var play = PlayHarness.Start(level);
        var first = Layout(play);
        Assert.NotEmpty(first);
        var board = play.Level.tiles!.tiles;
        float minX = board.Min(t => t.Node.Position.X - t.Size / 2), maxX = board.Max(t => t.Node.Position.X + t.Size / 2);
        float minZ = board.Min(t => t.Node.Position.Z - t.Size / 2), maxZ = board.Max(t => t.Node.Position.Z + t.Size / 2);
        foreach (var (name, low, high) in first)
        {
            var clear = high.X < minX || low.X > maxX || high.Z < minZ || low.Z > maxZ;
            Assert.True(clear, $"{name} from {low} to {high} stands on the board");
        }

        play.Reload();
        Assert.Equal(first, Layout(play));
    }

    /// <summary>Each piece of scenery and the ground it covers, from its mesh's corners in the world.</summary>
    private static List<(string, Vector3, Vector3)> Layout(PlayHarness play)
    {
        var scenery = play.Level.Object.Node.FindDescendant("Scenery")!;
        return scenery.Children.Select(c =>
        {
            var mesh = c.Object.Get<MeshRenderer>()!.Model.Mesh;
            var low = new Vector3(float.MaxValue);
            var high = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var world = Vector3.Transform(corner, c.LocalToWorld);
                low = Vector3.Min(low, world);
                high = Vector3.Max(high, world);
            }
            return (c.Object.Name, low, high);
        }).ToList();
    }
}
