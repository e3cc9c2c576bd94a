/*
 * Answers ray and nearest-point queries against a world-space sphere, which ComputeBounds derives
 * from the local centre and radius and caches for both.
 */
using System.Numerics;
using Vantor.Platform.Geometry;

namespace Vantor.Platform.Collision;

/// <summary>A sphere around a local centre; under a non-uniform scale its radius grows with the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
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

    /// <summary>
    /// One sum checks all three coordinates, since a NaN or infinity in any of them leaves it
    /// non-finite.
    /// </summary>
    protected override bool HasSize() => float.IsFinite(_radius) && _radius > 0 && float.IsFinite(_center.X + _center.Y + _center.Z);

    protected override Bounds ComputeBounds(Matrix4x4 world)
    {
        _worldCenter = Vector3.Transform(_center, world);
        // Axis lengths of 1, 2 and 3 turn a radius of 0.5 into 1.5.
        _worldRadius = _radius * Shapes.MaxScale(world);
        return new Bounds(_worldCenter, new Vector3(_worldRadius));
    }

    internal override bool RaycastWorld(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Sync();
        // A ray that starts inside the sphere or has zero direction misses; a hit exactly at
        // maxDistance counts.
        if (!Shapes.RaySphere(ray.Origin, ray.Direction, _worldCenter, _worldRadius, out var distance) || distance > maxDistance)
        {
            return false;
        }

        var point = ray.GetPoint(distance);
        hit = new RaycastHit(this, point, Vector3.Normalize(point - _worldCenter), distance);
        return true;
    }

    /// <summary>
    /// Reads the cached sphere without calling Sync; a point inside comes back unchanged.
    /// </summary>
    internal override Vector3 ClosestPointWorld(Vector3 point) => Shapes.ClosestOnSphere(point, _worldCenter, _worldRadius);
}
