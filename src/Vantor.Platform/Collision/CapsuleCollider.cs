/*
 * Turns a capsule's local settings into a world-space segment and radius, then answers queries
 * against those directly. ComputeBounds writes the segment ends and radius as well as returning
 * the box, and the base class calls it from Sync when the transform or a setting has changed.
 * RaycastWorld and ClosestPointWorld therefore call Sync before reading them.
 */
using System.Numerics;
using Vantor.Platform.Geometry;

namespace Vantor.Platform.Collision;

/// <summary>
/// A capsule along a local axis (0 x, 1 y, 2 z): a cylinder with half-sphere ends, <see cref="Height"/> from end to
/// end. Its radius grows with the largest scale across the axis, its length with the scale along it.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    /// <summary>
    /// Centres of the two end spheres in world space. ComputeBounds is skipped for an empty
    /// collider, so these are meaningful only when IsEmpty is false.
    /// </summary>
    private Vector3 _a;
    private Vector3 _b;
    private float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    /// <summary>The local axis of the capsule: 0 for x, 1 for y, 2 for z.</summary>
    public int Direction
    {
        get => _direction;
        set => SetShape(ref _direction, Math.Clamp(value, 0, 2));
    }

    /// <summary>
    /// A height of zero is allowed, since the shape is then a sphere; a radius of zero is not.
    /// </summary>
    protected override bool HasSize() =>
        float.IsFinite(_radius + _height + _center.X + _center.Y + _center.Z) && _radius > 0 && _height >= 0;

    protected override Bounds ComputeBounds(Matrix4x4 world)
    {
        var axis = _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var scale = Shapes.AxisScales(world);
        var along = _direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        var across = _direction switch { 0 => Math.Max(scale.Y, scale.Z), 2 => Math.Max(scale.X, scale.Y), _ => Math.Max(scale.X, scale.Z) };
        _worldRadius = _radius * across;
        var center = Vector3.Transform(_center, world);
        // Normalised because the scale along the axis already enters through the height below.
        var worldAxis = Vector3.Normalize(Vector3.TransformNormal(axis, world));
        // Half the distance between the sphere centres. The defaults at scale 1 give 2 * 0.5 - 0.5
        // = 0.5, so the tips lie 1 from the centre. With x scaled by 2 the radius is 1 and half is
        // 0, leaving a sphere; the Max stops the ends from crossing.
        var half = Math.Max(0f, _height * along * 0.5f - _worldRadius);
        _a = center - worldAxis * half;
        _b = center + worldAxis * half;
        return Bounds.FromMinMax(Vector3.Min(_a, _b) - new Vector3(_worldRadius), Vector3.Max(_a, _b) + new Vector3(_worldRadius));
    }

    internal override bool RaycastWorld(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Sync();
        if (!Shapes.RayCapsule(ray.Origin, ray.Direction, _a, _b, _worldRadius, out var distance) || distance > maxDistance)
        {
            return false;
        }

        var point = ray.GetPoint(distance);
        // The normal points from the nearest point of the segment to the hit, which suits both the
        // side and the round ends.
        hit = new RaycastHit(this, point, Vector3.Normalize(point - Shapes.ClosestOnSegment(point, _a, _b)), distance);
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 point)
    {
        Sync();
        return Shapes.ClosestOnSphere(point, Shapes.ClosestOnSegment(point, _a, _b), _worldRadius);
    }
}
