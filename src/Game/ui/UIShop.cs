/*
 * Sells and equips skins and pays out coins for a watched video. Open starts the set-up routine
 * once and afterwards only refreshes; Init fills arrays in which the position is the skin's id,
 * plus two lists of the tiles still locked. BuySkin checks the price and starts _BuySkin, which
 * spins over the locked lists, unlocks one tile, equips it through its toggle and only then takes
 * the coins. Toggle changes end in ChangeSkin, which stores the skin in use and applies its look.
 * Ownership, coins and the purchase count live in GameManager, while the lists here must be kept
 * in step with them.
 */
using System.Globalization;
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The skin shop: six tiles, skin 0 owned from the start. A purchase runs an unlock roulette over the locked
/// tiles that slows down and lands on the skin the purchase count decides; owned skins are equipped by
/// tapping their tile. A rewarded video pays coins. The set-up runs the first time the shop opens.
/// </summary>
public sealed class UIShop : Component, IScreenUI
{
    /// <summary>
    /// The price rises with each purchase: 4000 with none made, 5000 after one, 7000 after three.
    /// </summary>
    public const int BasePrice = 4000;
    public const int PriceStep = 1000;
    public const int VideoReward = 2500;
    public const float HomeDelay = 0.35f;
    /// <summary>
    /// The frame numbers are positions in skinSpr, so its looks must be stored in this order.
    /// </summary>
    public const int PlainFrame = 0;
    public const int EquippedFrame = 1;
    public const int LockedFrame = 2;
    public const int UnlockPulseMilliseconds = 100;

    public MotionController? anim;
    public UiButton? backHome;
    public UiText? money;
    public int skinTotal;
    public UiButton? buySkin;
    public SceneObject? soldOut;
    public SceneObject? notEnoughMoney;
    public SceneObject? purchasing;
    public UiButton? changeBtn;
    public UiToggleGroup? toggleGroup;
    public UiText? price;
    public ImageLook selectedLockedSkin;
    /// <summary>
    /// lockedSkin and lockedSkinButton run in parallel: the same position in both means the same
    /// tile, so entries are added and removed in pairs.
    /// </summary>
    public List<UiImage> lockedSkin = [];
    public List<SkinButton> lockedSkinButton = [];
    public SceneObject[] skin = [];
    public SkinButton[] skinButton = [];
    public UiToggle[] skinBtn = [];
    public UiImage[] skinImg = [];
    public ImageLook[] skinSpr = [];
    public MotionController[] skinAnim = [];
    public int tempID;
    /// <summary>
    /// Values for the coin flight after a video: temp is the worth of one flying coin and
    /// tempTotalCoin the balance to arrive at.
    /// </summary>
    public int temp;
    public int tempTotalCoin;
    public UiRect[] getCoin = [];
    public SceneObject? coinObj;

    private RoutineHandle? setUp;
    private RoutineHandle? roulette;
    /// <summary>
    /// True while Init runs, so that switching on the equipped tile does not sound like a tap.
    /// </summary>
    private bool settingUp;

    /// <summary>The one price rule: what the label shows is what a purchase takes.</summary>
    public static int SkinPrice(int totalSkin) => BasePrice + PriceStep * Math.Max(0, totalSkin);

    public bool IsSetUp { get; private set; }

    public bool IsRouletteRunning => roulette is { IsRunning: true };

    /// <summary>The lock image the roulette points at, or -1 while it is not running.</summary>
    public int Pointer { get; private set; } = -1;

    private GameManager? Game => GameManager.InstanceIn(World);

    protected override void OnCreated()
    {
        // The profile's skin is the soldiers' look from start-up on, whether or not the shop ever opens.
        if (Game is { } game)
        {
            // Ownership is repaired first, so the look below is taken from SkinUsed as it stands
            // afterwards.
            SkinOwnership.Repair(game, World.Log);
            SkinLooks.Use(World, game.SkinUsed);
        }
    }

    protected override void OnEnabled() => ScreenMotion.Play(anim ?? Object.Get<MotionController>(), ScreenMotion.Open);

    public void AnimationDone()
    {
        if (anim is not null) anim.Enabled = false;
    }

    /// <summary>Called as the shop opens: the set-up the first time, a refresh every time.</summary>
    public void Open()
    {
        if (IsSetUp)
        {
            EnableUI();
            return;
        }
        // The set-up spans several physics steps. Opening again in the meantime must not start a
        // second one; the running routine refreshes the shop when it is done.
        if (setUp is { IsRunning: true }) return;
        setUp = StartRoutine(SetUpThenRefresh());
    }

    private IEnumerator<Wait> SetUpThenRefresh()
    {
        yield return Wait.For(Init());
        EnableUI();
    }

    /// <summary>The set-up task: reads the tiles, sorts them into owned and locked, wires them and shows the equipped one.</summary>
    public IEnumerator<Wait> Init()
    {
        var game = Game;
        // Without a game manager IsSetUp stays false, so the next opening tries again. Once set
        // up, leaving here keeps the button handlers from being added twice.
        if (game is null || IsSetUp) yield break;
        settingUp = true;
        skinTotal = SkinOwnership.Buyable;
        anim = Object.Get<MotionController>();
        if (buySkin is not null) buySkin.Clicked += BuySkin;
        if (changeBtn is not null) changeBtn.Clicked += ChangeButton;
        SkinOwnership.Repair(game, World.Log);

        var count = skin.Length;
        skinButton = new SkinButton[count];
        skinBtn = new UiToggle[count];
        skinImg = new UiImage[count];
        lockedSkin.Clear();
        lockedSkinButton.Clear();
        for (var i = 0; i < count; i++)
        {
            skinImg[i] = PreLoader.Get<UiImage>(skin[i])!;
            skinBtn[i] = PreLoader.Get<UiToggle>(skin[i])!;
            skinButton[i] = PreLoader.Get<SkinButton>(skin[i])!;
            skinButton[i].skinID = i;
            // One tile is handled per physics step, so six tiles spread over six steps. IsSetUp is
            // still false during that time, which keeps BuySkin from using half-filled lists.
            yield return Wait.NextPhysicsStep;
            if (i < game.skinBought.Length && game.skinBought[i])
            {
                Frame(i, PlainFrame);
                skinBtn[i].Interactable = true;
                skinButton[i].locked?.SetActive(false);
            }
            else
            {
                Frame(i, LockedFrame);
                lockedSkin.Add(LockImage(i));
                lockedSkinButton.Add(skinButton[i]);
                skinBtn[i].Interactable = false;
            }
            skinBtn[i].Group = toggleGroup;
        }

        // Handlers are added only after the tiles have joined their group, so changes made while
        // filling do not reach ChangeSkin. They must be in place before the equipped tile is
        // switched on below.
        for (var i = 0; i < count; i++)
        {
            var id = i;
            skinBtn[i].ValueChanged += on => ChangeSkin(on, id);
        }
        if (backHome is not null) backHome.Clicked += Home;

        // Keeps a stored skin number inside the tiles: 9 with six tiles becomes 5. At least one
        // tile is needed, as Math.Clamp rejects an upper limit below the lower one.
        var used = Math.Clamp(game.SkinUsed, 0, count - 1);
        skinBtn[used].IsOn = true;
        // Framed directly as well, so the equipped tile looks right even if its toggle was already
        // on and reported no change.
        Frame(used, EquippedFrame);
        SetText(price, Number(SkinPrice(game.TotalSkin)));
        if (game.TotalSkin >= skinTotal) SoldOut();
        settingUp = false;
        IsSetUp = true;
    }

    public void EnableUI()
    {
        var game = Game;
        if (game is null) return;
        SetText(money, Number(game.Money));
        UpdatePrice();
        SetActiveParticle();
        // The video button can be pressed only when an ad is ready, and stays off when there is no
        // ads manager. It is checked again on each refresh.
        if (changeBtn is not null) changeBtn.Interactable = AdsManager.InstanceIn(World)?.IsRewardedVideoReady() ?? false;
    }

    public void UpdatePrice()
    {
        var game = Game;
        if (game is null) return;
        var cost = SkinPrice(game.TotalSkin);
        SetText(price, Number(cost));
        // Hidden first, then shown only when coins fall short. After two purchases the price is
        // 6000, so 5999 coins show the notice and 6000 do not.
        notEnoughMoney?.SetActive(false);
        // Once sold out there is nothing to afford.
        if (game.Money < cost && game.TotalSkin < skinTotal) notEnoughMoney?.SetActive(true);
    }

    public void SetActiveParticle()
    {
        foreach (var tile in skinButton) tile?.particle?.SetActive(false);
    }

    public void Home()
    {
        ScreenFeedback.Pulse(World);
        ScreenFeedback.Sound(World, SFX.ACCEPT);
        UIManager.InstanceIn(World)?.UIState(UISTATE.MENU, HomeDelay);
        ScreenMotion.Play(anim, ScreenMotion.Close);
    }

    /// <summary>A tile's toggle changed: off shows the plain frame, on equips its skin.</summary>
    public void ChangeSkin(bool act, int skinID)
    {
        var game = Game;
        if (game is null || skinID < 0 || skinID >= skinImg.Length) return;
        if (!act)
        {
            Frame(skinID, PlainFrame);
            return;
        }
        if (Object.ActiveInHierarchy && !settingUp) ScreenFeedback.Accept(World);
        tempID = skinID;
        // The old tile's frame is cleared while SkinUsed still names it. If old and new are the
        // same skin, the later equipped frame wins.
        Frame(game.SkinUsed, PlainFrame);
        game.SkinUsed = tempID;
        Frame(skinID, EquippedFrame);
        SkinLooks.Use(World, tempID);
    }

    public void BuySkin()
    {
        var game = Game;
        // Coins are taken only when the roulette ends, so a second purchase must be refused while
        // it runs; it would be checked against coins already promised.
        if (game is null || !IsSetUp || IsRouletteRunning || game.TotalSkin >= skinTotal) return;
        var cost = SkinPrice(game.TotalSkin);
        if (game.Money < cost) return;
        SetText(price, Number(cost));
        // Shows the balance as if paid. The stored coins are still untouched at this point.
        SetText(money, Number(game.Money - cost));
        UIManager.InstanceIn(World)?.RaycastTarget(true);
        ScreenFeedback.Accept(World);
        // With a single skin left there is nothing to choose between, so the roulette takes just
        // one step.
        var steps = game.TotalSkin < skinTotal - 1 ? World.Random.Range(13, 20) : 1;
        roulette = StartRoutine(_BuySkin(steps));
    }

    /// <summary>The unlock roulette of <paramref name="rand"/> steps, slowing down (scaled time), then the unlock.</summary>
    public IEnumerator<Wait> _BuySkin(int rand)
    {
        var game = Game;
        if (game is null || lockedSkin.Count == 0) yield break;
        for (var i = 0; i < skinBtn.Length; i++)
        {
            // The equipped tile loses its frame during the spin, though its skin stays in use
            // until Equip changes it.
            if (skinBtn[i].IsOn) Frame(i, PlainFrame);
        }
        if (buySkin is not null) buySkin.Interactable = false;
        var p = 0;
        Pointer = 0;
        purchasing?.SetActive(true);
        UIManager.InstanceIn(World)?.RaycastTarget(true);

        var n = Math.Max(1, rand);
        while (n > 0)
        {
            foreach (var idle in skinAnim) idle.Enabled = false;
            var a = World.Random.Range(0, lockedSkin.Count);
            // The last step drops the random pick and takes the scripted one for this purchase.
            // That number is a position in the shrinking locked list, not a skin id: with skins 2,
            // 4 and 5 locked, position 1 is skin 4. The limit keeps it inside the list.
            if (n == 1 && game.TotalSkin <= SkinOwnership.Buyable - 1)
            {
                a = Math.Min(SkinOwnership.ScriptedIndex[Math.Max(0, game.TotalSkin)], lockedSkin.Count - 1);
            }
            // p is still the tile of the step before. It gets its lock look back before the new
            // one lights up, so a repeated pick ends up lit.
            skinSpr[LockedFrame].ApplyTo(lockedSkin[p]);
            p = a;
            Pointer = p;
            selectedLockedSkin.ApplyTo(lockedSkin[a]);
            n--;
            // n has already been lowered, so 13 steps wait 1/12, 1/11 and so on up to 1/2 and 1,
            // then 1 more for the result, about 4.1 seconds in all. The case for 0 avoids dividing
            // by zero.
            yield return Wait.Seconds(n == 0 ? 1f : 1f / n);
        }

        // After the loop p is the winning position, and it stays valid until the two lists lose
        // that entry below.
        var tile = lockedSkinButton[p];
        if (tile.Object.Get<MotionController>() is { } own) own.Enabled = false;
        tile.particle?.SetActive(true);
        tile.Node.PunchScale(new Vector3(0.2f), 0.2f, vibrations: 10, elasticity: 1f).WhenDone(() =>
        {
            foreach (var idle in skinAnim) idle.Enabled = true;
        });
        skinSpr[LockedFrame].ApplyTo(lockedSkin[p]);
        if (tile.selectedSkinToggle is not null) tile.selectedSkinToggle.Interactable = true;
        tile.locked?.SetActive(false);
        tile.UnlockSkin();

        UIManager.InstanceIn(World)?.RaycastTarget(false);
        Equip(tile.skinID);
        lockedSkin.RemoveAt(p);
        lockedSkinButton.RemoveAt(p);
        Pointer = -1;

        // The price is read before TotalSkin rises, so it matches the one BuySkin checked. A first
        // purchase with 4500 coins leaves 500, and the next price is 5000. Coins never drop below
        // 0, even if some were spent during the spin.
        var cost = SkinPrice(game.TotalSkin);
        game.Money = Math.Max(0, game.Money - cost);
        game.TotalSkin += 1;
        SetText(money, Number(game.Money));
        // The button comes back on here, and SoldOut below turns it off again after the last skin,
        // so it must come later.
        if (buySkin is not null) buySkin.Interactable = true;
        UpdatePrice();
        if (game.TotalSkin >= skinTotal) SoldOut();
        ScreenFeedback.Pulse(World, UnlockPulseMilliseconds);
        purchasing?.SetActive(false);
        UIManager.InstanceIn(World)?.RaycastTarget(false);
    }

    /// <summary>Offers a rewarded video for <see cref="VideoReward"/> coins; a failure only refreshes the shop.</summary>
    public void ChangeButton()
    {
        ScreenFeedback.Accept(World);
        AdsManager.InstanceIn(World)?.ShowRewardedVideo(VideoSuccess, EnableUI);
    }

    public void GetMoneyAnimation()
        => CoinFlight.Fly(World, getCoin, coinObj, temp, tempTotalCoin, coins => SetText(money, Number(coins)), () =>
        {
            UIManager.InstanceIn(World)?.RaycastTarget(false);
            EnableUI();
        });

    private void VideoSuccess()
    {
        var game = Game;
        if (game is null) return;
        // Whole-number division, so a remainder is lost in the worth of one coin. The final
        // balance below is worked out from the full reward instead.
        temp = VideoReward / CoinFlight.Coins;
        tempTotalCoin = GameManager.SaturatingAdd(game.Money, VideoReward);
        GetMoneyAnimation();
    }

    /// <summary>
    /// Equips a freshly unlocked skin through its own toggle, so the group moves the "on" to it and the skin that
    /// was equipped before can be tapped again.
    /// </summary>
    private void Equip(int skinID)
    {
        var game = Game!;
        Frame(game.SkinUsed, PlainFrame);
        var toggle = skinBtn[skinID];
        // A toggle that is already on reports no change when set on again, so ChangeSkin is called
        // directly in that case.
        if (toggle.IsOn) ChangeSkin(true, skinID);
        else toggle.IsOn = true;
    }

    private void SoldOut()
    {
        soldOut?.SetActive(true);
        if (buySkin is not null) buySkin.Interactable = false;
        notEnoughMoney?.SetActive(false);
    }

    /// <summary>
    /// The lock image is found by position as the tile's second child, so reordering a tile's
    /// children breaks this.
    /// </summary>
    private UiImage LockImage(int tile) => skin[tile].Node.GetChild(1).Object.Get<UiImage>()!;

    private void Frame(int tile, int frame)
    {
        // Ignores tiles and frames that do not exist. Before Init the image array is empty, so
        // framing does nothing then.
        if (tile < 0 || tile >= skinImg.Length || frame >= skinSpr.Length) return;
        skinSpr[frame].ApplyTo(skinImg[tile]);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
