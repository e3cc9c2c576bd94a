using System.Numerics;
using Vantor.Platform.Tracking;

namespace Vantor.Tests.Support;

/// <summary>
/// A plausible tracked hand: palm down, fingers along +z, the thumb toward the middle of the body; a right hand
/// with its thumb on −x, the left one mirrored. Sizes are an adult's (wrist to middle fingertip 18.7 cm).
/// </summary>
public static class HandPose
{
    public const float Open = 0.06f;
    public const float Closed = 0.01f;

    /// <summary>The right hand's joints relative to its wrist, in <see cref="HandJoint"/> order, the thumb tip left out.</summary>
    private static readonly Vector3[] Right =
    [
        new(0, 0, 0), new(0, 0, 0.045f),
        new(-0.02f, -0.005f, 0.02f), new(-0.035f, -0.01f, 0.045f), new(-0.045f, -0.012f, 0.07f), default,
        new(-0.012f, 0, 0.012f), new(-0.022f, 0, 0.085f), new(-0.024f, -0.004f, 0.125f), new(-0.025f, -0.008f, 0.15f), new(-0.026f, -0.012f, 0.172f),
        new(0, 0, 0.012f), new(0, 0, 0.09f), new(0, -0.004f, 0.135f), new(0, -0.008f, 0.163f), new(0, -0.012f, 0.187f),
        new(0.011f, 0, 0.012f), new(0.02f, 0, 0.085f), new(0.022f, -0.004f, 0.125f), new(0.023f, -0.008f, 0.15f), new(0.024f, -0.012f, 0.17f),
        new(0.02f, 0, 0.012f), new(0.038f, 0, 0.075f), new(0.042f, -0.004f, 0.105f), new(0.044f, -0.008f, 0.123f), new(0.045f, -0.012f, 0.14f),
    ];

    /// <summary>The joints relative to the wrist, the tips <paramref name="tipGap"/> metres apart, <paramref name="scale"/> times an adult's size.</summary>
    public static Vector3[] Shape(HeadsetSide side, float tipGap, float scale = 1)
    {
        var mirror = side == HeadsetSide.Left ? new Vector3(-1, 1, 1) : Vector3.One;
        var joints = Right.Select(p => p * scale * mirror).ToArray();
        joints[(int)HandJoint.ThumbTip] = joints[(int)HandJoint.IndexTip] + new Vector3(-tipGap, 0, 0) * mirror;
        return joints;
    }

    /// <summary>
    /// Poses <paramref name="hand"/> as tracked with the midpoint of thumb and index tips at <paramref name="pinchPoint"/>
    /// and the tips <paramref name="tipGap"/> metres apart.
    /// </summary>
    public static void Set(HandState hand, HeadsetSide side, Vector3 pinchPoint, float tipGap, float scale = 1)
    {
        var joints = Shape(side, tipGap, scale);
        var offset = pinchPoint - (joints[(int)HandJoint.IndexTip] + joints[(int)HandJoint.ThumbTip]) * 0.5f;
        Set(hand, joints.Select(j => j + offset).ToArray());
    }

    /// <summary>Poses <paramref name="hand"/> as tracked with these joint positions, all valid.</summary>
    public static void Set(HandState hand, Vector3[] joints)
    {
        hand.IsTracked = true;
        for (var i = 0; i < HandJoints.Count; i++)
        {
            hand.Joints[i] = new Pose(joints[i], Quaternion.Identity);
            hand.Valid[i] = true;
        }
    }
}
