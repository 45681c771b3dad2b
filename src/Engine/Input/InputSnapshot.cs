using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>The raw input held at one moment: what a source reports each frame.</summary>
public sealed class InputSnapshot
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] keys = new bool[KeyCount];

    /// <summary>Whether the single touch (the mouse's left button) is held.</summary>
    public bool TouchHeld { get; set; }

    /// <summary>The touch position in screen pixels, origin top left, y down.</summary>
    public Vector2 TouchPosition { get; set; }

    public bool IsKeyHeld(Key key) => keys[(int)key];

    public void SetKey(Key key, bool held) => keys[(int)key] = held;

    public void ReleaseAllKeys() => Array.Clear(keys);

    internal void CopyTo(InputSnapshot other)
    {
        other.TouchHeld = TouchHeld;
        other.TouchPosition = TouchPosition;
        Array.Copy(keys, other.keys, keys.Length);
    }
}
