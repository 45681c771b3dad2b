using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The lose screen: the level's takedowns and its small reward, then retry the level or go back to the menu.</summary>
public sealed class UILose : ResultScreen
{
    public UiButton? retry;

    protected override void OnCreated()
    {
        anim = Object.Get<MotionController>();
        if (cont is not null) cont.Clicked += Continue;
        if (retry is not null) retry.Clicked += Retry;
    }

    public override void EnableUI()
    {
        var game = GameManager.InstanceIn(World);
        if (game is null) return;
        ShowResult(game, SFX.LOSE);
    }

    /// <summary>Pays the reward and goes back to the menu a real second later.</summary>
    public void Continue()
    {
        if (!PayOnce()) return;
        Chronos.WaitOnRealtimeSecond(World, () => UIManager.InstanceIn(World)?.StartTransition(0f, false), TransitionDelay);
    }

    /// <summary>Pays the reward and plays the same level again a real second later (a loss keeps the level).</summary>
    public void Retry()
    {
        if (!PayOnce()) return;
        Chronos.WaitOnRealtimeSecond(World, () => UIManager.InstanceIn(World)?.StartTransition(false, 0f), TransitionDelay);
    }

    private bool PayOnce()
    {
        if (!ClaimPayment(out var game)) return false;
        ScreenFeedback.Accept(World);
        Pay(game, game.TempMoney);
        return true;
    }
}
