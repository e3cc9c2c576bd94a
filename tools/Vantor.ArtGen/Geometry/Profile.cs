using System.Numerics;

namespace Vantor.ArtGen.Geometry;

/// <summary>A turned piece's half profile, written from the bottom centre up as lines, fillets and curves (in any unit).</summary>
public sealed class Profile
{
    readonly List<Vector2> _points = [];

    public IReadOnlyList<Vector2> Points => _points;

    Vector2 Last => _points[^1];

    public static Profile Start(float r, float y)
    {
        var p = new Profile();
        p._points.Add(new Vector2(r, y));
        return p;
    }

    public Profile To(float r, float y)
    {
        _points.Add(new Vector2(r, y));
        return this;
    }

    /// <summary>
    /// An arc around a centre from one angle to another (degrees; 0 points outward, 90 up), in at least the given
    /// steps, and in as many more as keep every chord within <see cref="ArcTolerance"/> of the true arc, so a turned
    /// curve (a pawn's head) shows no corners in its silhouette.
    /// </summary>
    public Profile Arc(float cr, float cy, float radius, float fromDegrees, float toDegrees, int steps = 4)
    {
        if (radius > ArcTolerance)
        {
            var stepDegrees = 2f * MathF.Acos(1f - ArcTolerance / radius) * 180f / MathF.PI;
            steps = Math.Max(steps, (int)MathF.Ceiling(MathF.Abs(toDegrees - fromDegrees) / stepDegrees));
        }

        _points.AddRange(Shapes.Round(new Vector2(cr, cy), radius, fromDegrees, toDegrees, steps));
        return this;
    }

    /// <summary>How far (in the profile's units; the pieces are drawn in centimetres) a chord may stray from its arc.</summary>
    public const float ArcTolerance = 0.004f;

    /// <summary>A quadratic curve from the last point through a control point's pull to the end point, in steps that stay within <see cref="ArcTolerance"/> of it.</summary>
    public Profile Curve(float cr, float cy, float r, float y, int steps = 6)
    {
        var a = Last;
        var c = new Vector2(cr, cy);
        var b = new Vector2(r, y);
        // n straight steps stray at most |a - 2c + b| / (4 n²) from a quadratic curve.
        var bend = (a - 2 * c + b).Length();
        steps = Math.Max(steps, (int)MathF.Ceiling(MathF.Sqrt(bend / (4f * ArcTolerance))));
        for (var i = 1; i <= steps; i++)
        {
            var t = (float)i / steps;
            _points.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b);
        }
        return this;
    }

    /// <summary>A bead: a half round bulging out from the profile at a radius, from y - size to y + size.</summary>
    public Profile Bead(float r, float y, float size, int steps = 5) => To(r, y - size).Arc(r, y, size, -90, 90, steps);

    public Profile Scaled(float s)
    {
        var p = new Profile();
        p._points.AddRange(_points.Select(v => v * s));
        return p;
    }

    public float Top => _points.Max(v => v.Y);

    /// <summary>
    /// The profile with the points dropped that lie within the tolerance of the line through their neighbours
    /// (Douglas-Peucker): a turned piece keeps its silhouette with a fraction of the rings.
    /// </summary>
    public Profile Simplified(float tolerance)
    {
        var keep = new bool[_points.Count];
        keep[0] = keep[^1] = true;
        void Mark(int first, int last)
        {
            var worst = -1;
            var worstDistance = tolerance;
            for (var i = first + 1; i < last; i++)
            {
                var d = Distance(_points[i], _points[first], _points[last]);
                if (d > worstDistance)
                {
                    worst = i;
                    worstDistance = d;
                }
            }
            if (worst >= 0)
            {
                keep[worst] = true;
                Mark(first, worst);
                Mark(worst, last);
            }
        }
        Mark(0, _points.Count - 1);
        var p = new Profile();
        p._points.AddRange(_points.Where((_, i) => keep[i]));
        return p;
    }

    static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }
}
