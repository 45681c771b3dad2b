/*
 * Builds the win and lose screens from shared helpers for the coin counter, the results card and
 * the flying coins. Each builder lays out a "Visual" layer over a dimmed backdrop and stores in
 * its screen component the labels, buttons and coins that change later. The coins are made last,
 * above everything else in the layer, and stay hidden until used. The menu also calls the coin
 * helper, so its defaults and its result matter beyond these two screens.
 */
using System.Numerics;
using RouteSiege.Engine;
using static RouteSiege.Game.UiBuild;

namespace RouteSiege.Game;

/// <summary>The win and lose screens: title, takedowns, the reward, the coin counter the coins fly to, and the choices.</summary>
internal static class ResultTemplates
{
    /// <summary>
    /// Sizes both the anchor and the coins on it, so a coin at offset zero covers its anchor
    /// exactly.
    /// </summary>
    private const float CoinSize = 96f;

    public static void BuildWin(SceneObject root)
    {
        UiRect.On(root).StretchToParent();
        var win = root.Add<UIWin>();
        ScreenMotion.AddTo(root);
        Backdrop(root, UiStyle.Dim);
        var visual = Layer(root, MotionController.DefaultPoseNode);

        (win.playerCoin, win.coinObj) = Counter(visual);
        Label(visual, "Title", "VICTORY!", Top, new Vector2(1000, 200), new Vector2(0, -400), 150f, UiStyle.Gold);
        var levelPill = Image(visual, "LevelPill", Top, new Vector2(420, 120), new Vector2(0, -570), UiStyle.Pill, radius: 60f);
        // The caption is right-aligned and the number left-aligned so that they meet: in the
        // 420-wide pill the caption ends at 250 and the number starts at 270. A longer number
        // grows to the right without shifting the word.
        var caption = Label(levelPill.Object, "Caption", "LEVEL", new Vector2(0f, 0.5f), new Vector2(230, 100), new Vector2(135, 0), UiStyle.LabelSize);
        caption.Align = UiTextAlign.Right;
        win.level = Label(levelPill.Object, "Level", "1", new Vector2(1f, 0.5f), new Vector2(140, 100), new Vector2(-80, 0), UiStyle.LabelSize, UiStyle.Gold);
        win.level.Align = UiTextAlign.Left;

        (win.enemyTakedown, win.baseTakedown, win.reward) = Results(visual);

        var doubled = Button(visual, "WatchDouble", "x2  REWARD", Bottom, new Vector2(660, 190), new Vector2(0, 560), UiStyle.Play, UiStyle.PlayShadow, 80f);
        // Takes exactly the same place as the double offer, so only one of the two may be active
        // at a time; this one starts hidden.
        var tripled = Button(visual, "WatchTriple", "x3  REWARD", Bottom, new Vector2(660, 190), new Vector2(0, 560), UiStyle.Upgrade, UiStyle.UpgradeShadow, 80f);
        VideoMark(doubled);
        VideoMark(tripled);
        tripled.Object.SetActive(false);
        // The order counts for anything that picks an offer by index: 0 is double, 1 is triple.
        win.watchAds = [doubled, tripled];
        win.cont = Button(visual, "Continue", "CONTINUE", Bottom, new Vector2(480, 130), new Vector2(0, 330), UiStyle.Neutral, UiStyle.NeutralShadow, UiStyle.LabelSize);

        win.getCoin = Coins(visual);
    }

    public static void BuildLose(SceneObject root)
    {
        UiRect.On(root).StretchToParent();
        var lose = root.Add<UILose>();
        ScreenMotion.AddTo(root);
        Backdrop(root, UiStyle.Dim);
        var visual = Layer(root, MotionController.DefaultPoseNode);

        (lose.playerCoin, lose.coinObj) = Counter(visual);
        Label(visual, "Title", "DEFEAT", Top, new Vector2(1000, 200), new Vector2(0, -400), 150f, UiStyle.Cancel);
        var hint = Label(visual, "Hint", "Upgrade your troops and try again!", Top, new Vector2(900, 120), new Vector2(0, -570), UiStyle.SmallSize);
        hint.Wrap = true;

        (lose.enemyTakedown, lose.baseTakedown, lose.reward) = Results(visual);

        // Retry and Continue stand at the same heights as the win screen's offer and Continue,
        // leaving 70 between the two buttons.
        lose.retry = Button(visual, "Retry", "RETRY", Bottom, new Vector2(620, 190), new Vector2(0, 560), UiStyle.Play, UiStyle.PlayShadow, 90f);
        lose.cont = Button(visual, "Continue", "MENU", Bottom, new Vector2(480, 130), new Vector2(0, 330), UiStyle.Neutral, UiStyle.NeutralShadow, UiStyle.LabelSize);

        lose.getCoin = Coins(visual);
    }

    /// <summary>The coin counter in the top right; its coin icon is where the coins fly.</summary>
    private static (UiText Amount, SceneObject Icon) Counter(SceneObject visual)
    {
        // Hands back the coin's scene object rather than its image, because the screens keep it as
        // the place to fly to.
        var (amount, coin) = CoinCounter(visual, "Coins", TopRight, new Vector2(-220, -130));
        return (amount, coin.Object);
    }

    /// <summary>The card with the two takedown counts and the reward under them.</summary>
    private static (UiText Takedowns, UiText Bases, UiText Reward) Results(SceneObject visual)
    {
        var card = Card(visual, "Results", Centre, new Vector2(860, 560), new Vector2(0, 20), UiStyle.Card, UiStyle.CardEdge).Object;
        // The rows are 100 high and 120 apart. The second ends level with the card's centre, just
        // above the divider at -30, so a third row would have to push the divider and reward down.
        var takedowns = Row(card, "Takedowns", "TAKEDOWNS", 170f);
        var bases = Row(card, "Bases", "BASES DESTROYED", 50f);
        Image(card, "Divider", Centre, new Vector2(760, 6), new Vector2(0, -30), UiStyle.CardEdge);
        var reward = Label(card, "Reward", "<sprite=39> +0", Centre, new Vector2(800, 150), new Vector2(0, -150), 110f, UiStyle.Gold);
        return (takedowns, bases, reward);
    }

    private static UiText Row(SceneObject card, string name, string caption, float y)
    {
        var row = Group(card, name, Centre, new Vector2(760, 100), new Vector2(0, y));
        var label = Label(row, "Caption", caption, new Vector2(0f, 0.5f), new Vector2(520, 90), new Vector2(260, 0), UiStyle.SmallSize);
        label.Align = UiTextAlign.Left;
        // Anchored to the right edge, the count spans 540 to 760 of the row and the caption 0 to
        // 520, so a long caption has 20 to spare before they touch.
        var count = Label(row, "Count", "x0", new Vector2(1f, 0.5f), new Vector2(220, 90), new Vector2(-110, 0), UiStyle.LabelSize, UiStyle.Gold);
        count.Align = UiTextAlign.Right;
        return count;
    }

    /// <summary>A small play mark on an offer button, so it reads as "watch a video".</summary>
    private static void VideoMark(UiButton offer)
    {
        // A child of the button, so it disappears along with an offer that is switched off.
        var mark = Image(offer.Object, "Video", new Vector2(0f, 0.5f), new Vector2(84, 64), new Vector2(80, 0), Color.White, radius: 14f);
        mark.OutlineWidth = 4f;
        mark.OutlineColor = UiStyle.TextOutline;
        Label(mark.Object, "Play", ">", Centre, new Vector2(60, 60), Vector2.Zero, UiStyle.SmallSize, UiStyle.Ink, outline: false);
    }

    /// <summary>Six hidden coins on one anchor over the reward, drawn above the rest of the screen.</summary>
    internal static UiRect[] Coins(SceneObject visual, Vector2? anchorAt = null)
    {
        // The default of -130 is the centre of the reward label: the results card sits at 20 and
        // the label 150 below that. Move either and this must follow. The menu passes zero
        // instead, to centre the burst on its counter's coin.
        var anchor = Group(visual, "CoinBurst", Centre, new Vector2(CoinSize), anchorAt ?? new Vector2(0, -130));
        // The length comes from CoinFlight, so the number of coins is changed there and not here.
        var coins = new UiRect[CoinFlight.Coins];
        for (var i = 0; i < coins.Length; i++)
        {
            // The coins all start stacked on the anchor's centre; whatever flies them has to show
            // and spread them.
            var coin = Image(anchor, "Coin" + i, Centre, new Vector2(CoinSize), Vector2.Zero, Color.White, sprite: UiSprites.Coin);
            coin.Object.SetActive(false);
            coins[i] = coin.Rect;
        }
        return coins;
    }
}
