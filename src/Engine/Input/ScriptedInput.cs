using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// Input driven by code: set what is held, step the world, and the world sees it exactly as a player's
/// touch (down, held, up edges across frames).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot state = new();

    public bool TouchHeld => state.TouchHeld;

    public Vector2 TouchPosition => state.TouchPosition;

    public void Press(Vector2 position)
    {
        state.TouchPosition = position;
        state.TouchHeld = true;
    }

    public void MoveTo(Vector2 position) => state.TouchPosition = position;

    public void Release() => state.TouchHeld = false;

    public void SetKey(Key key, bool held) => state.SetKey(key, held);

    public void Read(InputSnapshot into) => state.CopyTo(into);
}
