/*
 * Stands in for a real painter by turning glyph runs back into text and ignoring rectangles,
 * textures and clips, so that a caller can check what was written without any pixels.
 */
using System.Numerics;
using System.Text;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;

namespace Vantor.Desktop.Tests;

/// <summary>A painter that keeps the texts drawn through it, one string per run of glyphs.</summary>
public sealed class TextPainter : IPainter
{
    private readonly List<string> _texts = [];

    public IReadOnlyList<string> Texts
    {
        // Returns a copy made under the lock, so a caller can go through it while another thread
        // is still drawing.
        get
        {
            lock (_texts)
            {
                return [.. _texts];
            }
        }
    }

    public void DrawGlyphs(FontFace face, int pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Vector2 origin, Color color)
    {
        var text = new StringBuilder();
        foreach (var glyph in glyphs)
        {
            // A code point above U+FFFF becomes two chars, which a plain cast to char would cut
            // off.
            text.Append(char.ConvertFromUtf32(glyph.Codepoint));
        }

        lock (_texts)
        {
            _texts.Add(text.ToString());
        }
    }

    public void FillRect(Rect destination, Color color)
    {
    }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color color)
    {
    }

    public void PushClip(Rect area)
    {
    }

    public void PopClip()
    {
    }
}
