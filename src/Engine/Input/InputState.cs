using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// The input as the game sees it during a frame: one touch and the keys, with went-down and went-up edges
/// computed against the previous frame. Read once at the start of each frame.
/// </summary>
public sealed class InputState
{
    private readonly InputSnapshot current = new();
    private readonly InputSnapshot previous = new();

    public IInputSource Source { get; set; } = new ScriptedInput();

    public bool TouchWentDown => current.TouchHeld && !previous.TouchHeld;

    public bool TouchHeld => current.TouchHeld;

    public bool TouchWentUp => !current.TouchHeld && previous.TouchHeld;

    public Vector2 TouchPosition => current.TouchPosition;

    public bool KeyWentDown(Key key) => current.IsKeyHeld(key) && !previous.IsKeyHeld(key);

    public bool KeyHeld(Key key) => current.IsKeyHeld(key);

    public bool KeyWentUp(Key key) => !current.IsKeyHeld(key) && previous.IsKeyHeld(key);

    public bool BackPressed => KeyWentDown(Key.Back);

    /// <summary>Set when an interactive UI element took this frame's touch, so world input can defer to it if it wants.</summary>
    public bool TouchTakenByInterface { get; set; }

    internal void BeginFrame()
    {
        current.CopyTo(previous);
        Source.Read(current);
        TouchTakenByInterface = false;
    }
}
