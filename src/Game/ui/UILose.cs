using System.Globalization;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The lose screen: the level's takedowns and its small reward, then retry the level or go back to the menu.</summary>
public sealed class UILose : Component, IScreenUI
{
    public const string CoinTag = UIMenu.CoinTag;
    public const float TransitionDelay = 1f;

    public UiText? reward;
    public UiText? playerCoin;
    public UiText? enemyTakedown;
    public UiText? baseTakedown;
    public UiButton? retry;
    public UiButton? cont;
    public int temp;
    public int tempTotalCoin;
    public UiRect[] getCoin = [];
    public SceneObject? coinObj;
    public MotionController? anim;

    private bool paid;

    public bool Paid => paid;

    protected override void OnCreated()
    {
        anim = Object.Get<MotionController>();
        if (cont is not null) cont.Clicked += Continue;
        if (retry is not null) retry.Clicked += Retry;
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
        ScreenFeedback.Sound(SFX.LOSE);
        SetText(reward, CoinTag + "+" + Number(game.TempMoney));
        SetText(playerCoin, Number(game.Money));
        SetText(enemyTakedown, "x" + Number(game.TempKillEnemy));
        SetText(baseTakedown, "x" + Number(game.TempKillBase));
        foreach (var coin in getCoin) coin.Object.SetActive(false);
    }

    /// <summary>Pays the reward and goes back to the menu a real second later.</summary>
    public void Continue()
    {
        if (!PayOnce()) return;
        Chronos.WaitOnRealtimeSecond(() => UIManager.Instance?.StartTransition(0f, false), TransitionDelay);
    }

    /// <summary>Pays the reward and plays the same level again a real second later (a loss keeps the level).</summary>
    public void Retry()
    {
        if (!PayOnce()) return;
        Chronos.WaitOnRealtimeSecond(() => UIManager.Instance?.StartTransition(false, 0f), TransitionDelay);
    }

    public void GetMoneyAnimation()
        => CoinFlight.Fly(World, getCoin, coinObj, temp, tempTotalCoin, coins => SetText(playerCoin, Number(coins)));

    private bool PayOnce()
    {
        var game = GameManager.Instance;
        if (game is null || paid) return false;
        paid = true;
        ScreenFeedback.Accept(World);
        temp = game.TempMoney / CoinFlight.Coins;
        tempTotalCoin = CoinFlight.Add(game.Money, game.TempMoney);
        SetText(reward, CoinTag + Number(game.TempMoney));
        GetMoneyAnimation();
        return true;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
