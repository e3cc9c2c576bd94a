namespace Vantor.Platform.Graphics;

/// <summary>
/// Copies of sprites shrunk to the size they are drawn at, by area averaging. The window draws textures with plain
/// bilinear filtering, which shows jagged edges when an image is drawn at a quarter of its size; an image averaged
/// down to its real pixel size stays crisp. Copies are cached per sprite and size.
/// </summary>
public static class SpriteResampler
{
    /// <summary>
    /// Sizes are rounded up to a multiple of this, so resizing the window makes a bounded number of copies (each at
    /// most a few pixels larger than drawn, which bilinear filtering shrinks cleanly).
    /// </summary>
    public const int SizeStep = 8;

    private static readonly Dictionary<(Sprite Sprite, int Size), Sprite> Cache = [];

    /// <summary>
    /// The sprite scaled so its larger side is <paramref name="pixels"/> rounded up to <see cref="SizeStep"/>; the
    /// sprite itself when it is not larger than that already, or when the size is not positive.
    /// </summary>
    public static Sprite AtSize(Sprite sprite, int pixels)
    {
        var rect = sprite.Rect;
        var longest = (int)Math.Max(rect.Width, rect.Height);
        pixels = (pixels + SizeStep - 1) / SizeStep * SizeStep;
        if (pixels <= 0 || pixels >= longest)
        {
            return sprite;
        }

        if (!Cache.TryGetValue((sprite, pixels), out var scaled))
        {
            var width = Math.Max(1, (int)MathF.Round(rect.Width * pixels / longest));
            var height = Math.Max(1, (int)MathF.Round(rect.Height * pixels / longest));
            scaled = Sprite.Create(Shrink(sprite, width, height), pivot: sprite.Pivot,
                pixelsPerUnit: sprite.PixelsPerUnit * width / rect.Width);
            Cache[(sprite, pixels)] = scaled;
        }

        return scaled;
    }

    /// <summary>Averages the sprite's pixels down to <paramref name="width"/> × <paramref name="height"/>, alpha-weighted.</summary>
    public static Texture Shrink(Sprite sprite, int width, int height)
    {
        var source = sprite.Texture;
        var (x0, y0) = ((int)sprite.Rect.X, (int)sprite.Rect.Y);
        var (sw, sh) = ((int)sprite.Rect.Width, (int)sprite.Rect.Height);
        var columns = Weights(sw, width);
        var rows = Weights(sh, height);

        // Premultiplied channels, so transparent pixels add no colour to the edges they border.
        var horizontal = new float[sh * width * 4];
        for (var y = 0; y < sh; y++)
        {
            for (var x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var (index, weight) in columns[x])
                {
                    var c = source.GetPixel(x0 + index, y0 + y);
                    var alpha = c.A / 255f * weight;
                    r += c.R / 255f * alpha;
                    g += c.G / 255f * alpha;
                    b += c.B / 255f * alpha;
                    a += alpha;
                }

                var o = (y * width + x) * 4;
                (horizontal[o], horizontal[o + 1], horizontal[o + 2], horizontal[o + 3]) = (r, g, b, a);
            }
        }

        return Texture.Generate(width, height, (x, y) =>
        {
            float r = 0, g = 0, b = 0, a = 0;
            foreach (var (index, weight) in rows[y])
            {
                var o = (index * width + x) * 4;
                r += horizontal[o] * weight;
                g += horizontal[o + 1] * weight;
                b += horizontal[o + 2] * weight;
                a += horizontal[o + 3] * weight;
            }

            return a <= 0 ? new Color32(255, 255, 255, 0) : new Color(r / a, g / a, b / a, a).ToColor32();
        });
    }

    /// <summary>For each of <paramref name="to"/> cells, the source cells it covers and the share of each (summing to 1).</summary>
    private static List<(int Index, float Weight)>[] Weights(int from, int to)
    {
        var scale = (float)from / to;
        var weights = new List<(int, float)>[to];
        for (var i = 0; i < to; i++)
        {
            var start = i * scale;
            var end = start + scale;
            var cells = new List<(int, float)>();
            for (var s = (int)MathF.Floor(start); s < Math.Min(from, (int)MathF.Ceiling(end)); s++)
            {
                var covered = Math.Min(end, s + 1) - Math.Max(start, s);
                if (covered > 0)
                {
                    cells.Add((s, covered / scale));
                }
            }

            weights[i] = cells;
        }

        return weights;
    }
}
