namespace RouteSiege.Engine;

/// <summary>The screen in pixels. The window keeps it in step with its size; headless runs keep the set size.</summary>
public sealed class VirtualScreen
{
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public float Aspect => Height == 0 ? 1 : (float)Width / Height;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width} x {height} cannot exist.");
        Width = width;
        Height = height;
    }
}
