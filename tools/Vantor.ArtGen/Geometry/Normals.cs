using System.Numerics;

namespace Vantor.ArtGen.Geometry;

/// <summary>Smooth normals from the triangles themselves, for meshes whose surface was carved after they were built.</summary>
public static class Normals
{
    /// <summary>Recomputes every normal as the area-weighted mean of the faces around its position (coincident vertices share it).</summary>
    public static Mesh Smooth(Mesh mesh)
    {
        var sums = new Dictionary<(int, int, int), Vector3>();
        (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // Clockwise fronts in a left-handed space: (b - a) x (c - a) points out of the front.
            var n = Vector3.Cross(b - a, c - a);
            foreach (var p in new[] { a, b, c })
            {
                var k = Key(p);
                sums[k] = sums.GetValueOrDefault(k) + n;
            }
        }
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var n = sums.GetValueOrDefault(Key(mesh.Positions[i]));
            if (n.LengthSquared() > 1e-20f)
            {
                // Keep the sign convention of the built normals, whatever the winding formula gives.
                var smooth = Vector3.Normalize(n);
                mesh.Normals[i] = Vector3.Dot(smooth, mesh.Normals[i]) < 0 ? -smooth : smooth;
            }
        }
        return mesh;
    }
}
