
namespace Vantor.Platform.Graphics;

public enum TextureFilter
{
    Bilinear,
    Point,
}

public enum TextureWrap
{
    /// <summary>Coordinates outside 0..1 repeat the image (tiling surfaces).</summary>
    Repeat,

    /// <summary>Coordinates outside 0..1 take the edge pixel (marks that must not bleed from the opposite edge).</summary>
    Clamp,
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

    /// <summary>How the 3D view samples outside 0..1 (canvases always clamp).</summary>
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Whether the 3D view samples from mipmaps, so the texture stays smooth at a distance.</summary>
    public bool UseMipmaps { get; set; } = true;

    /// <summary>Name for logs and for game code that looks textures up.</summary>
    public string Name { get; set; } = "Texture";

    /// <summary>Bumped by <see cref="Apply"/> so the renderer knows to upload the pixels again.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's handle for this texture (opaque to everyone else).</summary>
    internal object? DeviceHandle { get; set; }

    /// <summary>The 3D renderer's copy, kept apart from the canvas painter's (uploaded the other way up, with mipmaps).</summary>
    internal object? SceneHandle { get; set; }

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
