using System.Numerics;

namespace Vantor.Platform.Rendering;

/// <summary>
/// What one camera draws this frame, culled and sorted by the platform: opaque items grouped by material and then
/// front to back, transparent ones back to front, the sun's shadow casters, and the lights. The renderer only draws.
/// </summary>
public sealed class RenderFrame
{
    public Camera Camera { get; internal set; } = null!;

    public Matrix4x4 View { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    public Vector3 CameraPosition { get; internal set; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>The headset eye image this frame draws into, or null for the window.</summary>
    public EyeTarget? Target { get; internal set; }

    /// <summary>The window shows this eye's picture once the frame's cameras have drawn.</summary>
    public bool Mirror { get; internal set; }

    public RenderSettings Settings { get; internal set; } = null!;

    /// <summary>The passthrough's picture of the room, drawn behind everything when the camera clears to transparent.</summary>
    public Graphics.Texture? Backdrop { get; internal set; }

    /// <summary>The head's rotation in tracking space, which turns the room's panorama against the view.</summary>
    public Quaternion BackdropTurn { get; internal set; } = Quaternion.Identity;

    public List<DrawItem> Opaque { get; } = [];

    public List<DrawItem> Transparent { get; } = [];

    public List<DrawItem> ShadowCasters { get; } = [];

    /// <summary>The first enabled directional light that casts shadows, or null.</summary>
    public Light? Sun { get; internal set; }

    /// <summary>World to the sun's shadow-map clip space (valid while <see cref="Sun"/> is set).</summary>
    public Matrix4x4 ShadowViewProjection { get; internal set; }

    /// <summary>The width of one shadow-map texel in world units (for the sampling offsets against acne).</summary>
    public float ShadowTexelSize { get; internal set; }

    /// <summary>The world depth the shadow map spans from its near to its far plane.</summary>
    public float ShadowDepthRange { get; internal set; }

    /// <summary>The directional lights (the sun first, when there is one) and the point lights in reach.</summary>
    public List<Light> DirectionalLights { get; } = [];

    public List<Light> PointLights { get; } = [];

    internal void Clear()
    {
        Opaque.Clear();
        Transparent.Clear();
        ShadowCasters.Clear();
        DirectionalLights.Clear();
        PointLights.Clear();
        Sun = null;
        Mirror = false;
    }
}
