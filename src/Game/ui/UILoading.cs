using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The start-up screen: an animated "Loading" caption over a progress bar that the start-up advances.</summary>
public sealed class UILoading : Component
{
    public const float CaptionStepSeconds = 0.75f;
    public const float BarStepSeconds = 0.3f;
    public const float CloseSeconds = 0.67f;

    public MotionController? anim;
    public UiText? loading;
    public UiSlider? loadingBar;
    public float currValue;

    /// <summary>The backdrop, faded out as the screen closes so the menu shows through.</summary>
    public UiImage? background;

    private static readonly string[] Captions = ["Loading", "Loading.", "Loading..", "Loading..."];

    protected override void OnCreated()
    {
        // Here rather than at the first frame: the start-up's first bar step comes before that.
        loadingBar?.SetWithoutEvent(0f);
    }

    protected override void OnStarted()
    {
        anim = Object.Get<MotionController>();
        StartRoutine(LoadingText());
    }

    /// <summary>One progress step: the bar slides to one step beyond the new total (the slider holds it at full).</summary>
    public void AddLoadingBar(float value)
    {
        currValue += value;
        if (loadingBar is null) return;
        Tweens.Stop(loadingBar);
        loadingBar.AnimateTo(currValue + value, BarStepSeconds);
    }

    public void FadeAnimation() => StartRoutine(_FadeAnimation());

    public IEnumerator<Wait> _FadeAnimation()
    {
        ScreenMotion.Play(anim ?? Object.Get<MotionController>(), ScreenMotion.Close);
        background?.FadeTo(0f, 0.35f);
        yield return Wait.Seconds(CloseSeconds);
        Object.SetActive(false);
    }

    /// <summary>The caption cycle: four steps of 0.75 s, then a fresh cycle.</summary>
    public IEnumerator<Wait> LoadingText()
    {
        foreach (var caption in Captions)
        {
            if (loading is not null) loading.Text = caption;
            yield return Wait.Seconds(CaptionStepSeconds);
        }
        StartRoutine(LoadingText());
    }

    public void AnimationDone()
    {
        if (anim is not null) anim.Enabled = false;
    }
}
