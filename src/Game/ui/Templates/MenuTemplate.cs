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

        var top = Group(visual, "TopBar", Top, new Vector2(1080, 220), new Vector2(0, -140));
        menu.money = CoinCounter(top, "Coins", new Vector2(1f, 0.5f), new Vector2(-240, 0));
        menu.settings = Button(top, "Settings", "SETTINGS", new Vector2(0f, 0.5f), new Vector2(300, 110), new Vector2(190, 0), UiStyle.Neutral, UiStyle.NeutralShadow, UiStyle.SmallSize);

        var levelPill = Image(visual, "LevelPill", Top, new Vector2(460, 150), new Vector2(0, -380), UiStyle.Pill, radius: 75f);
        menu.level = Label(levelPill.Object, "Level", "Lvl 1", Centre, new Vector2(440, 140), Vector2.Zero, UiStyle.TitleSize);

        (menu.upgradeTroop, menu.levelTroop, menu.priceTroop) = UpgradeCard(visual, "TroopLevel", "TROOP LEVEL", -250f, UiSprites.Star);
        (menu.upgradeTotalTroop, menu.levelTotalTroop, menu.priceTotalTroop) = UpgradeCard(visual, "TroopCount", "TROOP COUNT", 250f, UiSprites.Circle);

        ShopTemplates.AddSkinsButton(visual);
        menu.play = Button(visual, "Play", "PLAY", Bottom, new Vector2(660, 210), new Vector2(0, 250), UiStyle.Play, UiStyle.PlayShadow, 120f);
    }

    private static (UiButton Buy, UiText Level, UiText Price) UpgradeCard(SceneObject parent, string name, string title, float x, string icon)
    {
        var card = Card(parent, name, Bottom, new Vector2(460, 470), new Vector2(x, 700), UiStyle.Card, UiStyle.CardEdge);
        var obj = card.Object;
        Label(obj, "Title", title, Top, new Vector2(440, 80), new Vector2(0, -60), UiStyle.SmallSize, UiStyle.Gold);
        Image(obj, "Icon", Centre, new Vector2(110), new Vector2(0, 60), UiStyle.Gold, sprite: icon);
        var level = Label(obj, "Level", "Lvl 1", Centre, new Vector2(420, 90), new Vector2(0, -40), UiStyle.LabelSize);
        var buy = Button(obj, "Buy", UIMenu.CoinTag + "500", Bottom, new Vector2(390, 130), new Vector2(0, 95), UiStyle.Upgrade, UiStyle.UpgradeShadow, UiStyle.LabelSize);
        var price = buy.Object.Node.FindDescendant("Caption")!.Object.Get<UiText>()!;
        return (buy, level, price);
    }
}
