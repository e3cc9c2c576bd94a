/*
 * Samples the field once at every grid point, then works from that array in two passes. The first
 * gives each cell with a sign change a vertex and records its index under the cell's lowest
 * corner; the second looks those indices up to span each cut edge with a quad. The second pass
 * therefore needs the first to be complete, and both must judge inside by the same test, value <
 * 0, so zero counts as outside.
 */
using System.Numerics;

namespace Vantor.ArtGen.Geometry;

/// <summary>
/// Turns a signed distance field (negative inside) into a smooth closed mesh by surface nets: one vertex per grid cell
/// the surface passes through, pulled onto the surface, and a quad across every grid edge the surface cuts. Normals are
/// the field's gradient, so organic shapes (a hand) come out smooth without a normal pass.
/// </summary>
public static class SurfaceNets
{
    /// <summary>
    /// The surface must stay clear of the box: samples on its outer layers, and the second layer on
    /// the min sides, have to be outside, or the mesh is left open there. UVs are all zero, so a
    /// textured result needs Mesh.Project or BoxUv afterwards.
    /// </summary>
    public static Mesh Build(Func<Vector3, float> field, Vector3 min, Vector3 max, float cell)
    {
        var n = (max - min) / cell;
        // Counts are samples, one more than cells: an extent of 1 with cell 0.3 gives 4 cells and
        // 5 samples, reaching 1.2, past max.
        var (nx, ny, nz) = ((int)MathF.Ceiling(n.X) + 1, (int)MathF.Ceiling(n.Y) + 1, (int)MathF.Ceiling(n.Z) + 1);
        var values = new float[nx * ny * nz];
        int At(int x, int y, int z) => (z * ny + y) * nx + x;
        Vector3 Point(int x, int y, int z) => min + new Vector3(x, y, z) * cell;
        for (var z = 0; z < nz; z++)
        {
            for (var y = 0; y < ny; y++)
            {
                for (var x = 0; x < nx; x++)
                {
                    values[At(x, y, z)] = field(Point(x, y, z));
                }
            }
        }

        var mesh = new Mesh();
        var cellVertex = new Dictionary<int, int>();
        for (var z = 0; z + 1 < nz; z++)
        {
            for (var y = 0; y + 1 < ny; y++)
            {
                for (var x = 0; x + 1 < nx; x++)
                {
                    if (CellPoint(x, y, z) is { } p)
                    {
                        cellVertex[At(x, y, z)] = mesh.Add(p, Gradient(field, p, cell * 0.25f), Vector2.Zero);
                    }
                }
            }
        }

        // Each cut grid edge joins the four cells around it.
        for (var z = 1; z + 1 < nz; z++)
        {
            for (var y = 1; y + 1 < ny; y++)
            {
                for (var x = 1; x + 1 < nx; x++)
                {
                    var inside = values[At(x, y, z)] < 0;
                    if (inside != values[At(x + 1, y, z)] < 0)
                    {
                        // The four cells are listed in order around the edge, so the quad's
                        // outline doesn't cross itself.
                        Quad(At(x, y, z), At(x, y - 1, z), At(x, y - 1, z - 1), At(x, y, z - 1));
                    }

                    if (inside != values[At(x, y + 1, z)] < 0)
                    {
                        Quad(At(x, y, z), At(x - 1, y, z), At(x - 1, y, z - 1), At(x, y, z - 1));
                    }

                    if (inside != values[At(x, y, z + 1)] < 0)
                    {
                        Quad(At(x, y, z), At(x - 1, y, z), At(x - 1, y - 1, z), At(x, y - 1, z));
                    }
                }
            }
        }

        return mesh;

        Vector3? CellPoint(int x, int y, int z)
        {
            var sum = Vector3.Zero;
            var cuts = 0;
            for (var edge = 0; edge < 12; edge++)
            {
                // Four edges per axis, with the low two bits choosing the offsets: edge 6 is axis
                // 1, u = 0, v = 1, running from (x, y, z + 1) to (x, y + 1, z + 1).
                var axis = edge / 4;
                var (u, v) = (edge & 1, (edge >> 1) & 1);
                var a = axis switch { 0 => (x, y + u, z + v), 1 => (x + u, y, z + v), _ => (x + u, y + v, z) };
                var b = axis switch { 0 => (a.Item1 + 1, a.Item2, a.Item3), 1 => (a.Item1, a.Item2 + 1, a.Item3), _ => (a.Item1, a.Item2, a.Item3 + 1) };
                var fa = values[At(a.Item1, a.Item2, a.Item3)];
                var fb = values[At(b.Item1, b.Item2, b.Item3)];
                if (fa < 0 == fb < 0)
                {
                    continue;
                }

                // The signs differ here, so the divisor can't be zero: fa = -1 and fb = 3 give t =
                // 0.25.
                var t = fa / (fa - fb);
                sum += Vector3.Lerp(Point(a.Item1, a.Item2, a.Item3), Point(b.Item1, b.Item2, b.Item3), t);
                cuts++;
            }

            if (cuts == 0)
            {
                return null;
            }

            // One step along the gradient puts the averaged point on the surface.
            var p = sum / cuts;
            var g = Gradient(field, p, cell * 0.25f);
            // Gradient returns a unit vector, so the step is as long as the field's value; it
            // lands well only where that value is close to a true distance.
            return g.LengthSquared() > 1e-12f ? p - field(p) * g / g.LengthSquared() : p;
        }

        void Quad(int c0, int c1, int c2, int c3)
        {
            if (!cellVertex.TryGetValue(c0, out var a) || !cellVertex.TryGetValue(c1, out var b)
                || !cellVertex.TryGetValue(c2, out var c) || !cellVertex.TryGetValue(c3, out var d))
            {
                return;
            }

            // Fronts face out: wind the quad so its face normal agrees with the field's gradient.
            var (pa, pb, pc) = (mesh.Positions[a], mesh.Positions[b], mesh.Positions[c]);
            var outward = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c] + mesh.Normals[d];
            // The first triangle's normal decides for the whole quad.
            if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), outward) >= 0)
            {
                mesh.Quad(a, b, c, d);
            }
            else
            {
                mesh.Quad(a, d, c, b);
            }
        }
    }

    /// <summary>
    /// Central differences, left undivided by 2h because only the direction is kept; a flat spot
    /// falls back to straight up, so callers never normalize a zero vector.
    /// </summary>
    private static Vector3 Gradient(Func<Vector3, float> field, Vector3 p, float h)
    {
        var g = new Vector3(
            field(p + new Vector3(h, 0, 0)) - field(p - new Vector3(h, 0, 0)),
            field(p + new Vector3(0, h, 0)) - field(p - new Vector3(0, h, 0)),
            field(p + new Vector3(0, 0, h)) - field(p - new Vector3(0, 0, h)));
        return g.LengthSquared() > 0 ? Vector3.Normalize(g) : Vector3.UnitY;
    }
}
