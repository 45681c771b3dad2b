using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// What the player must always see of the board — the squad, the player's base, every enemy base and the
/// squads guarding them — as
/// rectangles on the screen, and the places for widgets that leave all of it in sight.
/// </summary>
public static class BoardSight
{
    /// <summary>Half the width of a base building with its margin, and its height with the flag.</summary>
    public const float BaseHalfWidth = 3.2f;
    public const float BaseHeight = 6.5f;

    /// <summary>A squad as it stands before play: the leader's soldiers round it, as tall as a soldier.</summary>
    public const float SquadHalfWidth = 3f;
    public const float SquadHeight = 5.5f;

    /// <summary>Pixels kept free round each thing in sight.</summary>
    public const float Margin = 4f;

    /// <summary>The boxes in the world that must stay in sight, each as its eight corners.</summary>
    public static List<Vector3[]> Boxes(LevelController level)
    {
        var boxes = new List<Vector3[]>();
        if (level.group.Count > 0 && !level.group[0].Object.IsDestroyed) boxes.Add(Box(level.group[0].Node.Position, SquadHalfWidth, SquadHeight));
        else if (level.ourBase?.playerSpawn is { } spawn) boxes.Add(Box(spawn.Position, SquadHalfWidth, SquadHeight));
        if (level.ourBase is { } ours && !ours.Object.IsDestroyed) boxes.Add(Box(ours.Node.Position, BaseHalfWidth, BaseHeight));
        foreach (var enemy in level.enemyBase)
        {
            if (enemy is null || enemy.Object.IsDestroyed) continue;
            boxes.Add(Box(enemy.Node.Position, BaseHalfWidth, BaseHeight));
        }
        // The squads guarding the bases, where they stand before play: what the player plans against.
        foreach (var squad in level.enemy)
        {
            if (squad is null || squad.Object.IsDestroyed) continue;
            boxes.Add(Box(squad.Node.Position, SquadHalfWidth, SquadHeight));
        }
        return boxes;
    }

    private static Vector3[] Box(Vector3 at, float half, float height)
    {
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            corners[i] = new Vector3(at.X + ((i & 1) == 0 ? -half : half), at.Y + ((i & 2) == 0 ? 0 : height), at.Z + ((i & 4) == 0 ? -half : half));
        }
        return corners;
    }

    /// <summary>The boxes on the screen of <paramref name="width"/> × <paramref name="height"/> from a camera standing at a pose.</summary>
    public static List<PixelRect> OnScreen(IReadOnlyList<Vector3[]> boxes, Camera camera, Vector3 eye, Quaternion rotation, float width, float height)
    {
        var rects = new List<PixelRect>(boxes.Count);
        foreach (var box in boxes)
        {
            if (Project(box, camera, eye, rotation, width, height) is { } rect) rects.Add(rect);
        }
        return rects;
    }

    /// <summary>The screen bounds of a set of points, grown by <see cref="Margin"/>; null when any lies behind the camera.</summary>
    public static PixelRect? Project(IReadOnlyList<Vector3> points, Camera camera, Vector3 eye, Quaternion rotation, float width, float height)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var point in points)
        {
            if (!camera.WorldToScreenPointFrom(eye, rotation, point, width, height, out var pixel, out _)) return null;
            left = MathF.Min(left, pixel.X);
            right = MathF.Max(right, pixel.X);
            top = MathF.Min(top, pixel.Y);
            bottom = MathF.Max(bottom, pixel.Y);
        }
        return new PixelRect(left - Margin, top - Margin, right - left + Margin * 2, bottom - top + Margin * 2);
    }

    public static bool Overlap(PixelRect a, PixelRect b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    /// <summary>How much of <paramref name="widget"/> lies over things in sight, in square pixels.</summary>
    public static float Covered(PixelRect widget, IReadOnlyList<PixelRect> sights)
    {
        var area = 0f;
        foreach (var sight in sights)
        {
            var w = MathF.Min(widget.Right, sight.Right) - MathF.Max(widget.Left, sight.Left);
            var h = MathF.Min(widget.Bottom, sight.Bottom) - MathF.Max(widget.Top, sight.Top);
            if (w > 0 && h > 0) area += w * h;
        }
        return area;
    }

    /// <summary>The play view's pose for this level: where the camera stands once play has begun.</summary>
    public static (Vector3 Eye, Quaternion Rotation) PlayView(LevelController level)
        => (GameManager.PlayViewFor(level.tiles?.tiles.Length ?? 0), EulerMath.ToQuaternion(new Vector3(GameManager.PlayViewPitch, 0, 0)));

    /// <summary>
    /// Slides <paramref name="element"/> up or down from where it stands to the nearest place, between
    /// <paramref name="ceiling"/> and the screen's foot (pixels), where it covers nothing in sight; failing
    /// that, to where it covers least. Returns whether it found a place that covers nothing.
    /// </summary>
    public static bool SlideClear(UiRect element, IReadOnlyList<PixelRect> sights, float ceiling, float floor, float preferredY, float step = 10f)
    {
        var x = element.Position.X;
        float bestY = preferredY, bestDistance = float.MaxValue, bestCover = float.MaxValue;
        var found = false;
        var span = (floor - ceiling) / MathF.Max(element.PixelsPerUnit, 1e-3f);
        for (var offset = 0f; offset <= span; offset += step)
        {
            foreach (var y in new[] { preferredY + offset, preferredY - offset })
            {
                element.Position = new Vector2(x, y);
                var rect = element.RestRect;
                if (rect.Top < ceiling || rect.Bottom > floor) continue;
                var cover = Covered(rect, sights);
                if (cover < bestCover || cover == bestCover && offset < bestDistance)
                {
                    bestCover = cover;
                    bestDistance = offset;
                    bestY = y;
                }
                if (cover == 0)
                {
                    found = true;
                    break;
                }
            }
            if (found) break;
        }
        element.Position = new Vector2(x, bestY);
        return found;
    }

    /// <summary>
    /// Moves <paramref name="element"/>, shown over the play view, to the nearest height to
    /// <paramref name="preferredY"/> where it hides nothing in sight, below the HUD's top bar.
    /// </summary>
    public static bool PlaceOverPlayView(World world, UiRect element, float preferredY)
    {
        var game = GameManager.InstanceIn(world);
        var level = game?.levelController;
        if (game?.cam is not { } camera || level is null) return false;
        var screen = world.Screen;
        var (eye, rotation) = PlayView(level);
        var sights = OnScreen(Boxes(level), camera, eye, rotation, screen.Width, screen.Height);
        var ceiling = UIManager.InstanceIn(world)?.uiGameplay?.TopBarBottomAtRest() ?? 0f;
        return SlideClear(element, sights, ceiling, screen.Height, preferredY);
    }

    /// <summary>The lowest edge, at rest, of anything drawn under <paramref name="root"/>.</summary>
    public static float LowestBottom(SceneObject root)
    {
        var rects = new List<UiRect>();
        root.FindAllInChildren(rects, includeInactive: false);
        var bottom = 0f;
        foreach (var rect in rects)
        {
            if (rect.Object.Get<UiImage>() is null && rect.Object.Get<UiText>() is null) continue;
            bottom = MathF.Max(bottom, rect.RestRect.Bottom);
        }
        return bottom;
    }

    /// <summary>Where a world point will show on the screen once the play view is reached; null behind the camera.</summary>
    public static Vector2? OnPlayView(World world, Vector3 point)
    {
        var game = GameManager.InstanceIn(world);
        var level = game?.levelController;
        if (game?.cam is not { } camera || level is null) return null;
        var (eye, rotation) = PlayView(level);
        return camera.WorldToScreenPointFrom(eye, rotation, point, world.Screen.Width, world.Screen.Height, out var pixel, out _) ? pixel : null;
    }
}
