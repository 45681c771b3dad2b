using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// A way of running the window other than one game: it picks the world stepped and drawn each frame,
/// reads the window's input before that world does, and draws over the picture.
/// </summary>
internal interface IWindowMode
{
    /// <summary>The world to step and draw this frame.</summary>
    World World { get; }

    /// <summary>Before the world's frame, with the window's size in pixels; may change <see cref="World"/>.</summary>
    void BeforeFrame(int windowWidth, int windowHeight);

    /// <summary>Draws on top of the world's picture, in window pixels.</summary>
    void DrawOverlay(FontBook fonts, int windowWidth, int windowHeight);

    /// <summary>Shuts down every world the mode made.</summary>
    void Shutdown();
}
