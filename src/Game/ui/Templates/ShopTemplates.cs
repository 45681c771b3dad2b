/*
 * Builds the shop's object tree in code and hands its parts to the UIShop component, which is
 * added first and has its fields filled in as the widgets are made. Build lays out the top bar,
 * the grid of skin tiles, the purchase row and the messages that start hidden; Tile makes one tile
 * and returns it with its idle motion, stored under the skin's index. AddSkinsButton is separate:
 * it goes on the menu and asks UIManager for the shop state, whose handling shows this screen and
 * calls UIShop.Open.
 */
using System.Numerics;
using RouteSiege.Engine;
using static RouteSiege.Game.UiBuild;

namespace RouteSiege.Game;

/// <summary>The skin shop screen and the menu's button into it.</summary>
internal static class ShopTemplates
{
    public const string IdleState = "Idle";
    private static readonly Vector2 TileSize = new(300, 380);

    /// <summary>
    /// The four looks share one sprite and differ only in colour, so swapping one for another never
    /// changes a tile's shape.
    /// </summary>
    public static readonly ImageLook PlainFrame = new(UiSprites.RoundedRect, UiStyle.Card);
    public static readonly ImageLook EquippedFrame = new(UiSprites.RoundedRect, UiStyle.Play);
    public static readonly ImageLook LockedFrame = new(UiSprites.RoundedRect, new Color(0.12f, 0.13f, 0.2f, 0.78f));
    public static readonly ImageLook Highlight = new(UiSprites.RoundedRect, new Color(1f, 0.82f, 0.25f, 0.8f));

    /// <summary>The tiles' idle motion: a slow breath of the soldier preview.</summary>
    public static readonly MotionSet TileIdle = new MotionSet()
        .Add(new MotionState(IdleState, 1.6f, looping: true) { Pose = MotionPoses.Breathe(0.04f) });

    public static void Build(SceneObject root)
    {
        UiRect.On(root).StretchToParent();
        var shop = root.Add<UIShop>();
        ScreenMotion.AddTo(root);
        Backdrop(root, new Color(0.1f, 0.13f, 0.24f, 0.94f));
        // Takes the name of the controller's default pose node and leaves the backdrop outside, so
        // motion posed on that node moves the widgets but not the tint.
        var visual = Layer(root, MotionController.DefaultPoseNode);

        shop.backHome = RoundButton(visual, "Home", TopLeft, 130f, new Vector2(120, -130), UiStyle.Neutral, UiStyle.NeutralShadow);
        Label(shop.backHome.Object, "Arrow", "<", Centre, new Vector2(110), Vector2.Zero, UiStyle.TitleSize);
        Label(visual, "Title", "SKINS", Top, new Vector2(600, 160), new Vector2(0, -310), 130f, UiStyle.Gold);
        var (amount, coin) = CoinCounter(visual, "Coins", TopRight, new Vector2(-220, -130));
        shop.money = amount;
        shop.coinObj = coin.Object;

        var grid = Group(visual, "Tiles", Centre, new Vector2(960, 800), new Vector2(0, 130));
        shop.toggleGroup = grid.Add<UiToggleGroup>();
        // Both arrays are indexed by skin number, the same number Tile writes to
        // SkinButton.skinID, so the three must stay aligned.
        shop.skin = new SceneObject[SkinLooks.Count];
        shop.skinAnim = new MotionController[SkinLooks.Count];
        for (var i = 0; i < SkinLooks.Count; i++)
        {
            // Three tiles to a row, with columns -1, 0 and 1 around the centre. Skin 0 lands at
            // (-320, 200) and skin 4, in column 0 of row 1, at (0, -210). With 300 by 380 tiles
            // that leaves gaps of 20 across and 30 down. Two rows fill the 800-high group; skin 6
            // would start a third row at y -620, outside it.
            var column = i % 3 - 1;
            var row = i / 3;
            (shop.skin[i], shop.skinAnim[i]) = Tile(grid, i, new Vector2(column * 320f, 200f - row * 410f));
        }
        // Index 0 is plain, 1 equipped and 2 locked; keep this order for code that picks a look by
        // index.
        shop.skinSpr = [PlainFrame, EquippedFrame, LockedFrame];
        shop.selectedLockedSkin = Highlight;

        shop.purchasing = Label(visual, "Purchasing", "UNLOCKING...", Centre, new Vector2(800, 110), new Vector2(0, -330), UiStyle.LabelSize, UiStyle.Gold).Object;
        shop.purchasing.SetActive(false);

        // The empty caption makes Button skip its own centred text, leaving room for the caption,
        // coin and price placed by hand below.
        shop.buySkin = Button(visual, "Buy", "", Bottom, new Vector2(500, 200), new Vector2(-230, 430), UiStyle.Upgrade, UiStyle.UpgradeShadow);
        Label(shop.buySkin.Object, "Caption", "UNLOCK RANDOM", Top, new Vector2(480, 70), new Vector2(0, -45), UiStyle.SmallSize * 0.8f);
        Image(shop.buySkin.Object, "Coin", Centre, new Vector2(70), new Vector2(-100, -25), Color.White, sprite: UiSprites.Coin);
        shop.price = Label(shop.buySkin.Object, "Price", "4000", Centre, new Vector2(260, 90), new Vector2(80, -25), UiStyle.LabelSize + 10f);
        // Left-aligned so the number starts beside the coin whatever its length: the label's left
        // edge is at 80 - 130 = -50, and the coin's right edge at -100 + 35 = -65.
        shop.price.Align = UiTextAlign.Left;

        shop.changeBtn = Button(visual, "Video", "", Bottom, new Vector2(400, 200), new Vector2(260, 430), UiStyle.Play, UiStyle.PlayShadow);
        Label(shop.changeBtn.Object, "Caption", "FREE COINS", Top, new Vector2(380, 70), new Vector2(0, -45), UiStyle.SmallSize * 0.8f);
        Label(shop.changeBtn.Object, "Amount", "<sprite=39> +" + UIShop.VideoReward, Centre, new Vector2(380, 90), new Vector2(0, -25), UiStyle.LabelSize);

        shop.notEnoughMoney = Label(visual, "NotEnoughMoney", "NOT ENOUGH COINS", Bottom, new Vector2(520, 80), new Vector2(-230, 285), UiStyle.SmallSize * 0.8f, UiStyle.Cancel).Object;
        shop.notEnoughMoney.SetActive(false);

        // Has the Buy button's anchor, size and position and is added after it, so it draws over
        // that button when shown.
        var soldOut = Image(visual, "SoldOut", Bottom, new Vector2(500, 200), new Vector2(-230, 430), UiStyle.CardEdge, radius: UiStyle.ButtonRadius);
        soldOut.OutlineWidth = 5f;
        soldOut.OutlineColor = UiStyle.TextOutline;
        Label(soldOut.Object, "Caption", "SOLD OUT", Centre, new Vector2(480, 120), Vector2.Zero, UiStyle.LabelSize + 6f, UiStyle.Gold);
        shop.soldOut = soldOut.Object;
        shop.soldOut.SetActive(false);

        shop.getCoin = ResultTemplates.Coins(visual, new Vector2(260, -530));
    }

    /// <summary>
    /// One tile: its frame, toggle and <see cref="SkinButton"/> on the root; children in order: the soldier preview,
    /// the lock (child 1, whose image the roulette lights up), the unlock sparkle and the equipped check.
    /// </summary>
    private static (SceneObject Tile, MotionController Idle) Tile(SceneObject grid, int skin, Vector2 position)
    {
        // The radius above zero makes Image choose the rounded sprite, which matches the sprite in
        // the frame looks.
        var frame = Image(grid, "Skin" + skin, Centre, TileSize, position, PlainFrame.Color, radius: 40f);
        frame.OutlineWidth = 6f;
        frame.OutlineColor = UiStyle.TextOutline;
        var tile = frame.Object;
        var toggle = tile.Add<UiToggle>();
        var button = tile.Add<SkinButton>();
        button.skinID = skin;
        button.selectedSkinToggle = toggle;

        var preview = Group(tile, "Preview", Centre, new Vector2(240, 300), new Vector2(0, 30));
        var colour = SkinLooks.Swatch(skin);
        Image(preview, "Legs", Centre, new Vector2(90, 70), new Vector2(0, -80), UiStyle.TextOutline, radius: 14f);
        var body = Image(preview, "Body", Centre, new Vector2(140, 130), new Vector2(0, 10), colour, radius: 30f);
        body.OutlineWidth = 5f;
        body.OutlineColor = UiStyle.TextOutline;
        var head = Image(preview, "Head", Centre, new Vector2(96), new Vector2(0, 115), Color.FromHex("#F2C9A0"), sprite: UiSprites.Circle);
        head.OutlineWidth = 5f;
        head.OutlineColor = UiStyle.TextOutline;
        Image(preview, "Helmet", Centre, new Vector2(108, 44), new Vector2(0, 148), colour, radius: 20f);
        // Names is read by skin number, so it needs an entry for every skin below SkinLooks.Count.
        Label(preview, "Name", SkinLooks.Names[skin], Bottom, new Vector2(280, 60), new Vector2(0, -20), UiStyle.SmallSize * 0.75f);

        // Must stay the second child added, after the preview. It covers the whole tile, and its
        // 0.78 opacity lets the soldier show through dimly.
        var lockImage = Image(tile, "Lock", Centre, TileSize, Vector2.Zero, LockedFrame.Color, radius: 40f);
        Image(lockImage.Object, "Padlock", Centre, new Vector2(120), new Vector2(0, 20), UiStyle.Gold, sprite: UiSprites.Lock);
        button.locked = lockImage.Object;

        var sparkle = Group(tile, "Particle", Centre, TileSize, Vector2.Zero);
        Image(sparkle, "StarA", Centre, new Vector2(80), new Vector2(-95, 130), UiStyle.Gold, sprite: UiSprites.Star);
        Image(sparkle, "StarB", Centre, new Vector2(56), new Vector2(100, 80), UiStyle.Gold, sprite: UiSprites.Star);
        Image(sparkle, "StarC", Centre, new Vector2(64), new Vector2(80, -120), UiStyle.Gold, sprite: UiSprites.Star);
        button.particle = sparkle;
        sparkle.SetActive(false);

        var check = Image(tile, "Check", TopRight, new Vector2(80), new Vector2(-34, -34), Color.White, sprite: UiSprites.Check);
        toggle.OnLook = check.Object;

        var idle = tile.Add<MotionController>();
        idle.Set = TileIdle;
        // Must match the name of the preview group above. Only the soldier breathes, while the
        // frame, lock and stars keep still.
        idle.PoseNodeName = "Preview";
        return (tile, idle);
    }

    /// <summary>The menu's way into the shop, under the settings button; placed on the menu's top bar so it keeps to that column on wide windows.</summary>
    public static UiButton AddSkinsButton(SceneObject menuTopBar)
    {
        // The anchor is the bar's left middle, so the 260-wide button begins 40 units in (170 -
        // 130) and hangs 160 below the bar's middle line.
        var button = Button(menuTopBar, "Skins", "SKINS", new Vector2(0f, 0.5f), new Vector2(260, 110), new Vector2(170, -160), UiStyle.Upgrade, UiStyle.UpgradeShadow, UiStyle.SmallSize);
        button.Clicked += () =>
        {
            ScreenFeedback.Accept(button.World);
            // Even with a delay of 0 the swap does not happen inside this call: UIState raises the
            // input blocker now and leaves the screens to a timer. Without a UIManager the tap
            // only gives feedback.
            UIManager.InstanceIn(button.World)?.UIState(UISTATE.SHOP, 0);
        };
        return button;
    }
}
