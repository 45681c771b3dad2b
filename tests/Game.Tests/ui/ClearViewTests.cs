/*
 * Loads stages behind the menu at several window sizes and compares the screen rectangles of the
 * board's contents with those of the widgets drawn over them. BoardSight supplies the boxes and
 * projects them through a given camera pose, and Check writes a line for each overlap it finds.
 * Check and Name rely on the order of the boxes: squad first, player's base second, enemies after.
 * Problems are collected and asserted at the end, so one run lists the trouble on each stage.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>
/// On every shipped stage and window shape, the widgets over the board leave in sight what the player must
/// see there: the squad (where the finger starts), the player's base and every enemy base.
/// </summary>
public class ClearViewTests
{
    public static TheoryData<int, int> Windows() => new() { { 540, 960 }, { 1280, 720 }, { 360, 640 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_menu_the_tutorial_card_and_the_hint_strip_hide_nothing_the_player_must_see(int width, int height)
    {
        using var ui = UiHarness.Start();
        ui.World.Screen.Resize(width, height);
        var problems = new List<string>();
        for (var level = 1; level <= Const.TOTAL_LEVEL; level++)
        {
            ui.Game.Level = level;
            ui.Game.StartRoutine(ui.Game.LoadLevel(false));
            // The load runs as a routine, so time has to pass before the stage and the resting
            // camera can be read.
            ui.Run(1.2f);
            var stage = ui.Game.levelController!;
            var camera = ui.Game.cam!;
            var boxes = BoardSight.Boxes(stage);
            // The two are the squad and the player's base; a stage with 2 enemy bases and 3 enemy
            // squads has 7 boxes.
            Assert.Equal(2 + stage.enemyBase.Length + stage.enemy.Count, boxes.Count);

            // The menu, from where the camera came to rest behind it.
            var menuSights = BoardSight.OnScreen(boxes, camera, camera.Node.Position, camera.Node.Rotation, width, height);
            // Sights are named by position, so a box lost in projection would go unchecked and
            // could mislabel those after it.
            Assert.Equal(boxes.Count, menuSights.Count);
            foreach (var widget in MenuFraming.Widgets(ui.Screens.mainMenu!)) Check(problems, level, "a menu widget", widget, menuSights);

            // The tutorial card and the hint strip, over the play view they show on.
            var (eye, rotation) = BoardSight.PlayView(stage);
            var playSights = BoardSight.OnScreen(boxes, camera, eye, rotation, width, height);
            ui.Screens.tutorial!.SetActive(true);
            var tutorial = ui.Screens.uiTutorial!;
            Check(problems, level, "the tutorial card", tutorial.card!.RestRect, playSights);
            var squadOnScreen = playSights[0];
            var fingerAt = tutorial.finger!.RestRect.Center;
            if (!squadOnScreen.Contains(fingerAt)) problems.Add($"stage {level}: the finger starts at {fingerAt}, off the squad at {squadOnScreen}");
            ui.Screens.tutorial.SetActive(false);

            ui.Screens.gameplay!.SetActive(true);
            // The strip is expected while the tutorial flag is off and the count is zero, so both
            // are set before EnableUI runs.
            ui.Game.Tutorial = false;
            ui.Game.TutorialCount = 0;
            ui.Screens.uiGameplay!.EnableUI();
            var strip = ui.Screens.uiGameplay.tutorial!;
            Assert.True(strip.ActiveSelf);
            Check(problems, level, "the hint strip", strip.Get<UiRect>()!.RestRect, playSights);
            ui.Screens.gameplay.SetActive(false);
        }
        Assert.True(problems.Count == 0, $"{width} x {height}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void A_window_that_changes_shape_under_the_menu_finds_the_board_a_new_place()
    {
        // Framed beside the widgets on a wide window, then the window turns tall.
        using var ui = UiHarness.Start(p => p.level = 4);
        ui.World.Screen.Resize(1280, 720);
        ui.Game.StartRoutine(ui.Game.LoadLevel(false));
        ui.Run(1.2f);
        ui.World.Screen.Resize(540, 960);
        // The stage is not loaded again: two frames after the resize the camera must already have
        // moved.
        ui.Frames(2);
        var camera = ui.Game.cam!;
        var sights = BoardSight.OnScreen(BoardSight.Boxes(ui.Game.levelController!), camera, camera.Node.Position, camera.Node.Rotation, 540, 960);
        Assert.Equal(BoardSight.Boxes(ui.Game.levelController!).Count, sights.Count);
        Assert.All(sights, r => Assert.True(r.Left >= 0 && r.Right <= 540 && r.Top >= 0 && r.Bottom <= 960, $"{r} is off the screen"));
        var problems = new List<string>();
        foreach (var widget in MenuFraming.Widgets(ui.Screens.mainMenu!)) Check(problems, 4, "a menu widget", widget, sights);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static void Check(List<string> problems, int level, string what, PixelRect widget, IReadOnlyList<PixelRect> sights)
    {
        for (var i = 0; i < sights.Count; i++)
        {
            if (BoardSight.Overlap(widget, sights[i])) problems.Add($"stage {level}: {what} at {widget} covers {Name(i)} at {sights[i]}");
        }
    }

    /// <summary>
    /// Enemies count from one, so sight 2 reads "enemy base or squad 1".
    /// </summary>
    private static string Name(int sight) => sight switch { 0 => "the squad", 1 => "the player's base", _ => $"enemy base or squad {sight - 1}" };
}
