using System.Numerics;
using Raylib_cs;
using Vantor.Platform.Text;

namespace Vantor.Platform.Window;

/// <summary>
/// Glyph atlases rasterised per face and whole pixel size, made on first use, so text at any size from small print
/// to titles is drawn pixel for pixel and stays crisp. The least recently used atlases are let go once there are
/// many (a window being resized asks for a new size every frame), never one drawn in the current frame.
/// </summary>
internal sealed class GlyphAtlasCache : IDisposable
{
    private const int MaxAtlases = 48;

    /// <summary>Above this pixel size atlases hold Basic Latin and Latin-1 only, which keeps title atlases small.</summary>
    private const int LargeSize = 128;

    private readonly Dictionary<(FontFace Face, int Size), Atlas> _atlases = [];
    private readonly bool _smooth;
    private long _frame;

    /// <param name="smooth">
    /// Filter with mipmaps, for text in the 3D view that is seen at any distance and angle; the canvases draw glyphs
    /// pixel for pixel and keep point sampling.
    /// </param>
    public GlyphAtlasCache(bool smooth = false) => _smooth = smooth;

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

    private static readonly int[] LargeCodepoints =
    [
        .. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x60), 0x2013, 0x2014, 0x2019, 0x2026,
    ];

    /// <summary>Marks the start of a frame: atlases used from now on are safe from eviction until the next one.</summary>
    public void BeginFrame() => _frame++;

    public Atlas Get(FontFace face, int pixelSize)
    {
        if (!_atlases.TryGetValue((face, pixelSize), out var atlas))
        {
            EvictIfFull();
            atlas = Atlas.Load(face, pixelSize, pixelSize > LargeSize ? LargeCodepoints : Codepoints, _smooth);
            _atlases[(face, pixelSize)] = atlas;
        }

        atlas.LastUsed = _frame;
        return atlas;
    }

    private void EvictIfFull()
    {
        if (_atlases.Count < MaxAtlases)
        {
            return;
        }

        var oldest = _atlases.MinBy(a => a.Value.LastUsed);
        if (oldest.Value.LastUsed < _frame)
        {
            Raylib.UnloadTexture(oldest.Value.Texture);
            _atlases.Remove(oldest.Key);
        }
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            Raylib.UnloadTexture(atlas.Texture);
        }

        _atlases.Clear();
    }

    internal readonly record struct Glyph(Rectangle Source, Vector2 Offset);

    internal sealed class Atlas
    {
        /// <summary>Pixels of space kept round each glyph in the atlas, so neighbours never bleed into each other.</summary>
        private const int GlyphPadding = 4;

        private readonly Dictionary<int, Glyph> _glyphs;
        private readonly Glyph? _fallback;

        private Atlas(Texture2D texture, Dictionary<int, Glyph> glyphs)
        {
            Texture = texture;
            _glyphs = glyphs;
            _fallback = glyphs.TryGetValue('?', out var question) ? question : null;
        }

        public Texture2D Texture { get; }

        public long LastUsed { get; set; }

        public bool TryGet(int codepoint, out Glyph glyph)
        {
            if (_glyphs.TryGetValue(codepoint, out glyph))
            {
                return true;
            }

            glyph = _fallback.GetValueOrDefault();
            return _fallback.HasValue;
        }

        public static unsafe Atlas Load(FontFace face, int pixelSize, int[] codepoints, bool smooth)
        {
            // The rasteriser sizes a font by ascent plus descent, our sizes are em sizes: convert so the glyph
            // scale matches the layout's metrics.
            var rasterSize = Math.Max(1, (int)MathF.Round(pixelSize * (face.Ascent + face.Descent)));
            var infos = Rasterise(face.Path, rasterSize, codepoints);
            Rectangle* recs;
            var image = Raylib.GenImageFontAtlas(infos, &recs, codepoints.Length, rasterSize, GlyphPadding, 0);
            var glyphs = new Dictionary<int, Glyph>(codepoints.Length);
            for (var i = 0; i < codepoints.Length; i++)
            {
                var info = infos[i];
                if (info.Value != 0 || i == 0)
                {
                    glyphs[info.Value] = new Glyph(recs[i], new Vector2(info.OffsetX, info.OffsetY));
                }
            }

            var texture = CoverageTexture(image, mipmaps: smooth);
            // The glyphs' own bitmaps, their rectangles and the atlas image are all in the texture or copied above.
            Raylib.UnloadImage(image);
            Raylib.UnloadFontData(infos, codepoints.Length);
            Raylib.MemFree(recs);
            if (smooth)
            {
                Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Trilinear);
            }
            else
            {
                Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Point);
            }

            return new Atlas(texture, glyphs);
        }

        private static unsafe GlyphInfo* Rasterise(string path, int rasterSize, int[] codepoints)
        {
            var size = 0;
            var file = Raylib.LoadFileData(path, ref size);
            if (file == null)
            {
                throw new IOException($"The font file {path} could not be read.");
            }

            GlyphInfo* infos;
            // The rasteriser warns about every accented capital that rises above the em box; that is expected.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            fixed (int* points = codepoints)
            {
                infos = Raylib.LoadFontData(file, size, rasterSize, points, codepoints.Length, FontType.Default);
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.UnloadFileData(file);
            return infos != null ? infos : throw new InvalidDataException($"The font file {path} holds no font the rasteriser reads.");
        }

        /// <summary>
        /// The atlas as a one-channel texture of glyph coverage that samples as white with that coverage for alpha:
        /// what the rasteriser's two-channel atlas (white, coverage) samples as, in half the memory. Its mipmaps, when
        /// asked for, are made on the CPU (see <see cref="MipChain"/>) and uploaded with it, so the software driver
        /// never draws the levels itself on first use.
        /// </summary>
        private static unsafe Texture2D CoverageTexture(Image atlas, bool mipmaps)
        {
            var pixels = atlas.Width * atlas.Height;
            var coverage = new byte[pixels];
            var grayAlpha = (byte*)atlas.Data;
            for (var i = 0; i < pixels; i++)
            {
                coverage[i] = grayAlpha[2 * i + 1];
            }

            var levels = mipmaps ? MipChain.Levels(atlas.Width, atlas.Height) : 1;
            var upload = mipmaps ? MipChain.Build(coverage, atlas.Width, atlas.Height, 1) : coverage;
            uint id;
            fixed (byte* data = upload)
            {
                id = Rlgl.LoadTexture(data, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, levels);
            }

            OpenGl.SampleRedAsAlphaOfWhite(id);
            return new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
        }
    }
}
