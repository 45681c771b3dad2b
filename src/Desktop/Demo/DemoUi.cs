/*
 * Builds one canvas of sample widgets over the demo world, using the Image, Label, Button and
 * Group helpers of UiBuild. The two counters hang on the canvas itself and the other widgets hang
 * under the central panel, so they move with it. Build only wires things up: small Demo components
 * placed on the widgets receive the images and labels they work on through properties. Chip
 * assembles one toggle of the difficulty group, and Build then joins it to the group and picks the
 * one that starts on.
 */
using System.Numerics;
using RouteSiege.Engine;
using static RouteSiege.Game.UiBuild;
using Color = RouteSiege.Engine.Color;

namespace RouteSiege.Desktop;

/// <summary>
/// Every UI widget over the demo battlefield: a coin counter, a panel with a title, a button at rest and one
/// held down, a button that cannot be pressed, toggles in a group, a slider, a loading bar with its caption,
/// a radial timer, stars and an image fading in and out.
/// </summary>
internal static class DemoUi
{
    public static readonly Color Green = Color.FromHex("#3FCB4E");
    /// <summary>
    /// A Lip colour is the darker partner of the colour before it, passed along with it to Button
    /// or used as the shadow below a shape, which gives it a raised edge.
    /// </summary>
    public static readonly Color GreenLip = Color.FromHex("#238A30");
    public static readonly Color Blue = Color.FromHex("#4DA3FF");
    public static readonly Color BlueLip = Color.FromHex("#22629F");
    public static readonly Color Orange = Color.FromHex("#FFB627");
    public static readonly Color OrangeLip = Color.FromHex("#C07A00");
    public static readonly Color Grey = Color.FromHex("#A9A6B8");
    public static readonly Color GreyLip = Color.FromHex("#6F6C80");
    public static readonly Color Paper = Color.FromHex("#FFF7E8");
    public static readonly Color Ink = Color.FromHex("#3B2A4F");
    public static readonly Color Edge = Color.FromHex("#1B2238");
    public static readonly Color Gold = Color.FromHex("#FFD23F");
    /// <summary>
    /// The same colour as Edge with an alpha byte added: C8 is 200 of 255, so the battlefield shows
    /// through at about a fifth.
    /// </summary>
    public static readonly Color Pill = Color.FromHex("#1B2238C8");


    /// <summary>
    /// Positions are offsets from the anchor given before the size, as fractions of the parent: (1,
    /// 1) is the top right corner, where negative offsets lead inwards. Corner radii of half the
    /// height, such as 58 for 116, give fully rounded ends.
    /// </summary>
    public static void Build(World world)
    {
        var canvasObject = world.CreateObject("Demo UI");
        canvasObject.Add<UiCanvas>();
        var root = canvasObject;

        var coins = Image(root, "Coins", new Vector2(1f, 1f), new Vector2(380, 116), new Vector2(-220, -90), Pill, radius: 58f);
        var amount = Label(coins.Object, "Amount", "<sprite=39> 1,250", new Vector2(0.5f), new Vector2(360, 110), Vector2.Zero, 64f, Gold);
        amount.SpriteScale = 1.25f;

        var levelPill = Image(root, "Level", new Vector2(0f, 1f), new Vector2(300, 116), new Vector2(190, -90), Pill, radius: 58f);
        Label(levelPill.Object, "Text", "Lvl 7", new Vector2(0.5f), new Vector2(280, 110), Vector2.Zero, 64f, Color.White);

        var panel = Image(root, "Panel", new Vector2(0.5f), new Vector2(960, 1320), new Vector2(0, -150), Paper, radius: 56f);
        panel.OutlineWidth = 7f;
        panel.OutlineColor = Edge;
        panel.ShadowColor = new Color(0, 0, 0, 0.4f);
        panel.ShadowOffset = new Vector2(0, -18);
        panel.CatchesTouch = true;
        // Parent of the widgets from here on, so their anchors refer to the panel and not to the
        // screen.
        var p = panel.Object;

        var header = Image(p, "Header", new Vector2(0.5f, 1f), new Vector2(720, 150), new Vector2(0, 0), Blue, radius: 48f);
        header.OutlineWidth = 7f;
        header.OutlineColor = Edge;
        header.ShadowColor = BlueLip;
        header.ShadowOffset = new Vector2(0, -14);
        Label(header.Object, "Title", "WIDGETS", new Vector2(0.5f), new Vector2(700, 140), Vector2.Zero, 96f, Color.White);

        // Buttons: at rest, held down (by the demo's own finger), and one that cannot be pressed.
        var play = Button(p, "Play", "PLAY", new Vector2(0.5f, 1f), new Vector2(400, 150), new Vector2(-235, -250), Green, GreenLip);
        var held = Button(p, "Pressed", "HELD", new Vector2(0.5f, 1f), new Vector2(400, 150), new Vector2(235, -250), Orange, OrangeLip);
        held.Object.Add<DemoHeldPress>();
        // The leading spaces in the caption shift the word to make room for the lock image placed
        // at the button's left side.
        var locked = Button(p, "Locked", "  LOCKED", new Vector2(0.5f, 1f), new Vector2(500, 130), new Vector2(0, -445), Blue, BlueLip, 60f);
        Image(locked.Object, "Lock", new Vector2(0f, 0.5f), new Vector2(72), new Vector2(82, 2), Color.White, sprite: UiSprites.Lock);
        locked.Interactable = false;
        // Only this button has a handler, and it just logs; the lambda keeps a reference to the
        // world for as long as the button holds it.
        play.Clicked += () => world.Log.Info("Play clicked.");

        // Toggles in a group: one chip is on at a time.
        var chips = Group(p, "Difficulty", new Vector2(0.5f, 1f), new Vector2(880, 120), new Vector2(0, -610));
        var group = chips.Add<UiToggleGroup>();
        string[] names = { "EASY", "NORMAL", "HARD" };
        for (var i = 0; i < names.Length; i++)
        {
            // Chips are 270 wide and 290 apart, which leaves a gap of 20, and the three span 850
            // of the group's 880.
            var toggle = Chip(chips, names[i], new Vector2(-290 + i * 290, 0));
            // The toggle joins the group before NORMAL is switched on, so the group is already in
            // place when that change happens. Chip hands each toggle over switched off.
            toggle.Group = group;
            if (i == 1) toggle.IsOn = true;
        }

        // A slider with a fill and a knob.
        Label(p, "VolumeLabel", "VOLUME", new Vector2(0f, 1f), new Vector2(260, 80), new Vector2(180, -760), 52f, Ink, outline: false).Align = UiTextAlign.Left;
        var sliderObject = Group(p, "Volume", new Vector2(0.5f, 1f), new Vector2(560, 44), new Vector2(150, -760));
        // The slider's own object carries the track image, so the fill and the knob are its
        // children and are measured against it.
        var track = sliderObject.Add<UiImage>();
        track.Sprite = UiSprites.RoundedRect;
        track.Color = Color.FromHex("#D9D2E6");
        track.CornerRadius = 22f;
        track.OutlineWidth = 5f;
        track.OutlineColor = Edge;
        // Created with size zero because StretchToParent on the next line takes the size from the
        // track.
        var fill = Image(sliderObject, "Fill", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, Blue, radius: 22f);
        UiRect.On(fill.Object).StretchToParent();
        fill.FillMode = UiFillMode.Horizontal;
        var knob = Image(sliderObject, "Knob", new Vector2(0.5f), new Vector2(76), Vector2.Zero, Color.White, sprite: UiSprites.Circle);
        knob.OutlineWidth = 5f;
        knob.OutlineColor = Edge;
        knob.ShadowColor = Color.FromHex("#B9B4C7");
        knob.ShadowOffset = new Vector2(0, -7);
        var slider = sliderObject.Add<UiSlider>();
        slider.Fill = fill;
        slider.Handle = knob.Rect;
        // Set after the fill and the handle are assigned, so both parts are known when the value
        // arrives.
        slider.Value = 0.65f;

        // The loading bar and its caption.
        var caption = Label(p, "LoadingCaption", "Loading...", new Vector2(0f, 1f), new Vector2(400, 80), new Vector2(280, -880), 52f, Ink, outline: false);
        caption.Align = UiTextAlign.Left;
        // Anchored and aligned to the right so that the percent sign keeps its place as the number
        // grows from one digit to three.
        var percent = Label(p, "LoadingPercent", "0%", new Vector2(1f, 1f), new Vector2(200, 80), new Vector2(-180, -880), 52f, Ink, outline: false);
        percent.Align = UiTextAlign.Right;
        var bar = Image(p, "LoadingBar", new Vector2(0.5f, 1f), new Vector2(800, 64), new Vector2(0, -960), Edge, radius: 32f);
        bar.OutlineWidth = 6f;
        bar.OutlineColor = Edge;
        var barFill = Image(bar.Object, "Fill", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, Gold, radius: 24f);
        // On a stretched rect the size is added to the parent's, so -16 leaves 8 free on each
        // side: 784 by 48 inside a bar of 800 by 64. The radius of 24 is half of that 48, so it
        // must change with the inset. Stretching comes first, as the size is set on the rect it
        // returns.
        UiRect.On(barFill.Object).StretchToParent().Size = new Vector2(-16, -16);
        barFill.FillMode = UiFillMode.Horizontal;
        var loading = bar.Object.Add<DemoLoading>();
        // DemoLoading works on exactly these two parts; the caption beside them is fixed text and
        // is not handed over.
        loading.Fill = barFill;
        loading.Percent = percent;

        // A radial timer, stars, and an image fading in and out.
        var timerBack = Image(p, "Timer", new Vector2(0.5f, 0f), new Vector2(170), new Vector2(-300, 150), Color.FromHex("#2E3A59"), sprite: UiSprites.Circle);
        timerBack.OutlineWidth = 6f;
        timerBack.OutlineColor = Edge;
        // 30 smaller than the disc behind it, so a dark rim of 15 stays visible all round while
        // the sweep runs.
        var timerFill = Image(timerBack.Object, "Sweep", new Vector2(0.5f), new Vector2(140), Vector2.Zero, Color.FromHex("#F2545B"), sprite: UiSprites.Circle);
        timerFill.FillMode = UiFillMode.Radial;
        timerBack.Object.Add<DemoTimer>().Sweep = timerFill;

        for (var i = 0; i < 3; i++)
        {
            // The middle star is larger and 18 higher than its neighbours, and the first two are
            // gold, which shows a result of two out of three. The X positions are -95, 40 and 175.
            var star = Image(p, "Star", new Vector2(0.5f, 0f), new Vector2(i == 1 ? 150 : 120), new Vector2(-95 + i * 135, i == 1 ? 168 : 150), i < 2 ? Gold : Color.FromHex("#CFC8DC"), sprite: UiSprites.Star);
            star.OutlineWidth = 5f;
            star.OutlineColor = Edge;
        }

        var fading = Image(p, "Fading", new Vector2(0.5f, 0f), new Vector2(150), new Vector2(330, 150), Color.White, sprite: UiSprites.Coin);
        fading.Object.Add<DemoFade>().Image = fading;
        var check = Image(p, "Check", new Vector2(0.5f, 0f), new Vector2(70), new Vector2(392, 228), Green, sprite: UiSprites.Check);
        check.OutlineWidth = 5f;
        check.OutlineColor = Edge;
        // The coin and the check each have their own DemoFade, which acts on the image it is
        // given.
        check.Object.Add<DemoFade>().Image = check;
    }

    /// <summary>A chip with a check box; the check shows while the toggle is on.</summary>
    private static UiToggle Chip(SceneObject parent, string caption, Vector2 position)
    {
        var chip = Image(parent, caption, new Vector2(0.5f), new Vector2(270, 110), position, Color.White, radius: 30f);
        chip.OutlineWidth = 5f;
        chip.OutlineColor = Edge;
        chip.ShadowColor = Color.FromHex("#CFC8DC");
        chip.ShadowOffset = new Vector2(0, -9);
        var box = Image(chip.Object, "Box", new Vector2(0f, 0.5f), new Vector2(60), new Vector2(48, 0), Color.FromHex("#ECE7F3"), radius: 14f);
        box.OutlineWidth = 4f;
        box.OutlineColor = Edge;
        var check = Image(box.Object, "Check", new Vector2(0.5f), new Vector2(64), new Vector2(4, 6), Green, sprite: UiSprites.Check);
        check.OutlineWidth = 4f;
        check.OutlineColor = Edge;
        // Captions longer than four letters get the smaller font to fit the same 190 width: NORMAL
        // is set at 44, EASY and HARD at 50.
        var label = Label(chip.Object, "Caption", caption, new Vector2(0f, 0.5f), new Vector2(190, 90), new Vector2(175, 0), caption.Length > 4 ? 44f : 50f, Ink, outline: false);
        label.Align = UiTextAlign.Center;
        var toggle = chip.Object.Add<UiToggle>();
        toggle.OnLook = check.Object;
        // Switched off only after OnLook is assigned, so the toggle already knows the check it has
        // to hide. The caller sets the group and the initial choice.
        toggle.IsOn = false;
        return toggle;
    }
}
