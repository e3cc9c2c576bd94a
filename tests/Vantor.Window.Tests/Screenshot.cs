using Vantor.Platform.Graphics;

namespace Vantor.Window.Tests;

/// <summary>A saved PNG screenshot read back for pixel checks (x right, y down from the top left).</summary>
public sealed class Screenshot
{
    private readonly Texture _image;

    private Screenshot(Texture image) => _image = image;

    public int Width => _image.Width;

    public int Height => _image.Height;

    public static Screenshot Load(string path) =>
        new(AssetLoaders.LoadTexture(path) ?? throw new InvalidDataException($"Could not read {path}."));

    public (int R, int G, int B) At(int x, int y)
    {
        var c = _image.GetPixel(x, Height - 1 - y);
        return (c.R, c.G, c.B);
    }

    /// <summary>Asserts a pixel's colour within a small tolerance for rounding in the rasteriser.</summary>
    public void AssertColor(int x, int y, Color expected, int tolerance = 3)
    {
        var want = expected.ToColor32();
        var (r, g, b) = At(x, y);
        var close = Math.Abs(r - want.R) <= tolerance && Math.Abs(g - want.G) <= tolerance && Math.Abs(b - want.B) <= tolerance;
        Assert.True(close, $"Pixel ({x}, {y}) is ({r}, {g}, {b}), expected ({want.R}, {want.G}, {want.B}).");
    }

    /// <summary>How many pixels of a region differ clearly from a background colour.</summary>
    public int CountDiffering(int x0, int y0, int x1, int y1, Color background)
    {
        var bg = background.ToColor32();
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = At(x, y);
                if (Math.Abs(r - bg.R) + Math.Abs(g - bg.G) + Math.Abs(b - bg.B) > 60)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
