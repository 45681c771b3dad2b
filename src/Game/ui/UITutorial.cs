using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The first-play overlay: shows how to draw a route; any touch closes it and brings up the HUD hint.</summary>
public sealed class UITutorial : Component
{
    public UiButton? close;

    /// <summary>The finger marker that traces a route, and how far it travels.</summary>
    public UiRect? finger;

    public Vector2 fingerTravel = new(0, 520);

    public UiImage? backdrop;

    private float backdropAlpha = -1f;
    private Vector2 fingerStart;
    private bool fingerStartKnown;

    protected override void OnStarted()
    {
        close = Object.Get<UiButton>();
        if (close is not null) close.Clicked += Close;
    }

    protected override void OnEnabled()
    {
        if (backdrop is not null)
        {
            if (backdropAlpha < 0) backdropAlpha = backdrop.Alpha;
            Tweens.Stop(backdrop);
            backdrop.Alpha = 0f;
            backdrop.FadeTo(backdropAlpha, 0.3f);
        }
        if (finger is not null)
        {
            if (!fingerStartKnown)
            {
                fingerStart = finger.Position;
                fingerStartKnown = true;
            }
            Tweens.Stop(finger);
            finger.Position = fingerStart;
            finger.MoveTo(fingerStart + fingerTravel, 1.2f).WithEase(Ease.InOutSine).Cycles(-1, LoopStyle.BackAndForth);
        }
    }

    protected override void OnDisabled()
    {
        if (finger is not null) Tweens.Stop(finger);
    }

    public void Close()
    {
        UIManager.InstanceIn(World)?.uiGameplay?.EnableUI();
        Object.SetActive(false);
        ScreenLog.Tutorial(World, shown: false);
    }
}
