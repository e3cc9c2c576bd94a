using System.Numerics;

namespace Vantor.Platform.Tracking.OpenXr;

/// <summary>
/// OpenXR's spaces are right-handed (x right, y up, −z forward), ours left-handed (+z forward): a pose crosses over
/// by mirroring z, which negates the position's z and the rotation's x and y.
/// </summary>
internal static class XrPoses
{
    public static Pose ToPose(in XrPosef pose) => new(
        new Vector3(pose.Position.X, pose.Position.Y, -pose.Position.Z),
        Quaternion.Normalize(new Quaternion(-pose.Orientation.X, -pose.Orientation.Y, pose.Orientation.Z, pose.Orientation.W)));

    /// <summary>A pose given in tracking space, seen from another pose in tracking space (an eye from the head).</summary>
    public static Pose Relative(Pose from, Pose pose)
    {
        var inverse = Quaternion.Inverse(from.Rotation);
        return new Pose(Vector3.Transform(pose.Position - from.Position, inverse), Quaternion.Normalize(inverse * pose.Rotation));
    }
}
