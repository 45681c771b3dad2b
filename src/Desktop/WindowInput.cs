using System.Numerics;
using Raylib_cs;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// The window's mouse and keyboard as the engine's input: the left button is the touch, Escape is back.
/// Positions are mapped into the game's screen when it is drawn smaller or larger than the window.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    /// <summary>Window pixels to screen pixels: screen = (window - Offset) / Scale.</summary>
    public Vector2 Offset { get; set; }

    public float Scale { get; set; } = 1f;

    public void Read(InputSnapshot into)
    {
        into.TouchHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.TouchPosition = (Raylib.GetMousePosition() - Offset) / Scale;
        for (var i = 0; i < KeyMap.Length; i++)
        {
            var key = KeyMap[i];
            into.SetKey((Key)i, key != KeyboardKey.Null && Raylib.IsKeyDown(key));
        }
    }

    internal static KeyboardKey ToKeyboard(Key key) => key switch
    {
        Key.Back => KeyboardKey.Escape,
        Key.A => KeyboardKey.A,
        Key.B => KeyboardKey.B,
        Key.Q => KeyboardKey.Q,
        Key.P => KeyboardKey.P,
        Key.R => KeyboardKey.R,
        Key.F => KeyboardKey.F,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.F1 => KeyboardKey.F1,
        Key.F2 => KeyboardKey.F2,
        Key.F3 => KeyboardKey.F3,
        Key.F12 => KeyboardKey.F12,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        _ => KeyboardKey.Null,
    };

    // Plain loops: the first frame reads the keys, and a query here would be compiled for it then.
    private static KeyboardKey[] BuildKeyMap()
    {
        var keys = Enum.GetValues<Key>();
        var highest = 0;
        for (var i = 0; i < keys.Length; i++) highest = Math.Max(highest, (int)keys[i]);
        var map = new KeyboardKey[highest + 1];
        for (var i = 0; i < keys.Length; i++) map[(int)keys[i]] = ToKeyboard(keys[i]);
        return map;
    }
}
