using Vantor.Platform.Graphics;

namespace Vantor.Table3D;

/// <summary>
/// The board's mark textures: 128 x 128, white with alpha (the halo's inner rim dark), clamped at the edges, made
/// once per kind.
/// </summary>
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

        /// <summary>The check mark: a bright ring round the king's foot with a dark inner rim and a soft glow outside.</summary>
        Halo,

        /// <summary>The last move: a tint whose border is twice as strong, so it shows round a tall piece standing on it.</summary>
        Edged,
    }

    // The halo's bands, as fractions of the mark's half width: dark rim, bright ring, then the glow to the edge.
    private const float HaloRim = 0.6f;
    private const float HaloRing = 0.66f;
    private const float HaloGlow = 0.84f;

    public static Texture Get(Mark mark)
    {
        if (!Made.TryGetValue(mark, out var texture))
        {
            texture = Texture.Generate(Size, Size, (j, i) =>
            {
                var grey = (byte)(Brightness(mark, i, j) * 255);
                return new Color32(grey, grey, grey, (byte)(Alpha(mark, i, j) * 255));
            });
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
            Mark.Halo => Clamp((d - HaloRim) / Edge) * (d < HaloGlow ? 1 : 0.85f * Square(Clamp((1 - d) / (1 - HaloGlow)))),
            Mark.Edged => MathF.Max(0.5f, FrameAlpha(MathF.Max(MathF.Abs(u), MathF.Abs(v)))) * Clamp((1 - MathF.Max(MathF.Abs(u), MathF.Abs(v))) / Edge),
            _ => FrameAlpha(MathF.Max(MathF.Abs(u), MathF.Abs(v))),
        };
    }

    /// <summary>The grey, 0 to 1, of a pixel: white but for the halo's dark inner rim, which parts the ring from the piece.</summary>
    public static float Brightness(Mark mark, int i, int j)
    {
        if (mark != Mark.Halo)
        {
            return 1;
        }

        var u = (i + 0.5f) / Size * 2 - 1;
        var v = (j + 0.5f) / Size * 2 - 1;
        return Clamp((MathF.Sqrt(u * u + v * v) - HaloRing) / Edge);
    }

    private static float Square(float value) => value * value;

    private static float FrameAlpha(float m) => Clamp((m - 0.84f) / Edge) * Clamp((1 - m) / Edge);

    private static float Clamp(float value) => Math.Clamp(value, 0f, 1f);
}
