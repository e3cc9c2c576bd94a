using System.Numerics;

namespace Vantor.ArtGen.Geometry;

/// <summary>Boxes, tubes and spheres with bevelled edges, the building blocks of furniture, the clock and crosses.</summary>
public static class Shapes
{
    /// <summary>
    /// A box centred on the origin with every edge rounded by the given bevel, so edges catch the light. Each face is a grid on
    /// the outer box whose points are pulled onto the rounded box (the inner box grown by a sphere of the bevel's radius):
    /// flat normals on the faces, smooth ones on the rounds, and neighbouring faces meet exactly at the outer box's edges.
    /// </summary>
    public static Mesh Box(Vector3 size, float bevel, int steps = 2)
    {
        var half = size / 2f;
        bevel = MathF.Max(1e-5f, MathF.Min(bevel, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.95f));
        var inner = half - new Vector3(bevel);
        var mesh = new Mesh();
        float[] Axis(float h, float i)
        {
            var values = new List<float>();
            for (var k = 0; k < steps; k++)
            {
                values.Add(-h + (h - i) * k / steps);
            }
            values.Add(-i);
            values.Add(i);
            for (var k = steps - 1; k >= 0; k--)
            {
                values.Add(h - (h - i) * k / steps);
            }
            return [.. values];
        }
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var ua = (axis + 1) % 3;
                var va = (axis + 2) % 3;
                var us = Axis(Get(half, ua), Get(inner, ua));
                var vs = Axis(Get(half, va), Get(inner, va));
                var first = mesh.VertexCount;
                foreach (var u in us)
                {
                    foreach (var v in vs)
                    {
                        var q = Set(Set(Set(Vector3.Zero, ua, u), va, v), axis, sign * Get(half, axis));
                        var c = Vector3.Clamp(q, -inner, inner);
                        var n = Vector3.Normalize(q - c);
                        var p = c + n * bevel;
                        mesh.Add(p, n, new Vector2(Get(p, ua), Get(p, va)));
                    }
                }
                for (var i = 0; i < us.Length - 1; i++)
                {
                    for (var j = 0; j < vs.Length - 1; j++)
                    {
                        var a = first + i * vs.Length + j;
                        var b = a + vs.Length;
                        // (ua, va, axis) is a cyclic frame, so the grid's turning sense flips between the two faces of an axis.
                        if (sign > 0)
                        {
                            mesh.Quad(a, b, b + 1, a + 1);
                        }
                        else
                        {
                            mesh.Quad(a, a + 1, b + 1, b);
                        }
                    }
                }
            }
        }
        return mesh;
    }

    /// <summary>A plain box with flat faces and no bevel (24 vertices), for small things seen in numbers, like books on a shelf.</summary>
    public static Mesh Block(Vector3 size)
    {
        var half = size / 2f;
        var mesh = new Mesh();
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var ua = (axis + 1) % 3;
                var va = (axis + 2) % 3;
                var n = Set(Vector3.Zero, axis, sign);
                var first = mesh.VertexCount;
                foreach (var (u, v) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
                {
                    var p = Set(Set(Set(Vector3.Zero, ua, u * Get(half, ua)), va, v * Get(half, va)), axis, sign * Get(half, axis));
                    mesh.Add(p, n, new Vector2(Get(p, ua), Get(p, va)));
                }
                // Corners run (u-, v-), (u-, v+), (u+, v+), (u+, v-); the turning sense flips with the face's side.
                if (sign > 0)
                {
                    mesh.Quad(first, first + 3, first + 2, first + 1);
                }
                else
                {
                    mesh.Quad(first, first + 1, first + 2, first + 3);
                }
            }
        }
        return mesh;
    }

    /// <summary>A box standing on the floor at its centre's x and z: its bottom at y.</summary>
    public static Mesh BoxAt(float x, float y, float z, float sx, float sy, float sz, float bevel, int steps = 1) =>
        Box(new Vector3(sx, sy, sz), bevel, steps).Moved(x, y + sy / 2f, z);

    /// <summary>A vertical cylinder from y0 to y1 with rounded rims, turned so its normals are smooth.</summary>
    public static Mesh Cylinder(float radius, float y0, float y1, float bevel, int segments = 24)
    {
        bevel = MathF.Min(bevel, MathF.Min(radius, (y1 - y0) / 2f) * 0.9f);
        var profile = new List<Vector2> { new(0, y0) };
        profile.AddRange(Round(new Vector2(radius - bevel, y0 + bevel), bevel, -90, 0));
        profile.AddRange(Round(new Vector2(radius - bevel, y1 - bevel), bevel, 0, 90));
        profile.Add(new Vector2(0, y1));
        return Lathe.Turn(profile, segments, 60f);
    }

    /// <summary>A sphere of the given radius at the centre, as a turned half circle.</summary>
    public static Mesh Sphere(Vector3 centre, float radius, int segments = 16)
    {
        var profile = new List<Vector2>();
        for (var i = 0; i <= segments / 2; i++)
        {
            var a = -MathF.PI / 2f + MathF.PI * i / (segments / 2);
            profile.Add(new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a)));
        }
        profile[0] = new Vector2(0, -radius);
        profile[^1] = new Vector2(0, radius);
        return Lathe.Turn(profile, segments, 80f).Moved(centre.X, centre.Y, centre.Z);
    }

    /// <summary>Points of a quarter-circle fillet around a centre in a profile, from one angle to another in degrees.</summary>
    public static IEnumerable<Vector2> Round(Vector2 centre, float radius, float fromDegrees, float toDegrees, int steps = 3)
    {
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            yield return centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    internal static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    internal static Vector3 Set(Vector3 v, int axis, float value) =>
        axis == 0 ? v with { X = value } : axis == 1 ? v with { Y = value } : v with { Z = value };
}
