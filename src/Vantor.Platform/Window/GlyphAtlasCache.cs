using System.Numerics;
using Raylib_cs;

namespace Vantor.Platform;

/// <summary>
/// Glyph atlases rasterised per face and whole pixel size, made on first use and kept until the window closes, so
/// text at any size from small print to titles is drawn pixel for pixel and stays crisp.
/// </summary>
internal sealed class GlyphAtlasCache : IDisposable
{
    private readonly Dictionary<(FontFace Face, int Size), Atlas> _atlases = [];

    /// <summary>
    /// The code points every atlas holds: Basic Latin, Latin-1, Latin Extended-A, and the punctuation, arrows and
    /// chess symbols the interface uses.
    /// </summary>
    private static readonly int[] Codepoints =
    [
        .. Enumerable.Range(32, 95),
        .. Enumerable.Range(0xA0, 0x180 - 0xA0),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
        0x2212, 0x2713, 0x2715, .. Enumerable.Range(0x2654, 12),
    ];

    public Atlas Get(FontFace face, int pixelSize)
    {
        if (!_atlases.TryGetValue((face, pixelSize), out var atlas))
        {
            atlas = Atlas.Load(face, pixelSize);
            _atlases[(face, pixelSize)] = atlas;
        }

        return atlas;
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            Raylib.UnloadFont(atlas.Font);
        }

        _atlases.Clear();
    }

    internal readonly record struct Glyph(Rectangle Source, Vector2 Offset);

    internal sealed class Atlas
    {
        private readonly Dictionary<int, Glyph> _glyphs;
        private readonly Glyph? _fallback;

        private Atlas(Raylib_cs.Font font, Dictionary<int, Glyph> glyphs)
        {
            Font = font;
            _glyphs = glyphs;
            _fallback = glyphs.TryGetValue('?', out var question) ? question : null;
        }

        public Raylib_cs.Font Font { get; }

        public Texture2D Texture => Font.Texture;

        public bool TryGet(int codepoint, out Glyph glyph)
        {
            if (_glyphs.TryGetValue(codepoint, out glyph))
            {
                return true;
            }

            glyph = _fallback.GetValueOrDefault();
            return _fallback.HasValue;
        }

        public static unsafe Atlas Load(FontFace face, int pixelSize)
        {
            // The rasteriser sizes a font by ascent plus descent, our sizes are em sizes: convert so the glyph
            // scale matches the layout's metrics.
            var rasterSize = Math.Max(1, (int)MathF.Round(pixelSize * (face.Ascent + face.Descent)));
            var font = Raylib.LoadFontEx(face.Path, rasterSize, Codepoints, Codepoints.Length);
            var glyphs = new Dictionary<int, Glyph>(font.GlyphCount);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var info = font.Glyphs[i];
                if (info.Value != 0 || i == 0)
                {
                    glyphs[info.Value] = new Glyph(font.Recs[i], new Vector2(info.OffsetX, info.OffsetY));
                }
            }

            Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Point);
            return new Atlas(font, glyphs);
        }
    }
}
