using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// Text drawn in the node's rectangle: font, size, style, one of nine alignments, wrapping at the width, lines that
/// do not fit cut off, and optionally the largest size between a minimum and a maximum at which it fits. The layout
/// is rebuilt only when the text, a setting or the rectangle changed, so setting the same text every frame is free.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";
    private Font _font = Font.BuiltIn;
    private float _fontSize = 32;
    private FontStyle _style;
    private TextAlignment _alignment = TextAlignment.UpperLeft;
    private bool _wrap = true;
    private bool _cutOff = true;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private LayoutKey _key;
    private TextLayout? _layout;
    private GlyphPlacement[] _glyphs = [];

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Font Font
    {
        get => _font;
        set => _font = value;
    }

    /// <summary>Font size in canvas units (the size used unless best fit is on).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value;
    }

    public FontStyle Style
    {
        get => _style;
        set => _style = value;
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>Wraps lines at the rectangle's width; off, each line runs on past the edges.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => _wrap = value;
    }

    /// <summary>Drops lines that do not fit the rectangle's height (the first line always shows).</summary>
    public bool CutOff
    {
        get => _cutOff;
        set => _cutOff = value;
    }

    /// <summary>Picks the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits.</summary>
    public bool BestFit
    {
        get => _bestFit;
        set => _bestFit = value;
    }

    public int MinSize
    {
        get => _minSize;
        set => _minSize = value;
    }

    public int MaxSize
    {
        get => _maxSize;
        set => _maxSize = value;
    }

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
        context.Painter.DrawGlyphs(Font.Face(_style), (int)layout.Size, _glyphs, origin, DrawColor);
    }

    /// <summary>The layout for a box of the given pixel size (cached until something changes).</summary>
    internal TextLayout Layout(Vector2 pixelSize, float scale)
    {
        var key = new LayoutKey(_text, _font, _fontSize, _style, _alignment, _wrap, _cutOff, _bestFit, _minSize, _maxSize,
            pixelSize, scale);
        if (_layout is not null && key.Equals(_key))
        {
            return _layout;
        }

        var face = _font.Face(_style);
        var size = _bestFit
            ? TextFitter.BestFit(_text, face, PixelSize(_minSize, scale), PixelSize(_maxSize, scale), pixelSize.X, pixelSize.Y, _wrap)
            : PixelSize(_fontSize, scale);
        _layout = TextLayout.Build(_text, face, size, pixelSize.X, pixelSize.Y, _wrap, _alignment, _cutOff);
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
