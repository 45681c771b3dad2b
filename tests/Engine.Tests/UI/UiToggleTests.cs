/*
 * Tests how UiToggle changes state from code and from taps, and how UiToggleGroup keeps one member
 * on. The Toggle helper makes a toggle, which starts on, and logs its changes as name and state.
 * The tests compare that shared log in order, so both missing and surplus events show up.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class UiToggleTests
{
    private static UiToggle Toggle(UiScene ui, string name, Vector2 anchor, List<string> events, SceneObject? parent = null)
    {
        var obj = ui.Element(name, parent, anchor, new Vector2(120, 120));
        var toggle = obj.Add<UiToggle>();
        toggle.ValueChanged += on => events.Add($"{name}:{(on ? "on" : "off")}");
        return toggle;
    }

    [Fact]
    public void Value_changed_is_raised_only_on_a_change_also_while_hidden()
    {
        var ui = new UiScene();
        var events = new List<string>();
        var screen = ui.World.CreateObject("Settings", ui.Root.Node);
        // The handler is attached while the screen is still active; the changes that follow are
        // made after hiding it.
        var sound = Toggle(ui, "sound", new Vector2(0.5f, 0.5f), events, screen);
        screen.SetActive(false);

        sound.IsOn = true;   // already on
        sound.IsOn = false;  // a stored "off" reaches the handler while the screen is hidden
        sound.IsOn = false;
        // This turns the toggle on silently, so the assignment after it finds no change and raises
        // nothing. That leaves one event in total.
        sound.SetWithoutEvent(true);
        sound.IsOn = true;

        Assert.Equal(new[] { "sound:off" }, events);
        Assert.True(sound.IsOn);
    }

    [Fact]
    public void A_tap_flips_a_toggle_and_shows_its_on_look()
    {
        var ui = new UiScene();
        var events = new List<string>();
        var toggle = Toggle(ui, "vibrate", new Vector2(0.5f, 0.5f), events);
        var knob = ui.World.CreateObject("knob", toggle.Object.Node);
        // The toggle switches this object's active state to match its own, so the first tap, which
        // turns it off, hides the knob.
        toggle.OnLook = knob;

        ui.Tap(new Vector2(540, 960));
        Assert.False(knob.ActiveSelf);
        ui.Tap(new Vector2(540, 960));
        Assert.True(knob.ActiveSelf);

        Assert.Equal(new[] { "vibrate:off", "vibrate:on" }, events);
    }

    [Fact]
    public void A_group_keeps_exactly_one_on()
    {
        var ui = new UiScene();
        var events = new List<string>();
        var group = ui.World.CreateObject("group", ui.Root.Node).Add<UiToggleGroup>();
        var tiles = new UiToggle[3];
        for (var i = 0; i < tiles.Length; i++)
        {
            // The tiles sit at 0.2, 0.5 and 0.8 of the width, or x 216, 540 and 864. At 120 wide
            // they do not overlap, so a tap at a tile's centre reaches that tile alone.
            tiles[i] = Toggle(ui, $"skin{i}", new Vector2(0.2f + 0.3f * i, 0.5f), events);
            tiles[i].Group = group; // all start on: joining turns the later ones off
        }
        Assert.Equal(new[] { true, false, false }, tiles.Select(t => t.IsOn));
        // Joining the group raised off events for the later tiles; they are cleared so that the
        // lists below hold just the changes made from here on.
        events.Clear();

        tiles[2].IsOn = true;
        // The tile that was on reports off before the new one reports on, so a handler sees the
        // old choice end first.
        Assert.Equal(new[] { "skin0:off", "skin2:on" }, events);

        tiles[2].IsOn = false; // the last one on cannot be turned off
        // Neither the assignment nor this tap may leave the group empty. Both are refused without
        // an event, as the final list shows.
        ui.Tap(tiles[2].Rect.ScreenRect.Center);
        Assert.True(tiles[2].IsOn);

        ui.Tap(tiles[1].Rect.ScreenRect.Center);
        Assert.Equal(new[] { false, true, false }, tiles.Select(t => t.IsOn));
        Assert.Same(tiles[1], group.Selected);
        Assert.Equal(new[] { "skin0:off", "skin2:on", "skin2:off", "skin1:on" }, events);
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_ignores_taps_but_not_code()
    {
        var ui = new UiScene();
        var events = new List<string>();
        var locked = Toggle(ui, "skin3", new Vector2(0.5f, 0.5f), events);
        locked.Interactable = false;

        ui.Tap(new Vector2(540, 960));
        Assert.Empty(events);
        // Interactable gates touches alone; an assignment still changes the value and raises the
        // event.
        locked.IsOn = false;
        Assert.Equal(new[] { "skin3:off" }, events);
    }
}
