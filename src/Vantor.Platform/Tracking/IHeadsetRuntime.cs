namespace Vantor.Platform.Tracking;

/// <summary>
/// A headset runtime as the game sees it: whether it runs, the head pose, the two controllers and hands, input
/// focus, vibration and the passthrough view of the real room. Poses are in tracking space with the origin on the
/// floor. The host calls <see cref="BeginFrame"/> once per frame before any component runs, so every component
/// reads the same state within a frame.
/// </summary>
public interface IHeadsetRuntime
{
    /// <summary>What the log calls it ("simulated headset", the OpenXR runtime's name).</summary>
    string Name { get; }

    /// <summary>A session is running and delivers poses.</summary>
    bool IsRunning { get; }

    /// <summary>
    /// Whether the runtime's frame loop sets the pace while it runs: a real headset waits for its display and shows
    /// every frame to a moving head, so the window draws every frame. A headset that exists only in this process
    /// does not; its window stands still like any other, and whatever moves its head or hands asks for frames.
    /// </summary>
    bool PacesFrames { get; }

    /// <summary>The app has the headset's input focus (false while the system menu or another app is in front).</summary>
    bool HasInputFocus { get; }

    /// <summary>The centre eye in tracking space.</summary>
    Pose Head { get; }

    /// <summary>Whether the runtime tracks hands at all; without it only controllers are read.</summary>
    bool SupportsHandTracking { get; }

    /// <summary>The passthrough view of the real room, or null when the runtime has none.</summary>
    IPassthrough? Passthrough { get; }

    /// <summary>Polls the runtime and takes this frame's poses and buttons.</summary>
    void BeginFrame();

    ControllerState Controller(HeadsetSide side);

    /// <summary>Copies this frame's joints of one hand into <paramref name="hand"/>; false when it is not tracked.</summary>
    bool TryGetHand(HeadsetSide side, HandState hand);

    /// <summary>A vibration pulse on one controller; nothing when it cannot vibrate.</summary>
    void Haptic(HeadsetSide side, float amplitude, float seconds);
}
