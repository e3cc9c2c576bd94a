/*
 * Samples a colour function once per pixel, encodes the picture as PNG and keeps the bytes for
 * later calls.
 */
using StbImageWriteSharp;

namespace Vantor.ArtGen.Textures;

/// <summary>An RGB texture made in code, encoded once as PNG for embedding.</summary>
public sealed class Texture(string name, int width, int height, Func<float, float, (float R, float G, float B)> colour)
{
    /// <summary>
    /// Null until Png first finishes; later calls share this same array, so callers must not modify
    /// it.
    /// </summary>
    byte[]? _png;

    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;

    public byte[] Png()
    {
        if (_png != null)
        {
            return _png;
        }
        var pixels = new byte[Width * Height * 3];
        // Rows run in parallel, so the colour function must tolerate concurrent calls; each row
        // writes only its own bytes.
        Parallel.For(0, Height, y =>
        {
            for (var x = 0; x < Width; x++)
            {
                // Samples pixel centres: a width of 4 gives u = 0.125, 0.375, 0.625, 0.875.
                var (r, g, b) = colour((x + 0.5f) / Width, (y + 0.5f) / Height);
                var i = 3 * (y * Width + x);
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
            }
        });
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, Width, Height, ColorComponents.RedGreenBlue, stream);
        _png = stream.ToArray();
        return _png;
    }

    /// <summary>
    /// Clamping precedes the cast because 1.05 rounds to 268, which would wrap to 12 instead of
    /// 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
