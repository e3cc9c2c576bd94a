using System.Numerics;

namespace Vantor.Platform.Tracking;

/// <summary>A tracked position and orientation in tracking space (metres, floor-level origin, y up, +z forward).</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Identity { get; } = new(Vector3.Zero, Quaternion.Identity);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>A point given in this pose's own frame, in the frame the pose is given in.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local, Rotation);
}
