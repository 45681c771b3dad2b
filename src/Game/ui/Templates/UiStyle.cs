using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The screens' look: one palette and a few sizes, so every screen reads as the same game.</summary>
internal static class UiStyle
{
    public static readonly Color Play = Color.FromHex("#3FCB4E");
    public static readonly Color PlayShadow = Color.FromHex("#238A30");
    public static readonly Color Upgrade = Color.FromHex("#FFB627");
    public static readonly Color UpgradeShadow = Color.FromHex("#C07A00");
    public static readonly Color Cancel = Color.FromHex("#F2545B");
    public static readonly Color CancelShadow = Color.FromHex("#A8262D");
    public static readonly Color Neutral = Color.FromHex("#4DA3FF");
    public static readonly Color NeutralShadow = Color.FromHex("#22629F");
    public static readonly Color Panel = Color.FromHex("#FFF7E8");
    public static readonly Color PanelEdge = Color.FromHex("#3B2A4F");
    public static readonly Color Card = Color.FromHex("#2E3A59");
    public static readonly Color CardEdge = Color.FromHex("#1B2238");
    public static readonly Color Pill = Color.FromHex("#1B2238C8");
    public static readonly Color Ink = Color.FromHex("#3B2A4F");
    public static readonly Color Text = Color.White;
    public static readonly Color TextOutline = Color.FromHex("#1B2238");
    public static readonly Color Gold = Color.FromHex("#FFD23F");
    public static readonly Color SwitchOff = Color.FromHex("#B9B4C7");
    public static readonly Color SwitchOn = Color.FromHex("#3FCB4E");
    public static readonly Color Knob = Color.White;
    public static readonly Color KnobOff = Color.FromHex("#ECEAF2");
    public static readonly Color Dim = new(0.05f, 0.06f, 0.12f, 0.6f);
    public static readonly Color LoadingTop = Color.FromHex("#3559A8");
    public static readonly Color Fade = Color.FromHex("#141A2E");

    /// <summary>The face and lip of a purchase the player can't afford yet: flat grey, clearly not the live orange.</summary>
    public static readonly Color Unaffordable = Color.FromHex("#8D93A8");
    public static readonly Color UnaffordableShadow = Color.FromHex("#5E6479");

    /// <summary>What a switched-off button is multiplied by: opaque, so it never turns into a muddy see-through blend.</summary>
    public static readonly Color Disabled = new(0.72f, 0.72f, 0.76f, 1f);

    public const float TitleSize = 96f;
    public const float ButtonTextSize = 72f;
    public const float LabelSize = 60f;
    public const float SmallSize = 44f;
    public const float TextOutlineWidth = 4f;
    public const float ButtonRadius = 40f;
    public const float ButtonDrop = 12f;

    /// <summary>Half the travel of a switch knob, in reference units.</summary>
    public const float KnobTravel = 22.5f;
}
