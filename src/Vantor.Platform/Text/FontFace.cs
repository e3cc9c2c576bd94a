
namespace Vantor.Platform.Text;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
}

/// <summary>
/// One style of a font, loaded from its file: metrics for layout (in em units, so any pixel size scales them) and
/// the path the renderer rasterises glyph atlases from.
/// </summary>
public sealed class FontFace
{
    private readonly TrueTypeMetrics _metrics;
    private readonly float[] _basicAdvances = new float[0x3000];

    public FontFace(string path)
    {
        Path = path;
        _metrics = TrueTypeMetrics.Parse(File.ReadAllBytes(path));
        var em = (float)_metrics.UnitsPerEm;
        Ascent = _metrics.Ascender / em;
        Descent = -_metrics.Descender / em;
        LineHeight = (_metrics.Ascender - _metrics.Descender + _metrics.LineGap) / em;
        Array.Fill(_basicAdvances, float.NaN);
    }

    public string Path { get; }

    /// <summary>Height above the baseline per unit of font size.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline per unit of font size (positive).</summary>
    public float Descent { get; }

    /// <summary>Distance between baselines per unit of font size.</summary>
    public float LineHeight { get; }

    public bool HasGlyph(int codepoint) => _metrics.GlyphIndex(codepoint) != 0;

    /// <summary>Advance of a code point per unit of font size; a missing glyph advances like '?'.</summary>
    public float Advance(int codepoint)
    {
        if (codepoint >= 0 && codepoint < _basicAdvances.Length)
        {
            var cached = _basicAdvances[codepoint];
            if (!float.IsNaN(cached))
            {
                return cached;
            }

            return _basicAdvances[codepoint] = MeasureAdvance(codepoint);
        }

        return MeasureAdvance(codepoint);
    }

    private float MeasureAdvance(int codepoint)
    {
        if (codepoint is '\n' or '\r')
        {
            return 0;
        }

        if (codepoint == '\t')
        {
            return 4 * Advance(' ');
        }

        var glyph = _metrics.GlyphIndex(codepoint);
        if (glyph == 0 && codepoint != '?')
        {
            glyph = _metrics.GlyphIndex('?');
        }

        return _metrics.AdvanceOfGlyph(glyph) / (float)_metrics.UnitsPerEm;
    }
}
