using System.Globalization;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The win screen: the level just won, its takedowns and reward, an offer to double or triple the reward with
/// a rewarded video, and continue. The reward is paid once, with the coin flight, before the game moves on.
/// </summary>
public sealed class UIWin : Component, IScreenUI
{
    public const string CoinTag = UIMenu.CoinTag;
    public const float TransitionDelay = 1f;

    public UiText? reward;
    public UiText? playerCoin;
    public UiText? enemyTakedown;
    public UiText? baseTakedown;
    public UiText? level;
    public UiButton[] watchAds = [];
    public UiButton? cont;
    public bool tripleAds;
    public int temp;
    public int tempTotalCoin;
    public UiRect[] getCoin = [];
    public SceneObject? coinObj;
    public MotionController? anim;

    // A result pays once, whichever of continue, the video or its failure comes first.
    private bool paid;

    /// <summary>Whether this showing of the screen has paid its reward.</summary>
    public bool Paid => paid;

    public int Multiplier => tripleAds ? 3 : 2;

    protected override void OnCreated()
    {
        anim = Object.Get<MotionController>();
        foreach (var offer in watchAds) offer.Clicked += WatchAds;
        if (cont is not null) cont.Clicked += Continue;
    }

    protected override void OnEnabled() => ScreenMotion.Play(anim ?? Object.Get<MotionController>(), ScreenMotion.Open);

    public void AnimationDone()
    {
        if (anim is not null) anim.Enabled = false;
    }

    public void EnableUI()
    {
        var game = GameManager.Instance;
        if (game is null) return;
        paid = false;
        ScreenFeedback.Sound(SFX.WIN);
        SetText(level, Number(game.Level - 1));
        SetText(reward, CoinTag + "+" + Number(game.TempMoney));
        SetText(playerCoin, Number(game.Money));
        SetText(enemyTakedown, "x" + Number(game.TempKillEnemy));
        SetText(baseTakedown, "x" + Number(game.TempKillBase));
        foreach (var coin in getCoin) coin.Object.SetActive(false);
        tripleAds = World.Random.Value > 0.5f;
        if (watchAds.Length >= 2)
        {
            watchAds[0].Object.SetActive(!tripleAds);
            watchAds[1].Object.SetActive(tripleAds);
        }
        var ready = AdsManager.Instance?.IsRewardedVideoReady() ?? false;
        foreach (var offer in watchAds) offer.Interactable = ready;
    }

    /// <summary>Pays the plain reward and goes back to the menu a real second later.</summary>
    public void Continue()
    {
        var game = GameManager.Instance;
        if (game is null || paid) return;
        paid = true;
        ScreenFeedback.Accept(World);
        Pay(game, game.TempMoney);
        Chronos.WaitOnRealtimeSecond(() => UIManager.Instance?.StartTransition(0f, true), TransitionDelay);
    }

    /// <summary>Offers the video; its reward multiplies the reward, its failure continues as <see cref="Continue"/> does.</summary>
    public void WatchAds()
    {
        if (paid) return;
        ScreenFeedback.Accept(World);
        AdsManager.Instance?.ShowRewardedVideo(RewardedSuccess, Continue);
    }

    /// <summary>The video was watched: pays the multiplied reward and goes straight into the next level.</summary>
    public void RewardedSuccess()
    {
        var game = GameManager.Instance;
        if (game is null || paid) return;
        paid = true;
        Pay(game, (long)game.TempMoney * Multiplier);
        Chronos.WaitOnSecond(() => UIManager.Instance?.StartTransition(false, 0f), TransitionDelay);
    }

    public void GetMoneyAnimation()
        => CoinFlight.Fly(World, getCoin, coinObj, temp, tempTotalCoin, coins => SetText(playerCoin, Number(coins)));

    private void Pay(GameManager game, long amount)
    {
        temp = (int)Math.Clamp(amount / CoinFlight.Coins, 0, int.MaxValue);
        tempTotalCoin = CoinFlight.Add(game.Money, amount);
        SetText(reward, CoinTag + amount.ToString(CultureInfo.InvariantCulture));
        GetMoneyAnimation();
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
