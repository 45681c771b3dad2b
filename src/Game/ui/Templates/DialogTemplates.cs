/*
 * Builds the quit, settings and pause dialogs, each as a dimmed backdrop on the root and a card
 * inside a "Visual" layer. The quit and settings dialogs get the shared open and close motions,
 * while pause gets no motion controller and is handed the layer's node instead. The builders only
 * place controls and store them in the screen component; they attach no press handlers. The two
 * toggle dialogs build their lines with the same row helper, so a change there shows in both.
 */
using System.Numerics;
using RouteSiege.Engine;
using static RouteSiege.Game.UiBuild;

namespace RouteSiege.Game;

/// <summary>The dialogs over a dimmed game: the quit prompt, settings and pause.</summary>
internal static class DialogTemplates
{
    public static void BuildLeave(SceneObject root)
    {
        UiRect.On(root).StretchToParent();
        var leave = root.Add<UILeave>();
        ScreenMotion.AddTo(root);
        // Kept outside the visual layer, so the dimming stays full size while the card pops in or
        // shrinks away.
        Backdrop(root, UiStyle.Dim);
        var visual = Layer(root, MotionController.DefaultPoseNode);

        var panel = Panel(visual, new Vector2(880, 640));
        Label(panel, "Title", "QUIT?", Top, new Vector2(800, 130), new Vector2(0, -110), UiStyle.TitleSize, UiStyle.Ink, outline: false);
        var body = Label(panel, "Body", "Leave the battlefield for now?", Centre, new Vector2(780, 150), new Vector2(0, 20), UiStyle.LabelSize - 6f, UiStyle.Ink, outline: false);
        body.Wrap = true;
        // The two buttons are 340 wide and centred 200 either side of the middle, which leaves a
        // gap of 60 between them.
        leave.cancel = Button(panel, "Cancel", "NO", Bottom, new Vector2(340, 150), new Vector2(-200, 130), UiStyle.Cancel, UiStyle.CancelShadow);
        leave.confirm = Button(panel, "Confirm", "YES", Bottom, new Vector2(340, 150), new Vector2(200, 130), UiStyle.Play, UiStyle.PlayShadow);
    }

    public static void BuildSettings(SceneObject root)
    {
        UiRect.On(root).StretchToParent();
        var settings = root.Add<UISettings>();
        ScreenMotion.AddTo(root);
        Backdrop(root, UiStyle.Dim);
        var visual = Layer(root, MotionController.DefaultPoseNode);

        var panel = Panel(visual, new Vector2(880, 860));
        Label(panel, "Title", "SETTINGS", Top, new Vector2(800, 130), new Vector2(0, -110), UiStyle.TitleSize, UiStyle.Ink, outline: false);
        var sound = Row(panel, "Sound", "Sound", 90f);
        var vibration = Row(panel, "Vibration", "Vibration", -90f);
        // Index 0 is sound and 1 is vibration. In the pause dialog music sits between them and
        // vibration is 2, so an index does not carry over from one screen to the other.
        settings.toggleData =
        [
            new UISettings.ToggleData { toggle = sound.Toggle, backgroundOn = sound.LitTrack, handleOn = sound.LitKnob },
            new UISettings.ToggleData { toggle = vibration.Toggle, backgroundOn = vibration.LitTrack, handleOn = vibration.LitKnob },
        ];
        settings.accept = Button(panel, "Accept", "OK", Bottom, new Vector2(420, 150), new Vector2(0, 130), UiStyle.Play, UiStyle.PlayShadow);
    }

    public static void BuildPause(SceneObject root)
    {
        UiRect.On(root).StretchToParent();
        var pause = root.Add<UIPause>();
        Backdrop(root, UiStyle.Dim);
        var visual = Layer(root, MotionController.DefaultPoseNode);
        // This is the whole visual layer, not the card named "Panel" below; moving or scaling it
        // takes the card and its contents along but leaves the backdrop alone.
        pause.panel = visual.Node;

        var panel = Panel(visual, new Vector2(880, 1040));
        Label(panel, "Title", "PAUSED", Top, new Vector2(800, 130), new Vector2(0, -110), UiStyle.TitleSize, UiStyle.Ink, outline: false);
        // Rows are 130 high and 140 apart, so 10 separates them. The last one ends 90 below the
        // centre and Resume starts at 110, so another row needs a taller panel.
        var sound = Row(panel, "Sound", "Sound", 255f);
        var music = Row(panel, "Music", "Music", 115f);
        var vibration = Row(panel, "Vibration", "Vibration", -25f);
        // Pause takes each lit knob's rect, where settings takes its image, so the two ToggleData
        // types are not interchangeable.
        pause.toggleData =
        [
            new UIPause.ToggleData { toggle = sound.Toggle, backgroundOn = sound.LitTrack, handle = sound.LitKnob.Rect },
            new UIPause.ToggleData { toggle = music.Toggle, backgroundOn = music.LitTrack, handle = music.LitKnob.Rect },
            new UIPause.ToggleData { toggle = vibration.Toggle, backgroundOn = vibration.LitTrack, handle = vibration.LitKnob.Rect },
        ];
        // Home's outline stays well clear of Resume's lip.
        pause.resume = Button(panel, "Resume", "RESUME", Bottom, new Vector2(560, 150), new Vector2(0, 335), UiStyle.Play, UiStyle.PlayShadow);
        pause.home = Button(panel, "Home", "HOME", Bottom, new Vector2(560, 130), new Vector2(0, 125), UiStyle.Neutral, UiStyle.NeutralShadow, UiStyle.LabelSize);

        // Outside the panel, which shrinks away while the count runs.
        pause.countdown = Label(root, "Countdown", "", Centre, new Vector2(600, 400), Vector2.Zero, 320f, UiStyle.Gold);
        // The label starts empty, so nothing shows in the middle of the screen until a count is
        // written to it.
        pause.countdown.OutlineWidth = 12f;
    }

    private static SceneObject Panel(SceneObject visual, Vector2 size)
        => Card(visual, "Panel", Centre, size, Vector2.Zero, UiStyle.Panel, UiStyle.PanelEdge).Object;

    /// <summary>A setting's name on the left and its switch on the right, <paramref name="y"/> above the panel's centre.</summary>
    private static (UiToggle Toggle, UiImage LitTrack, UiImage LitKnob) Row(SceneObject panel, string name, string caption, float y)
    {
        var row = Group(panel, name, Centre, new Vector2(720, 130), new Vector2(0, y));
        // Offsets place a box's centre, so 220 is half of the 440 width and the text starts
        // exactly at the row's left edge.
        var label = Label(row, "Label", caption, new Vector2(0f, 0.5f), new Vector2(440, 110), new Vector2(220, 0), UiStyle.LabelSize, UiStyle.Ink, outline: false);
        label.Align = UiTextAlign.Left;
        return Switch(row, "Switch", new Vector2(1f, 0.5f), new Vector2(-70, 0));
    }
}
