using System.Numerics;

namespace Vantor.ArtGen.Geometry;

/// <summary>Surfaces of revolution about the y axis: a turned piece from its half profile.</summary>
public static class Lathe
{
    /// <summary>
    /// Turns a profile of (radius, height) points, listed from the bottom centre up, in the given number of segments.
    /// Normals are smooth along the profile except where two segments meet at more than creaseDegrees, which is a real edge.
    /// </summary>
    public static Mesh Turn(IReadOnlyList<Vector2> profile, int segments, float creaseDegrees = 50f, float vScale = 0.12f)
    {
        var mesh = new Mesh();
        var cosCrease = MathF.Cos(creaseDegrees * MathF.PI / 180f);
        var lengths = new float[profile.Count];
        for (var i = 1; i < profile.Count; i++)
        {
            lengths[i] = lengths[i - 1] + Vector2.Distance(profile[i], profile[i - 1]);
        }

        // Each segment's outward 2D normal in (radius, height); the profile runs upward, so outward is (dy, -dr).
        Vector2 SegmentNormal(int i)
        {
            var d = profile[i + 1] - profile[i];
            return d.LengthSquared() < 1e-12f ? Vector2.UnitY : Vector2.Normalize(new Vector2(d.Y, -d.X));
        }

        // One ring of vertices per profile point, two where the profile has a crease, so smooth joints share their vertices.
        var count = profile.Count;
        var ringIn = new int[count];
        var ringOut = new int[count];
        int Ring(int i, Vector2 normal)
        {
            var first = mesh.VertexCount;
            var p = profile[i];
            for (var k = 0; k <= segments; k++)
            {
                var (sin, cos) = MathF.SinCos(2f * MathF.PI * k / segments);
                mesh.Add(new Vector3(p.X * cos, p.Y, p.X * sin), new Vector3(normal.X * cos, normal.Y, normal.X * sin), new Vector2((float)k / segments, lengths[i] * vScale));
            }
            return first;
        }
        for (var i = 0; i < count; i++)
        {
            var before = i > 0 ? SegmentNormal(i - 1) : (Vector2?)null;
            var after = i < count - 1 ? SegmentNormal(i) : (Vector2?)null;
            if (before is { } b0 && after is { } a0 && Vector2.Dot(b0, a0) >= cosCrease)
            {
                ringIn[i] = ringOut[i] = Ring(i, Vector2.Normalize(b0 + a0));
            }
            else
            {
                ringIn[i] = before is { } b1 ? Ring(i, b1) : -1;
                ringOut[i] = after is { } a1 ? Ring(i, a1) : -1;
            }
        }
        for (var s = 0; s < count - 1; s++)
        {
            for (var k = 0; k < segments; k++)
            {
                var i0 = ringOut[s] + k;
                var j0 = ringIn[s + 1] + k;
                // Angle grows from +x toward +z, so seen from outside the strip runs clockwise as a0, b0, b1, a1.
                mesh.Quad(i0, j0, j0 + 1, i0 + 1);
            }
        }
        return mesh;
    }

    /// <summary>A flat disc facing down at height y, for a felt pad under a foot.</summary>
    public static Mesh Disc(float radius, float y, int segments, bool facingUp)
    {
        var mesh = new Mesh();
        var normal = facingUp ? Vector3.UnitY : -Vector3.UnitY;
        var centre = mesh.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (var k = 0; k <= segments; k++)
        {
            var (sin, cos) = MathF.SinCos(2f * MathF.PI * k / segments);
            mesh.Add(new Vector3(radius * cos, y, radius * sin), normal, new Vector2(0.5f + 0.5f * cos, 0.5f + 0.5f * sin));
        }
        for (var k = 0; k < segments; k++)
        {
            if (facingUp)
            {
                mesh.Triangle(centre, centre + 2 + k, centre + 1 + k);
            }
            else
            {
                mesh.Triangle(centre, centre + 1 + k, centre + 2 + k);
            }
        }
        return mesh;
    }
}
