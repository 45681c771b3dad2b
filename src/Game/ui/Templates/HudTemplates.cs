/*
 * Builds the in-game HUD and the first-play overlay, handing each screen component the nodes it
 * changes later. The HUD hangs its buttons, level and base count on one top bar, with a separate
 * hint that starts hidden. The tutorial makes its whole root a single button and lays a backdrop,
 * a card and a pointing finger over it. Neither uses the shared screen motions or a "Visual"
 * layer.
 */
using System.Numerics;
using RouteSiege.Engine;
using static RouteSiege.Game.UiBuild;

namespace RouteSiege.Game;

/// <summary>The in-game HUD and the first-play tutorial overlay.</summary>
internal static class HudTemplates
{
    public static void BuildGameplay(SceneObject root)
    {
        UiRect.On(root).StretchToParent();
        var hud = root.Add<UIGameplay>();

        var top = Group(root, "TopBar", Top, new Vector2(1080, 220), new Vector2(0, -140));
        hud.topBar = UiRect.On(top);
        hud.home = Button(top, "Home", "HOME", new Vector2(0f, 0.5f), new Vector2(230, 120), new Vector2(155, 0), UiStyle.Neutral, UiStyle.NeutralShadow, UiStyle.SmallSize);
        var pause = RoundButton(top, "Pause", new Vector2(1f, 0.5f), 130f, new Vector2(-110, 0), UiStyle.Upgrade, UiStyle.UpgradeShadow);
        // The bars are 20 wide and centred 16 either side of the middle, leaving a gap of 12
        // between them.
        Image(pause.Object, "BarLeft", Centre, new Vector2(20, 56), new Vector2(-16, 0), Color.White, radius: 6f);
        Image(pause.Object, "BarRight", Centre, new Vector2(20, 56), new Vector2(16, 0), Color.White, radius: 6f);
        hud.pause = pause;

        // A radius of half the height gives the pill round ends, so change the two together; the
        // base counter below does the same with 50 and 100.
        var levelPill = Image(top, "LevelPill", Centre, new Vector2(360, 120), Vector2.Zero, UiStyle.Pill, radius: 60f);
        hud.level = Label(levelPill.Object, "Level", "Lvl 1", Centre, new Vector2(340, 110), Vector2.Zero, UiStyle.ButtonTextSize);

        // Hangs past the bar's lower edge, from 100 to 200 below its centre where the bar ends at
        // 110, but as a child it still moves with the bar.
        var bases = Image(top, "Bases", Centre, new Vector2(300, 100), new Vector2(0, -150), UiStyle.Pill, radius: 50f);
        Image(bases.Object, "Icon", new Vector2(0f, 0.5f), new Vector2(70), new Vector2(55, 0), UiStyle.Cancel, sprite: UiSprites.Star);
        hud.baseCount = Label(bases.Object, "Count", "0/0", Centre, new Vector2(200, 90), new Vector2(30, 0), UiStyle.LabelSize);

        // Under the top bar, clear of the squad, which stands low on the screen.
        var hint = Image(root, "Hint", Top, new Vector2(940, 160), new Vector2(0, -470), UiStyle.Pill, radius: 60f);
        var hintText = Label(hint.Object, "Text", "Drag from your squad over every enemy base!", Centre, new Vector2(880, 160), Vector2.Zero, UiStyle.SmallSize);
        hintText.Wrap = true;
        hint.Object.SetActive(false);
        // This field holds the one-line hint, not the overlay that BuildTutorial makes; it is
        // inactive until something switches it on.
        hud.tutorial = hint.Object;
    }

    public static void BuildTutorial(SceneObject root)
    {
        UiRect.On(root).StretchToParent();
        var tutorial = root.Add<UITutorial>();
        var button = root.Add<UiButton>();
        // The button sits on the root, so any other pressed scale would resize the entire overlay
        // under the player's finger.
        button.PressedScale = 1f;

        // Nothing under the root may catch touches: the whole overlay is the button.
        var backdrop = Backdrop(root, UiStyle.Dim);
        backdrop.CatchesTouch = false;
        tutorial.backdrop = backdrop;

        var card = Image(root, "Card", Bottom, new Vector2(940, 420), new Vector2(0, 380), UiStyle.Panel, radius: 48f);
        card.OutlineWidth = 6f;
        card.OutlineColor = UiStyle.PanelEdge;
        tutorial.card = card.Rect;
        Label(card.Object, "Title", "DRAW YOUR ROUTE", Top, new Vector2(900, 110), new Vector2(0, -80), 80f, UiStyle.Ink, outline: false);
        var body = Label(card.Object, "Body", "Press on your squad and drag a line over every enemy base.", Centre, new Vector2(860, 200), new Vector2(0, -10), UiStyle.SmallSize + 4f, UiStyle.Ink, outline: false);
        body.Wrap = true;
        Label(card.Object, "TapHint", "Tap to start", Bottom, new Vector2(600, 80), new Vector2(0, 60), UiStyle.SmallSize, UiStyle.Neutral, outline: false);

        // A fingertip with a soft press ring round it, rather than a bare disc hiding the board.
        var finger = Image(root, "Finger", Centre, new Vector2(150), new Vector2(0, -200), new Color(1f, 1f, 1f, 0.3f), sprite: UiSprites.Circle);
        // A child of the soft ring, so moving the finger's rect carries both.
        var tip = Image(finger.Object, "Tip", Centre, new Vector2(76), Vector2.Zero, Color.White, sprite: UiSprites.Circle);
        tip.OutlineWidth = 7f;
        tip.OutlineColor = UiStyle.Neutral;
        tutorial.finger = finger.Rect;
    }
}
