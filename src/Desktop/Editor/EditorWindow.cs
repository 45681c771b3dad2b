/*
 * Runs the editor's frame in one of three states: trying the stage, typing a name, or editing.
 * BeforeFrame picks the state from tryWorld and NameTyped, reads the input that belongs to it, and
 * refreshes the scene unless a try is on. The key entries in EditorKeys call back into the public
 * methods here, which either act on the StageEditor or change the state. DrawOverlay then shows
 * the matching banner or panel.
 */
using System.Numerics;
using Raylib_cs;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop;

/// <summary>
/// The editor in the window: turns the mouse into ground points and the keys into the editor's actions,
/// switches to a game world for a try and back, and draws the panel. What it edits and how lives in
/// <see cref="StageEditor"/>; this only routes and draws.
/// </summary>
internal sealed class EditorWindow : IWindowMode
{
    public const float PanelShare = 0.34f;
    public const int MinPanelWidth = 380;

    private readonly EditorScene scene;
    private readonly PreferenceStore profile;
    private readonly int? seed;
    /// <summary>
    /// Set only during a try; World and Trying follow from it, so setting or clearing it switches
    /// the whole window.
    /// </summary>
    private World? tryWorld;
    /// <summary>
    /// Not null from a press on the board until its release, which marks a gesture as open; the
    /// point itself is not read again.
    /// </summary>
    private Vector3? pressedAt;
    private Vector2 lastMouse;
    /// <summary>
    /// Null only before the first frame, which is how LogStatus writes its "ready" line once.
    /// </summary>
    private string? loggedStatus;

    public EditorWindow(EditorScene scene, StageEditor editor, PreferenceStore profile, string? userStagesFolder, int? seed)
    {
        this.scene = scene;
        Editor = editor;
        this.profile = profile;
        UserStagesFolder = userStagesFolder;
        this.seed = seed;
    }

    public StageEditor Editor { get; }

    public string? UserStagesFolder { get; }

    public bool HelpShown { get; private set; }

    /// <summary>The name being typed for a save as a user stage; null when not asking.</summary>
    public string? NameTyped { get; private set; }

    /// <summary>
    /// Filled when a name is refused and emptied when the prompt is opened again.
    /// </summary>
    public string NameProblem { get; private set; } = "";

    public bool Trying => tryWorld is not null;

    public World World => tryWorld ?? scene.World;

    /// <summary>
    /// About a third of the window, but at least 380 pixels and never more than half: 1280 gives
    /// 435, 1000 gives 380, and 600 gives 300.
    /// </summary>
    public static int PanelWidth(int windowWidth) => Math.Min(windowWidth / 2, Math.Max(MinPanelWidth, (int)(windowWidth * PanelShare)));

    public void BeforeFrame(int windowWidth, int windowHeight)
    {
        LogStatus();
        if (tryWorld is not null)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) EndTry();
            // Returning even after EndTry keeps the same Escape press from reaching ReadKeys,
            // where it would also run Back.
            return;
        }
        // Only one of the two runs, so a letter typed into the name cannot trigger a key such as P
        // or G.
        if (NameTyped is not null) ReadName();
        else ReadKeys();
        ReadMouse(windowWidth, windowHeight);
        var share = (float)PanelWidth(windowWidth) / Math.Max(1, windowWidth);
        scene.Refresh((float)windowWidth / Math.Max(1, windowHeight), share);
    }

    // What the designer did goes to the log too, for the record and for scripts that drive the window.
    private void LogStatus()
    {
        if (loggedStatus is null) scene.World.Log.Info($"Editor: ready, {Editor.FileName}");
        if (Editor.Status == loggedStatus) return;
        if (Editor.Status.Length > 0) scene.World.Log.Info("Editor: " + Editor.Status);
        loggedStatus = Editor.Status;
    }

    private void ReadKeys()
    {
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var key in EditorKeys.All)
        {
            if (key.Key != KeyboardKey.Null && key.IsPressed(control, shift)) key.Run(this);
            // An entry may have just started a try or opened the prompt; the entries after it must
            // not act on an editor that has been left.
            if (Trying || NameTyped is not null) return;
        }
    }

    private void ReadMouse(int width, int height)
    {
        var mouse = Raylib.GetMousePosition();
        // This guards the start of a press, panning, zooming and the hover mark. A drag already
        // begun carries on over the panel, so its release is still seen.
        var onBoard = mouse.X < width - PanelWidth(width) && NameTyped is null && !HelpShown;
        var ground = scene.GroundAt(mouse, width, height);
        scene.Hover = onBoard ? ground : null;

        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && onBoard && ground is { } down)
        {
            Editor.PointerDown(down);
            pressedAt = down;
        }
        else if (pressedAt is not null && ground is { } at)
        {
            if (Raylib.IsMouseButtonDown(MouseButton.Left)) Editor.PointerMove(at);
            else
            {
                Editor.PointerUp(at);
                pressedAt = null;
            }
        }
        else if (pressedAt is not null && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            // The button came up where there is no ground point, so PointerUp has nothing to be
            // given; the gesture is closed without one.
            Editor.EndGesture();
            pressedAt = null;
        }

        if (Raylib.IsMouseButtonDown(MouseButton.Right) && onBoard)
        {
            var before = scene.GroundAt(lastMouse, width, height);
            // Both points are found with the same view, before Pan changes. If the ground under
            // the mouse went from x 2 to x 3, Pan.X drops by 1, so the board follows the hand.
            if (before is { } a && ground is { } b) scene.Pan -= b - a;
        }
        var wheel = Raylib.GetMouseWheelMove();
        // Each notch scales the current zoom: from 1, two notches forward give 0.9 and then 0.81.
        // The clamp also catches a jump of ten or more notches, where the factor would be zero or
        // negative.
        if (wheel != 0 && onBoard) scene.Zoom = Math.Clamp(scene.Zoom * (1 - wheel * 0.1f), 0.25f, 4f);
        lastMouse = mouse;
    }

    private void ReadName()
    {
        // Several characters can arrive within one frame, so the queue is read until it gives 0.
        // Control codes below 32 and 127 are skipped.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (NameTyped!.Length < StageFolders.MaxNameLength && c >= 32 && c != 127) NameTyped += char.ConvertFromUtf32(c);
        }
        if ((Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) && NameTyped!.Length > 0) NameTyped = NameTyped[..^1];
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            NameTyped = null;
            Editor.Status = "Not saved.";
        }
        else if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            SaveAsUserStage(NameTyped!);
        }
    }

    public void AskForName()
    {
        if (UserStagesFolder is null)
        {
            Editor.Status = "There is no data folder to keep user stages in (see --profile).";
            return;
        }
        // The keys that opened the prompt are not part of the name.
        while (Raylib.GetCharPressed() != 0)
        {
        }
        // Only the last extension is removed and other dots become dashes: "hill.v2.json" is
        // offered as "hill-v2".
        NameTyped = Path.GetFileNameWithoutExtension(Editor.FileName).Replace('.', '-');
        NameProblem = "";
    }

    private void SaveAsUserStage(string name)
    {
        // The folder cannot be null here, as AskForName opens the prompt only when there is one. A
        // refused name leaves the prompt open with the reason shown.
        if (!StageFolders.TryUserStagePath(UserStagesFolder!, name, out var path, out var problem))
        {
            NameProblem = problem;
            return;
        }
        NameTyped = null;
        Editor.SaveTo(path);
    }

    public void Save()
    {
        if (Editor.SavePath is null) AskForName();
        else Editor.Save();
    }

    public void StartTry()
    {
        if (Editor.Check.Playable is not { } stage)
        {
            Editor.Status = $"The stage has {Editor.Check.Errors.Count} problem(s): mend them before trying it.";
            return;
        }
        // ReadMouse does not run during a try, so a release then would be missed; an open drag is
        // closed first.
        Editor.EndGesture();
        pressedAt = null;
        tryWorld = UserStagePlay.StartTry(stage, profile, Editor.Troops, seed, scene.World.Log);
        Editor.Status = "Trying the stage.";
    }

    private void EndTry()
    {
        var world = tryWorld!;
        // Cleared before the shutdown, so World already gives the editor's world again; that world
        // is made current only once the other has shut down.
        tryWorld = null;
        world.Shutdown();
        scene.World.MakeCurrent();
        Editor.Status = "Back from the try.";
    }

    public void StartProof() => Editor.StartProof();

    public void AddPointAtMouse()
    {
        var ground = scene.GroundAt(Raylib.GetMousePosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (ground is { } at) Editor.AddPointAt(at);
    }

    public void ToggleSnap()
    {
        Editor.Snap = !Editor.Snap;
        Editor.Status = Editor.Snap ? "Grid snap on." : "Grid snap off.";
    }

    public void ToggleHelp() => HelpShown = !HelpShown;

    public void ResetView()
    {
        scene.Zoom = 1;
        scene.Pan = Vector3.Zero;
    }

    /// <summary>
    /// Undoes one thing per press: with the help open and a tool chosen, the first press closes the
    /// help, the second returns to Select, and the third clears the selection.
    /// </summary>
    public void Back()
    {
        if (HelpShown) HelpShown = false;
        else if (Editor.Tool != EditorTool.Select) Editor.Tool = EditorTool.Select;
        else Editor.Select(null);
    }

    public void DrawOverlay(FontBook fonts, int windowWidth, int windowHeight)
    {
        if (tryWorld is not null) EditorPanel.DrawTryBanner(fonts, Editor, windowWidth);
        else EditorPanel.Draw(fonts, this, windowWidth, windowHeight);
    }

    /// <summary>
    /// Also covers closing the window in the middle of a proof or a try: the proof is cancelled
    /// first and the editor's own world goes last.
    /// </summary>
    public void Shutdown()
    {
        Editor.Proof?.Cancel();
        tryWorld?.Shutdown();
        scene.World.Shutdown();
    }
}
