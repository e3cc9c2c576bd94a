using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the object's forward (+z), like the sun.</summary>
    Directional,

    /// <summary>Light from the object's position in every direction, fading to nothing at its range.</summary>
    Point,
}

public enum LightShadows
{
    None,

    /// <summary>A filtered shadow map (directional lights; the first one that casts shadows).</summary>
    Soft,
}

/// <summary>A light in the scene. Colour is sRGB; intensity multiplies it.</summary>
public sealed class Light : Component
{
    private RenderSystem? _system;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Point lights: the distance at which their light reaches zero.</summary>
    public float Range { get; set; } = 10f;

    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>0 leaves shadowed places as lit, 1 takes all of this light away there.</summary>
    public float ShadowStrength { get; set; } = 1f;

    protected override void OnCreated()
    {
        _system = Runtime.Current.Rendering;
        _system.Add(this);
    }

    protected override void OnDestroyed() => _system?.Remove(this);
}
