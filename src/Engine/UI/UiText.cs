using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A text label in its element's rectangle. Inline sprite tags ("&lt;sprite=39&gt;" is the coin) are parsed once
/// per text change; <see cref="Layout"/> places the runs on screen and is kept until the text, the style, the
/// rectangle or the host's text measure changes. Sizes are in reference units; the placed runs are in pixels.
/// </summary>
public sealed class UiText : Component
{
    private readonly List<UiTextRun> runs = new();
    private readonly List<UiPlacedRun> arranged = new();
    private readonly List<UiPlacedRun> placed = new();
    private string text = "";
    private bool runsDirty;
    private int styleVersion;
    private int seenStyleVersion = -1;
    private int seenRectStamp = -1;
    private int seenMeasureVersion = -1;
    private UiRect? seenRect;
    private Vector2 seenBoxSize = new(-1);
    private float seenPixelsPerUnit = -1;
    private Vector2 arrangedSize;
    private Vector2 contentSize;
    private float fontSize = 36f;
    private UiTextAlign align = UiTextAlign.Center;
    private UiTextVerticalAlign verticalAlign = UiTextVerticalAlign.Middle;
    private bool wrap;
    private bool bold = true;
    private float lineSpacing = 1.2f;
    private float spriteScale = 1f;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            runsDirty = true;
            styleVersion++;
        }
    }

    /// <summary>Font size in reference units.</summary>
    public float FontSize
    {
        get => fontSize;
        set { fontSize = value; styleVersion++; }
    }

    public UiTextAlign Align
    {
        get => align;
        set { align = value; styleVersion++; }
    }

    public UiTextVerticalAlign VerticalAlign
    {
        get => verticalAlign;
        set { verticalAlign = value; styleVersion++; }
    }

    /// <summary>Break lines between words to stay inside the rectangle's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set { wrap = value; styleVersion++; }
    }

    public bool Bold
    {
        get => bold;
        set { bold = value; styleVersion++; }
    }

    /// <summary>Distance between line tops as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set { lineSpacing = value; styleVersion++; }
    }

    /// <summary>Inline sprite side as a multiple of the font size.</summary>
    public float SpriteScale
    {
        get => spriteScale;
        set { spriteScale = value; styleVersion++; }
    }

    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>Outline width in reference units drawn around the glyphs; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    public UiRect Rect => UiRect.On(Object);

    /// <summary>The text split into plain runs and inline sprites.</summary>
    public IReadOnlyList<UiTextRun> Runs
    {
        get
        {
            if (runsDirty)
            {
                UiTextParser.Parse(text, runs);
                runsDirty = false;
            }
            return runs;
        }
    }

    /// <summary>The runs placed on screen, in pixels, ready to draw.</summary>
    public IReadOnlyList<UiPlacedRun> Layout
    {
        get { Refresh(); return placed; }
    }

    /// <summary>The size the laid-out text takes, in pixels.</summary>
    public Vector2 ContentSize
    {
        get { Refresh(); return contentSize; }
    }

    /// <summary>The font size in screen pixels.</summary>
    public float FontSizePixels => fontSize * Rect.PixelsPerUnit;

    protected internal override void OnCreated() => UiRect.On(Object);

    // Arranging (measuring, wrapping, strings) happens only when the text, the style, the element's unscaled
    // size or the screen scale changes; moves and scale animations only map the arranged boxes to the screen.
    private void Refresh()
    {
        var rect = Rect;
        var boxSize = rect.LayoutSize;
        var k = rect.LayoutPixelsPerUnit;
        var measureVersion = -1;
        TextWidthMeasure measure = UiTextLayout.ApproximateWidth;
        if (World.TryGetSystem<UiSystem>(out var system))
        {
            measure = system.MeasureText;
            measureVersion = system.MeasureVersion;
        }
        var rearrange = styleVersion != seenStyleVersion || measureVersion != seenMeasureVersion || boxSize != seenBoxSize || k != seenPixelsPerUnit;
        if (!rearrange && rect == seenRect && rect.Stamp == seenRectStamp) return;
        if (rearrange)
        {
            seenStyleVersion = styleVersion;
            seenMeasureVersion = measureVersion;
            seenBoxSize = boxSize;
            seenPixelsPerUnit = k;
            var settings = new UiTextSettings(fontSize * k, align, verticalAlign, wrap, bold, lineSpacing, spriteScale);
            arrangedSize = UiTextLayout.Arrange(Runs, new PixelRect(0, 0, boxSize.X, boxSize.Y), settings, measure, arranged);
        }
        seenRect = rect;
        seenRectStamp = rect.Stamp;
        placed.Clear();
        var scale = 1f;
        for (var i = 0; i < arranged.Count; i++)
        {
            var run = arranged[i];
            var box = rect.MapToScreen(run.Box, out scale);
            placed.Add(run with { Box = box, FontSize = run.FontSize * scale });
        }
        if (arranged.Count == 0) rect.MapToScreen(default, out scale);
        contentSize = arrangedSize * scale;
    }
}
