using System.Numerics;
using Vantor.ArtGen.Textures;

namespace Vantor.ArtGen.Gltf;

/// <summary>A PBR material as glTF stores it: base colour (linear factor times the texture), roughness, metalness.</summary>
public sealed record Material(string Name, Vector4 Color, float Roughness, float Metallic = 0f, Texture? Texture = null)
{
    /// <summary>Light the surface gives off itself (a lamp's shade, embers, the view through a window), linear RGB.</summary>
    public Vector3 Emissive { get; init; }

    /// <summary>The texture's own colours are given off too (the view through a window reads as daylight).</summary>
    public bool EmissiveTexture { get; init; }

    /// <summary>
    /// The surface is seen as its own colour whatever light falls on it (a lamp's glow, the view through a window). The
    /// game draws blended materials unlit and ignores emissive light, so such a surface is written blended at full alpha:
    /// the game shows its base colour as it is, other viewers see an opaque surface that gives off its emissive light.
    /// </summary>
    public bool SelfLit { get; init; }

    /// <summary>A material from an sRGB colour in 0-255 and a smoothness (1 - roughness), the way the art notes give them.</summary>
    public static Material Srgb(string name, int r, int g, int b, float smoothness, Texture? texture = null, float metallic = 0f) =>
        new(name, new Vector4(ToLinear(r), ToLinear(g), ToLinear(b), 1f), 1f - smoothness, metallic, texture);

    /// <summary>A textured material whose colour comes from the texture alone.</summary>
    public static Material Textured(string name, Texture texture, float smoothness, float metallic = 0f) =>
        new(name, Vector4.One, 1f - smoothness, metallic, texture);

    public static float ToLinear(int srgb)
    {
        var c = srgb / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}
