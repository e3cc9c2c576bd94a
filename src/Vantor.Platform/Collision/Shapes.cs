using System.Numerics;

namespace Vantor.Platform.Collision;

/// <summary>Ray and nearest-point tests on plain shapes in world space (unit ray directions).</summary>
internal static class Shapes
{
    /// <summary>The entry distance of a ray into a sphere; false when it misses or starts inside.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance)
    {
        distance = 0;
        var m = origin - center;
        var c = m.LengthSquared() - radius * radius;
        if (c <= 0)
        {
            return false;
        }

        var b = Vector3.Dot(m, direction);
        var discriminant = b * b - c;
        if (b > 0 || discriminant < 0)
        {
            return false;
        }

        distance = -b - MathF.Sqrt(discriminant);
        return distance >= 0;
    }

    /// <summary>The entry distance of a ray into a capsule around segment a-b; false when it misses or starts inside.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float distance)
    {
        distance = float.PositiveInfinity;
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(origin, a, b)) <= radius * radius)
        {
            return false;
        }

        var found = false;
        if (RaySphere(origin, direction, a, radius, out var t))
        {
            (distance, found) = (t, true);
        }

        if (RaySphere(origin, direction, b, radius, out t) && t < distance)
        {
            (distance, found) = (t, true);
        }

        // The side: the ray against the infinite cylinder, kept where the hit lies between the ends.
        var axis = b - a;
        var length = axis.Length();
        if (length > 1e-9f)
        {
            var n = axis / length;
            var m = origin - a;
            var dPerp = direction - Vector3.Dot(direction, n) * n;
            var mPerp = m - Vector3.Dot(m, n) * n;
            var qa = dPerp.LengthSquared();
            var qb = 2f * Vector3.Dot(dPerp, mPerp);
            var qc = mPerp.LengthSquared() - radius * radius;
            var disc = qb * qb - 4f * qa * qc;
            if (qa > 1e-12f && disc >= 0)
            {
                var side = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                var along = Vector3.Dot(m + direction * side, n);
                if (side >= 0 && along >= 0 && along <= length && side < distance)
                {
                    (distance, found) = (side, true);
                }
            }
        }

        return found;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-18f)
        {
            return a;
        }

        var t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnSphere(Vector3 p, Vector3 center, float radius)
    {
        var offset = p - center;
        var distance = offset.Length();
        return distance <= radius ? p : center + offset / distance * radius;
    }

    /// <summary>The lengths of the matrix's three axes.</summary>
    public static Vector3 AxisScales(Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    public static float MaxScale(Matrix4x4 m)
    {
        var s = AxisScales(m);
        return Math.Max(s.X, Math.Max(s.Y, s.Z));
    }

    /// <summary>Möller–Trumbore, one-sided: only a front face (clockwise from the front, see Mesh) is hit.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float distance)
    {
        distance = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // det = -dot(direction, face normal): positive when the ray comes at the front.
        if (det < 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0 || u + v > 1)
        {
            return false;
        }

        distance = Vector3.Dot(e2, q) * inv;
        return distance >= 0;
    }

    /// <summary>The point of triangle a-b-c nearest to p (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0)
        {
            return a;
        }

        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3)
        {
            return b;
        }

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            return a + ab * (d1 / (d1 - d3));
        }

        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6)
        {
            return c;
        }

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            return a + ac * (d2 / (d2 - d6));
        }

        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }

        var denominator = 1f / (va + vb + vc);
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }
}
