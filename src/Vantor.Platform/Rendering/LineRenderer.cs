/*
 * Turns a list of points into a camera-facing strip of triangles. Setting points only stores them
 * and raises a version; the render system then reads the world bounds for culling and, if they are
 * in view, calls Collect, which rebuilds the mesh when the eye, the points or the transform differ
 * from the last build. The one mesh is shared by all cameras, so a frame has to be drawn before
 * the next camera is collected.
 */
using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;

namespace Vantor.Platform.Rendering;

/// <summary>
/// A line through two or more points (a pointer's ray), drawn as a ribbon that turns to face the camera, its width
/// and colour going from the start values to the end values along its length.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly Mesh _mesh = new("Line");
    private Vector3[] _points = [];
    /// <summary>
    /// NaN equals nothing, so the first comparison with an eye position fails and forces a build.
    /// </summary>
    private Vector3 _builtFor = new(float.NaN);
    private int _builtVersion = -1;
    private long _builtTransform = -1;
    private int _version;

    public LineRenderer()
    {
        CastShadows = false;
        ReceiveShadows = false;
        Material = Material.UnlitTransparent(Color.White);
    }

    /// <summary>The points, in world space when <see cref="UseWorldSpace"/>, else in the object's space.</summary>
    public ReadOnlySpan<Vector3> Points => _points;

    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.01f;

    public float EndWidth { get; set; } = 0.01f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        _points = points.ToArray();
        _version++;
    }

    /// <summary>Sets one point; the list grows to hold it.</summary>
    public void SetPoint(int index, Vector3 point)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= _points.Length)
        {
            // Slots skipped by the growth hold zero: setting index 3 on an empty line leaves
            // points 0 to 2 at the origin.
            Array.Resize(ref _points, index + 1);
        }

        _points[index] = point;
        _version++;
    }

    public override Bounds Bounds
    {
        get
        {
            if (_points.Length == 0)
            {
                return new Bounds(Transform.Position, default);
            }

            var bounds = new Bounds(WorldPoint(0), default);
            for (var i = 1; i < _points.Length; i++)
            {
                bounds = bounds.Encapsulate(WorldPoint(i));
            }

            return bounds.Expand(Math.Max(StartWidth, EndWidth));
        }
    }

    internal override void Collect(RenderCollector collector)
    {
        // Build relies on this check: with one point, its fallback for t would divide by count - 1
        // = 0.
        if (_points.Length < 2 || Material is not { } material)
        {
            return;
        }

        var eye = collector.CameraPosition;
        if (eye != _builtFor || _version != _builtVersion || Transform.WorldVersion != _builtTransform)
        {
            Build(eye);
        }

        // The vertices are already in world space, so the object's own matrix would apply its
        // transform twice.
        collector.Add(this, _mesh, 0, material, Matrix4x4.Identity);
    }

    private Vector3 WorldPoint(int i) => UseWorldSpace ? _points[i] : Transform.TransformPoint(_points[i]);

    private void Build(Vector3 eye)
    {
        var count = _points.Length;
        var positions = new Vector3[count * 2];
        var colors = new Color[count * 2];
        var normals = new Vector3[count * 2];
        var total = 0f;
        var along = new float[count];
        for (var i = 1; i < count; i++)
        {
            total += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));
            along[i] = total;
        }

        for (var i = 0; i < count; i++)
        {
            var p = WorldPoint(i);
            // The direction runs from the previous point to the next, clamped at the ends, so
            // neighbouring segments share one edge at a joint.
            var tangent = WorldPoint(Math.Min(i + 1, count - 1)) - WorldPoint(Math.Max(i - 1, 0));
            var side = Vector3.Cross(tangent, eye - p);
            // The cross product vanishes when points coincide or the line aims at the eye;
            // normalizing it would give NaN, so a fixed axis stands in.
            side = side.LengthSquared() > 1e-18f ? Vector3.Normalize(side) : Vector3.UnitX;
            // Goes by length, not index, so uneven spacing keeps an even taper; if all points
            // coincide the index decides.
            var t = total > 0 ? along[i] / total : i / (float)(count - 1);
            // Half the width goes to each side: from 0.01 to 0.03 at t = 0.5 the width is 0.02, so
            // half is 0.01.
            var half = (StartWidth + (EndWidth - StartWidth) * t) * 0.5f;
            var color = Color.Lerp(StartColor, EndColor, t);
            positions[i * 2] = p - side * half;
            positions[i * 2 + 1] = p + side * half;
            colors[i * 2] = colors[i * 2 + 1] = color;
            // The tiny offset avoids normalizing a zero vector when the eye sits on the point.
            normals[i * 2] = normals[i * 2 + 1] = Vector3.Normalize(eye - p + new Vector3(0, 1e-9f, 0));
        }

        var triangles = new int[(count - 1) * 6];
        for (var i = 0; i + 1 < count; i++)
        {
            var a = i * 2;
            // Points i and i + 1 own vertices a, a + 1 and a + 2, a + 3; the two triangles share
            // the diagonal from a to a + 3.
            int[] quad = [a, a + 1, a + 3, a, a + 3, a + 2];
            quad.CopyTo(triangles, i * 6);
        }

        _mesh.SetVertices(positions);
        _mesh.SetNormals(normals);
        _mesh.SetColors(colors);
        _mesh.SetTriangles(triangles);
        (_builtFor, _builtVersion, _builtTransform) = (eye, _version, Transform.WorldVersion);
    }
}
