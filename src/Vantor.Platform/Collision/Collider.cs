using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;

namespace Vantor.Platform.Collision;

/// <summary>
/// A shape the physics queries can find. It follows its object's transform, parents' scale and rotation included; a
/// collider with no size (or on a transform scaled to nothing) is never found. Triggers are found only by queries
/// that ask for them. Like the classic engines, a ray that starts inside a solid shape does not hit it.
/// </summary>
public abstract class Collider : Component
{
    private PhysicsWorld? _world;
    private long _syncedVersion = -1;
    private int _syncedShape = -1;
    private bool _warnedEmpty;
    private Bounds _bounds;
    private bool _empty;

    public bool IsTrigger { get; set; }

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            Sync();
            return _bounds;
        }
    }

    /// <summary>The shape cannot be hit (no size, or its transform collapses it).</summary>
    public bool IsEmpty
    {
        get
        {
            Sync();
            return _empty;
        }
    }

    /// <summary>Bumped by subclasses whenever their shape settings change.</summary>
    protected int ShapeVersion { get; set; }

    /// <summary>Sets one of a subclass's shape settings and marks the world shape stale.</summary>
    protected void SetShape<T>(ref T setting, T value)
    {
        setting = value;
        ShapeVersion++;
    }

    /// <summary>The point of the shape nearest to a world point (the point itself when it is inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (IsEmpty || !float.IsFinite(point.X + point.Y + point.Z))
        {
            return Transform.Position;
        }

        return ClosestPointWorld(point);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!ray.IsValid || IsEmpty || !(maxDistance > 0) || !Bounds.IntersectRay(ray, out var enter) || enter > maxDistance)
        {
            return false;
        }

        return RaycastWorld(ray, maxDistance, out hit);
    }

    internal bool OverlapsSphere(Vector3 center, float radius)
    {
        if (IsEmpty || Bounds.SqrDistance(center) > radius * radius)
        {
            return false;
        }

        return Vector3.DistanceSquared(ClosestPointWorld(center), center) <= radius * radius;
    }

    /// <summary>Refreshes the cached world data when the transform or the shape changed.</summary>
    internal void Sync()
    {
        var version = Transform.WorldVersion;
        if (version == _syncedVersion && ShapeVersion == _syncedShape)
        {
            return;
        }

        (_syncedVersion, _syncedShape) = (version, ShapeVersion);
        var world = Transform.LocalToWorld;
        _empty = !HasSize() || MathF.Abs(world.GetDeterminant()) < 1e-18f;
        if (_empty && !_warnedEmpty)
        {
            _warnedEmpty = true;
            Log.Warning($"Physics: the {GetType().Name} of \"{SceneObject.Name}\" has no size; queries will not find it.");
        }

        _bounds = _empty ? new Bounds(world.Translation, default) : ComputeBounds(world);
    }

    protected abstract bool HasSize();

    /// <summary>Works out the shape's world data (kept by shapes that need more than the box) and its world box.</summary>
    protected abstract Bounds ComputeBounds(Matrix4x4 world);

    internal abstract bool RaycastWorld(Ray ray, float maxDistance, out RaycastHit hit);

    internal abstract Vector3 ClosestPointWorld(Vector3 point);

    protected override void OnCreated()
    {
        _world = Runtime.Current.Physics;
        _world.Add(this);
    }

    protected override void OnDestroyed() => _world?.Remove(this);

    /// <summary>The ray in the collider's local space; its direction keeps the world length scale, so distances match.</summary>
    protected (Vector3 Origin, Vector3 Direction) ToLocal(Ray ray)
    {
        var inverse = Transform.WorldToLocal;
        return (Vector3.Transform(ray.Origin, inverse), Vector3.TransformNormal(ray.Direction, inverse));
    }

    /// <summary>A local surface normal in world space (by the inverse transpose, right under non-uniform scale).</summary>
    protected Vector3 NormalToWorld(Vector3 local) =>
        Vector3.Normalize(Vector3.TransformNormal(local, Matrix4x4.Transpose(Transform.WorldToLocal)));
}
