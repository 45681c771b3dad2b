namespace RouteSiege.Engine;

/// <summary>
/// Sprite names the host knows how to draw without a texture file, and the numbered sprites that text can
/// show inline with a "&lt;sprite=N&gt;" tag. Any other name is looked up by the host among its textures.
/// </summary>
public static class UiSprites
{
    /// <summary>A rectangle with rounded corners of the image's corner radius.</summary>
    public const string RoundedRect = "shape:rounded-rect";

    /// <summary>A circle (an ellipse in a non-square rectangle).</summary>
    public const string Circle = "shape:circle";

    /// <summary>A gold coin.</summary>
    public const string Coin = "shape:coin";

    /// <summary>A check mark, for toggles.</summary>
    public const string Check = "shape:check";

    /// <summary>A padlock, for locked items.</summary>
    public const string Lock = "shape:lock";

    /// <summary>A five-pointed star.</summary>
    public const string Star = "shape:star";

    /// <summary>The number used in text for the coin icon.</summary>
    public const int CoinIndex = 39;

    /// <summary>The sprite an inline tag number stands for, or null when the number names none.</summary>
    public static string? ForTagIndex(int index) => index switch
    {
        CoinIndex => Coin,
        _ => null,
    };
}
