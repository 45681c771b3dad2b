/*
 * Steps a fade to the settings screen for 30 frames with game time stopped, and reports each
 * frame's real delta and background alpha through the failure message.
 */
namespace RouteSiege.Game.Tests.ui;
public class TmpDebugTests
{
    [Fact]
    public void Dbg()
    {
        using var ui = UiHarness.Start();
        var background = ui.Screens.uiTransition!.background!;
        ui.World.Settings.TimeScale = 0f;
        ui.Screens.transition!.SetActive(true);
        ui.Screens.uiTransition.StartTransition(UISTATE.SETTINGS);
        var s = "";
        for (var i = 0; i < 30; i++) { ui.Frames(1); s += $"{ui.World.Time.RealDeltaTime:0.###}:{background.Alpha:0.###} "; }
        Assert.Fail(s);
    }
}
