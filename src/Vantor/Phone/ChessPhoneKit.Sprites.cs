using System.Numerics;
using Vantor.Platform.Graphics;

namespace Vantor.Phone;

// The five generated sprites: pure white with the shape in the alpha channel, so an image tints them with its
// colour. Each is made on first use and shared by every element for the life of the process.
public static partial class ChessPhoneKit
{
    private static Sprite? _rounded;
    private static Sprite? _circle;
    private static Sprite? _ring;
    private static Sprite? _glow;
    private static Sprite? _frame;

    /// <summary>A rounded square drawn nine-sliced: corners of radius 28 whatever the panel's size.</summary>
    public static Sprite Rounded => _rounded ??= MakeRounded(96, 28);

    /// <summary>A disc with a soft edge.</summary>
    public static Sprite Circle => _circle ??= MakeRadial(128, CircleFalloff);

    /// <summary>A ring whose inner radius is 0.8 of the outer.</summary>
    public static Sprite Ring => _ring ??= MakeRadial(128, RingFalloff);

    /// <summary>A radial glow fading to the edge.</summary>
    public static Sprite Glow => _glow ??= MakeRadial(128, GlowFalloff);

    /// <summary>A square outline a tenth of its side thick: a mark that reads by its shape as well as its colour.</summary>
    public static Sprite Frame => _frame ??= MakeFrame(128, 13);

    /// <summary>A square outline <paramref name="thickness"/> pixels thick.</summary>
    public static Sprite MakeFrame(int size, int thickness)
    {
        var texture = Texture.Generate(size, size, (x, y) =>
            White(Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y)) < thickness ? 1f : 0f));
        return Sprite.Create(texture, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100);
    }

    /// <summary>A rounded square whose corners are quarter circles of <paramref name="radius"/> with a one-pixel soft edge.</summary>
    public static Sprite MakeRounded(int size, int radius) => GeneratedSprites.RoundedSquare(size, radius);

    /// <summary>A radial shape: alpha from <paramref name="falloff"/>(distance from the centre, radius).</summary>
    public static Sprite MakeRadial(int size, Func<float, float, float> falloff)
    {
        var c = size / 2f;
        var r = c - 1;
        var texture = Texture.Generate(size, size, (x, y) =>
            White(falloff(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c, c)), r)));
        return Sprite.Create(texture, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100);
    }

    public static float CircleFalloff(float d, float r) => Clamp01((r - d) * 1.5f);

    public static float RingFalloff(float d, float r) => Clamp01((d - 0.8f * r) * 1.5f) * Clamp01((r - d) * 1.5f);

    public static float GlowFalloff(float d, float r) => MathF.Pow(Clamp01(1 - d / r), 1.6f);

    private static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);

    private static Color32 White(float alpha) => new(255, 255, 255, (byte)(int)(alpha * 255));
}
