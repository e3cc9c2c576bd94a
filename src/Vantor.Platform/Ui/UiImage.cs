using System.Numerics;
using Vantor.Platform.Graphics;

namespace Vantor.Platform.Ui;

public enum ImageKind
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-sliced: corners keep their size, edges and centre stretch.</summary>
    Sliced,
}

/// <summary>
/// A sprite (or, without one, a solid rectangle) drawn in the node's rectangle, tinted by its colour. Images catch
/// the pointer unless told otherwise.
/// </summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>Canvas units per sprite pixel at 100 pixels per unit, so a 28-pixel border is 28 units.</summary>
    private const float ReferencePixelsPerUnit = 100f;

    public Sprite? Sprite
    {
        get;
        set => field = Changed(field, value);
    }

    public ImageKind Kind { get; set; }

    /// <summary>Fits the sprite inside the rectangle at its own aspect ratio, placed by the node's pivot.</summary>
    public bool PreserveAspect { get; set; }

    public override bool CatchesPointer { get; set; } = true;

    internal override void Paint(UiPaintContext context, Rect canvasRect)
    {
        var color = DrawColor;
        if (color.A <= 0)
        {
            return;
        }

        if (Sprite is null)
        {
            context.Painter.FillRect(context.ToPixels(canvasRect), color);
            return;
        }

        if (Kind == ImageKind.Sliced && Sprite.HasBorder)
        {
            foreach (var (source, destination) in NineSlice.Cells(Sprite, canvasRect, ReferencePixelsPerUnit / Sprite.PixelsPerUnit))
            {
                context.Painter.DrawTexture(Sprite.Texture, source, context.ToPixels(destination), color);
            }

            return;
        }

        var area = PreserveAspect ? FitAspect(canvasRect, Sprite.Aspect, Node.Pivot) : canvasRect;
        context.Painter.DrawTexture(Sprite.Texture, Sprite.Rect, context.ToPixels(area), color);
    }

    /// <summary>The largest rectangle of the given aspect inside <paramref name="area"/>, its spare room shared by the pivot.</summary>
    public static Rect FitAspect(Rect area, float aspect, Vector2 pivot)
    {
        if (area.Width / area.Height > aspect)
        {
            var width = area.Height * aspect;
            return new Rect(area.X + (area.Width - width) * pivot.X, area.Y, width, area.Height);
        }

        var height = area.Width / aspect;
        return new Rect(area.X, area.Y + (area.Height - height) * pivot.Y, area.Width, height);
    }
}

/// <summary>Splits a bordered sprite over a rectangle into up to nine source and destination cells.</summary>
public static class NineSlice
{
    /// <param name="unitsPerPixel">Canvas units per sprite pixel for the border.</param>
    public static IEnumerable<(Rect Source, Rect Destination)> Cells(Sprite sprite, Rect area, float unitsPerPixel)
    {
        var border = sprite.Border;
        var src = sprite.Rect;
        float left = border.X * unitsPerPixel, bottom = border.Y * unitsPerPixel;
        float right = border.Z * unitsPerPixel, top = border.W * unitsPerPixel;

        // A rectangle smaller than its two borders shrinks them in proportion, so opposite corners never overlap.
        var fitX = left + right > area.Width && left + right > 0 ? area.Width / (left + right) : 1f;
        var fitY = bottom + top > area.Height && bottom + top > 0 ? area.Height / (bottom + top) : 1f;
        left *= fitX;
        right *= fitX;
        bottom *= fitY;
        top *= fitY;

        float[] srcX = [src.X, src.X + border.X, src.XMax - border.Z, src.XMax];
        float[] srcY = [src.Y, src.Y + border.Y, src.YMax - border.W, src.YMax];
        float[] dstX = [area.X, area.X + left, area.XMax - right, area.XMax];
        float[] dstY = [area.Y, area.Y + bottom, area.YMax - top, area.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var destination = new Rect(dstX[column], dstY[row], dstX[column + 1] - dstX[column], dstY[row + 1] - dstY[row]);
                var source = new Rect(srcX[column], srcY[row], srcX[column + 1] - srcX[column], srcY[row + 1] - srcY[row]);
                if (destination.Width > 0 && destination.Height > 0 && source.Width > 0 && source.Height > 0)
                {
                    yield return (source, destination);
                }
            }
        }
    }
}
