using System.Numerics;

namespace Vantor.ArtGen.Geometry;

/// <summary>
/// A flat silhouette extruded to a thickness with rounded edges: the knight's head, the mitre's notch, battlements.
/// The outline lies in the z-y plane (z forward, y up) and is extruded along x.
/// </summary>
public static class Extrusion
{
    /// <summary>Texture repeats per unit of the silhouette: a tile spans about seven centimetres of a piece.</summary>
    const float UvScale = 0.15f;

    /// <summary>
    /// Extrudes a simple polygon; halfWidth(point) gives the half thickness at each outline point (so a head can be slimmer at the
    /// muzzle than at the cheeks), and the edge is rounded by a quarter circle of the given radius in a few steps.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, Func<Vector2, float> halfWidth, float round, int steps = 3)
    {
        var points = SignedArea(outline) < 0 ? outline.Reverse().ToList() : outline.ToList();
        var n = points.Count;
        var normals = VertexNormals(points);
        var mesh = new Mesh();
        // Layers from the -x cap round over the side to the +x cap: (sin of the angle, inset).
        var layers = new List<(float Side, float Angle)>();
        for (var k = steps; k >= 0; k--)
        {
            layers.Add((-1, MathF.PI / 2f * k / steps));
        }
        for (var k = 0; k <= steps; k++)
        {
            layers.Add((1, MathF.PI / 2f * k / steps));
        }
        var perimeter = new float[n + 1];
        for (var i = 1; i <= n; i++)
        {
            perimeter[i] = perimeter[i - 1] + Vector2.Distance(points[i - 1], points[i % n]);
        }
        var rings = new List<int>();
        foreach (var (side, angle) in layers)
        {
            rings.Add(mesh.VertexCount);
            var (sin, cos) = MathF.SinCos(angle);
            for (var i = 0; i <= n; i++)
            {
                var p = points[i % n];
                var normal2 = normals[i % n];
                var w = halfWidth(p);
                var r = MathF.Min(round, w * 0.9f);
                var inset = p - normal2 * (r * (1 - cos));
                var x = side * (w - r + r * sin);
                var normal = new Vector3(side * sin, normal2.Y * cos, normal2.X * cos);
                mesh.Add(new Vector3(x, inset.Y, inset.X), normal, new Vector2(perimeter[i], x) * UvScale);
            }
        }
        for (var l = 0; l < rings.Count - 1; l++)
        {
            for (var i = 0; i < n; i++)
            {
                var a = rings[l] + i;
                var b = rings[l + 1] + i;
                mesh.Quad(a, b, b + 1, a + 1);
            }
        }
        // Caps: the innermost outline on each side, triangulated in the plane.
        var inner = points.Select((p, i) => p - normals[i] * MathF.Min(round, halfWidth(p) * 0.9f)).ToList();
        var triangles = Triangulate(inner);
        foreach (var side in new[] { -1f, 1f })
        {
            var first = mesh.VertexCount;
            for (var i = 0; i < n; i++)
            {
                var p = inner[i];
                mesh.Add(new Vector3(side * halfWidth(points[i]), p.Y, p.X), new Vector3(side, 0, 0), new Vector2(p.X, p.Y) * UvScale);
            }
            foreach (var (a, b, c) in triangles)
            {
                if (side > 0)
                {
                    mesh.Triangle(first + a, first + c, first + b);
                }
                else
                {
                    mesh.Triangle(first + a, first + b, first + c);
                }
            }
        }
        return mesh;
    }

    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        var area = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area / 2f;
    }

    /// <summary>Outward unit normals at the corners of a counter-clockwise polygon, the mean of the two edges' normals.</summary>
    static Vector2[] VertexNormals(List<Vector2> points)
    {
        var n = points.Count;
        var result = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var prev = points[(i + n - 1) % n];
            var next = points[(i + 1) % n];
            var e0 = Vector2.Normalize(points[i] - prev);
            var e1 = Vector2.Normalize(next - points[i]);
            var n0 = new Vector2(e0.Y, -e0.X);
            var n1 = new Vector2(e1.Y, -e1.X);
            var mean = n0 + n1;
            result[i] = mean.LengthSquared() < 1e-8f ? n0 : Vector2.Normalize(mean);
        }
        return result;
    }

    /// <summary>Ear clipping of a simple counter-clockwise polygon.</summary>
    public static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        var result = new List<(int, int, int)>();
        var remaining = Enumerable.Range(0, polygon.Count).ToList();
        if (SignedArea(polygon) < 0)
        {
            remaining.Reverse();
        }
        var guard = 0;
        while (remaining.Count > 3 && guard++ < 10_000)
        {
            var clipped = false;
            for (var i = 0; i < remaining.Count; i++)
            {
                var ia = remaining[(i + remaining.Count - 1) % remaining.Count];
                var ib = remaining[i];
                var ic = remaining[(i + 1) % remaining.Count];
                var a = polygon[ia];
                var b = polygon[ib];
                var c = polygon[ic];
                if (Cross(b - a, c - b) <= 1e-9f)
                {
                    continue;
                }
                var inside = false;
                foreach (var j in remaining)
                {
                    if (j != ia && j != ib && j != ic && InTriangle(polygon[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                {
                    continue;
                }
                result.Add((ia, ib, ic));
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // A degenerate remainder (collinear points); drop one point rather than loop for ever.
                remaining.RemoveAt(0);
            }
        }
        if (remaining.Count == 3)
        {
            result.Add((remaining[0], remaining[1], remaining[2]));
        }
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
