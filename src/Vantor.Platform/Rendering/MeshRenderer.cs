/*
 * Supplies a mesh's world bounds for culling and, once these pass, one draw item per usable
 * sub-mesh, all sharing the object's matrix.
 */
using Vantor.Platform.Geometry;

namespace Vantor.Platform.Rendering;

/// <summary>Draws a mesh at its object's transform, each sub-mesh with its own material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>
    /// The cached bounds hold for one combination of transform version, mesh and mesh version; -1
    /// marks that nothing is cached yet.
    /// </summary>
    private long _boundsVersion = -1;
    private int _meshVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _bounds;

    public Mesh? Mesh { get; set; }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null)
            {
                return new Bounds(Transform.Position, default);
            }

            var version = Transform.WorldVersion;
            // The mesh reference is compared as well, since two different meshes can carry the
            // same version number.
            if (version != _boundsVersion || mesh != _boundsMesh || mesh.Version != _meshVersion)
            {
                _bounds = mesh.Bounds.Transformed(Transform.LocalToWorld);
                (_boundsVersion, _boundsMesh, _meshVersion) = (version, mesh, mesh.Version);
            }

            return _bounds;
        }
    }

    internal override void Collect(RenderCollector collector)
    {
        if (Mesh is not { } mesh)
        {
            return;
        }

        var world = Transform.LocalToWorld;
        for (var i = 0; i < mesh.SubMeshCount; i++)
        {
            // A sub-mesh without a material or triangles adds no item, and the others keep their
            // own index.
            if (MaterialFor(i) is { } material && mesh.GetTriangles(i).Length > 0)
            {
                collector.Add(this, mesh, i, material, world);
            }
        }
    }
}
