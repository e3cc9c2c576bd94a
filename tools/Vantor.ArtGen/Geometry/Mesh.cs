using System.Numerics;

namespace Vantor.ArtGen.Geometry;

/// <summary>A triangle mesh in the game's own space: left-handed, y up, +z forward, clockwise front faces seen from outside.</summary>
public sealed class Mesh
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> Uvs { get; } = [];
    public List<Vector4> Colors { get; } = [];
    public List<int> Indices { get; } = [];
    /// <summary>For a skinned mesh: per vertex up to four bones (indices into the skin's joints) and their weights.</summary>
    public List<(int A, int B, int C, int D)> Joints { get; } = [];
    public List<Vector4> Weights { get; } = [];

    public int VertexCount => Positions.Count;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        Uvs.Add(uv);
        Colors.Add(Vector4.One);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle whose front is the side its vertices run clockwise on, as the game's left-handed space expects.</summary>
    public void Triangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Adds a quad a-b-c-d, clockwise seen from its front.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh Append(Mesh other)
    {
        var offset = Positions.Count;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Uvs.AddRange(other.Uvs);
        Colors.AddRange(other.Colors);
        foreach (var index in other.Indices)
        {
            Indices.Add(index + offset);
        }
        return this;
    }

    public Mesh Transformed(Matrix4x4 matrix)
    {
        var result = new Mesh();
        Matrix4x4.Invert(matrix, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var mirrored = matrix.GetDeterminant() < 0;
        for (var i = 0; i < Positions.Count; i++)
        {
            result.Positions.Add(Vector3.Transform(Positions[i], matrix));
            result.Normals.Add(Vector3.Normalize(Vector3.TransformNormal(Normals[i], normalMatrix)));
        }
        result.Uvs.AddRange(Uvs);
        result.Colors.AddRange(Colors);
        for (var i = 0; i < Indices.Count; i += 3)
        {
            // A mirror turns the winding around; swapping two corners keeps the front outside.
            result.Triangle(Indices[i], mirrored ? Indices[i + 2] : Indices[i + 1], mirrored ? Indices[i + 1] : Indices[i + 2]);
        }
        return result;
    }

    public Mesh Moved(float x, float y, float z) => Transformed(Matrix4x4.CreateTranslation(x, y, z));

    public Mesh Scaled(float s) => Transformed(Matrix4x4.CreateScale(s));

    /// <summary>Multiplies every vertex colour by the result of shade(position, normal), for baked contact shadows and tints.</summary>
    public Mesh Shade(Func<Vector3, Vector3, float> shade)
    {
        for (var i = 0; i < Positions.Count; i++)
        {
            var f = Math.Clamp(shade(Positions[i], Normals[i]), 0f, 1f);
            var c = Colors[i];
            Colors[i] = new Vector4(c.X * f, c.Y * f, c.Z * f, c.W);
        }
        return this;
    }

    /// <summary>Sets every vertex's texture coordinates by projecting its position, for meshes whose own UVs do not fit the texture.</summary>
    public Mesh Project(Func<Vector3, Vector3, Vector2> uv)
    {
        for (var i = 0; i < Positions.Count; i++)
        {
            Uvs[i] = uv(Positions[i], Normals[i]);
        }
        return this;
    }

    /// <summary>Box-projected UVs at the given texels' scale (texture repeats per metre), picking the plane each normal faces most.</summary>
    public Mesh BoxUv(float repeatsPerUnit) => Project((p, n) =>
    {
        var a = Vector3.Abs(n);
        var uv = a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
        return uv * repeatsPerUnit;
    });

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
