using Vantor.Platform.Geometry;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Rendering;

/// <summary>
/// Something drawn in the 3D view: its materials, whether it casts and receives shadows, and its world-space bounds
/// (for culling, and for game code that measures models). Disabled or on an inactive object, it is not drawn.
/// </summary>
public abstract class Renderer : Component
{
    private RenderSystem? _system;
    private Material[] _materials = [];

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>One material per sub-mesh; a sub-mesh without one uses the last.</summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? [] : [value];
    }

    /// <summary>The axis-aligned box around what is drawn, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Adds what this renderer draws for the camera the collector works for.</summary>
    internal abstract void Collect(RenderCollector collector);

    internal Material? MaterialFor(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    protected override void OnCreated()
    {
        _system = Runtime.Current.Rendering;
        _system.Add(this);
    }

    protected override void OnDestroyed() => _system?.Remove(this);
}
