using System.Numerics;

namespace Vantor.Platform.Graphics;

/// <summary>
/// A region of a texture as drawn by images: its pixel rectangle (origin bottom left), pivot, pixels per unit and
/// an optional nine-slice border in pixels (left, bottom, right, top) whose corners keep their size when stretched.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right and top border in texture pixels.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    public float Aspect => Rect.Width / Rect.Height;

    /// <summary>A sprite over <paramref name="rect"/> (the whole texture when null).</summary>
    public static Sprite Create(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100,
        Vector4 border = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        var area = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        return new Sprite(texture, area, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
    }
}
