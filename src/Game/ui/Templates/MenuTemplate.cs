using System.Numerics;
using RouteSiege.Engine;
using static RouteSiege.Game.UiBuild;

namespace RouteSiege.Game;

/// <summary>The main menu: coins and settings on top, the level, two upgrade cards and a big play button below.</summary>
internal static class MenuTemplate
{
    public static void Build(SceneObject root)
    {
        UiRect.On(root).StretchToParent();
        var menu = root.Add<UIMenu>();
        ScreenMotion.AddTo(root);
        var visual = Layer(root, MotionController.DefaultPoseNode);

        // One row along the top, settings, level and coins 20 apart, so nothing sits over the enemy's end of the board.
        var top = Group(visual, "TopBar", Top, new Vector2(1080, 220), new Vector2(0, -140));
        menu.settings = Button(top, "Settings", "SETTINGS", new Vector2(0f, 0.5f), new Vector2(260, 110), new Vector2(170, 0), UiStyle.Neutral, UiStyle.NeutralShadow, UiStyle.SmallSize);
        var levelPill = Image(top, "LevelPill", new Vector2(0f, 0.5f), new Vector2(300, 110), new Vector2(470, 0), UiStyle.Pill, radius: 55f);
        menu.level = Label(levelPill.Object, "Level", "Lvl 1", Centre, new Vector2(280, 100), Vector2.Zero, UiStyle.LabelSize);
        var (amount, coin) = CoinCounter(top, "Coins", new Vector2(1f, 0.5f), new Vector2(-240, 0));
        menu.money = amount;
        // A purchase's coins leave from the counter's coin.
        menu.spendCoins = ResultTemplates.Coins(coin.Object, Vector2.Zero);

        (menu.upgradeTroop, menu.levelTroop, menu.priceTroop) = UpgradeCard(visual, "TroopLevel", "TROOP LEVEL", -250f, StarIcon);
        (menu.upgradeTotalTroop, menu.levelTotalTroop, menu.priceTotalTroop) = UpgradeCard(visual, "TroopCount", "TROOP COUNT", 250f, SquadIcon);

        ShopTemplates.AddSkinsButton(top);
        menu.play = Button(visual, "Play", "PLAY", Bottom, new Vector2(660, 210), new Vector2(0, 250), UiStyle.Play, UiStyle.PlayShadow, 120f);
    }

    private static (UiButton Buy, UiText Level, UiText Price) UpgradeCard(SceneObject parent, string name, string title, float x, Action<SceneObject> drawIcon)
    {
        // Low and compact, the icon beside the level, so the board behind the menu keeps the most room.
        var card = Card(parent, name, Bottom, new Vector2(460, 380), new Vector2(x, 615), UiStyle.Card, UiStyle.CardEdge);
        var obj = card.Object;
        Label(obj, "Title", title, Top, new Vector2(440, 80), new Vector2(0, -50), UiStyle.SmallSize, UiStyle.Gold);
        drawIcon(Group(obj, "Icon", Centre, new Vector2(180, 110), new Vector2(-115, 35)));
        var level = Label(obj, "Level", "Lvl 1", Centre, new Vector2(240, 90), new Vector2(105, 35), UiStyle.LabelSize);
        var (buy, price) = CaptionedButton(obj, "Buy", UIMenu.CoinTag + "500", Bottom, new Vector2(390, 130), new Vector2(0, 85), UiStyle.Upgrade, UiStyle.UpgradeShadow, UiStyle.LabelSize);
        return (buy, level, price!);
    }

    private static void StarIcon(SceneObject icon) => Image(icon, "Star", Centre, new Vector2(110), Vector2.Zero, UiStyle.Gold, sprite: UiSprites.Star);

    /// <summary>Three little soldiers, the middle one in front: more of them is what the upgrade buys.</summary>
    private static void SquadIcon(SceneObject icon)
    {
        Figure(icon, "Left", new Vector2(-52, 4), 0.8f);
        Figure(icon, "Right", new Vector2(52, 4), 0.8f);
        Figure(icon, "Middle", new Vector2(0, -4), 1f);
    }

    private static void Figure(SceneObject icon, string name, Vector2 at, float scale)
    {
        var figure = Group(icon, name, Centre, new Vector2(80, 110) * scale, at);
        var body = Image(figure, "Body", Bottom, new Vector2(66, 52) * scale, new Vector2(0, 26 * scale), UiStyle.Gold, radius: 22f * scale);
        body.OutlineWidth = 5f;
        body.OutlineColor = UiStyle.CardEdge;
        var head = Image(figure, "Head", Top, new Vector2(46) * scale, new Vector2(0, -27 * scale), UiStyle.Gold, sprite: UiSprites.Circle);
        head.OutlineWidth = 5f;
        head.OutlineColor = UiStyle.CardEdge;
    }
}
