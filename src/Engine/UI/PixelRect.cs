using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>A rectangle in screen pixels: origin top left, y down, as the window and the touch use.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    /// <summary>Left and top edges inside, right and bottom outside, so touching rectangles never both claim a point.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
