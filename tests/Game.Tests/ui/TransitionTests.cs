/*
 * Checks the fade between screens: its length, the stage rebuild behind it, and the camera and
 * agents it leaves ready for play. The tests start a transition directly or by tapping home, then
 * step frames until the transition object turns inactive. The last test covers the camera height
 * chosen from the tile count.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class TransitionTests
{
    [Fact]
    public void The_fade_to_opaque_takes_three_tenths_of_a_second_even_with_time_stopped()
    {
        using var ui = UiHarness.Start();
        var background = ui.Screens.uiTransition!.background!;
        ui.World.Settings.TimeScale = 0f;
        ui.Screens.transition!.SetActive(true);

        ui.Screens.uiTransition.StartTransition(UISTATE.SETTINGS);
        var start = ui.World.Time.RealTime;
        // Stays at -1 until the first opaque frame, which also ends the loop. If 30 frames, or 0.5
        // s, pass without one, -1 falls outside the range and the test fails.
        var opaqueAfter = -1.0;
        for (var i = 0; i < 30 && opaqueAfter < 0; i++)
        {
            ui.Frames(1);
            if (background.Alpha >= 0.999f) opaqueAfter = ui.World.Time.RealTime - start;
        }
        // At 60 frames a second 0.3 s is 18 frames, so the range leaves room for one or two extra
        // frames.
        Assert.InRange(opaqueAfter, 0.29, 0.34);
        ui.Run(0.4f);

        Assert.Equal(UISTATE.SETTINGS, ui.Screens.currState);
        Assert.False(ui.Screens.transition.ActiveSelf);
        Assert.Equal(0f, background.Alpha);
    }

    [Fact]
    public void Home_from_play_fades_out_rebuilds_the_stage_and_fades_in_on_the_menu()
    {
        using var ui = UiHarness.Start(p => p.tutorial = false);
        ui.Tap(ui.Screens.uiMenu!.play!);
        ui.Run(1f);
        var oldLevel = ui.Game.levelController!;

        ui.Tap(ui.Screens.uiGameplay!.home!);
        Assert.True(ui.Screens.transition!.ActiveSelf);
        // Tap and run together last about 0.27 s, still inside the 0.3 s fade, so the old stage
        // must not be replaced while it can be seen.
        ui.Run(0.2f);
        Assert.Same(oldLevel, ui.Game.levelController);
        ui.RunUntil(() => !ui.Screens.transition.ActiveSelf, 5f);

        Assert.Equal(["menu"], ui.VisibleScreens());
        Assert.True(oldLevel.Object.IsDestroyed);
        Assert.NotNull(ui.Game.levelController);
        Assert.NotSame(oldLevel, ui.Game.levelController);
        Assert.NotEmpty(ui.Game.levelController.group);
    }

    [Fact]
    public void The_play_transition_ends_in_play_with_the_camera_placed_and_the_agents_on()
    {
        using var ui = UiHarness.Start(p => p.tutorial = false);
        var camera = ui.Scene.Camera.Node;

        ui.Screens.StartTransition(false, 0f);
        ui.RunUntil(() => ui.Screens.currState == UISTATE.INGAME, 5f);
        // Just one frame after the state changes the camera must already be in place, with no
        // tween running.
        ui.Frames(1);
        Assert.False(Tweens.IsAnimating(camera), "the camera is placed, not glided");
        var view = GameManager.PlayViewFor(ui.Game.levelController!.tiles!.tiles.Length);
        Assert.True(Vector3.Distance(view, camera.Position) < 0.01f);
        ui.RunUntil(() => !ui.Screens.transition!.ActiveSelf, 5f);

        Assert.Equal(["gameplay"], ui.VisibleScreens());
        Assert.True(Vector3.Distance(view, camera.Position) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(62, 0, 0), camera.EulerAngles) < 0.1f);
        Assert.All(ui.Game.levelController.group[0].allCharacter, s => Assert.True(s.agent!.Enabled));
        // The gameplay screen and HUD are up and the agents enabled, but the round is not running
        // and nothing moves along the path yet.
        Assert.False(ui.Game.IsGameplay);
        Assert.False(ui.Scene.PathCreator.onMove);
        Assert.True(ui.Screens.IsHudActive);
    }

    /// <summary>
    /// The two cases sit on either side of the switch: 146 tiles still give the near height, 147
    /// the far one.
    /// </summary>
    [Theory]
    [InlineData(146, 78.57f)]
    [InlineData(147, 120.06f)]
    public void Boards_of_147_tiles_or_more_get_the_far_play_view(int tiles, float height)
    {
        Assert.Equal(height, GameManager.PlayViewFor(tiles).Y);
    }
}
