using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class StageNumbersTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(12, 12)]
    [InlineData(50, 50)]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    public void Levels_up_to_fifty_play_their_own_stage(int level, int stage)
    {
        Assert.Equal(stage, StageNumbers.ForLevel(level, new RandomSource(1)));
    }

    [Theory]
    [InlineData(51)]
    [InlineData(60)]
    [InlineData(int.MaxValue)]
    public void Later_levels_draw_from_one_to_forty_nine(int level)
    {
        var random = new RandomSource(7);
        var drawn = Enumerable.Range(0, 2000).Select(_ => StageNumbers.ForLevel(level, random)).ToHashSet();

        Assert.Equal(Enumerable.Range(1, 49).ToHashSet(), drawn);
    }
}
