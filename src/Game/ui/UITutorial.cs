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

    /// <summary>The card with the words, kept clear of the squad and the bases.</summary>
    public UiRect? card;

    private float backdropAlpha = -1f;
    private Vector2 fingerStart;
    private bool fingerStartKnown;
    private float cardPreferredY = float.NaN;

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
        if (card is not null)
        {
            if (float.IsNaN(cardPreferredY)) cardPreferredY = card.Position.Y;
            BoardSight.PlaceOverPlayView(World, card, cardPreferredY);
        }
        if (finger is not null)
        {
            if (!fingerStartKnown)
            {
                fingerStart = finger.Position;
                fingerStartKnown = true;
            }
            var (from, travel) = TraceOnBoard() ?? (fingerStart, fingerTravel);
            Tweens.Stop(finger);
            finger.Position = from;
            finger.MoveTo(from + travel, 1.2f).WithEase(Ease.InOutSine).Cycles(-1, LoopStyle.BackAndForth);
        }
    }

    /// <summary>The finger's trace in its parent's units: from the squad to the first enemy base, as the play view will show them.</summary>
    private (Vector2 From, Vector2 Travel)? TraceOnBoard()
    {
        var level = GameManager.InstanceIn(World)?.levelController;
        var parent = finger?.Node.Parent?.Object.Get<UiRect>();
        if (level is null || parent is null || level.group.Count == 0 || level.enemyBase.Length == 0) return null;
        var squad = BoardSight.OnPlayView(World, level.group[0].Node.Position);
        var target = BoardSight.OnPlayView(World, level.enemyBase[0].Node.Position);
        if (squad is null || target is null) return null;
        var area = parent.RestRect;
        var k = MathF.Max(parent.PixelsPerUnit, 1e-3f);
        Vector2 Local(Vector2 pixel) => new((pixel.X - area.Center.X) / k, (area.Center.Y - pixel.Y) / k);
        var from = Local(squad.Value);
        return (from, Local(target.Value) - from);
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
