using Vantor.Platform.Graphics;

namespace Vantor.Table3D;

/// <summary>The board's mark textures: 128 x 128, white with alpha, clamped at the edges, made once per kind.</summary>
public static class MarkTextures
{
    public const int Size = 128;
    private const float Edge = 0.01953125f;
    private static readonly Dictionary<Mark, Texture> Made = [];

    public enum Mark
    {
        Dot,
        Ring,
        Glow,
        Frame,
    }

    public static Texture Get(Mark mark)
    {
        if (!Made.TryGetValue(mark, out var texture))
        {
            texture = Texture.Generate(Size, Size, (j, i) => new Color32(255, 255, 255, (byte)(Alpha(mark, i, j) * 255)));
            texture.Name = mark + " Mark";
            texture.Wrap = TextureWrap.Clamp;
            Made[mark] = texture;
        }

        return texture;
    }

    /// <summary>The alpha, 0 to 1, of the pixel in row <paramref name="i"/> and column <paramref name="j"/>.</summary>
    public static float Alpha(Mark mark, int i, int j)
    {
        var u = (i + 0.5f) / Size * 2 - 1;
        var v = (j + 0.5f) / Size * 2 - 1;
        var d = MathF.Sqrt(u * u + v * v);
        return mark switch
        {
            Mark.Dot => Clamp((0.32f - d) / Edge),
            Mark.Ring => Clamp((0.98f - d) / Edge) * Clamp((d - 0.8f) / Edge),
            Mark.Glow => Clamp(1 - d) * Clamp(1 - d),
            _ => FrameAlpha(MathF.Max(MathF.Abs(u), MathF.Abs(v))),
        };
    }

    private static float FrameAlpha(float m) => Clamp((m - 0.84f) / Edge) * Clamp((1 - m) / Edge);

    private static float Clamp(float value) => Math.Clamp(value, 0f, 1f);
}
