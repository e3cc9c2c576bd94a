using System.Numerics;
using System.Text;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;

namespace Vantor.Desktop.Tests;

/// <summary>A painter that keeps the texts drawn through it, one string per run of glyphs, and where each glyph went.</summary>
public sealed class TextPainter : IPainter
{
    private readonly List<string> _texts = [];
    private readonly List<Run> _runs = [];

    /// <summary>The runs drawn, each with its glyphs' pen positions in pixels from the window's top left.</summary>
    public IReadOnlyList<Run> Runs
    {
        get
        {
            lock (_texts)
            {
                return [.. _runs];
            }
        }
    }

    public IReadOnlyList<string> Texts
    {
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
        var pens = new Vector2[glyphs.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            text.Append(char.ConvertFromUtf32(glyphs[i].Codepoint));
            pens[i] = origin + glyphs[i].Pen;
        }

        lock (_texts)
        {
            _texts.Add(text.ToString());
            _runs.Add(new Run(text.ToString(), pixelSize, pens));
        }
    }

    public void Clear()
    {
        lock (_texts)
        {
            _texts.Clear();
            _runs.Clear();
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

    /// <summary>One run of glyphs: its text without spaces, its size in pixels and each glyph's pen position.</summary>
    public sealed record Run(string Text, int PixelSize, Vector2[] Pens);
}
