using System.Runtime.CompilerServices;

namespace RouteSiege.Game.Tests;

/// <summary>
/// A stage that has been replaced must be collectable: the services that outlive stages (the route drawer,
/// the game manager, the screens) may not keep a destroyed stage's objects reachable.
/// </summary>
public class StageReleaseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replaced_stage_is_released(bool routeDrawn)
    {
        var play = PlayHarness.Start(level: 2);
        if (routeDrawn)
        {
            play.EnterPlay();
            play.Drag(play.SquadPosition + new System.Numerics.Vector3(0, 1, 0), play.EnemyBasePosition(0));
        }
        var old = Watch(play);

        play.Reload();
        play.Reload();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(old.Stage.IsAlive, "The destroyed stage is still reachable.");
        Assert.False(old.Squad.IsAlive, "The destroyed squad is still reachable.");
    }

    // Out of line, so no local of the test keeps the old stage alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Stage, WeakReference Squad) Watch(PlayHarness play)
        => (new WeakReference(play.Level.Object), new WeakReference(play.Squad));
}
