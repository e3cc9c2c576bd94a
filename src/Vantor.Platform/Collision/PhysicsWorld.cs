using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Services;

namespace Vantor.Platform.Collision;

/// <summary>
/// The colliders of one runtime and the queries against them. There is no simulation: colliders are where their
/// transforms are. Queries see the transforms as they are now; <see cref="SyncTransforms"/> refreshes every
/// collider's world data at once (after moving a whole model, before a burst of casts).
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = [];
    private RaycastHit[] _scratch = new RaycastHit[64];
    private bool _warnedRay;

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider collider) => _colliders.Add(collider);

    internal void Remove(Collider collider) => _colliders.Remove(collider);

    public void SyncTransforms()
    {
        foreach (var collider in _colliders)
        {
            collider.Sync();
        }
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        hit = default;
        if (!Usable(ray, maxDistance))
        {
            return false;
        }

        var found = false;
        foreach (var collider in _colliders)
        {
            if (Searchable(collider, includeTriggers) && collider.Raycast(ray, out var candidate, found ? hit.Distance : maxDistance))
            {
                if (!found || candidate.Distance < hit.Distance)
                {
                    (hit, found) = (candidate, true);
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Every hit along the ray, nearest first, written into <paramref name="buffer"/>; returns how many. When there
    /// are more hits than room, the nearest ones are kept.
    /// </summary>
    public int RaycastAll(Ray ray, Span<RaycastHit> buffer, float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        if (!Usable(ray, maxDistance) || buffer.IsEmpty)
        {
            return 0;
        }

        var count = 0;
        foreach (var collider in _colliders)
        {
            if (Searchable(collider, includeTriggers) && collider.Raycast(ray, out var hit, maxDistance))
            {
                if (count == _scratch.Length)
                {
                    Array.Resize(ref _scratch, count * 2);
                }

                _scratch[count++] = hit;
            }
        }

        Array.Sort(_scratch, 0, count, Comparer<RaycastHit>.Create((a, b) => a.Distance.CompareTo(b.Distance)));
        var kept = Math.Min(count, buffer.Length);
        _scratch.AsSpan(0, kept).CopyTo(buffer);
        Array.Clear(_scratch, 0, count);
        return kept;
    }

    /// <summary>The colliders touching a sphere, written into <paramref name="buffer"/> in no particular order; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> buffer, bool includeTriggers = true)
    {
        if (!float.IsFinite(center.X + center.Y + center.Z + radius) || radius < 0)
        {
            Log.Warning($"Physics: ignored an overlap test at {center} with radius {radius}.");
            return 0;
        }

        var count = 0;
        foreach (var collider in _colliders)
        {
            if (count == buffer.Length)
            {
                break;
            }

            if (Searchable(collider, includeTriggers) && collider.OverlapsSphere(center, radius))
            {
                buffer[count++] = collider;
            }
        }

        return count;
    }

    private static bool Searchable(Collider collider, bool includeTriggers) =>
        collider.IsActiveAndEnabled && (includeTriggers || !collider.IsTrigger);

    private bool Usable(Ray ray, float maxDistance)
    {
        if (ray.IsValid && !float.IsNaN(maxDistance))
        {
            return maxDistance > 0;
        }

        if (!_warnedRay)
        {
            // Said once: a broken ray usually comes every frame from the same place.
            _warnedRay = true;
            Log.Warning($"Physics: ignored a ray from {ray.Origin} with no usable direction or length.");
        }

        return false;
    }
}
