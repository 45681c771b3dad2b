using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Where the camera stands behind the main menu: the stage's own camera point when the menu's widgets hide
/// nothing the player must see there; otherwise, looking the same way, as close as it can while the squad
/// and every base fit the band of screen the widgets leave free.
/// </summary>
public static class MenuFraming
{
    /// <summary>Pixels kept between the things in sight and the widgets round the band.</summary>
    public const float BandMargin = 8f;

    public static Vector3 PositionFor(LevelController level, Camera camera, SceneObject menu, Vector3 eye, Vector3 euler, float width, float height)
    {
        var rotation = EulerMath.ToQuaternion(euler);
        var boxes = BoardSight.Boxes(level);
        if (boxes.Count == 0) return eye;
        var widgets = Widgets(menu);
        if (!Hides(widgets, BoardSight.OnScreen(boxes, camera, eye, rotation, width, height))) return eye;
        // The board goes where it shows largest: between the upper and lower widgets, or, on a wide screen
        // whose widgets stand in a column, beside them.
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var region in FreeRegions(widgets, width, height))
        {
            if (region.Width < width * 0.1f || region.Height < height * 0.1f) continue;
            var inner = new PixelRect(region.X + BandMargin, region.Y + BandMargin, region.Width - BandMargin * 2, region.Height - BandMargin * 2);
            if (Fit(boxes, camera, rotation, inner, width, height, out var distance) is { } fitted && distance < bestDistance)
            {
                best = fitted;
                bestDistance = distance;
            }
        }
        return best ?? eye;
    }

    /// <summary>The band between the widgets of the upper and lower halves, and the strips left and right of all of them.</summary>
    public static IEnumerable<PixelRect> FreeRegions(IReadOnlyList<PixelRect> widgets, float width, float height)
    {
        var (top, bottom) = FreeBand(widgets, height);
        yield return new PixelRect(0, top, width, bottom - top);
        if (widgets.Count == 0) yield break;
        float left = width, right = 0;
        foreach (var widget in widgets)
        {
            left = MathF.Min(left, widget.Left);
            right = MathF.Max(right, widget.Right);
        }
        yield return new PixelRect(0, 0, left, height);
        yield return new PixelRect(right, 0, width - right, height);
    }

    /// <summary>The menu's drawn elements at rest, on the screen.</summary>
    public static List<PixelRect> Widgets(SceneObject menu)
    {
        // The menu is hidden while a level loads behind it: what counts is what it shows once it opens.
        var rects = new List<UiRect>();
        menu.FindAllInChildren(rects, includeInactive: true);
        var widgets = new List<PixelRect>();
        foreach (var rect in rects)
        {
            if (rect.Object == menu || rect.Object.Get<UiImage>() is null && rect.Object.Get<UiText>() is null) continue;
            if (!ShownWith(rect.Object, menu)) continue;
            widgets.Add(rect.RestRect);
        }
        return widgets;
    }

    /// <summary>Whether <paramref name="element"/> shows whenever <paramref name="screen"/> does.</summary>
    private static bool ShownWith(SceneObject element, SceneObject screen)
    {
        for (var node = element.Node; node is not null && node.Object != screen; node = node.Parent)
        {
            if (!node.Object.ActiveSelf) return false;
        }
        return true;
    }

    public static bool Hides(IReadOnlyList<PixelRect> widgets, IReadOnlyList<PixelRect> sights)
    {
        foreach (var widget in widgets)
        {
            if (BoardSight.Covered(widget, sights) > 0) return true;
        }
        return false;
    }

    /// <summary>The rows of screen between the widgets of the upper half and those of the lower half.</summary>
    public static (float Top, float Bottom) FreeBand(IReadOnlyList<PixelRect> widgets, float height)
    {
        float top = 0, bottom = height;
        foreach (var widget in widgets)
        {
            if (widget.Center.Y < height * 0.5f) top = MathF.Max(top, widget.Bottom);
            else bottom = MathF.Min(bottom, widget.Top);
        }
        return (top, bottom);
    }

    /// <summary>The nearest camera position, turned by <paramref name="rotation"/>, that shows every box inside <paramref name="band"/>.</summary>
    private static Vector3? Fit(IReadOnlyList<Vector3[]> boxes, Camera camera, Quaternion rotation, PixelRect band, float width, float height, out float distanceFitted)
    {
        distanceFitted = float.MaxValue;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var centre = Vector3.Zero;
        var count = 0;
        foreach (var box in boxes)
        {
            foreach (var corner in box)
            {
                centre += corner;
                count++;
            }
        }
        centre /= count;

        Vector3? best = null;
        float near = 5f, far = 3000f;
        for (var i = 0; i < 40; i++)
        {
            var distance = (near + far) * 0.5f;
            var eye = Centred(boxes, camera, rotation, centre - forward * distance, right, up, distance, band, width, height, out var fits);
            if (fits)
            {
                best = eye;
                distanceFitted = distance;
                far = distance;
            }
            else
            {
                near = distance;
            }
        }
        return best;
    }

    /// <summary>Slides the camera sideways and up until the boxes' picture sits in the middle of the band; says whether it fits there.</summary>
    private static Vector3 Centred(IReadOnlyList<Vector3[]> boxes, Camera camera, Quaternion rotation, Vector3 eye, Vector3 right, Vector3 up,
        float distance, PixelRect band, float width, float height, out bool fits)
    {
        fits = false;
        for (var pass = 0; pass < 8; pass++)
        {
            if (Bounds(boxes, camera, eye, rotation, width, height) is not { } picture) return eye;
            var shift = band.Center - picture.Center;
            var perPixel = 1f / camera.PixelsPerUnit(distance, width, height);
            eye += right * (-shift.X * perPixel) + up * (shift.Y * perPixel);
            fits = picture.Width <= band.Width && picture.Height <= band.Height;
            if (MathF.Abs(shift.X) < 0.5f && MathF.Abs(shift.Y) < 0.5f) break;
        }
        if (Bounds(boxes, camera, eye, rotation, width, height) is { } placed)
        {
            fits = placed.Left >= band.Left && placed.Right <= band.Right && placed.Top >= band.Top && placed.Bottom <= band.Bottom;
        }
        return eye;
    }

    private static PixelRect? Bounds(IReadOnlyList<Vector3[]> boxes, Camera camera, Vector3 eye, Quaternion rotation, float width, float height)
    {
        PixelRect? all = null;
        foreach (var box in boxes)
        {
            if (BoardSight.Project(box, camera, eye, rotation, width, height) is not { } rect) return null;
            all = all is not { } a ? rect : new PixelRect(MathF.Min(a.Left, rect.Left), MathF.Min(a.Top, rect.Top),
                MathF.Max(a.Right, rect.Right) - MathF.Min(a.Left, rect.Left), MathF.Max(a.Bottom, rect.Bottom) - MathF.Min(a.Top, rect.Top));
        }
        return all;
    }
}
