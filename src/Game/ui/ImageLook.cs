using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>A sprite and its colour, swapped onto an image as one (a tile's plain, equipped or locked frame).</summary>
public readonly record struct ImageLook(string? Sprite, Color Color)
{
    public void ApplyTo(UiImage? image)
    {
        if (image is null) return;
        image.Sprite = Sprite;
        image.Color = Color;
    }

    public bool IsOn(UiImage? image) => image is not null && image.Sprite == Sprite && image.Color == Color;
}
