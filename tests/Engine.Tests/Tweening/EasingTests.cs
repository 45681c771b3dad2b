/*
 * Checks the easing curves as plain functions from progress to a fraction of the way, then once
 * through a real animation. Two theories run over the values of Ease for ends and continuity,
 * while fixed midpoints tell the curves apart.
 */
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class EasingTests
{
    /// <summary>
    /// Reads the values from the enum, so a newly added ease is covered without touching the tests.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>()) data.Add(ease);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_is_continuous(Ease ease)
    {
        // A jump between neighbouring samples would show as a visible snap (a wrong branch constant).
        var previous = Easing.Evaluate(ease, 0f);
        for (var i = 1; i <= 1000; i++)
        {
            var value = Easing.Evaluate(ease, i / 1000f);
            // With steps of 1/1000, the limit of 0.05 allows a slope up to 50, enough for steep
            // curves.
            Assert.True(MathF.Abs(value - previous) < 0.05f, $"{ease} jumps from {previous} to {value} at {i / 1000f}");
            previous = value;
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Midpoints_are_where_the_curve_puts_them(Ease ease, float expected)
    {
        // For example, OutQuad gives 1 - 0.5 * 0.5 = 0.75 and OutCubic gives 1 - 0.125 = 0.875.
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Progress_outside_the_range_is_held_at_the_ends()
    {
        Assert.Equal(0f, Easing.Evaluate(Ease.OutBack, -3f));
        Assert.Equal(1f, Easing.Evaluate(Ease.InBack, 7f), 5);
        // NaN counts as no progress, so it cannot spread into the animated value.
        Assert.Equal(0f, Easing.Evaluate(Ease.Linear, float.NaN));
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        var world = TestWorld.Create();
        var node = world.CreateObject("n").Node;
        node.MoveTo(new System.Numerics.Vector3(10, 0, 0), 1f).WithDelay(0f);
        world.Step(30, 1f / 60f);
        // Half the time gone: OutQuad has covered three quarters of the way.
        Assert.Equal(7.5f, node.Position.X, 2);
    }
}
