/*
 * Binds keys to editor actions and supplies the rows of the help overlay from the same list. While
 * no try is running and no name is being typed, EditorWindow.ReadKeys walks the list each frame
 * and runs the entries whose key and modifier match, handing them the window. EditorPanel.DrawHelp
 * walks it to print the rows that have key text. An entry can serve both uses or just one:
 * KeyboardKey.Null makes it help only, and an empty first string makes it a binding only.
 */
using Raylib_cs;
using RouteSiege.Game;
using static RouteSiege.Desktop.EditorKeyModifier;

namespace RouteSiege.Desktop;

/// <summary>The editor's keys, in the order the help overlay lists them.</summary>
internal static class EditorKeys
{
    /// <summary>
    /// The modifier must match exactly, so Tab and Shift+Tab need an entry each, and Ctrl+Shift+S
    /// runs AskForName but not Save. Order matters beyond the help: ReadKeys stops after an entry
    /// that starts a try or opens the name prompt, so the entries below it do not run in that
    /// frame. Repeats makes a held key fire again, which suits steps such as nudging; on a toggle
    /// such as G it would flip the setting back and forth.
    /// </summary>
    public static readonly IReadOnlyList<EditorKey> All =
    [
        new("1 ... 8", "tool: select, floor, hole, wall, gate, saw, enemy base, scenery", KeyboardKey.Null, None, _ => { }),
        Tool(KeyboardKey.One, EditorTool.Select), Tool(KeyboardKey.Two, EditorTool.Floor), Tool(KeyboardKey.Three, EditorTool.Hole),
        Tool(KeyboardKey.Four, EditorTool.Wall), Tool(KeyboardKey.Five, EditorTool.Gate), Tool(KeyboardKey.Six, EditorTool.Saw),
        Tool(KeyboardKey.Seven, EditorTool.EnemyBase), Tool(KeyboardKey.Eight, EditorTool.Scenery),
        new("Left mouse", "select and drag; with a tool, paint or place (drag a wall from end to end)", KeyboardKey.Null, None, _ => { }),
        new("Right mouse, wheel", "pan and zoom the view; Home frames the board again", KeyboardKey.Home, None, w => w.ResetView()),
        new("P", "add a route point at the mouse (patrol, gate movement, saw path)", KeyboardKey.P, None, w => w.AddPointAtMouse()),
        new("Delete, Backspace", "delete the selection (on the camera point: frame it from the board)", KeyboardKey.Delete, None, w => w.Editor.DeleteSelected(), Alternative: KeyboardKey.Backspace),
        new("R, Shift+R", "turn the selection 15 degrees right, left", KeyboardKey.R, None, w => w.Editor.RotateSelected(1)),
        new("", "", KeyboardKey.R, Shift, w => w.Editor.RotateSelected(-1)),
        new("[ ]", "smaller, bigger (wall length, gate width, saw radius, scenery scale)", KeyboardKey.RightBracket, None, w => w.Editor.ResizeSelected(1), Repeats: true),
        new("", "", KeyboardKey.LeftBracket, None, w => w.Editor.ResizeSelected(-1), Repeats: true),
        new("Arrows", "move the selection a grid step", KeyboardKey.Left, None, w => w.Editor.NudgeSelected(-1, 0), Repeats: true),
        new("", "", KeyboardKey.Right, None, w => w.Editor.NudgeSelected(1, 0), Repeats: true),
        new("", "", KeyboardKey.Up, None, w => w.Editor.NudgeSelected(0, 1), Repeats: true),
        new("", "", KeyboardKey.Down, None, w => w.Editor.NudgeSelected(0, -1), Repeats: true),
        new("Tab, Shift+Tab", "next, previous value in the panel", KeyboardKey.Tab, None, w => w.Editor.NextField(1)),
        new("", "", KeyboardKey.Tab, Shift, w => w.Editor.NextField(-1)),
        new("- =, Enter", "lower, raise the chosen value; Enter switches yes/no", KeyboardKey.Equal, None, w => w.Editor.StepField(1), Repeats: true, Alternative: KeyboardKey.KpAdd),
        new("", "", KeyboardKey.Minus, None, w => w.Editor.StepField(-1), Repeats: true, Alternative: KeyboardKey.KpSubtract),
        new("", "", KeyboardKey.Enter, None, w => w.Editor.StepField(1)),
        new("G", "grid snap on or off", KeyboardKey.G, None, w => w.ToggleSnap()),
        new("Ctrl+Z, Ctrl+Y", "undo, redo (Ctrl+Shift+Z redoes too)", KeyboardKey.Z, Control, w => w.Editor.Undo()),
        new("", "", KeyboardKey.Y, Control, w => w.Editor.Redo()),
        new("", "", KeyboardKey.Z, ControlShift, w => w.Editor.Redo()),
        new("F5", "try the stage in the game; Escape comes back here", KeyboardKey.F5, None, w => w.StartTry()),
        new("F6", "prove it: the bot plays it on several seeds in the background", KeyboardKey.F6, None, w => w.StartProof()),
        new("Ctrl+S", "save (a new stage asks for a name)", KeyboardKey.S, Control, w => w.Save()),
        new("Ctrl+Shift+S", "save as a user stage, in the data folder's stages/", KeyboardKey.S, ControlShift, w => w.AskForName()),
        new("F1", "this help", KeyboardKey.F1, None, w => w.ToggleHelp()),
        new("Escape", "close the help, leave the tool, clear the selection", KeyboardKey.Escape, None, w => w.Back()),
    ];

    /// <summary>
    /// The blank texts keep these entries out of the help, where the "1 ... 8" row stands for them.
    /// Each lambda captures its own tool, so 4 sets Wall, and pressing 4 again leaves Wall set; 1
    /// or Escape goes back to Select.
    /// </summary>
    private static EditorKey Tool(KeyboardKey key, EditorTool tool) => new("", "", key, None, w => w.Editor.Tool = tool);
}
