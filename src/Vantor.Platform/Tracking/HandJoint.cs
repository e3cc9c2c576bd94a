namespace Vantor.Platform.Tracking;

/// <summary>
/// The 26 joints of a tracked hand from the wrist to the little fingertip: wrist, palm, the thumb's metacarpal,
/// proximal, distal and tip, then for each finger its metacarpal, proximal, intermediate, distal and tip.
/// </summary>
public enum HandJoint
{
    Wrist = 0,
    Palm,
    ThumbMetacarpal,
    ThumbProximal,
    ThumbDistal,
    ThumbTip,
    IndexMetacarpal,
    IndexProximal,
    IndexIntermediate,
    IndexDistal,
    IndexTip,
    MiddleMetacarpal,
    MiddleProximal,
    MiddleIntermediate,
    MiddleDistal,
    MiddleTip,
    RingMetacarpal,
    RingProximal,
    RingIntermediate,
    RingDistal,
    RingTip,
    LittleMetacarpal,
    LittleProximal,
    LittleIntermediate,
    LittleDistal,
    LittleTip,
}

public static class HandJoints
{
    public const int Count = 26;
}
