using System.Numerics;

namespace Vantor.Platform.Geometry;

/// <summary>An axis-aligned box given by its centre and half sizes.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The smallest box holding every point; an empty set gives a zero box at the origin.</summary>
    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
        {
            return default;
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return FromMinMax(min, max);
    }

    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Bounds Expand(float amount) => this with { Extents = Extents + new Vector3(amount * 0.5f) };

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>The box around this box carried through a matrix (row vectors): exact for its corners, so never too small.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var center = Vector3.Transform(Center, m);
        var e = Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, extents);
    }

    /// <summary>Slab test: the distance at which the ray enters the box (0 when it starts inside), or false.</summary>
    public bool IntersectRay(Ray ray, out float distance) => IntersectRay(ray.Origin, InverseOf(ray.Direction), out distance);

    internal bool IntersectRay(Vector3 origin, Vector3 inverseDirection, out float distance)
    {
        var t1 = (Min - origin) * inverseDirection;
        var t2 = (Max - origin) * inverseDirection;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        // NaN from 0 * infinity (a ray in the plane of a face) must count as "no limit" on that axis.
        var enter = Max3(Fix(tMin.X, float.NegativeInfinity), Fix(tMin.Y, float.NegativeInfinity), Fix(tMin.Z, float.NegativeInfinity));
        var exit = Min3(Fix(tMax.X, float.PositiveInfinity), Fix(tMax.Y, float.PositiveInfinity), Fix(tMax.Z, float.PositiveInfinity));
        distance = Math.Max(enter, 0f);
        return exit >= distance;
    }

    internal static Vector3 InverseOf(Vector3 direction) => new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);

    private static float Fix(float value, float replacement) => float.IsNaN(value) ? replacement : value;

    private static float Max3(float a, float b, float c) => Math.Max(a, Math.Max(b, c));

    private static float Min3(float a, float b, float c) => Math.Min(a, Math.Min(b, c));
}
