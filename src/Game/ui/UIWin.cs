using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The win screen: the level just won, its takedowns and reward, an offer to double or triple the reward with
/// a rewarded video, and continue. The reward is paid once, with the coin flight, before the game moves on.
/// </summary>
public sealed class UIWin : ResultScreen
{
    public UiText? level;
    public UiButton[] watchAds = [];
    public bool tripleAds;

    public int Multiplier => tripleAds ? 3 : 2;

    protected override void OnCreated()
    {
        anim = Object.Get<MotionController>();
        foreach (var offer in watchAds) offer.Clicked += WatchAds;
        if (cont is not null) cont.Clicked += Continue;
    }

    public override void EnableUI()
    {
        var game = GameManager.InstanceIn(World);
        if (game is null) return;
        ShowResult(game, SFX.WIN);
        SetText(level, Number(game.Level - 1));
        tripleAds = World.Random.Value > 0.5f;
        if (watchAds.Length >= 2)
        {
            watchAds[0].Object.SetActive(!tripleAds);
            watchAds[1].Object.SetActive(tripleAds);
        }
        var ready = AdsManager.InstanceIn(World)?.IsRewardedVideoReady() ?? false;
        foreach (var offer in watchAds) offer.Interactable = ready;
    }

    /// <summary>Pays the plain reward and goes back to the menu a real second later.</summary>
    public void Continue()
    {
        if (!ClaimPayment(out var game)) return;
        ScreenFeedback.Accept(World);
        Pay(game, game.TempMoney);
        Chronos.WaitOnRealtimeSecond(World, () => UIManager.InstanceIn(World)?.StartTransition(0f, true), TransitionDelay);
    }

    /// <summary>Offers the video; its reward multiplies the reward, its failure continues as <see cref="Continue"/> does.</summary>
    public void WatchAds()
    {
        if (Paid) return;
        ScreenFeedback.Accept(World);
        AdsManager.InstanceIn(World)?.ShowRewardedVideo(RewardedSuccess, Continue);
    }

    /// <summary>The video was watched: pays the multiplied reward and goes straight into the next level.</summary>
    public void RewardedSuccess()
    {
        if (!ClaimPayment(out var game)) return;
        Pay(game, (long)game.TempMoney * Multiplier);
        Chronos.WaitOnSecond(World, () => UIManager.InstanceIn(World)?.StartTransition(false, 0f), TransitionDelay);
    }
}
