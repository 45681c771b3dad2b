/*
 * Builds one screen template at a time on a bare world with a canvas, shows all its parts with
 * their longest texts, and measures the result. The order matters: texts go in before time is
 * stepped so that the layout takes them into account, and motions are stopped before the
 * rectangles are read. Touch targets are then checked for position, size and overlap, and labels
 * for fitting their boxes.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>Every screen, laid out on phones and windows of different shapes: on screen, legible and untangled.</summary>
public class LayoutTests
{
    /// <summary>
    /// Seven screens in three shapes give 21 cases: a common phone, a very tall one and a nearly
    /// square window.
    /// </summary>
    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        string[] names = [ScreenTemplates.Loading, ScreenTemplates.MainMenu, ScreenTemplates.Gameplay, ScreenTemplates.Tutorial, ScreenTemplates.Leave, ScreenTemplates.Settings, ScreenTemplates.Pause];
        foreach (var name in names)
        {
            data.Add(name, 540, 960);
            data.Add(name, 1080, 2400);
            data.Add(name, 900, 1000);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Controls_stay_on_screen_apart_from_each_other_and_texts_fit_their_boxes(string name, int width, int height)
    {
        var world = CoreWorld.Create(out _);
        world.Screen.Resize(width, height);
        // A wider glyph estimate than the headless default, so a real font fits too.
        world.GetSystem<UiSystem>().MeasureText = static (text, size, bold) => text.Length * size * 0.62f;
        ScreenTemplates.Register(world.Resources);
        var canvas = world.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        var screen = world.Instantiate(world.Resources.LoadTemplate(ScreenTemplates.PathOf(name))!, canvas.Node, worldSpace: false);
        // Parts that start hidden are shown too, so a control that appears only at times is also
        // measured.
        ShowEverything(screen);
        FillLongestTexts(screen);
        world.StepSeconds(0.6f);
        // With the motions stopped nothing overwrites the full scale set next, so a screen caught
        // while opening is not measured too small.
        foreach (var motion in Components<MotionController>(screen)) motion.Enabled = false;
        var visual = screen.Node.FindDescendant(MotionController.DefaultPoseNode);
        if (visual is not null) visual.LocalScale = Vector3.One;

        // Blockers and a target on the screen's own root are left out, so the checks concern the
        // controls inside it.
        var targets = Components<UiTouchTarget>(screen).Where(t => t is not UiBlocker && t.Object != screen).ToList();
        foreach (var target in targets)
        {
            var r = target.Rect.ScreenRect;
            Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= width && r.Bottom <= height, $"{target} at {r} leaves the {width} x {height} screen");
            // The minimum is 40 canvas units turned into pixels: at 2 pixels per unit a control
            // needs 80 each way.
            var minimum = 40f * target.Rect.PixelsPerUnit;
            Assert.True(r.Width >= minimum && r.Height >= minimum, $"{target} at {r} is too small to press");
        }
        for (var i = 0; i < targets.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a target with itself.
            for (var j = i + 1; j < targets.Count; j++)
            {
                // A target nested in another lies over it by design.
                if (Related(targets[i].Object, targets[j].Object)) continue;
                Assert.False(Overlap(targets[i].Rect.ScreenRect, targets[j].Rect.ScreenRect), $"{targets[i]} and {targets[j]} overlap");
            }
        }
        foreach (var label in Components<UiText>(screen))
        {
            var box = label.Rect.ScreenRect;
            Assert.True(label.ContentSize.X <= box.Width + 0.5f, $"\"{label.Text}\" ({label.ContentSize.X:0} px) is wider than its box ({box.Width:0} px) in {name}");
            Assert.True(label.ContentSize.Y <= box.Height + 0.5f, $"\"{label.Text}\" ({label.ContentSize.Y:0} px) is taller than its box ({box.Height:0} px) in {name}");
            // The limit scales with the width: 18 pixels at 1080, 15 at 900 and 9 at 540.
            Assert.True(label.FontSizePixels >= 18f * width / 1080f, $"\"{label.Text}\" is too small to read");
        }
    }

    // The longest texts the game writes into its labels.
    private static void FillLongestTexts(SceneObject screen)
    {
        // A template carries only some of these components, so each is looked up and skipped when
        // absent.
        if (screen.Get<UIMenu>() is { } menu)
        {
            menu.money!.Text = "9999999";
            menu.level!.Text = "Lvl 999";
            menu.levelTroop!.Text = "Lvl 20";
            menu.priceTroop!.Text = UIMenu.CoinTag + "9.5K";
            menu.priceTotalTroop!.Text = UIMenu.CoinTag + "1K";
        }
        if (screen.Get<UIGameplay>() is { } hud)
        {
            hud.level!.Text = "Lvl 999";
            hud.baseCount!.Text = "10/10";
        }
        if (screen.Get<UILoading>() is { } loading) loading.loading!.Text = "Loading...";
        if (screen.Get<UIPause>() is { } pause) pause.countdown!.Text = "3";
    }

    private static void ShowEverything(SceneObject obj)
    {
        obj.SetActive(true);
        foreach (var child in obj.Node.Children) ShowEverything(child.Object);
    }

    private static List<T> Components<T>(SceneObject root) where T : class
    {
        var all = new List<T>();
        root.FindAllInChildren(all, includeInactive: true);
        return all;
    }

    /// <summary>
    /// Climbs from both sides, so the order of the arguments does not matter. Siblings do not count
    /// as related.
    /// </summary>
    private static bool Related(SceneObject a, SceneObject b)
    {
        for (var n = a.Node.Parent; n is not null; n = n.Parent) if (n.Object == b) return true;
        for (var n = b.Node.Parent; n is not null; n = n.Parent) if (n.Object == a) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge, one ending at 100 and the
    /// next starting there, do not overlap.
    /// </summary>
    private static bool Overlap(PixelRect a, PixelRect b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;
}
