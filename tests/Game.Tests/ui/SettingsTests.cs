/*
 * Checks the sound and vibration switches: that stored values reach audio and haptics at start-up,
 * and that a tap changes the game, the profile and the look of the switch together. Tests about
 * tapping open the screen through OpenSettings and take their counts afterwards, so that the
 * button leading there is not measured. Feedback for a tap has its own order: the tap that turns a
 * setting off is still heard or felt.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class SettingsTests
{
    [Fact]
    public void Settings_stored_as_off_are_applied_at_start_up_before_the_screen_is_ever_shown()
    {
        using var ui = UiHarness.Start(p => (p.sound, p.vibrate) = (false, false));
        var settings = ui.Screens.uiSettings!;

        Assert.True(ui.Scene.Audio.audioSourceSFX!.Mute);
        Assert.False(ui.Haptics.Enabled);
        Assert.False(settings.Toggle(UISettings.SoundToggle)!.IsOn);
        Assert.False(settings.Toggle(UISettings.VibrationToggle)!.IsOn);
        // Both lit layers must be fully transparent at once, with no fade, since the screen has
        // not been shown yet.
        Assert.All(settings.toggleData, d => Assert.Equal((0f, 0f), (d.backgroundOn!.Alpha, d.handleOn!.Alpha)));
        Assert.False(ui.Game.Sound);
        Assert.False(ui.Game.Vibrate);

        var plays = ui.Audio.Plays.Count;
        ui.Tap(ui.Screens.uiMenu!.settings!);
        // Opening the screen would normally click and buzz; equal counts show that both stored
        // settings are already in force.
        Assert.Equal(plays, ui.Audio.Plays.Count);
        Assert.Equal(0, ui.Haptics.PulseCount);
    }

    [Fact]
    public void Settings_stored_as_on_leave_sound_and_vibration_as_they_are()
    {
        using var ui = UiHarness.Start();
        Assert.False(ui.Scene.Audio.audioSourceSFX!.Mute);
        Assert.True(ui.Haptics.Enabled);
        Assert.All(ui.Screens.uiSettings!.toggleData, d => Assert.True(d.toggle!.IsOn));
        // Applying a stored "on" at start-up must not buzz as a real tap on a control would.
        Assert.Equal(0, ui.Haptics.PulseCount);
    }

    [Fact]
    public void Turning_sound_off_clicks_once_then_effects_are_silent_and_the_profile_remembers()
    {
        using var ui = UiHarness.Start();
        var settings = OpenSettings(ui);
        var sound = settings.Toggle(UISettings.SoundToggle)!;
        var plays = ui.Audio.Plays.Count;

        ui.Tap(sound);

        Assert.False(sound.IsOn);
        Assert.Equal(["Accept"], ui.Played().Skip(plays));
        Assert.Contains("\"sound\":false", ui.StoredProfile());
        ui.Scene.Audio.PlaySFX(SFX.COIN);
        // The total is still one above the baseline, the click of the switch itself: a muted
        // PlaySFX records no play.
        Assert.Equal(plays + 1, ui.Audio.Plays.Count);

        ui.Tap(sound);
        ui.Scene.Audio.PlaySFX(SFX.COIN);
        Assert.Equal("Coin", ui.Played().Last());
        Assert.True(ui.Game.Sound);
    }

    [Fact]
    public void Turning_vibration_off_still_buzzes_for_that_touch_and_turning_it_on_does_not()
    {
        using var ui = UiHarness.Start();
        var settings = OpenSettings(ui);
        var vibration = settings.Toggle(UISettings.VibrationToggle)!;
        var pulses = ui.Haptics.PulseCount;

        ui.Tap(vibration);
        Assert.Equal(pulses + 1, ui.Haptics.PulseCount);
        Assert.False(ui.Haptics.Enabled);
        Assert.Contains("\"vibrate\":false", ui.StoredProfile());

        ui.Tap(vibration);
        // The total is unchanged from the first tap, so switching vibration back on gives no pulse
        // although haptics are enabled afterwards.
        Assert.Equal(pulses + 1, ui.Haptics.PulseCount);
        Assert.True(ui.Haptics.Enabled);
        Assert.True(ui.Game.Vibrate);
    }

    [Fact]
    public void A_switch_fades_its_lit_knob_and_track()
    {
        using var ui = UiHarness.Start();
        var settings = OpenSettings(ui);
        var data = settings.toggleData[UISettings.SoundToggle];

        ui.Tap(data.toggle!);
        ui.Run(0.1f);
        // At 0.1 s the alpha must lie strictly between lit and unlit, which rules out a jump.
        // After 0.4 s in all, both layers must have reached 0.
        Assert.InRange(data.handleOn!.Alpha, 0.05f, 0.95f);
        ui.Run(0.3f);
        Assert.Equal((0f, 0f), (data.handleOn.Alpha, data.backgroundOn!.Alpha));
    }

    /// <summary>
    /// Waits past the opening motion so that taps land on a settled screen.
    /// </summary>
    private static UISettings OpenSettings(UiHarness ui)
    {
        ui.Tap(ui.Screens.uiMenu!.settings!);
        ui.Run(ScreenMotion.OpenSeconds + 0.1f);
        return ui.Screens.uiSettings!;
    }
}
