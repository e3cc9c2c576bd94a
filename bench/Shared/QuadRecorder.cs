using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;

namespace Vantor.Bench.Shared;

/// <summary>
/// A painter that passes drawing on and writes down the rectangle of every quad, glyphs included, so a bare loop can
/// draw the same frame as plain textured quads.
/// </summary>
public sealed class QuadRecorder(IPainter inner) : IPainter
{
    public IPainter Inner => inner;

    public List<Rect> Quads { get; } = [];

    public void FillRect(Rect destination, Color color)
    {
        Quads.Add(destination);
        inner.FillRect(destination, color);
    }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color color)
    {
        Quads.Add(destination);
        inner.DrawTexture(texture, source, destination, color);
    }

    public void DrawGlyphs(FontFace face, int pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Vector2 origin, Color color)
    {
        // A glyph's box is about 0.6 em wide and one em high.
        foreach (var glyph in glyphs)
        {
            Quads.Add(new Rect(origin.X + glyph.Pen.X, origin.Y + glyph.Pen.Y, pixelSize * 0.6f, pixelSize));
        }

        inner.DrawGlyphs(face, pixelSize, glyphs, origin, color);
    }

    public void PushClip(Rect area) => inner.PushClip(area);

    public void PopClip() => inner.PopClip();
}
