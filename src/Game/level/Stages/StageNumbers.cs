using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>Which stage a level plays.</summary>
public static class StageNumbers
{
    /// <summary>
    /// Levels 1 to <see cref="Const.TOTAL_LEVEL"/> play their own stage; later levels a random one from 1 to
    /// TOTAL_LEVEL − 1, drawn anew each time. A level below 1 (a damaged profile) plays stage 1.
    /// </summary>
    public static int ForLevel(int level, RandomSource random)
    {
        if (level < 1) return 1;
        if (level <= Const.TOTAL_LEVEL) return level;
        return random.Range(1, Const.TOTAL_LEVEL);
    }
}
