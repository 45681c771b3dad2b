/*
 * Checks how pausing freezes and restarts play, driving the screens through a UiHarness. Each test
 * first goes through InPlay, which leaves a level running, then opens the pause screen and asserts
 * on time scale, visible screens, sound, haptics and the stored profile. While paused the time
 * scale is 0, so countdowns and knob slides pass only if they run on real time. The harness holds
 * all the state, and each test disposes its own.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class PauseTests
{
    /// <summary>
    /// The stored tutorial flag is cleared before start so that no tutorial screen covers the pause
    /// button. The caller owns the harness and must dispose it.
    /// </summary>
    private static UiHarness InPlay()
    {
        var ui = UiHarness.Start(p => p.tutorial = false);
        ui.Tap(ui.Screens.uiMenu!.play!);
        ui.Run(1f);
        return ui;
    }

    [Fact]
    public void The_pause_button_stops_time_and_resume_counts_three_two_one_in_real_seconds()
    {
        using var ui = InPlay();
        var pause = ui.Screens.uiPause!;

        ui.Tap(ui.Screens.uiGameplay!.pause!);
        Assert.Equal(0f, ui.World.Settings.TimeScale);
        Assert.True(ui.Screens.pause!.ActiveSelf);
        Assert.False(ui.Screens.IsHudActive, "no route is drawn through the pause screen");

        ui.Run(0.4f);
        ui.Tap(pause.resume!);
        var counts = new List<string>();
        // Sampling each frame and keeping only changed, non-empty texts reduces the countdown to
        // its distinct values. The loop stops at 3.3 s with time still frozen, and the 0.3 s after
        // it must release it, so play resumes roughly 3.3 to 3.6 s after the tap.
        for (var t = 0f; t < 3.3f; t += UiHarness.Frame)
        {
            ui.Frames(1);
            var text = pause.countdown!.Text;
            if (text.Length > 0 && (counts.Count == 0 || counts[^1] != text)) counts.Add(text);
        }
        Assert.Equal(["3", "2", "1"], counts);
        Assert.Equal(0f, ui.World.Settings.TimeScale);

        ui.Run(0.3f);
        Assert.Equal(1f, ui.World.Settings.TimeScale);
        Assert.False(ui.Screens.pause.ActiveSelf);
        Assert.Equal(UISTATE.INGAME, ui.Screens.currState);
        Assert.True(ui.Screens.IsHudActive);
    }

    [Fact]
    public void Resuming_again_restarts_the_count()
    {
        using var ui = InPlay();
        var pause = ui.Screens.uiPause!;
        ui.Screens.Pause();
        pause.Resume();
        ui.Run(2f);
        // The second call comes 2 s into the first count. Three seconds later the first count
        // would long be over, yet the screen must still be up; only the new count, at about 3.6 s,
        // closes it.
        pause.Resume();
        ui.Run(3f);
        Assert.True(ui.Screens.pause!.ActiveSelf);
        ui.Run(0.6f);
        Assert.False(ui.Screens.pause.ActiveSelf);
    }

    [Fact]
    public void Pause_switches_drive_the_settings_and_their_knobs_slide_while_time_stands_still()
    {
        using var ui = InPlay();
        ui.Tap(ui.Screens.uiGameplay!.pause!);
        ui.Run(0.4f);
        var pause = ui.Screens.uiPause!;
        var sound = pause.toggleData[UIPause.SoundSwitch];
        var vibration = pause.toggleData[UIPause.VibrationSwitch];
        // Baselines are taken after the pause button's own feedback, so only the switches are
        // measured.
        var pulses = ui.Haptics.PulseCount;
        var played = ui.Played().Count;

        ui.Tap(vibration.toggle!);
        Assert.Equal(["Accept"], ui.Played().Skip(played));
        ui.Tap(sound.toggle!);
        // Still a single click: the tap that turns sound off adds none to the one from the
        // vibration switch.
        Assert.Equal(["Accept"], ui.Played().Skip(played));
        // With the time scale at 0, this wait moves the knob only if its slide uses unscaled time.
        ui.Run(0.35f);

        Assert.False(ui.Screens.uiSettings!.Toggle(UISettings.SoundToggle)!.IsOn);
        Assert.False(ui.Screens.uiSettings.Toggle(UISettings.VibrationToggle)!.IsOn);
        Assert.True(ui.Scene.Audio.audioSourceSFX!.Mute);
        Assert.False(ui.Haptics.Enabled);
        Assert.Equal(pulses, ui.Haptics.PulseCount); // a pause switch buzzes not, nor does the hidden settings switch it drives
        Assert.Equal(new Vector2(-UiStyle.KnobTravel, 0), sound.handle!.Position);
        Assert.Equal(0f, sound.backgroundOn!.Alpha);
        Assert.Contains("\"sound\":false,\"vibrate\":false", ui.StoredProfile());
    }

    [Fact]
    public void The_pause_screens_music_switch_silences_the_music_and_stores_it()
    {
        using var ui = InPlay();
        ui.Tap(ui.Screens.uiGameplay!.pause!);
        ui.Run(0.4f);
        var music = ui.Screens.uiPause!.toggleData[UIPause.MusicSwitch];
        Assert.True(music.toggle!.IsOn);

        ui.Tap(music.toggle);
        Assert.True(ui.Scene.Audio.audioSourceBGM!.Mute);
        Assert.Contains("\"BGM\":false", ui.StoredProfile());
        ui.Tap(music.toggle);
        Assert.False(ui.Scene.Audio.audioSourceBGM.Mute);
        Assert.Contains("\"BGM\":true", ui.StoredProfile());
    }

    [Fact]
    public void Home_from_pause_restores_time_and_ends_on_the_menu()
    {
        using var ui = InPlay();
        ui.Tap(ui.Screens.uiGameplay!.pause!);
        ui.Run(0.4f);
        ui.Tap(ui.Screens.uiPause!.home!);
        // Time must run again as soon as home is tapped, before the transition to the menu has
        // finished.
        Assert.Equal(1f, ui.World.Settings.TimeScale);
        Assert.Equal("Decline", ui.Played().Last());
        ui.RunUntil(() => !ui.Screens.transition!.ActiveSelf, 5f);
        Assert.Equal(["menu"], ui.VisibleScreens());
    }
}
