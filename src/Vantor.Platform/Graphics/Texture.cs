
namespace Vantor.Platform.Graphics;

public enum TextureFilter
{
    Bilinear,
    Point,
}

/// <summary>
/// An RGBA image kept in memory; the renderer uploads it to the graphics device on first use and again after
/// <see cref="Apply"/>. Row 0 is the bottom row, matching the y-up canvas.
/// </summary>
public sealed class Texture
{
    private readonly Color32[] _pixels;

    public Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Bumped by <see cref="Apply"/> so the renderer knows to upload the pixels again.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's handle for this texture (opaque to everyone else).</summary>
    internal object? DeviceHandle { get; set; }

    internal ReadOnlySpan<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 color) => _pixels[Index(x, y)] = color;

    /// <summary>Copies a whole image, row 0 at the bottom.</summary>
    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}.", nameof(pixels));
        }

        pixels.CopyTo(_pixels);
    }

    /// <summary>Marks the pixels as changed; the next draw uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>A texture whose pixels come from a function of column and row (row 0 at the bottom).</summary>
    public static Texture Generate(int width, int height, Func<int, int, Color32> pixel)
    {
        var texture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture._pixels[y * width + x] = pixel(x, y);
            }
        }

        return texture;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width} x {Height}.");
        }

        return y * Width + x;
    }
}
