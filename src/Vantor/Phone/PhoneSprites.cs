using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Ui;

namespace Vantor.Phone;

/// <summary>
/// The sprites of one phone screen, on its object: the five generated shapes, pure white with the shape in the alpha
/// channel so an image tints them with its colour, and the piece images cut to their shapes. Each is made on first
/// use and shared by the screen's elements; a screen in another host makes its own.
/// </summary>
public sealed class PhoneSprites : Component
{
    /// <summary>Pixels at least this opaque count as the piece's shape when its bounds are measured.</summary>
    private const byte ShapeAlpha = 24;

    private readonly Dictionary<char, Sprite?> _pieces = [];

    /// <summary>A rounded square drawn nine-sliced: corners of radius 28 whatever the panel's size.</summary>
    public Sprite Rounded => field ??= MakeRounded(96, ChessPhoneKit.CornerRadius);

    /// <summary>A disc with a soft edge.</summary>
    public Sprite Circle => field ??= MakeRadial(128, CircleFalloff);

    /// <summary>A ring whose inner radius is 0.8 of the outer.</summary>
    public Sprite Ring => field ??= MakeRadial(128, RingFalloff);

    /// <summary>A radial glow fading to the edge.</summary>
    public Sprite Glow => field ??= MakeRadial(128, GlowFalloff);

    /// <summary>A square outline a tenth of its side thick: a mark that reads by its shape as well as its colour.</summary>
    public Sprite Frame => field ??= MakeFrame(128, 13);

    /// <summary>The sprites of the phone screen that <paramref name="node"/> is part of.</summary>
    public static PhoneSprites Of(UiRect node)
    {
        for (var t = node.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<PhoneSprites>() is { } sprites)
            {
                return sprites;
            }
        }

        throw new InvalidOperationException($"'{node.SceneObject.Name}' is not part of a phone screen, which holds its sprites.");
    }

    /// <summary>
    /// The piece image of a FEN letter (upper case White), loaded once per letter and cut to the piece's own shape,
    /// so a square sizes and centres the piece rather than the margins around it; null when it is missing.
    /// </summary>
    public Sprite? Piece(char letter)
    {
        if (!_pieces.TryGetValue(letter, out var sprite))
        {
            var colour = char.IsUpper(letter) ? 'w' : 'b';
            sprite = Resources.Load<Sprite>($"Phone/Pieces/{colour}{char.ToUpperInvariant(letter)}") is { } loaded ? ToShape(loaded) : null;
            _pieces[letter] = sprite;
        }

        return sprite;
    }

    /// <summary>The sprite cut to the bounds of its opaque pixels; the sprite itself when nothing is opaque.</summary>
    public static Sprite ToShape(Sprite sprite)
    {
        var texture = sprite.Texture;
        var area = sprite.Rect;
        int left = int.MaxValue, bottom = int.MaxValue, right = -1, top = -1;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                if (texture.GetPixel(x, y).A >= ShapeAlpha)
                {
                    (left, right, bottom, top) = (Math.Min(left, x), Math.Max(right, x), Math.Min(bottom, y), Math.Max(top, y));
                }
            }
        }

        return right < 0
            ? sprite
            : Sprite.Create(texture, new Rect(left, bottom, right - left + 1, top - bottom + 1), pixelsPerUnit: sprite.PixelsPerUnit);
    }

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
