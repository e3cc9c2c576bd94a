/*
 * Answers ray and nearest-point queries against a mesh's triangles in local space, using a tree
 * built on first need. The Tree property looks first at the collider's own reference, then at the
 * entry shared by the mesh, and builds only when neither matches the mesh's version. Assigning a
 * mesh drops the collider's reference and bumps ShapeVersion, so Sync recomputes the bounds.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vantor.Platform.Geometry;
using Vantor.Platform.Services;

namespace Vantor.Platform.Collision;

/// <summary>
/// The triangles of a readable mesh as a collider (one-sided: rays hit front faces), searched through a
/// bounding-volume tree that is rebuilt when the mesh changes. Colliders on one mesh share its tree (thirty-two chess
/// pieces are six meshes).
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its mesh alive and goes away with it.
    /// </summary>
    private static readonly ConditionalWeakTable<Mesh, TreeOfVersion> SharedTrees = new();
    private Mesh? _mesh;
    private TriangleTree? _tree;
    private int _treeVersion = -1;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (value is { IsReadable: false })
            {
                Log.Warning($"Physics: the mesh \"{value.Name}\" is not readable, so \"{SceneObject.Name}\" gets no mesh collider.");
                value = null;
            }

            _mesh = value;
            _tree = null;
            ShapeVersion++;
        }
    }

    private TriangleTree? Tree
    {
        get
        {
            if (_mesh is null)
            {
                return null;
            }

            // If two colliders hold version 3 and the mesh moves to 4, the first one asked
            // rebuilds the shared tree and the second just picks it up.
            if (_tree is null || _treeVersion != _mesh.Version)
            {
                var shared = SharedTrees.GetOrCreateValue(_mesh);
                if (shared.Tree is null || shared.Version != _mesh.Version)
                {
                    (shared.Tree, shared.Version) = (new TriangleTree(_mesh), _mesh.Version);
                }

                (_tree, _treeVersion) = (shared.Tree, shared.Version);
            }

            return _tree;
        }
    }

    protected override bool HasSize() => _mesh is not null && _mesh.TriangleCount > 0 && _mesh.Bounds.Size != Vector3.Zero;

    /// <summary>
    /// The mesh is not null here, because Sync calls this only after HasSize has returned true.
    /// </summary>
    protected override Bounds ComputeBounds(Matrix4x4 world) => _mesh!.Bounds.Transformed(world);

    internal override bool RaycastWorld(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (Tree is not { } tree)
        {
            return false;
        }

        var (origin, direction) = ToLocal(ray);
        // A negative determinant, as from scale (-1, 1, 1), reverses the triangles' winding, so
        // the tree must be told in order to tell front faces from back.
        var mirrored = Transform.LocalToWorld.GetDeterminant() < 0;
        if (!tree.Raycast(origin, direction, maxDistance, mirrored, out var t, out var triangle, out var normal))
        {
            return false;
        }

        // ToLocal keeps the world length scale, so t from the local search serves unchanged as the
        // world distance.
        hit = new RaycastHit(this, ray.GetPoint(t), NormalToWorld(normal), t, triangle);
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 point)
    {
        if (Tree is not { } tree)
        {
            return point;
        }

        var local = Vector3.Transform(point, Transform.WorldToLocal);
        return Vector3.Transform(tree.ClosestPoint(local), Transform.LocalToWorld);
    }

    /// <summary>
    /// A mutable holder, so a rebuilt tree replaces the old one in place for the colliders sharing
    /// it. Version starts at 0, which is why Tree is also checked for null before the versions are
    /// compared.
    /// </summary>
    private sealed class TreeOfVersion
    {
        public TriangleTree? Tree { get; set; }

        public int Version { get; set; }
    }
}
