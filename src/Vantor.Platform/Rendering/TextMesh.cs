using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;

namespace Vantor.Platform.Rendering;

/// <summary>
/// Text in the 3D view, facing −z like a quad. The text is laid out at <see cref="FontSize"/> pixels and drawn from a
/// glyph atlas rasterised at that size; one em is FontSize × CharacterSize / 10 units tall, so font size 64 with
/// character size h / 6.4 gives lines about h high. The anchor is the point of the text block at the object's
/// origin, and its column also aligns the lines (left, centre, right).
/// </summary>
public sealed class TextMesh : Renderer
{
    /// <summary>The atlas sizes text is rasterised at; bigger asks are drawn from the largest.</summary>
    public const int MinFontSize = 6;

    public const int MaxFontSize = 256;

    private string _text = "";
    private int _fontSize = 32;
    private float _characterSize = 1f;
    private TextAlignment _anchor = TextAlignment.UpperLeft;
    private FontFace? _face;
    private Layout? _layout;
    private long _boundsVersion = -1;
    private int _boundsLayoutVersion = -1;
    private int _layoutVersion;
    private Bounds _bounds;

    public TextMesh()
    {
        CastShadows = false;
        ReceiveShadows = false;
        Material = Material.UnlitTransparent(Color.White);
    }

    public string Text
    {
        get => _text;
        set => Change(ref _text, value ?? "");
    }

    public int FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, Math.Clamp(value, MinFontSize, MaxFontSize));
    }

    public float CharacterSize
    {
        get => _characterSize;
        set => Change(ref _characterSize, float.IsFinite(value) ? Math.Max(0f, value) : 1f);
    }

    public TextAlignment Anchor
    {
        get => _anchor;
        set => Change(ref _anchor, value);
    }

    /// <summary>The face the text is set in; the platform's built-in font when none is given.</summary>
    public FontFace Face
    {
        get => _face ??= Font.BuiltIn.Regular;
        set
        {
            _face = value;
            _layout = null;
        }
    }

    /// <summary>The text colour (its material's colour).</summary>
    public Color Color
    {
        get => Material?.Color ?? Color.White;
        set
        {
            Material ??= Material.UnlitTransparent(value);
            Material.Color = value;
        }
    }

    /// <summary>World units per atlas pixel.</summary>
    public float UnitsPerPixel => _characterSize * 0.1f;

    /// <summary>The laid-out glyphs and the block's rectangle in the object's space (pixels times units per pixel).</summary>
    public Layout CurrentLayout => _layout ??= BuildLayout();

    public override Bounds Bounds
    {
        get
        {
            var layout = CurrentLayout;
            var version = Transform.WorldVersion;
            if (_boundsVersion != version || layout.Version != _boundsLayoutVersion)
            {
                var k = UnitsPerPixel;
                var min = new Vector3(layout.Origin.X * k, (layout.Origin.Y - layout.Height) * k, 0);
                var max = new Vector3((layout.Origin.X + layout.Width) * k, layout.Origin.Y * k, 0);
                _bounds = Geometry.Bounds.FromMinMax(min, max).Transformed(Transform.LocalToWorld);
                (_boundsVersion, _boundsLayoutVersion) = (version, layout.Version);
            }

            return _bounds;
        }
    }

    internal override void Collect(RenderCollector collector)
    {
        if (Material is { } material && CurrentLayout.Glyphs.Length > 0)
        {
            collector.Add(this, null, 0, material, Transform.LocalToWorld);
        }
    }

    private Layout BuildLayout()
    {
        var face = Face;
        var size = _fontSize;
        var measured = TextLayout.Build(_text, face, size, float.PositiveInfinity, float.PositiveInfinity, wrap: false,
            TextAlignment.UpperLeft, cutOff: false);
        var width = measured.Width;
        var height = measured.Lines.Count * measured.LineHeight;
        var laid = TextLayout.Build(_text, face, size, width, height, wrap: false, _anchor, cutOff: false);
        // Pen positions are pixels from the block's top left, y down; the origin puts the anchor at (0, 0), y up.
        var origin = new Vector2(-width * _anchor.Horizontal(), height * _anchor.Vertical());
        return new Layout(face, size, GlyphRun.Place(laid), origin, width, height, ++_layoutVersion);
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _layout = null;
        }
    }

    /// <summary>
    /// Glyphs with pen positions in pixels (y down from the block's top left), the top left of the block in the
    /// object's space in pixels (y up), and the block's size in pixels.
    /// </summary>
    public sealed record Layout(FontFace Face, int PixelSize, GlyphPlacement[] Glyphs, Vector2 Origin, float Width, float Height, int Version);
}
