/*
 * Walks a pen along each line of a finished TextLayout, starting at the line's X, and records a
 * placement for each visible code point.
 */
using System.Numerics;
using Vantor.Platform.Graphics;

namespace Vantor.Platform.Text;

/// <summary>The glyphs of a layout with their pen positions (pixels from the box's top left), ready to paint.</summary>
public static class GlyphRun
{
    public static GlyphPlacement[] Place(TextLayout layout)
    {
        var glyphs = new List<GlyphPlacement>(layout.Text.Length);
        foreach (var line in layout.Lines)
        {
            var pen = line.X;
            var end = line.Start + line.Length;
            for (var i = line.Start; i < end; i++)
            {
                int codepoint = layout.Text[i];
                // Joins a surrogate pair only when both halves lie in this line; a lone half is
                // kept as its own value.
                if (char.IsHighSurrogate(layout.Text[i]) && i + 1 < end && char.IsLowSurrogate(layout.Text[i + 1]))
                {
                    codepoint = char.ConvertToUtf32(layout.Text[i], layout.Text[i + 1]);
                    i++;
                }

                // Spaces and control characters get no glyph but still move the pen below.
                if (codepoint > ' ')
                {
                    glyphs.Add(new GlyphPlacement(codepoint, new Vector2(pen, line.Top)));
                }

                pen += layout.Face.Advance(codepoint) * layout.Size;
            }
        }

        return [.. glyphs];
    }
}
