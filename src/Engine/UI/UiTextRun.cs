namespace RouteSiege.Engine;

public enum UiRunKind
{
    Text,
    Sprite,
}

/// <summary>A piece of a label's text: plain text, or an inline sprite given by its tag number.</summary>
public readonly record struct UiTextRun(UiRunKind Kind, string Text, int SpriteIndex)
{
    public static UiTextRun Plain(string text) => new(UiRunKind.Text, text, -1);

    public static UiTextRun Sprite(int index) => new(UiRunKind.Sprite, "", index);
}

/// <summary>
/// A run laid out on screen: text to draw at <see cref="FontSize"/> pixels with its box's top left as origin,
/// or a sprite filling its box. <see cref="SpriteName"/> is null for a tag number that names no sprite
/// (its space is kept, nothing is drawn).
/// </summary>
public readonly record struct UiPlacedRun(UiRunKind Kind, string Text, int SpriteIndex, string? SpriteName, PixelRect Box, float FontSize);

/// <summary>The drawn width in pixels of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
public delegate float TextWidthMeasure(string text, float fontSize, bool bold);

public enum UiTextAlign
{
    Left,
    Center,
    Right,
}

public enum UiTextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
