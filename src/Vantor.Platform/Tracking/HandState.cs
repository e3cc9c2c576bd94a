namespace Vantor.Platform.Tracking;

/// <summary>
/// One tracked hand for this frame: the 26 joint poses in tracking space in <see cref="HandJoint"/> order, each
/// with a valid flag. An untracked hand has no meaningful joints.
/// </summary>
public sealed class HandState
{
    public bool IsTracked { get; set; }

    public Pose[] Joints { get; } = new Pose[HandJoints.Count];

    public bool[] Valid { get; } = new bool[HandJoints.Count];

    public Pose this[HandJoint joint]
    {
        get => Joints[(int)joint];
        set => Joints[(int)joint] = value;
    }

    public bool IsValid(HandJoint joint) => Valid[(int)joint];

    public void CopyTo(HandState other)
    {
        other.IsTracked = IsTracked;
        Array.Copy(Joints, other.Joints, HandJoints.Count);
        Array.Copy(Valid, other.Valid, HandJoints.Count);
    }
}
