using System.Numerics;
using Vantor.Platform.Geometry;

namespace Vantor.Platform.Rendering;

/// <summary>
/// Receives the draw items of one renderer for one camera and files them: into the view (opaque or transparent)
/// when the renderer is visible, and among the shadow casters when it throws a shadow into the view.
/// </summary>
internal sealed class RenderCollector
{
    private RenderFrame _frame = null!;
    private bool _inView;
    private bool _inShadow;
    private float _distance;

    /// <summary>The camera's position, for renderers whose geometry faces the camera (lines).</summary>
    public Vector3 CameraPosition => _frame.CameraPosition;

    public void Begin(RenderFrame frame) => _frame = frame;

    public void Next(Bounds bounds, bool inView, bool inShadow)
    {
        _inView = inView;
        _inShadow = inShadow;
        _distance = Vector3.Distance(bounds.Center, _frame.CameraPosition);
    }

    public void Add(Renderer source, Mesh? mesh, int subMesh, Material material, Matrix4x4 world)
    {
        var item = new DrawItem(source, mesh, subMesh, material, world, _distance);
        if (_inView)
        {
            (material.IsTransparent ? _frame.Transparent : _frame.Opaque).Add(item);
        }

        // Transparent surfaces (glass, highlights, text) throw no shadow.
        if (_inShadow && !material.IsTransparent && mesh is not null)
        {
            _frame.ShadowCasters.Add(item);
        }
    }
}
