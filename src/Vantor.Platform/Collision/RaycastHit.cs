using System.Numerics;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Collision;

/// <summary>Where a ray met a collider: the collider, the world point and surface normal, and the distance along the ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance, int TriangleIndex = -1)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
