/*
 * Answers ray and nearest-point queries for a box by moving the query into the object's local
 * space, where the box is axis-aligned, and moving the answer back. The setters go through
 * SetShape, which makes the base class recompute the world bounds at the next Sync. Raycasts and
 * nearest points read the current settings through Local and need no cached world shape.
 */
using System.Numerics;
using Vantor.Platform.Geometry;

namespace Vantor.Platform.Collision;

/// <summary>A box in the object's local space (so it turns and stretches with the object).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    /// <summary>
    /// Bounds takes half sizes: a Size of (2, 4, 6) gives extents of (1, 2, 3).
    /// </summary>
    private Bounds Local => new(_center, _size * 0.5f);

    /// <summary>
    /// One NaN or infinity makes the whole sum non-finite, so a single test covers six values. A
    /// flat box such as (1, 0, 1) still passes; only all three sizes at zero fail.
    /// </summary>
    protected override bool HasSize() =>
        float.IsFinite(_size.X + _size.Y + _size.Z + _center.X + _center.Y + _center.Z)
        && _size.X >= 0 && _size.Y >= 0 && _size.Z >= 0 && _size != Vector3.Zero;

    protected override Bounds ComputeBounds(Matrix4x4 world) => Local.Transformed(world);

    internal override bool RaycastWorld(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (origin, direction) = ToLocal(ray);
        var box = Local;
        // The local direction is not normalised, so distance is already in world units and
        // compares directly with maxDistance. At scale 2 a unit direction becomes 0.5 long, which
        // cancels the scale.
        if (box.Contains(origin) || !box.IntersectRay(origin, Bounds.InverseOf(direction), out var distance) || distance > maxDistance)
        {
            return false;
        }

        var local = origin + direction * distance;
        hit = new RaycastHit(this, ray.GetPoint(distance), NormalToWorld(FaceNormal(local, box)), distance);
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 point)
    {
        var local = Vector3.Transform(point, Transform.WorldToLocal);
        return Vector3.Transform(Local.ClosestPoint(local), Transform.LocalToWorld);
    }

    /// <summary>The outward normal of the face a surface point lies on (the face it is nearest, relative to size).</summary>
    private static Vector3 FaceNormal(Vector3 point, Bounds box)
    {
        // Dividing by the extents puts each face at 1. With extents (1, 2, 3), the offset (1, 1.8,
        // 0) becomes (1, 0.9, 0), so the x face wins although y is larger. The floor avoids
        // dividing by zero on a flat box.
        var d = (point - box.Center) / Vector3.Max(box.Extents, new Vector3(1e-12f));
        var a = Vector3.Abs(d);
        if (a.X >= a.Y && a.X >= a.Z)
        {
            return new Vector3(MathF.Sign(d.X), 0, 0);
        }

        return a.Y >= a.Z ? new Vector3(0, MathF.Sign(d.Y), 0) : new Vector3(0, 0, MathF.Sign(d.Z));
    }
}
