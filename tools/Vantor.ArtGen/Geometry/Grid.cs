using System.Numerics;

namespace Vantor.ArtGen.Geometry;

/// <summary>Flat rectangles split into cells, so baked shading (corners, contact lines) has vertices to live on.</summary>
public static class Grid
{
    /// <summary>
    /// The rectangle from corner o along u and v, facing the given normal, in cells of at most the given size. UVs are the
    /// distances along u and v times the repeats per metre.
    /// </summary>
    public static Mesh Rectangle(Vector3 o, Vector3 u, Vector3 v, Vector3 facing, float cell, Vector2 repeatsPerMetre)
    {
        var lu = u.Length();
        var lv = v.Length();
        var nu = Math.Max(1, (int)MathF.Ceiling(lu / cell));
        var nv = Math.Max(1, (int)MathF.Ceiling(lv / cell));
        var mesh = new Mesh();
        var normal = Vector3.Normalize(facing);
        for (var i = 0; i <= nu; i++)
        {
            for (var j = 0; j <= nv; j++)
            {
                var a = (float)i / nu;
                var b = (float)j / nv;
                mesh.Add(o + u * a + v * b, normal, new Vector2(a * lu * repeatsPerMetre.X, b * lv * repeatsPerMetre.Y));
            }
        }
        // The front is where (b - a) x (c - a) points; pick the turning sense that makes it the wanted side.
        var flip = Vector3.Dot(Vector3.Cross(v, u), normal) < 0;
        for (var i = 0; i < nu; i++)
        {
            for (var j = 0; j < nv; j++)
            {
                var p00 = i * (nv + 1) + j;
                var p01 = p00 + 1;
                var p10 = p00 + nv + 1;
                var p11 = p10 + 1;
                if (flip)
                {
                    mesh.Quad(p00, p10, p11, p01);
                }
                else
                {
                    mesh.Quad(p00, p01, p11, p10);
                }
            }
        }
        return mesh;
    }
}
