using Vantor.Platform.Graphics;

namespace Vantor.Platform.Rendering;

public enum MaterialKind
{
    /// <summary>Opaque, lit by the sun, point lights and ambient light, shadowed.</summary>
    Lit,

    /// <summary>Blended by alpha over what is behind, unaffected by light, drawn after everything opaque.</summary>
    UnlitTransparent,
}

/// <summary>
/// How a surface looks. Everything is read when the frame is drawn, so a colour changed now (a hover, a coach's
/// mark) shows in the next frame.
/// </summary>
public sealed class Material
{
    private float _smoothness = 0.5f;
    private float _seenThrough;

    public Material(MaterialKind kind, Color color, string name = "Material")
    {
        Kind = kind;
        Color = color;
        Name = name;
    }

    public string Name { get; set; }

    public MaterialKind Kind { get; set; }

    /// <summary>The base colour (sRGB, alpha used by transparent materials), multiplied with the texture.</summary>
    public Color Color { get; set; }

    public Texture? MainTexture { get; set; }

    /// <summary>0 is rough (a broad, faint highlight), 1 mirror-smooth (a small, bright one).</summary>
    public float Smoothness
    {
        get => _smoothness;
        set => _smoothness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f;
    }

    /// <summary>A tangent-space normal map (lit materials only).</summary>
    public Texture? NormalMap { get; set; }

    public float NormalScale { get; set; } = 1f;

    /// <summary>Light the surface gives off itself (lit materials only), linear RGB; above 1 for a bright lamp's shade.</summary>
    public System.Numerics.Vector3 Emission { get; set; }

    /// <summary>
    /// How strongly a transparent surface still shows, as a faint ghost, where something opaque stands in front of it:
    /// 0 (hidden there, as usual) to 1. A move mark behind a tall piece stays in view this way.
    /// </summary>
    public float SeenThrough
    {
        get => _seenThrough;
        set => _seenThrough = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool IsTransparent => Kind == MaterialKind.UnlitTransparent;

    /// <summary>A copy to change without touching the objects that share this material.</summary>
    public Material Clone() => (Material)MemberwiseClone();

    public static Material Lit(Color color, float smoothness = 0.5f, Texture? texture = null) =>
        new(MaterialKind.Lit, color, "Lit") { Smoothness = smoothness, MainTexture = texture };

    public static Material UnlitTransparent(Color color, Texture? texture = null) =>
        new(MaterialKind.UnlitTransparent, color, "Unlit Transparent") { MainTexture = texture };

    public override string ToString() => Name;
}
