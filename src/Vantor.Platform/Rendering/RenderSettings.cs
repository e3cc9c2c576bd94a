using Vantor.Platform.Graphics;

namespace Vantor.Platform.Rendering;

public enum AmbientMode
{
    /// <summary>One colour from every direction.</summary>
    Flat,

    /// <summary>Sky from above, equator from the side, ground from below, blended by the surface's normal.</summary>
    Trilight,
}

public enum ToneMapping
{
    /// <summary>Light goes to the screen as it is: anything above full strength clips to white.</summary>
    None,

    /// <summary>Light up to about half strength shows as it is; brighter light rolls off toward white.</summary>
    Filmic,
}

/// <summary>Lighting and fog of the whole 3D view. Colours are as the eye sees them (sRGB), like every colour we take.</summary>
public sealed class RenderSettings
{
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;

    /// <summary>The flat ambient colour.</summary>
    public Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f);

    public Color AmbientSkyColor { get; set; } = new(0.21f, 0.23f, 0.26f);

    public Color AmbientEquatorColor { get; set; } = new(0.11f, 0.13f, 0.14f);

    public Color AmbientGroundColor { get; set; } = new(0.05f, 0.04f, 0.03f);

    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>
    /// What the lit surfaces' light is multiplied by before the tone mapping: below 1 for a bright room, above 1 for a
    /// dim one. Unlit surfaces (marks, texts, the views out of windows) show their own colour whatever it is.
    /// </summary>
    public float Exposure { get; set; } = 1f;

    public ToneMapping ToneMapping { get; set; } = ToneMapping.Filmic;

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Linear fog: none up to the start distance, full at the end distance (metres from the camera).</summary>
    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    /// <summary>How far from the camera shadows are drawn; beyond it nothing is shadowed.</summary>
    public float ShadowDistance { get; set; } = 40f;

    /// <summary>Texels along each side of the shadow map.</summary>
    public int ShadowResolution { get; set; } = 2048;
}
