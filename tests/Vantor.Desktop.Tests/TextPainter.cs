using System.Numerics;
using System.Text;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;

namespace Vantor.Desktop.Tests;

/// <summary>
/// A painter that keeps the texts drawn through it, one per run of glyphs, with each glyph's pen position, the pixels
/// the run covers and the clipping in force; it passes every call on to <paramref name="inner"/> when given, so a
/// window still draws.
/// </summary>
public sealed class TextPainter(IPainter? inner = null) : IPainter
{
    private readonly List<TextRun> _runs = [];
    private readonly Stack<Rect> _clips = new();

    /// <summary>
    /// A run of glyphs: its characters (without spaces), its size in pixels, each glyph's pen position in pixels from
    /// the window's top left, the box of its lines and the clip it was drawn in.
    /// </summary>
    public sealed record TextRun(string Text, int PixelSize, Vector2[] Pens, Rect Bounds, Rect? Clip)
    {
        /// <summary>The part of the run that shows: its box cut by the clip.</summary>
        public Rect Visible => Clip is { } clip ? Intersect(Bounds, clip) : Bounds;
    }

    public IReadOnlyList<string> Texts => [.. Runs.Select(r => r.Text)];

    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            lock (_runs)
            {
                return [.. _runs];
            }
        }
    }

    public void Clear()
    {
        lock (_runs)
        {
            _runs.Clear();
        }
    }

    public void DrawGlyphs(FontFace face, int pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Vector2 origin, Color color)
    {
        inner?.DrawGlyphs(face, pixelSize, glyphs, origin, color);
        if (glyphs.IsEmpty)
        {
            return;
        }

        var text = new StringBuilder();
        var pens = new Vector2[glyphs.Length];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var glyph = glyphs[i];
            text.Append(char.ConvertFromUtf32(glyph.Codepoint));
            var pen = origin + glyph.Pen;
            pens[i] = pen;
            min = Vector2.Min(min, pen);
            max = Vector2.Max(max, pen + new Vector2(face.Advance(glyph.Codepoint) * pixelSize, face.LineHeight * pixelSize));
        }

        lock (_runs)
        {
            _runs.Add(new TextRun(text.ToString(), pixelSize, pens, new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y),
                _clips.Count > 0 ? _clips.Peek() : null));
        }
    }

    public void FillRect(Rect destination, Color color) => inner?.FillRect(destination, color);

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color color) => inner?.DrawTexture(texture, source, destination, color);

    public void PushClip(Rect area)
    {
        inner?.PushClip(area);
        _clips.Push(_clips.Count > 0 ? Intersect(_clips.Peek(), area) : area);
    }

    public void PopClip()
    {
        inner?.PopClip();
        _clips.TryPop(out _);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        return new Rect(x, y, Math.Max(0, Math.Min(a.XMax, b.XMax) - x), Math.Max(0, Math.Min(a.YMax, b.YMax) - y));
    }
}
