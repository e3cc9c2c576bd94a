/*
 * Reads both hands' joints from OpenXR into two HandState objects that are reused from frame to
 * frame. The constructor creates a tracker for each side, and Read then locates the joints at the
 * session's display time, so it belongs after the frame has begun. ReadHand goes through one
 * shared joint buffer, reorders the joints with JointOf and converts their poses. Clear marks both
 * hands untracked without touching their joints, and Dispose destroys the trackers.
 */
namespace Vantor.Platform.Tracking.OpenXr;

/// <summary>
/// Tracked hands through XR_EXT_hand_tracking: a tracker per hand, its 26 joints located once per frame. OpenXR lists
/// the palm before the wrist; the game's order has the wrist first, the rest is the same.
/// </summary>
internal sealed unsafe class OpenXrHands : IDisposable
{
    private readonly OpenXrInstance _instance;
    private readonly OpenXrSession _session;
    private readonly ulong[] _trackers = new ulong[2];
    private readonly HandState[] _hands = [new HandState(), new HandState()];
    /// <summary>
    /// Shared by both hands, so one hand must be copied out before the next is located.
    /// </summary>
    private readonly XrHandJointLocation[] _joints = new XrHandJointLocation[XrConst.HandJointCount];

    public OpenXrHands(OpenXrInstance instance, OpenXrSession session)
    {
        (_instance, _session) = (instance, session);
        try
        {
            for (var side = 0; side < 2; side++)
            {
                var info = new XrHandTrackerCreateInfo
                {
                    Type = XrType.HandTrackerCreateInfo,
                    Hand = side == 0 ? XrConst.HandLeft : XrConst.HandRight,
                };
                ulong tracker;
                XrApi.Check(instance.Api.CreateHandTracker(session.Handle, &info, &tracker), "xrCreateHandTrackerEXT");
                // Stored at once, so that if the second tracker cannot be created, Dispose still
                // finds the first.
                _trackers[side] = tracker;
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Returns the live object that the next Read overwrites; use CopyTo to keep a frame's values.
    /// </summary>
    public HandState this[HeadsetSide side] => _hands[(int)side];

    /// <summary>The game's joint for an OpenXR joint index (palm and wrist swap places).</summary>
    public static HandJoint JointOf(int openXrIndex) => openXrIndex switch
    {
        0 => HandJoint.Palm,
        1 => HandJoint.Wrist,
        _ => (HandJoint)openXrIndex,
    };

    public void Read()
    {
        for (var side = 0; side < 2; side++)
        {
            ReadHand(_trackers[side], _hands[side]);
        }
    }

    public void Clear()
    {
        foreach (var hand in _hands)
        {
            hand.IsTracked = false;
        }
    }

    public void Dispose()
    {
        for (var side = 0; side < 2; side++)
        {
            if (_trackers[side] != 0)
            {
                OpenXrTeardown.Call(_instance.Api.DestroyHandTracker(_trackers[side]), "xrDestroyHandTrackerEXT");
                _trackers[side] = 0;
            }
        }
    }

    private void ReadHand(ulong tracker, HandState hand)
    {
        var info = new XrHandJointsLocateInfo { Type = XrType.HandJointsLocateInfo, BaseSpace = _session.TrackingSpace, Time = _session.DisplayTime };
        fixed (XrHandJointLocation* joints = _joints)
        {
            var locations = new XrHandJointLocations
            {
                Type = XrType.HandJointLocations,
                JointCount = XrConst.HandJointCount,
                JointLocations = joints,
            };
            XrApi.Check(_instance.Api.LocateHandJoints(tracker, &info, &locations), "xrLocateHandJointsEXT");
            hand.IsTracked = locations.IsActive != 0;
        }

        // Valid and Joints still hold older values at this point, so IsTracked has to be checked
        // before either is used.
        if (!hand.IsTracked)
        {
            return;
        }

        const ulong valid = XrConst.PositionValid | XrConst.OrientationValid;
        for (var i = 0; i < XrConst.HandJointCount; i++)
        {
            var joint = (int)JointOf(i);
            // A joint needs both position and orientation, so one with only a position counts as
            // invalid even while the hand is tracked.
            var isValid = (_joints[i].LocationFlags & valid) == valid;
            hand.Valid[joint] = isValid;
            // An invalid joint keeps its last position, as the hand's drawing expects.
            if (isValid)
            {
                hand.Joints[joint] = XrPoses.ToPose(_joints[i].Pose);
            }
        }
    }
}
