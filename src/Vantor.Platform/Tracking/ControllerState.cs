using System.Numerics;

namespace Vantor.Platform.Tracking;

/// <summary>
/// One controller as the runtime reported it for this frame. Poses are in tracking space; analogue values are
/// 0 to 1 (trigger, grip) and -1 to 1 (thumbstick, x to the right, y up).
/// </summary>
public readonly record struct ControllerState
{
    /// <summary>The runtime has a position for this controller at all (a controller is bound to this hand).</summary>
    public bool HasPosition { get; init; }

    /// <summary>The pose is tracked this frame; false while the controller is out of view or put down.</summary>
    public bool IsTracked { get; init; }

    /// <summary>The grip pose: where the controller is held.</summary>
    public Pose Device { get; init; }

    /// <summary>The aim pose (ray start and forward direction); null when the runtime offers none.</summary>
    public Pose? Aim { get; init; }

    public float Trigger { get; init; }

    public float Grip { get; init; }

    public Vector2 Thumbstick { get; init; }

    /// <summary>The menu button (only the left controller has one on most headsets).</summary>
    public bool Menu { get; init; }

    /// <summary>The upper face button (B or Y).</summary>
    public bool SecondaryButton { get; init; }

    /// <summary>The controller can play a vibration pulse.</summary>
    public bool CanVibrate { get; init; }
}
