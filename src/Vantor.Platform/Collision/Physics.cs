/*
 * Forwards static calls to the PhysicsWorld of the current runtime and keeps no state of its own.
 */
using System.Numerics;
using Vantor.Platform.Geometry;

namespace Vantor.Platform.Collision;

/// <summary>The running host's physics queries.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up on each call rather than cached, so queries follow whichever runtime is current.
    /// </summary>
    private static PhysicsWorld World => Hosting.Runtime.Current.Physics;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true) =>
        World.Raycast(ray, out hit, maxDistance, includeTriggers);

    public static int RaycastAll(Ray ray, Span<RaycastHit> buffer, float maxDistance = float.PositiveInfinity, bool includeTriggers = true) =>
        World.RaycastAll(ray, buffer, maxDistance, includeTriggers);

    public static int OverlapSphere(Vector3 center, float radius, Span<Collider> buffer, bool includeTriggers = true) =>
        World.OverlapSphere(center, radius, buffer, includeTriggers);

    /// <summary>
    /// Asks the collider directly without going through the world, so its enabled and trigger
    /// states are not checked here.
    /// </summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider) => collider.ClosestPoint(point);

    public static void SyncTransforms() => World.SyncTransforms();
}
