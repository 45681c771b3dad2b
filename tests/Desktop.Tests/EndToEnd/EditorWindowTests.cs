/*
 * Drives the stage editor as a separate process on a virtual display and judges it by its log and
 * the file it saves. PixelsOf works out beforehand where the gate and its destination appear,
 * Start launches the editor, and WaitForLog holds each input back until the previous one has taken
 * effect. The log and the user stage both land in a temporary profile folder, deleted at the end.
 * The shipped stage is read before and after to show that saving leaves it untouched.
 */
using System.Diagnostics;
using System.Numerics;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop.Tests;

/// <summary>
/// The stage editor in the real window, driven by X input: open stage 3, drag its gate, try the stage in
/// the game, come back with Escape, and save it as a user stage under a typed name.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class EditorWindowTests : IDisposable
{
    /// <summary>
    /// The window size is used twice, for the --size argument and for the framing in PixelsOf. The
    /// two must agree, or the drag would start beside the gate.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 800;
    private readonly string profile = Directory.CreateTempSubdirectory("rs-editor").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    [XdotoolFact]
    public void A_designer_moves_the_gate_of_stage_3_tries_it_comes_back_and_saves_it_as_a_user_stage()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "Stages", "Stage3.json");
        Assert.True(StageFile.TryLoad(shipped, out var stage3, out _));
        var shippedText = File.ReadAllText(shipped);
        var gate = stage3.Gates[0].Position;
        // The target lies 7 units further along Z on the same ground, and the saved position is
        // later compared with it exactly, although the drag itself is made in pixels.
        var moved = gate + new Vector3(0, 0, 7);
        var (from, to) = PixelsOf(stage3, gate, moved);

        using var display = new VirtualDisplay();
        using var editor = Start(display.Name, shipped);
        var input = XInput.WaitForWindow(display.Name, TimeSpan.FromSeconds(30), editor);
        WaitForLog("Editor: ready, Stage3.json");

        input.Drag(from, to);
        WaitForLog("Editor: Move gate 1");
        input.Key("F5");
        WaitForLog("Editor: Trying the stage.");
        WaitForLog("Screen INGAME shown"); // the tried game has come up behind its loading screen and is playing
        Assert.False(editor.HasExited, "the editor quit during the try");
        input.Key("Escape");
        WaitForLog("Editor: Back from the try.");
        input.Chord("Control_L", "Shift_L", "s");
        Thread.Sleep(300);
        // Clears the name already in the field, up to twelve characters; anything left over would
        // become part of the file name and the wait for "gate moved.json" would time out.
        for (var i = 0; i < 12; i++) input.Key("BackSpace");
        input.Type("gate moved");
        input.Key("Return");

        var saved = Path.Combine(profile, StageFolders.UserFolderName, "gate moved.json");
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline && !File.Exists(saved)) Thread.Sleep(100);
        Assert.True(File.Exists(saved), "the user stage was not saved");
        Assert.True(StageFile.TryLoad(saved, out var edited, out var errors), string.Join("\n", errors));
        Assert.Equal(moved, edited.Gates[0].Position);
        // A hazard and a patrol that were not dragged must come through the save unchanged.
        Assert.Equal(stage3.Hazards[0].Position, edited.Hazards[0].Position);
        Assert.Equal(stage3.EnemyBases[0].Patrol, edited.EnemyBases[0].Patrol);
        // The game's own stage file is left as it was.
        Assert.Equal(shippedText, File.ReadAllText(shipped));
        Assert.False(editor.HasExited, "the editor quit on its own");
    }

    /// <summary>
    /// Polls the log every 100 ms for up to 30 seconds, then fails the test. Each call searches the
    /// whole file from the start, so a line written before the call counts too.
    /// </summary>
    private void WaitForLog(string line)
    {
        var log = Path.Combine(profile, "route-siege.log");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                // The editor is still writing this log, so the file is opened with sharing that
                // tolerates its open handle.
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(stream).ReadToEnd().Contains(line, StringComparison.Ordinal)) return;
            }
            catch (IOException)
            {
                // Not written yet.
            }
            Thread.Sleep(100);
        }
        Assert.Fail($"the editor's log never said \"{line}\"");
    }

    /// <summary>Where the editor shows two ground points, by the editor's own framing of the stage.</summary>
    private static (Vector2 From, Vector2 To) PixelsOf(StageDefinition stage, Vector3 from, Vector3 to)
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
        var scene = new EditorScene(world, new StageEditor(stage, "Stage3.json"));
        // The framing depends on the aspect, here 1280 / 800 = 1.6, and on the share of the width
        // that the side panel covers.
        scene.Refresh((float)Width / Height, (float)EditorWindow.PanelWidth(Width) / Width);
        // Both points must be on screen, since the mouse could not reach them otherwise.
        Assert.True(scene.Camera.WorldToScreenPoint(from, Width, Height, out var a, out _));
        Assert.True(scene.Camera.WorldToScreenPoint(to, Width, Height, out var b, out _));
        world.Shutdown();
        return (a, b);
    }

    private Process Start(string display, string stageFile)
        => WindowProgram.Start(display, "--editor", stageFile, "--profile", profile, "--size", $"{Width}x{Height}", "--seed", "5");
}
