using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;

namespace Vantor.Platform.Ui;

/// <summary>
/// Text drawn in the node's rectangle: font, size, style, one of nine alignments, wrapping at the width, lines that
/// do not fit cut off, and optionally the largest size between a minimum and a maximum at which it fits. The layout
/// is rebuilt only when the text, a setting or the rectangle changed, so setting the same text every frame is free.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";
    private LayoutKey _key;
    private TextLayout? _layout;
    private GlyphPlacement[] _glyphs = [];

    public string Text
    {
        get => _text;
        set => _text = Changed(_text, value ?? "");
    }

    public Font Font { get; set; } = Font.BuiltIn;

    /// <summary>Font size in canvas units (the size used unless best fit is on).</summary>
    public float FontSize { get; set; } = 32;

    public FontStyle Style { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Wraps lines at the rectangle's width; off, each line runs on past the edges.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Drops lines that do not fit the rectangle's height (the first line always shows).</summary>
    public bool CutOff { get; set; } = true;

    /// <summary>Picks the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits.</summary>
    public bool BestFit { get; set; }

    public int MinSize { get; set; } = 10;

    public int MaxSize { get; set; } = 40;

    public override bool CatchesPointer { get; set; }

    /// <summary>Slides the drawn text left by this many canvas units without laying it out again (long field text).</summary>
    public float ScrollX { get; set; }

    /// <summary>How many times the layout was built, so callers can check that unchanged text costs nothing.</summary>
    public int LayoutBuilds { get; private set; }

    /// <summary>The size the text is drawn at, in canvas units (the best-fit result when best fit is on).</summary>
    public float ShownFontSize
    {
        get
        {
            var layout = CurrentLayout(out var scale);
            return layout.Size / scale;
        }
    }

    /// <summary>The layout for the rectangle as it is now, in pixels.</summary>
    public TextLayout CurrentLayout(out float scale)
    {
        var canvas = Node.Canvas;
        scale = canvas?.ScaleFactor ?? 1f;
        var rect = Node.Rect;
        return Layout(new Vector2(rect.Width, rect.Height) * scale, scale);
    }

    internal override void Paint(UiPaintContext context, Rect canvasRect)
    {
        if (_text.Length == 0 || DrawColor.A <= 0)
        {
            return;
        }

        var pixels = context.ToPixels(canvasRect);
        var layout = Layout(pixels.Size, context.Scale);
        var origin = pixels.Min - new Vector2(MathF.Round(ScrollX * context.Scale), 0);
        context.Painter.DrawGlyphs(Font.Face(Style), (int)layout.Size, _glyphs, origin, DrawColor);
    }

    /// <summary>The layout for a box of the given pixel size (cached until something changes).</summary>
    internal TextLayout Layout(Vector2 pixelSize, float scale)
    {
        var key = new LayoutKey(_text, Font, FontSize, Style, Alignment, Wrap, CutOff, BestFit, MinSize, MaxSize,
            pixelSize, scale);
        if (_layout is not null && key.Equals(_key))
        {
            return _layout;
        }

        var face = Font.Face(Style);
        var size = BestFit
            ? TextFitter.BestFit(_text, face, PixelSize(MinSize, scale), PixelSize(MaxSize, scale), pixelSize.X, pixelSize.Y, Wrap)
            : PixelSize(FontSize, scale);
        _layout = TextLayout.Build(_text, face, size, pixelSize.X, pixelSize.Y, Wrap, Alignment, CutOff);
        _glyphs = GlyphRun.Place(_layout);
        _key = key;
        LayoutBuilds++;
        return _layout;
    }

    /// <summary>Text is laid out at whole pixel sizes so the glyph atlas of that size draws it pixel for pixel.</summary>
    private static int PixelSize(float size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    private readonly record struct LayoutKey(string Text, Font Font, float Size, FontStyle Style, TextAlignment Alignment,
        bool Wrap, bool CutOff, bool BestFit, int Min, int Max, Vector2 Pixels, float Scale);
}
