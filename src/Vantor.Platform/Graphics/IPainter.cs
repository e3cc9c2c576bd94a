using System.Numerics;
using Vantor.Platform.Text;

namespace Vantor.Platform.Graphics;

/// <summary>A glyph to draw: its code point and the pen position (left edge, top of the line) in pixels.</summary>
public readonly record struct GlyphPlacement(int Codepoint, Vector2 Pen);

/// <summary>
/// The drawing operations the canvases and the overlay need, in window pixels with the origin at the top left and
/// y down. The window host paints with Raylib; tests record the calls.
/// </summary>
public interface IPainter
{
    void FillRect(Rect destination, Color color);

    /// <summary>Draws the <paramref name="source"/> pixels of a texture (origin bottom left) into a rectangle.</summary>
    void DrawTexture(Texture texture, Rect source, Rect destination, Color color);

    /// <summary>Draws glyphs of a face rasterised at <paramref name="pixelSize"/>, offset by <paramref name="origin"/>.</summary>
    void DrawGlyphs(FontFace face, int pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Vector2 origin, Color color);

    /// <summary>Limits drawing to a rectangle (intersected with any enclosing one) until the matching pop.</summary>
    void PushClip(Rect area);

    void PopClip();
}
