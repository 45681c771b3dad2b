/*
 * Shows the profile's coins, level and upgrades as text and turns taps into purchases or screen
 * changes. OnStarted ties the four buttons to public handlers, which other code can call too. The
 * two upgrade handlers check the cap and the coins, write the new values to GameManager and hand
 * over to Bought, which redraws through EnableUI, updates the squad and plays the effects. No
 * balance or upgrade level is kept here: GameManager is looked up through the World and read again
 * at each use, and without one the labels stay as they are.
 */
using System.Globalization;
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The main menu over the level's board: coins, the level to play, the two upgrades coins buy, play and
/// settings. Upgrades are saved by the profile at once and replace the squad on the board.
/// </summary>
public sealed class UIMenu : Component, IScreenUI
{
    /// <summary>
    /// Both caps are inclusive: a purchase is refused once the value has reached the cap, so 20 and
    /// 3 are the highest values a purchase can lead to.
    /// </summary>
    public const int MaxTroopLevel = 20;
    public const int MaxTroopCount = 3;
    public const int PricePerLevel = 500;
    public const string CoinTag = "<sprite=39> ";

    public MotionController? anim;
    public UiText? money;
    public UiText? level;
    public UiText? levelTroop;
    public UiText? levelTotalTroop;
    public UiText? priceTotalTroop;
    public UiText? priceTroop;
    public UiButton? settings;
    public UiButton? play;
    public UiButton? upgradeTroop;
    public UiButton? upgradeTotalTroop;

    /// <summary>Coins hidden at the counter that fly into a card when it is bought.</summary>
    public UiRect[] spendCoins = [];

    /// <summary>
    /// The screen size at the last check. The default (0, 0) means no frame has been seen yet.
    /// </summary>
    private (int Width, int Height) framedFor;

    private GameManager? Game => GameManager.InstanceIn(World);

    protected override void OnStarted()
    {
        anim = Object.Get<MotionController>();
        if (settings is not null) settings.Clicked += Setting;
        if (play is not null) play.Clicked += Play;
        if (upgradeTotalTroop is not null) upgradeTotalTroop.Clicked += UpgradeTotalTroop;
        if (upgradeTroop is not null) upgradeTroop.Clicked += UpgradeTroop;
    }

    protected override void OnEnabled()
    {
        ScreenMotion.Play(anim ?? Object.Get<MotionController>(), ScreenMotion.Open);
        if (play is not null)
        {
            // The play button breathes to invite the first tap.
            var node = play.Node;
            // Stopping the old loop and resetting the scale makes the swing run between 1 and
            // 1.06; starting from a half-grown button would shift its lower end.
            Tweens.Stop(node);
            node.LocalScale = Vector3.One;
            node.ScaleTo(1.06f, 0.6f).WithEase(Ease.InOutSine).Cycles(-1, LoopStyle.BackAndForth);
        }
    }

    protected override void OnFrame()
    {
        // A window that changes shape under the menu moves its widgets: the camera finds the board a new place.
        var size = (World.Screen.Width, World.Screen.Height);
        if (size == framedFor) return;
        // The first frame only records the size. Later changes reframe the camera, and only while
        // the menu is the current state, so a resize during play leaves the camera alone.
        var first = framedFor == default;
        framedFor = size;
        if (!first && UIManager.InstanceIn(World)?.currState == UISTATE.MENU) Game?.levelController?.ReframeMenuCamera();
    }

    protected override void OnDisabled()
    {
        // The breathing loop has no last cycle, so it runs until it is stopped here.
        if (play is not null) Tweens.Stop(play.Node);
    }

    /// <summary>
    /// The price grows with the level owned: 500 at level 1, 1500 at level 3. Without a game
    /// manager it falls back to the price at level 1.
    /// </summary>
    public int TroopPrice() => PricePerLevel * (Game?.UpgradeTroop ?? 1);

    public int TotalTroopPrice() => PricePerLevel * (Game?.UpgradeTotalTroop ?? 1);

    /// <summary>
    /// Redraws everything from the current profile values. It has to run again after any change to
    /// coins or upgrades, as Bought does, because nothing here watches them.
    /// </summary>
    public void EnableUI()
    {
        var game = Game;
        if (game is null) return;
        var coins = game.Money;
        var troop = game.UpgradeTroop;
        var count = game.UpgradeTotalTroop;
        SetText(money, coins.ToString(CultureInfo.InvariantCulture));
        SetText(level, "Lvl " + game.Level.ToString(CultureInfo.InvariantCulture));
        SetText(levelTroop, "Lvl " + troop.ToString(CultureInfo.InvariantCulture));
        SetText(levelTotalTroop, "Lvl " + count.ToString(CultureInfo.InvariantCulture));
        SetText(priceTroop, CoinTag + SuffixFormat.FormatWithSuffix(TroopPrice()));
        SetText(priceTotalTroop, CoinTag + SuffixFormat.FormatWithSuffix(TotalTroopPrice()));
        if (upgradeTroop is not null) upgradeTroop.Interactable = CanBuyTroop(game);
        if (upgradeTotalTroop is not null) upgradeTotalTroop.Interactable = CanBuyTotalTroop(game);
        UiBuild.ShowAffordable(upgradeTroop, CanBuyTroop(game));
        UiBuild.ShowAffordable(upgradeTotalTroop, CanBuyTotalTroop(game));
        // At the cap these texts replace the number and price written above, so this check and the
        // next must stay after the normal labels.
        if (troop >= MaxTroopLevel)
        {
            SetText(levelTroop, "Lvl");
            SetText(priceTroop, "MAX");
        }
        if (count >= MaxTroopCount)
        {
            SetText(levelTotalTroop, "Lvl");
            SetText(priceTotalTroop, "MAX");
        }
    }

    public void UpgradeTroop()
    {
        // The sound and the pulse come before the checks, so they answer a press even when nothing
        // is bought.
        ScreenFeedback.Sound(World, SFX.BUY);
        ScreenFeedback.Pulse(World);
        var game = Game;
        if (game is null || game.UpgradeTroop >= MaxTroopLevel) return;
        // The button is only pressable with enough coins; a call from elsewhere must not run the coins negative.
        if (game.Money < TroopPrice()) return;
        // Coins go before the level rises, because the price is worked out from the level. At
        // level 2 with 1200 coins this takes 1000 and leaves 200; raising the level first would
        // take 1500.
        game.Money -= TroopPrice();
        game.UpgradeTroop += 1;
        Bought(upgradeTroop, levelTroop);
    }

    public void UpgradeTotalTroop()
    {
        ScreenFeedback.Sound(World, SFX.BUY);
        ScreenFeedback.Pulse(World);
        var game = Game;
        if (game is null || game.UpgradeTotalTroop >= MaxTroopCount) return;
        if (game.Money < TotalTroopPrice()) return;
        // Same order as for the troop level: the price must be read before the count changes.
        // Going from 1 to 2 costs 500 and from 2 to 3 costs 1000, after which the cap refuses
        // more.
        game.Money -= TotalTroopPrice();
        game.UpgradeTotalTroop += 1;
        Bought(upgradeTotalTroop, levelTotalTroop);
    }

    public void Setting()
    {
        ScreenFeedback.Accept(World);
        UIManager.InstanceIn(World)?.UIState(UISTATE.SETTINGS, 0);
    }

    public void Play()
    {
        ScreenFeedback.Accept(World);
        UIManager.InstanceIn(World)?.UIState(UISTATE.INGAME, 0);
        Game?.EnterPlayView();
    }

    public void AnimationDone()
    {
        if (anim is not null) anim.Enabled = false;
        ScreenLog.Opened(World);
    }

    /// <summary>
    /// Expects the coins and the upgrade to be written already, since EnableUI reads them back.
    /// Without a card or any coins to fly it ends early, and the new level shows without its pop.
    /// </summary>
    private void Bought(UiButton? button, UiText? cardLevel)
    {
        EnableUI();
        Game?.levelController?.GetLatestUpgrade(0);
        Punch(money?.Node, 0.25f);
        if (button is null) return;
        Punch(button.Node, 0.15f);
        // The card answers when the coins land in it: it swells and its new level pops.
        var card = button.Node.Parent?.Object.Get<UiRect>();
        if (card is null || spendCoins.Length == 0) return;
        CoinFlight.Spend(spendCoins, card, () =>
        {
            ScreenFeedback.Sound(World, SFX.COIN);
            Punch(card.Node, 0.08f);
            Punch(cardLevel?.Node, 0.35f);
        });
    }

    private static void Punch(SceneNode? node, float amount)
    {
        if (node is null) return;
        // Finishes a punch that is still running before the next one starts, so quick purchases do
        // not pile up on one node.
        Tweens.Stop(node, complete: true);
        node.PunchScale(new Vector3(amount), 0.3f, vibrations: 6).InRealTime();
    }

    /// <summary>
    /// Repeats the TroopPrice formula for the given game, so the two must change together. At level
    /// 3, 1500 coins are enough and 1499 are not.
    /// </summary>
    private static bool CanBuyTroop(GameManager game) => game.UpgradeTroop < MaxTroopLevel && game.Money >= PricePerLevel * game.UpgradeTroop;

    private static bool CanBuyTotalTroop(GameManager game) => game.UpgradeTotalTroop < MaxTroopCount && game.Money >= PricePerLevel * game.UpgradeTotalTroop;

    private static void SetText(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
