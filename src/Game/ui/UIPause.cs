/*
 * Runs the pause panel from opening to leaving. Init wires the buttons and switches once, and
 * EnableUI resets the panel for each showing. Switch changes meet in Changed, which passes the
 * value to the AudioManager or to a settings switch and then moves the knob through MoveSwitch.
 * SyncWithSettings works the other way, copying current values into the switches without raising
 * events, so the two directions do not feed each other. Resume starts the Countdown routine, whose
 * handle is kept in UnPause so that it can be stopped, while Home leaves at once.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The pause screen over play: the time scale is 0 while it shows, so everything here runs on real time.
/// Its sound and vibration switches mirror the settings screen's and drive them; the music switch drives the
/// music itself. Resume counts 3-2-1 first.
/// </summary>
public sealed class UIPause : Component
{
    /// <summary>
    /// These three are positions in toggleData, so the array must be filled in this order.
    /// </summary>
    public const int SoundSwitch = 0;
    public const int MusicSwitch = 1;
    public const int VibrationSwitch = 2;

    /// <summary>
    /// With three counts, play returns 0.5 + 3 × 1 = 3.5 real seconds after Resume.
    /// </summary>
    public const float CountdownStartSeconds = 0.5f;
    public const float CountdownStepSeconds = 1f;
    public const float SwitchSeconds = 0.3f;

    /// <summary>One switch: the knob slides sideways and the lit track fades.</summary>
    public sealed class ToggleData
    {
        public UiRect? handle;
        public UiImage? backgroundOn;
        public UiToggle? toggle;
    }

    public UiButton? resume;
    public UiButton? home;
    public ToggleData[] toggleData = [new ToggleData(), new ToggleData(), new ToggleData()];
    public UiText? countdown;
    public RoutineHandle? UnPause;

    /// <summary>The panel that pops in and shrinks away (node scale, in real time).</summary>
    public SceneNode? panel;

    private static readonly string[] Counts = ["3", "2", "1"];
    /// <summary>
    /// Keeps a repeated Init from adding the handlers again, which would run each of them twice per
    /// tap.
    /// </summary>
    private bool wired;

    private bool IsShowing => Object.ActiveInHierarchy;

    public void Init()
    {
        if (!wired)
        {
            wired = true;
            if (resume is not null) resume.Clicked += Resume;
            if (home is not null) home.Clicked += Home;
            for (var i = 0; i < toggleData.Length; i++)
            {
                // The handler needs its own copy of the index. A for loop has one shared variable,
                // so without the copy every handler would see its final value, toggleData.Length.
                var index = i;
                var toggle = toggleData[i].toggle;
                if (toggle is not null) toggle.ValueChanged += value => Changed(index, value);
            }
        }
        SyncWithSettings();
    }

    public void EnableUI()
    {
        if (countdown is not null)
        {
            countdown.Text = "";
            Tweens.Stop(countdown.Node);
            countdown.Node.LocalScale = Vector3.One;
        }
        // A countdown left over from an earlier Resume would set time running and hide the panel
        // while the player is still paused, so it is stopped before the screen shows again.
        if (UnPause is { IsRunning: true }) StopRoutine(UnPause);
        UnPause = null;
        SyncWithSettings();
        if (panel is not null)
        {
            Tweens.Stop(panel);
            // Starts at 0.6 whatever size the last closing left, since Resume shrinks the panel to
            // 0.
            panel.LocalScale = new Vector3(0.6f);
            panel.ScaleTo(1f, 0.3f).WithEase(Ease.OutBack).InRealTime();
        }
    }

    public void Resume()
    {
        ScreenFeedback.Pulse(World);
        ScreenFeedback.Sound(World, SFX.ACCEPT);
        if (panel is not null)
        {
            Tweens.Stop(panel);
            panel.ScaleTo(0f, 0.25f).WithEase(Ease.InBack).InRealTime();
        }
        // A second press during the count starts it over instead of running two countdowns side by
        // side.
        if (UnPause is { IsRunning: true }) StopRoutine(UnPause);
        UnPause = StartRoutine(Countdown());
    }

    public void Home()
    {
        ScreenFeedback.Decline(World);
        // Home skips the countdown, which is the other place that sets time running again, so it
        // has to do so itself.
        World.Settings.TimeScale = 1f;
        UIManager.InstanceIn(World)?.StartTransition(0f, false);
    }

    public void Sound(bool active) => Changed(SoundSwitch, active);

    public void Music(bool active) => Changed(MusicSwitch, active);

    public void Vibrate(bool active) => Changed(VibrationSwitch, active);

    /// <summary>The settings screen's switch that a pause switch mirrors; none for music.</summary>
    private static int SettingOf(int index) => index switch
    {
        SoundSwitch => UISettings.SoundToggle,
        VibrationSwitch => UISettings.VibrationToggle,
        _ => -1,
    };

    /// <summary>
    /// Reached from the switches' events and from Sound, Music and Vibrate. While the screen is
    /// hidden it only moves the knob and applies no setting.
    /// </summary>
    private void Changed(int index, bool active)
    {
        if (IsShowing)
        {
            // Only the vibration switch clicks here; the settings switch it drives stays quiet while its screen is hidden.
            if (index == VibrationSwitch) ScreenFeedback.Sound(World, SFX.ACCEPT);
            if (index == MusicSwitch)
            {
                // The switch says whether music is on and MuteBGM takes the opposite, hence the
                // negation.
                AudioManager.InstanceIn(World)?.MuteBGM(!active);
            }
            else
            {
                var setting = UIManager.InstanceIn(World)?.uiSettings?.Toggle(SettingOf(index));
                // The settings switch's own handler applies the setting and stores it.
                if (setting is not null) setting.IsOn = active;
            }
        }
        MoveSwitch(index, active, SwitchSeconds);
    }

    /// <summary>
    /// Waits in real seconds, because scaled time stands still at a time scale of 0. A missing
    /// label only drops the numbers; the sounds and the timing stay the same.
    /// </summary>
    private IEnumerator<Wait> Countdown()
    {
        var label = countdown;
        if (label is not null) Tweens.Stop(label.Node);
        yield return Wait.RealSeconds(CountdownStartSeconds);
        foreach (var count in Counts)
        {
            if (label is not null)
            {
                var node = label.Node;
                Tweens.Stop(node);
                node.LocalScale = Vector3.One;
                // The scale is set back to exactly 1 when the punch ends, so the next number
                // starts from a clean size.
                node.PunchScale(new Vector3(0.4f), 0.2f, vibrations: 10, elasticity: 1f).InRealTime().WhenDone(() => node.LocalScale = Vector3.One);
                label.Text = count;
            }
            ScreenFeedback.Sound(World, SFX.ACCEPT);
            yield return Wait.RealSeconds(CountdownStepSeconds);
        }
        // Time starts only after the "1" has had its full second. The object is switched off last,
        // so the steps before it run while the screen is still active.
        World.Settings.TimeScale = 1f;
        var screens = UIManager.InstanceIn(World);
        if (screens is not null) screens.currState = UISTATE.INGAME;
        Object.SetActive(false);
    }

    private void SyncWithSettings()
    {
        var settings = UIManager.InstanceIn(World)?.uiSettings;
        for (var i = 0; i < toggleData.Length; i++)
        {
            var toggle = toggleData[i].toggle;
            // A missing toggle, game manager or settings switch leaves that switch as it was
            // instead of forcing it to off.
            if (toggle is null) continue;
            bool on;
            if (i == MusicSwitch)
            {
                if (GameManager.InstanceIn(World) is not { } game) continue;
                on = game.BGM;
            }
            else
            {
                if (settings?.Toggle(SettingOf(i)) is not { } source) continue;
                on = source.IsOn;
            }
            // Setting the value without its event keeps Changed from writing the same setting
            // back. The knob therefore has to be moved by hand, at once rather than sliding.
            toggle.SetWithoutEvent(on);
            MoveSwitch(i, on, 0f);
        }
    }

    private void MoveSwitch(int index, bool active, float seconds)
    {
        var data = toggleData[index];
        if (data.handle is { } handle)
        {
            // A slide still under way would go on overwriting the new position, so it ends first.
            // The knob goes to plus or minus KnobTravel sideways and keeps its height.
            Tweens.Stop(handle);
            var goal = new Vector2(active ? UiStyle.KnobTravel : -UiStyle.KnobTravel, handle.Position.Y);
            if (seconds > 0) handle.MoveTo(goal, seconds).InRealTime();
            else handle.Position = goal;
        }
        if (data.backgroundOn is { } lit)
        {
            Tweens.Stop(lit);
            if (seconds > 0) lit.FadeTo(active ? 1f : 0f, seconds).InRealTime();
            else lit.Alpha = active ? 1f : 0f;
        }
    }
}
