namespace RouteSiege.Engine;

/// <summary>Keys the game reads. <see cref="Back"/> is the back action (Escape on a keyboard).</summary>
public enum Key
{
    Back,
    A,
    B,
    Q,
    P,
    R,
    F,
    Space,
    Enter,
    F1,
    F2,
    F3,
    F12,
    Up,
    Down,
    Left,
    Right,
}
