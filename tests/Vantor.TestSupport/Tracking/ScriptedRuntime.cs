using Vantor.Platform.Tracking;

namespace Vantor.Tests.Support;

/// <summary>
/// What a test puts where the system's headset runtime would be found: running, with input focus, the head at rest,
/// no hands, no controllers, no passthrough.
/// </summary>
public sealed class ScriptedRuntime : IHeadsetRuntime
{
    public string Name => "scripted runtime";

    public bool IsRunning => true;

    public bool PacesFrames => true;

    public bool HasInputFocus => true;

    public Pose Head => Pose.Identity;

    public bool SupportsHandTracking => false;

    public IPassthrough? Passthrough => null;

    public void BeginFrame()
    {
    }

    public ControllerState Controller(HeadsetSide side) => default;

    public bool TryGetHand(HeadsetSide side, HandState hand) => false;

    public void Haptic(HeadsetSide side, float amplitude, float seconds)
    {
    }
}
