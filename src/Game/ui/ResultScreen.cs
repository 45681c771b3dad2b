using System.Globalization;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// What the win and lose screens share: the level's counts, the reward paid once with the coin flight, and
/// the screen's opening motion.
/// </summary>
public abstract class ResultScreen : Component, IScreenUI
{
    public const string CoinTag = UIMenu.CoinTag;
    public const float TransitionDelay = 1f;

    public UiText? reward;
    public UiText? playerCoin;
    public UiText? enemyTakedown;
    public UiText? baseTakedown;
    public UiButton? cont;
    public int temp;
    public int tempTotalCoin;
    public UiRect[] getCoin = [];
    public SceneObject? coinObj;
    public MotionController? anim;

    // A result pays once, whichever of its buttons (or a video's outcome) comes first.
    private bool paid;

    /// <summary>Whether this showing of the screen has paid its reward.</summary>
    public bool Paid => paid;

    protected override void OnEnabled() => ScreenMotion.Play(anim ?? Object.Get<MotionController>(), ScreenMotion.Open);

    public void AnimationDone()
    {
        if (anim is not null) anim.Enabled = false;
        ScreenLog.Opened(World);
    }

    public abstract void EnableUI();

    public void GetMoneyAnimation()
        => CoinFlight.Fly(World, getCoin, coinObj, temp, tempTotalCoin, coins => SetText(playerCoin, Number(coins)));

    /// <summary>Fills the counts and the offered reward for a new showing, with the coins not yet flying.</summary>
    protected void ShowResult(GameManager game, SFX sound)
    {
        paid = false;
        ScreenFeedback.Sound(World, sound);
        SetText(reward, CoinTag + "+" + Number(game.TempMoney));
        SetText(playerCoin, Number(game.Money));
        SetText(enemyTakedown, "x" + Number(game.TempKillEnemy));
        SetText(baseTakedown, "x" + Number(game.TempKillBase));
        foreach (var coin in getCoin) coin.Object.SetActive(false);
    }

    /// <summary>Claims the one payment of this showing; false when it has been made already.</summary>
    protected bool ClaimPayment(out GameManager game)
    {
        game = GameManager.InstanceIn(World)!;
        if (game is null || paid) return false;
        paid = true;
        return true;
    }

    /// <summary>Sends <paramref name="amount"/> to the coin counter in the coin flight.</summary>
    protected void Pay(GameManager game, long amount)
    {
        temp = (int)Math.Clamp(amount / CoinFlight.Coins, 0, int.MaxValue);
        tempTotalCoin = GameManager.SaturatingAdd(game.Money, amount);
        SetText(reward, CoinTag + amount.ToString(CultureInfo.InvariantCulture));
        // Saved as paid before the first coin flies: leaving now keeps the whole of it.
        game.OweReward(amount);
        GetMoneyAnimation();
    }

    protected static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    protected static void SetText(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
