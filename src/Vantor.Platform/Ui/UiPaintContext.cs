
using Vantor.Platform.Graphics;

namespace Vantor.Platform.Ui;

/// <summary>What a canvas element needs to draw itself: the painter and the canvas-to-pixel conversion.</summary>
public sealed class UiPaintContext
{
    internal UiPaintContext(IPainter painter, float scale, int screenHeight, double now)
    {
        Painter = painter;
        Scale = scale;
        ScreenHeight = screenHeight;
        Now = now;
    }

    public IPainter Painter { get; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; }

    public int ScreenHeight { get; }

    /// <summary>Unscaled time of the frame, for blinking carets.</summary>
    public double Now { get; }

    /// <summary>
    /// A canvas rectangle (y up) as window pixels (y down), its edges rounded to whole pixels so panels stay crisp
    /// and neighbours meet without gaps.
    /// </summary>
    public Rect ToPixels(Rect canvas)
    {
        var x0 = MathF.Round(canvas.X * Scale);
        var x1 = MathF.Round(canvas.XMax * Scale);
        var top = MathF.Round(ScreenHeight - canvas.YMax * Scale);
        var bottom = MathF.Round(ScreenHeight - canvas.Y * Scale);
        return new Rect(x0, top, x1 - x0, bottom - top);
    }
}
