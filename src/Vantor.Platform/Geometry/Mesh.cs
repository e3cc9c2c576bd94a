using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Services;

namespace Vantor.Platform.Geometry;

/// <summary>How far each of up to four bones moves a skinned vertex.</summary>
public readonly record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3);

/// <summary>
/// Triangles on the CPU: vertices with normals, texture coordinates, optional colours and bone weights, and one
/// index list per sub-mesh (each drawn with its own material). Front faces wind clockwise seen from the front, the
/// left-handed convention. The renderer uploads a mesh on first use and again after it changed.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[]? _colors;
    private BoneWeight[]? _boneWeights;
    private readonly List<int[]> _subMeshes = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>
    /// Whether code may read the vertex data after loading (mesh colliders need it). Loaded models keep their meshes
    /// readable unless the file marks them otherwise.
    /// </summary>
    public bool IsReadable { get; set; } = true;

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<Vector2> Uv => _uv;

    public ReadOnlySpan<Color> Colors => _colors;

    public ReadOnlySpan<BoneWeight> BoneWeights => _boneWeights;

    public bool HasColors => _colors is not null;

    public bool HasBoneWeights => _boneWeights is not null;

    public int VertexCount => _vertices.Length;

    public int SubMeshCount => _subMeshes.Count;

    public int TriangleCount => _subMeshes.Sum(s => s.Length / 3);

    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by every change, so the renderer knows to upload again and colliders to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's copy of this mesh (opaque to everyone else).</summary>
    internal object? DeviceHandle { get; set; }

    public ReadOnlySpan<int> GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets the vertices; normals and texture coordinates of another length are dropped (zero and recomputed).</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                Log.Warning($"Mesh: \"{Name}\" has a vertex that is not finite; its vertices are left empty.");
                vertices = [];
                break;
            }
        }

        _vertices = CopyInto(_vertices, vertices);
        if (_normals.Length != _vertices.Length)
        {
            _normals = new Vector3[_vertices.Length];
        }

        if (_uv.Length != _vertices.Length)
        {
            _uv = new Vector2[_vertices.Length];
        }

        if (_colors is not null && _colors.Length != _vertices.Length)
        {
            _colors = null;
        }

        if (_boneWeights is not null && _boneWeights.Length != _vertices.Length)
        {
            _boneWeights = null;
        }

        RecalculateBounds();
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        if (CheckLength(normals.Length, "normals"))
        {
            _normals = CopyInto(_normals, normals);
            Changed();
        }
    }

    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        if (CheckLength(uv.Length, "texture coordinates"))
        {
            _uv = uv.ToArray();
            Changed();
        }
    }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        if (CheckLength(colors.Length, "colours"))
        {
            _colors = colors.ToArray();
            Changed();
        }
    }

    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights)
    {
        if (CheckLength(weights.Length, "bone weights"))
        {
            _boneWeights = weights.ToArray();
            Changed();
        }
    }

    /// <summary>
    /// Sets the triangles of one sub-mesh (adding sub-meshes up to it). Triangles with an index outside the vertices
    /// are dropped with a warning, as is a trailing partial triangle.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        var kept = new List<int>(indices.Length);
        var dropped = indices.Length % 3 != 0;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)_vertices.Length || (uint)b >= (uint)_vertices.Length || (uint)c >= (uint)_vertices.Length)
            {
                dropped = true;
                continue;
            }

            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }

        if (dropped)
        {
            Log.Warning($"Mesh: \"{Name}\" sub-mesh {subMesh} had indices outside its {_vertices.Length} vertices or a partial triangle; those triangles were dropped.");
        }

        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add([]);
        }

        _subMeshes[subMesh] = [.. kept];
        Changed();
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of the faces around it.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var triangles in _subMeshes)
        {
            for (var i = 0; i < triangles.Length; i += 3)
            {
                var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
                var face = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
                normals[a] += face;
                normals[b] += face;
                normals[c] += face;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        _normals = normals;
        Changed();
    }

    public void RecalculateBounds()
    {
        Bounds = Bounds.FromPoints(_vertices);
        Changed();
    }

    /// <summary>
    /// The outward normal of a clockwise (front-facing) triangle, scaled by twice its area: in left-handed space the
    /// cross product follows the left hand, so (b − a) × (c − a) points out of a face wound clockwise.
    /// </summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    private bool CheckLength(int length, string what)
    {
        if (length == _vertices.Length)
        {
            return true;
        }

        Log.Warning($"Mesh: \"{Name}\" got {length} {what} for {_vertices.Length} vertices; they were ignored.");
        return false;
    }

    private void Changed() => Version++;

    /// <summary>
    /// The values in the mesh's own array when it has their length, so a mesh rewritten every frame (a skinned
    /// hand) makes no garbage; a new array otherwise.
    /// </summary>
    private static T[] CopyInto<T>(T[] current, ReadOnlySpan<T> values)
    {
        if (current.Length != values.Length)
        {
            return values.ToArray();
        }

        values.CopyTo(current);
        return current;
    }
}
