using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Sound effects and vibration switches. <see cref="Init"/> sets the switches from the profile once at
/// start-up; a setting stored as off reaches its handler there and is applied before the screen is ever shown.
/// </summary>
public sealed class UISettings : Component
{
    public const int SoundToggle = 0;
    public const int VibrationToggle = 1;
    public const float AcceptSeconds = 0.5f;
    public const float SwitchSeconds = 0.3f;

    /// <summary>One switch: its lit knob and lit track fade in when on.</summary>
    public sealed class ToggleData
    {
        public UiImage? backgroundOn;
        public UiImage? handleOn;
        public UiToggle? toggle;
    }

    public MotionController? anim;
    public UiButton? accept;
    public ToggleData[] toggleData = [new ToggleData(), new ToggleData()];

    private bool wired;

    private bool IsShowing => Object.ActiveInHierarchy;

    protected override void OnEnabled()
    {
        anim ??= Object.Get<MotionController>();
        ScreenMotion.Play(anim, ScreenMotion.Open);
    }

    public void Init()
    {
        anim ??= Object.Get<MotionController>();
        var game = GameManager.InstanceIn(World);
        if (!wired)
        {
            wired = true;
            if (accept is not null) accept.Clicked += Accept;
            var sound = Toggle(SoundToggle);
            if (sound is not null) sound.ValueChanged += Sound;
            var vibration = Toggle(VibrationToggle);
            if (vibration is not null) vibration.ValueChanged += Vibrate;
        }
        if (game is null) return;
        var soundToggle = Toggle(SoundToggle);
        if (soundToggle is not null) soundToggle.IsOn = game.Sound;
        var vibrationToggle = Toggle(VibrationToggle);
        if (vibrationToggle is not null) vibrationToggle.IsOn = game.Vibrate;
    }

    public void Accept()
    {
        ScreenFeedback.Pulse(World);
        ScreenFeedback.Sound(World, SFX.ACCEPT);
        ScreenMotion.Play(anim, ScreenMotion.Close);
        UIManager.InstanceIn(World)?.UIState(UISTATE.MENU, AcceptSeconds);
    }

    public void DisableUI() => Object.SetActive(false);

    public void AnimationDone()
    {
        if (anim is not null) anim.Enabled = false;
    }

    public void Sound(bool active)
    {
        // The click sounds before a mute takes effect.
        if (IsShowing) ScreenFeedback.Accept(World);
        FadeSwitch(SoundToggle, active);
        AudioManager.InstanceIn(World)?.MuteSound(!active);
    }

    public void Vibrate(bool active)
    {
        // The pulse follows the switch as it was, so turning vibration off still buzzes once.
        if (IsShowing) ScreenFeedback.Accept(World);
        FadeSwitch(VibrationToggle, active);
        var game = GameManager.InstanceIn(World);
        if (game is not null) game.Vibrate = active;
        World.GetSystem<Haptics>().Enabled = active;
    }

    /// <summary>The switch with this index, or null.</summary>
    public UiToggle? Toggle(int index) => index >= 0 && index < toggleData.Length ? toggleData[index].toggle : null;

    private void FadeSwitch(int index, bool active)
    {
        if (index >= toggleData.Length) return;
        var data = toggleData[index];
        var alpha = active ? 1f : 0f;
        Fade(data.handleOn, alpha);
        Fade(data.backgroundOn, alpha);
    }

    private static void Fade(UiImage? image, float alpha)
    {
        if (image is null) return;
        Tweens.Stop(image);
        image.FadeTo(alpha, SwitchSeconds);
    }
}
