using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Rendering;

/// <summary>
/// A mesh bent by bones (a hand): each vertex follows up to four bones by its weights. The bind pose of a bone maps
/// the mesh into that bone's space as it was when the mesh was modelled, so a vertex lands at
/// v × bindPose × bone.LocalToWorld. The skinned vertices are worked out on the CPU when a bone moved.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _skinned;
    private Mesh? _source;
    private int _sourceVersion = -1;
    private long _poseKey = long.MinValue;
    private Matrix4x4[] _palette = [];
    private Vector3[] _outVertices = [];
    private Vector3[] _outNormals = [];

    public Mesh? SharedMesh { get; set; }

    public Transform[] Bones { get; set; } = [];

    public Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>The mesh as the bones hold it now, in world space.</summary>
    public Mesh? SkinnedMesh
    {
        get
        {
            Skin();
            return _skinned;
        }
    }

    public override Bounds Bounds => SkinnedMesh?.Bounds ?? new Bounds(Transform.Position, default);

    internal override void Collect(RenderCollector collector)
    {
        if (SkinnedMesh is not { } mesh)
        {
            return;
        }

        for (var i = 0; i < mesh.SubMeshCount; i++)
        {
            if (MaterialFor(i) is { } material && mesh.GetTriangles(i).Length > 0)
            {
                collector.Add(this, mesh, i, material, Matrix4x4.Identity);
            }
        }
    }

    private void Skin()
    {
        var source = SharedMesh;
        if (source is null)
        {
            _skinned = null;
            return;
        }

        // The pose changes when any bone's world matrix does, and every change gives a bone a new version.
        long key = Transform.WorldVersion;
        foreach (var bone in Bones)
        {
            key = key * 31 + (bone?.WorldVersion ?? 0);
        }

        if (_skinned is not null && source == _source && source.Version == _sourceVersion && key == _poseKey)
        {
            return;
        }

        var newTriangles = _skinned is null || source != _source || source.Version != _sourceVersion;
        (_source, _sourceVersion, _poseKey) = (source, source.Version, key);
        if (_palette.Length != Bones.Length)
        {
            _palette = new Matrix4x4[Bones.Length];
        }

        for (var i = 0; i < Bones.Length; i++)
        {
            var bind = i < BindPoses.Length ? BindPoses[i] : Matrix4x4.Identity;
            _palette[i] = Bones[i] is { } bone ? bind * bone.LocalToWorld : Transform.LocalToWorld;
        }

        var vertices = source.Vertices;
        var normals = source.Normals;
        var weights = source.BoneWeights;
        if (_outVertices.Length != vertices.Length)
        {
            (_outVertices, _outNormals) = (new Vector3[vertices.Length], new Vector3[vertices.Length]);
        }

        var (outVertices, outNormals) = (_outVertices, _outNormals);
        var meshToWorld = Transform.LocalToWorld;
        for (var v = 0; v < vertices.Length; v++)
        {
            if (weights.IsEmpty || _palette.Length == 0)
            {
                outVertices[v] = Vector3.Transform(vertices[v], meshToWorld);
                outNormals[v] = Vector3.Normalize(Vector3.TransformNormal(normals[v], meshToWorld));
                continue;
            }

            var w = weights[v];
            var m = Weighted(w.Bone0, w.Weight0) + Weighted(w.Bone1, w.Weight1) + Weighted(w.Bone2, w.Weight2) + Weighted(w.Bone3, w.Weight3);
            var total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
            if (total <= 1e-6f)
            {
                m = meshToWorld;
            }
            else if (MathF.Abs(total - 1f) > 1e-3f)
            {
                m = m * (1f / total);
            }

            outVertices[v] = Vector3.Transform(vertices[v], m);
            var n = Vector3.TransformNormal(normals[v], m);
            outNormals[v] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        }

        _skinned ??= new Mesh(source.Name + " (skinned)");
        _skinned.SetVertices(outVertices);
        _skinned.SetNormals(outNormals);
        // Texture coordinates, colours and triangles do not move with the bones: they are copied only when the
        // source mesh changed, not on every pose (a hand is posed every frame).
        if (newTriangles)
        {
            _skinned.SetUv(source.Uv);
            if (source.HasColors)
            {
                _skinned.SetColors(source.Colors);
            }

            for (var s = 0; s < source.SubMeshCount; s++)
            {
                _skinned.SetTriangles(source.GetTriangles(s), s);
            }
        }
    }

    private Matrix4x4 Weighted(int bone, float weight) =>
        weight == 0f || (uint)bone >= (uint)_palette.Length ? default : _palette[bone] * weight;
}
