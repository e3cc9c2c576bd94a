using System.Numerics;

namespace Vantor.Platform.Graphics;

/// <summary>Sprites drawn in code from pixel functions, white with the shape in the alpha channel so a tint colours them.</summary>
public static class GeneratedSprites
{
    /// <summary>
    /// A rounded square: each pixel's centre is measured against the nearest point of the inner square inset by the
    /// radius, giving quarter-circle corners with a one-pixel soft edge; the radius is its nine-slice border.
    /// </summary>
    public static Sprite RoundedSquare(int size, int radius)
    {
        var texture = Texture.Generate(size, size, (x, y) =>
        {
            var centre = new Vector2(x + 0.5f, y + 0.5f);
            var inner = Vector2.Clamp(centre, new Vector2(radius), new Vector2(size - radius));
            var alpha = Math.Clamp(radius - Vector2.Distance(centre, inner) + 0.5f, 0f, 1f);
            return new Color32(255, 255, 255, (byte)(int)(alpha * 255));
        });
        return Sprite.Create(texture, border: new Vector4(radius));
    }
}
