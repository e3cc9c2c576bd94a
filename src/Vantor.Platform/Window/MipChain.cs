namespace Vantor.Platform.Window;

/// <summary>
/// A texture's mipmap levels made on the CPU, each the 2 x 2 average of the one above, down to one pixel, laid out
/// one after another as the window library uploads them. A software driver makes mipmaps by drawing each level, which
/// on first use compiles its blit programs: about 0.2 s of the first 3D frame, where this takes a few milliseconds.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a chain for this size holds, the full-size picture included.</summary>
    public static int Levels(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        return 1 + (int)Math.Log2(Math.Max(width, height));
    }

    /// <summary>
    /// Every level of <paramref name="pixels"/> (rows of <paramref name="width"/> pixels of <paramref name="channels"/>
    /// bytes each), the picture itself first.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (pixels.Length != width * height * channels)
        {
            throw new ArgumentException(
                $"{pixels.Length} bytes do not make a {width} x {height} picture of {channels} channels.", nameof(pixels));
        }

        var levels = Levels(width, height);
        var total = 0;
        for (var (w, h, level) = (width, height, 0); level < levels; (w, h, level) = (Math.Max(1, w / 2), Math.Max(1, h / 2), level + 1))
        {
            total += w * h * channels;
        }

        var chain = new byte[total];
        pixels.CopyTo(chain);
        var (from, fromWidth, fromHeight) = (0, width, height);
        for (var level = 1; level < levels; level++)
        {
            var (toWidth, toHeight) = (Math.Max(1, fromWidth / 2), Math.Max(1, fromHeight / 2));
            var to = from + fromWidth * fromHeight * channels;
            Halve(chain.AsSpan(from, to - from), fromWidth, fromHeight, chain.AsSpan(to, toWidth * toHeight * channels), toWidth, toHeight, channels);
            (from, fromWidth, fromHeight) = (to, toWidth, toHeight);
        }

        return chain;
    }

    /// <summary>Each channel of the smaller level is the rounded average of the 2 x 2 (at an edge of one, 2 x 1) above it.</summary>
    private static void Halve(ReadOnlySpan<byte> source, int width, int height, Span<byte> target, int toWidth, int toHeight, int channels)
    {
        for (var y = 0; y < toHeight; y++)
        {
            var (top, bottom) = (Math.Min(2 * y, height - 1) * width, Math.Min(2 * y + 1, height - 1) * width);
            for (var x = 0; x < toWidth; x++)
            {
                var (left, right) = (Math.Min(2 * x, width - 1), Math.Min(2 * x + 1, width - 1));
                var (a, b, c, d) = ((top + left) * channels, (top + right) * channels, (bottom + left) * channels, (bottom + right) * channels);
                var at = (y * toWidth + x) * channels;
                for (var k = 0; k < channels; k++)
                {
                    target[at + k] = (byte)((source[a + k] + source[b + k] + source[c + k] + source[d + k] + 2) >> 2);
                }
            }
        }
    }
}
