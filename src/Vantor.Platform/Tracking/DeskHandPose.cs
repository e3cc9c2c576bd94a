using System.Numerics;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Tracking;

/// <summary>
/// The joints of a hand held out in front of the face, relaxed and open or pinching (thumb tip on index tip), for the
/// desk driver's simulated hands. Measures are an adult hand's; the hand's own frame has the wrist at its origin,
/// the fingers along +z and the back of the hand up (+y). Each joint's forward points along its bone towards the
/// fingertip, so a hand model can hang its bones on them.
/// </summary>
public static class DeskHandPose
{
    /// <summary>How close the thumb and index tips come in a pinch, metres.</summary>
    public const float PinchGap = 0.006f;

    // Each finger: the metacarpal's base by the wrist, its knuckle, the lengths of its three segments, and how far
    // its knuckles bend when relaxed (degrees); the right hand, thumb towards -x.
    private static readonly Finger[] Fingers =
    [
        new(new(-0.012f, 0f, 0.02f), new(-0.024f, 0f, 0.09f), 0.040f, 0.024f, 0.020f, -4f),
        new(new(-0.002f, 0f, 0.02f), new(-0.003f, 0.002f, 0.095f), 0.045f, 0.028f, 0.021f, 0f),
        new(new(0.008f, 0f, 0.02f), new(0.017f, 0f, 0.088f), 0.042f, 0.026f, 0.020f, 4f),
        new(new(0.017f, -0.002f, 0.018f), new(0.035f, -0.005f, 0.076f), 0.032f, 0.019f, 0.018f, 9f),
    ];

    // Relaxed, the index is nearly straight and the other fingers curl in under the palm, so the index tip leads the
    // hand: seen from the eyes above and behind, it shows beyond the knuckles instead of curling under the back of the
    // hand, and with the hand dipped it is the lowest point, the first to meet a button.
    private static readonly float[] RelaxedIndexBend = [4f, 6f, 4f];
    private static readonly float[] RelaxedBend = [40f, 60f, 30f];
    private static readonly float[] PinchingIndexBend = [38f, 48f, 22f];
    private static readonly Vector3 ThumbBase = new(-0.02f, -0.012f, 0.025f);
    private static readonly Vector3 RelaxedThumbTip = new(-0.078f, -0.03f, 0.1f);

    // Half-way between the thumb and index tips of the open hand, in the hand's own frame; after the measures above,
    // which it is made from.
    private static readonly Vector3 OpenPinchPoint = OpenPinch();

    /// <summary>
    /// Writes the 26 joints of one hand into <paramref name="hand"/> (tracked, every joint valid), placed at
    /// <paramref name="wrist"/> in tracking space.
    /// </summary>
    public static void Write(HandState hand, Pose wrist, bool left, bool pinching)
    {
        Span<Vector3> points = stackalloc Vector3[HandJoints.Count];
        LocalPoints(points, pinching);
        hand.IsTracked = true;
        Array.Fill(hand.Valid, true);
        var mirror = left ? new Vector3(-1f, 1f, 1f) : Vector3.One;
        for (var i = 0; i < HandJoints.Count; i++)
        {
            points[i] = wrist.TransformPoint(points[i] * mirror);
        }

        var up = Vector3.Transform(Vector3.UnitY, wrist.Rotation);
        hand[HandJoint.Wrist] = new Pose(points[(int)HandJoint.Wrist], wrist.Rotation);
        hand[HandJoint.Palm] = new Pose(points[(int)HandJoint.Palm], wrist.Rotation);
        for (var joint = (int)HandJoint.ThumbMetacarpal; joint < HandJoints.Count; joint++)
        {
            // A tip has no bone after it: it keeps the direction of the bone that leads to it.
            var isTip = joint is (int)HandJoint.ThumbTip or (int)HandJoint.IndexTip or (int)HandJoint.MiddleTip
                or (int)HandJoint.RingTip or (int)HandJoint.LittleTip;
            var along = isTip ? points[joint] - points[joint - 1] : points[joint + 1] - points[joint];
            hand.Joints[joint] = new Pose(points[joint], Rotations.LookRotation(along, up));
        }
    }

    private static void LocalPoints(Span<Vector3> points, bool pinching)
    {
        points[(int)HandJoint.Wrist] = Vector3.Zero;
        points[(int)HandJoint.Palm] = new Vector3(-0.004f, 0f, 0.052f);
        for (var f = 0; f < Fingers.Length; f++)
        {
            var bend = f != 0 ? RelaxedBend : pinching ? PinchingIndexBend : RelaxedIndexBend;
            Fingers[f].Write(points, (int)HandJoint.IndexMetacarpal + 5 * f, bend);
        }

        var indexTip = points[(int)HandJoint.IndexTip];
        // The thumb meets the index tip from the thumb's side and a little below it.
        var thumbTip = pinching ? indexTip + Vector3.Normalize(new Vector3(-1f, -0.6f, 0f)) * PinchGap : RelaxedThumbTip;
        WriteThumb(points, thumbTip);
        if (pinching)
        {
            // The fingers close on the spot between the open tips, as a person's do on the piece they reach for:
            // the whole hand shifts so that its pinch lands there, not a few centimetres lower and nearer.
            var shift = OpenPinchPoint - PinchPoint(points);
            foreach (ref var point in points)
            {
                point += shift;
            }
        }
    }

    private static Vector3 OpenPinch()
    {
        Span<Vector3> points = stackalloc Vector3[HandJoints.Count];
        LocalPoints(points, pinching: false);
        return PinchPoint(points);
    }

    private static Vector3 PinchPoint(ReadOnlySpan<Vector3> points) =>
        (points[(int)HandJoint.ThumbTip] + points[(int)HandJoint.IndexTip]) * 0.5f;

    // The thumb is a bowed chain from its base to its tip, bulging out to the side and down like a real thumb.
    private static void WriteThumb(Span<Vector3> points, Vector3 tip)
    {
        ReadOnlySpan<float> at = [0f, 0.46f, 0.76f, 1f];
        var bow = new Vector3(-0.012f, -0.01f, 0f);
        for (var i = 0; i < at.Length; i++)
        {
            var t = at[i];
            points[(int)HandJoint.ThumbMetacarpal + i] = Vector3.Lerp(ThumbBase, tip, t) + bow * MathF.Sin(MathF.PI * t);
        }
    }

    private readonly record struct Finger(Vector3 Base, Vector3 Knuckle, float Proximal, float Intermediate, float Distal, float Spread)
    {
        /// <summary>Metacarpal, proximal, intermediate, distal and tip, each bone turned towards the palm by its bend.</summary>
        public void Write(Span<Vector3> points, int first, ReadOnlySpan<float> bend)
        {
            points[first] = Base;
            points[first + 1] = Knuckle;
            var spread = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Spread * MathF.PI / 180f);
            var direction = Vector3.Transform(Vector3.UnitZ, spread);
            var normal = Vector3.UnitY;
            ReadOnlySpan<float> lengths = [Proximal, Intermediate, Distal];
            for (var i = 0; i < 3; i++)
            {
                var a = bend[i] * MathF.PI / 180f;
                (direction, normal) = (direction * MathF.Cos(a) - normal * MathF.Sin(a), normal * MathF.Cos(a) + direction * MathF.Sin(a));
                points[first + 2 + i] = points[first + 1 + i] + direction * lengths[i];
            }
        }
    }
}
