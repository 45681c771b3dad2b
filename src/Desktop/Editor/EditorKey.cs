using Raylib_cs;

namespace RouteSiege.Desktop;

/// <summary>One of the editor's keys: what to press, what it does, and the doing. The help overlay lists these very entries.</summary>
internal sealed record EditorKey(string Keys, string Does, KeyboardKey Key, EditorKeyModifier Modifier, Action<EditorWindow> Run, bool Repeats = false, KeyboardKey Alternative = KeyboardKey.Null)
{
    public bool IsPressed(bool control, bool shift)
    {
        var held = (control, shift) switch
        {
            (true, true) => EditorKeyModifier.ControlShift,
            (true, false) => EditorKeyModifier.Control,
            (false, true) => EditorKeyModifier.Shift,
            _ => EditorKeyModifier.None,
        };
        if (held != Modifier) return false;
        return Pressed(Key) || Alternative != KeyboardKey.Null && Pressed(Alternative);
    }

    private bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Repeats && Raylib.IsKeyPressedRepeat(key);
}

internal enum EditorKeyModifier
{
    None,
    Shift,
    Control,
    ControlShift,
}
