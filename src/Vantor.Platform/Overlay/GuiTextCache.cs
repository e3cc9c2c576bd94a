
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;

namespace Vantor.Platform.Overlay;

/// <summary>
/// Layouts of the overlay's texts, kept while they are drawn: the overlay redraws every frame, and most of its
/// texts do not change, so each is laid out once and dropped after a frame in which it was not used.
/// </summary>
internal sealed class GuiTextCache
{
    private Dictionary<Key, Entry> _current = [];
    private Dictionary<Key, Entry> _previous = [];

    public TextLayout Get(string text, GuiStyle style, Rect inner) => GetWithGlyphs(text, style, inner).Layout;

    public (TextLayout Layout, GlyphPlacement[] Glyphs) GetWithGlyphs(string text, GuiStyle style, Rect inner)
    {
        var key = new Key(text, style, inner.Width, inner.Height);
        if (_current.TryGetValue(key, out var entry) || _previous.TryGetValue(key, out entry))
        {
            _current[key] = entry;
            return (entry.Layout, entry.Glyphs);
        }

        var face = (style.Font ?? Font.BuiltIn).Face(style.Style);
        var layout = TextLayout.Build(text, face, Math.Max(1, style.FontSize), inner.Width, inner.Height, style.Wrap,
            style.Alignment, cutOff: false);
        entry = new Entry(layout, GlyphRun.Place(layout));
        _current[key] = entry;
        return (entry.Layout, entry.Glyphs);
    }

    public void EndFrame()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }

    private readonly record struct Key(string Text, GuiStyle Style, float Width, float Height);

    private sealed record Entry(TextLayout Layout, GlyphPlacement[] Glyphs);
}
