/*
 * Checks the strip of vertices that LineRibbon.Build makes from a line's points. Each distinct
 * point gives two neighbouring vertices, one for each edge, so the pair for point n sits at 2n and
 * 2n + 1. Build writes into an array passed by reference and returns how many entries count.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class LineRibbonTests
{
    private static LineStripRenderer Line(params Vector3[] points)
    {
        var world = TestWorld.Create();
        var line = world.CreateObject("Line").Add<LineStripRenderer>();
        line.SetPositions(points);
        return line;
    }

    [Fact]
    public void A_flat_line_is_its_width_across_with_colour_and_texture_running_along_it()
    {
        var line = Line(new Vector3(0, 1, 0), new Vector3(0, 1, 2), new Vector3(0, 1, 4));
        line.Alignment = LineAlignment.Flat;
        line.Width = 0.5f;
        line.SetColors(new Color(1, 0, 0), new Color(0, 0, 1, 0));
        line.TextureRepeatLength = 2f;
        line.TextureOffset = new Vector2(0.25f, 0);
        var vertices = Array.Empty<RibbonVertex>();

        // The array starts empty, so Build has to replace it with one large enough; that is why it
        // goes in by reference.
        var count = LineRibbon.Build(line, new Vector3(0, 20, -10), ref vertices);

        Assert.Equal(6, count);
        for (var i = 0; i < count; i += 2)
        {
            Assert.Equal(0.5f, Vector3.Distance(vertices[i].Position, vertices[i + 1].Position), 1e-4f);
            Assert.Equal(1f, vertices[i].Position.Y, 1e-4f);
        }
        // The texture coordinate is the offset plus the distance along the line over the repeat
        // length: 0.25 + 2 / 2 = 1.25 at the middle point.
        Assert.Equal(new[] { 0.25f, 1.25f, 2.25f }, new[] { vertices[0].TexCoord.X, vertices[2].TexCoord.X, vertices[4].TexCoord.X });
        Assert.Equal(new Color(1, 0, 0), vertices[0].Color);
        // The middle point is halfway along, so red has faded from 1 to 0.5.
        Assert.Equal(0.5f, vertices[2].Color.R, 1e-4f);
        Assert.Equal(new Color(0, 0, 1, 0), vertices[5].Color);
    }

    [Fact]
    public void Repeated_points_are_skipped_and_a_line_of_one_place_draws_nothing()
    {
        var vertices = Array.Empty<RibbonVertex>();
        var doubled = Line(new Vector3(0, 1, 0), new Vector3(0, 1, 0), new Vector3(3, 1, 0), new Vector3(3, 1, 0));
        var count = LineRibbon.Build(doubled, new Vector3(0, 10, 0), ref vertices);
        Assert.Equal(4, count);
        // A repeated point has no direction to the next one, and normalising that zero vector
        // would give NaN.
        Assert.All(vertices[..count], v => Assert.False(float.IsNaN(v.Position.X) || float.IsNaN(v.Position.Z)));

        // The array still holds the vertices of the line before, so only the returned 0 says there
        // is nothing to draw.
        Assert.Equal(0, LineRibbon.Build(Line(new Vector3(1, 1, 1), new Vector3(1, 1, 1)), Vector3.Zero, ref vertices));
        Assert.Equal(0, LineRibbon.Build(Line(), Vector3.Zero, ref vertices));
    }

    [Fact]
    public void A_hairpin_turn_does_not_shoot_the_edges_out()
    {
        var line = Line(new Vector3(0, 1, 0), new Vector3(0, 1, 5), new Vector3(0.2f, 1, 0));
        line.Alignment = LineAlignment.Flat;
        line.Width = 1f;
        var vertices = Array.Empty<RibbonVertex>();

        LineRibbon.Build(line, Vector3.Zero, ref vertices);

        // The line turns back almost on itself. Edges carried on until they met would reach about
        // 25 units past this corner at a half width of 0.5; the limit here is 1, twice the half
        // width.
        var corner = new Vector3(0, 1, 5);
        Assert.True(Vector3.Distance(vertices[2].Position, corner) <= 1.0001f);
        Assert.True(Vector3.Distance(vertices[3].Position, corner) <= 1.0001f);
    }
}
