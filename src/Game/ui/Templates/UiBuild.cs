using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>Small builders for the screen templates: placed elements, labels, chunky buttons and switches.</summary>
public static class UiBuild
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    public static SceneObject Child(SceneObject parent, string name) => parent.World.CreateObject(name, parent.Node);

    /// <summary>An empty element that fills its parent (a screen's posed "Visual" layer, say).</summary>
    public static SceneObject Layer(SceneObject parent, string name)
    {
        var obj = Child(parent, name);
        UiRect.On(obj).StretchToParent();
        return obj;
    }

    public static SceneObject Group(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var obj = Child(parent, name);
        UiRect.On(obj).Place(anchor, size, position);
        return obj;
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, float radius = 0f, string? sprite = null)
    {
        var obj = Child(parent, name);
        UiRect.On(obj).Place(anchor, size, position);
        var image = obj.Add<UiImage>();
        image.Color = color;
        image.CornerRadius = radius;
        image.Sprite = sprite ?? (radius > 0 ? UiSprites.RoundedRect : null);
        return image;
    }

    /// <summary>A full-screen tint that also stops taps reaching what lies below.</summary>
    public static UiImage Backdrop(SceneObject parent, Color color, string name = "Backdrop")
    {
        var obj = Child(parent, name);
        UiRect.On(obj).StretchToParent();
        var image = obj.Add<UiImage>();
        image.Color = color;
        image.CatchesTouch = true;
        return image;
    }

    /// <summary>A rounded card with a dark edge and a drop shadow.</summary>
    public static UiImage Card(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, Color edge)
    {
        var image = Image(parent, name, anchor, size, position, color, radius: 48f);
        image.OutlineWidth = 6f;
        image.OutlineColor = edge;
        image.ShadowColor = new Color(0, 0, 0, 0.35f);
        image.ShadowOffset = new Vector2(0, -14);
        image.CatchesTouch = true;
        return image;
    }

    public static UiText Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 position, float fontSize, Color? color = null, bool outline = true)
    {
        var obj = Child(parent, name);
        UiRect.On(obj).Place(anchor, size, position);
        var label = obj.Add<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? UiStyle.Text;
        label.Bold = true;
        if (outline)
        {
            label.OutlineWidth = UiStyle.TextOutlineWidth;
            label.OutlineColor = UiStyle.TextOutline;
        }
        return label;
    }

    /// <summary>A bold rounded button with a darker lip under it and a centred caption child named "Caption".</summary>
    public static UiButton Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position, Color color, Color lip, float fontSize = UiStyle.ButtonTextSize)
        => CaptionedButton(parent, name, caption, anchor, size, position, color, lip, fontSize).Button;

    /// <summary>As <see cref="Button"/>, handing back the caption too (none for an empty one), for a caller that rewrites it.</summary>
    public static (UiButton Button, UiText? Caption) CaptionedButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position, Color color, Color lip, float fontSize = UiStyle.ButtonTextSize)
    {
        var obj = Child(parent, name);
        UiRect.On(obj).Place(anchor, size, position);
        var image = obj.Add<UiImage>();
        image.Color = color;
        image.Sprite = UiSprites.RoundedRect;
        image.CornerRadius = MathF.Min(UiStyle.ButtonRadius, size.Y * 0.5f);
        image.ShadowColor = lip;
        image.ShadowOffset = new Vector2(0, -UiStyle.ButtonDrop);
        image.OutlineWidth = 5f;
        image.OutlineColor = UiStyle.TextOutline;
        var button = obj.Add<UiButton>();
        button.DisabledTint = UiStyle.Disabled;
        UiText? label = null;
        if (caption.Length > 0)
        {
            label = Label(obj, "Caption", caption, Centre, Vector2.Zero, Vector2.Zero, fontSize);
            UiRect.On(label.Object).StretchToParent();
        }
        return (button, label);
    }

    /// <summary>A round button (home, pause) with its own drawn symbol added by the caller.</summary>
    public static UiButton RoundButton(SceneObject parent, string name, Vector2 anchor, float diameter, Vector2 position, Color color, Color lip)
    {
        var obj = Child(parent, name);
        UiRect.On(obj).Place(anchor, new Vector2(diameter), position);
        var image = obj.Add<UiImage>();
        image.Color = color;
        image.Sprite = UiSprites.Circle;
        image.ShadowColor = lip;
        image.ShadowOffset = new Vector2(0, -10);
        image.OutlineWidth = 5f;
        image.OutlineColor = UiStyle.TextOutline;
        var button = obj.Add<UiButton>();
        button.DisabledTint = UiStyle.Disabled;
        return button;
    }

    /// <summary>
    /// An on/off switch: a grey track with a resting knob, and over it the lit track and the lit knob that
    /// fade in when on. Hands back the toggle and the two lit parts.
    /// </summary>
    public static (UiToggle Toggle, UiImage LitTrack, UiImage LitKnob) Switch(SceneObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var size = new Vector2(120, 64);
        var obj = Child(parent, name);
        UiRect.On(obj).Place(anchor, size, position);
        var track = obj.Add<UiImage>();
        track.Color = UiStyle.SwitchOff;
        track.Sprite = UiSprites.RoundedRect;
        track.CornerRadius = size.Y * 0.5f;
        track.OutlineWidth = 4f;
        track.OutlineColor = UiStyle.TextOutline;
        Image(obj, "KnobOff", Centre, new Vector2(52), new Vector2(-UiStyle.KnobTravel, 0), UiStyle.KnobOff, sprite: UiSprites.Circle);
        var litTrack = Image(obj, "BackgroundOn", Centre, size, Vector2.Zero, UiStyle.SwitchOn, radius: size.Y * 0.5f);
        var litKnob = Image(obj, "Handle", Centre, new Vector2(52), new Vector2(UiStyle.KnobTravel, 0), UiStyle.Knob, sprite: UiSprites.Circle);
        return (obj.Add<UiToggle>(), litTrack, litKnob);
    }

    /// <summary>
    /// Gives a purchase button the look of whether the player can pay: the live orange face, or a flat grey one
    /// (with no dimming tint on top, so the grey stays opaque and the price stays readable).
    /// </summary>
    public static void ShowAffordable(UiButton? button, bool affordable)
    {
        if (button is null) return;
        var face = button.Object.Get<UiImage>();
        if (face is null) return;
        face.Color = affordable ? UiStyle.Upgrade : UiStyle.Unaffordable;
        face.ShadowColor = affordable ? UiStyle.UpgradeShadow : UiStyle.UnaffordableShadow;
        button.DisabledTint = affordable ? UiStyle.Disabled : Color.White;
    }

    /// <summary>A coin icon followed by an amount, on a dark pill; hands back the amount label and the coin icon.</summary>
    public static (UiText Amount, UiImage Coin) CoinCounter(SceneObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var pill = Image(parent, name, anchor, new Vector2(400, 110), position, UiStyle.Pill, radius: 55f);
        var coin = Image(pill.Object, "Coin", new Vector2(0f, 0.5f), new Vector2(96), new Vector2(58, 0), Color.White, sprite: UiSprites.Coin);
        // Left-aligned just after the coin, so a short amount doesn't float off in the middle of the pill.
        var amount = Label(pill.Object, "Amount", "0", new Vector2(0f, 0.5f), new Vector2(270, 100), new Vector2(255, 0), UiStyle.LabelSize, UiStyle.Gold);
        amount.Align = UiTextAlign.Left;
        return (amount, coin);
    }
}
