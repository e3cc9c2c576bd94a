namespace Vantor.Platform.Tracking;

/// <summary>
/// The headset's view of the real room behind the virtual scene. While enabled, whatever a camera clears to
/// transparent shows the real room.
/// </summary>
public interface IPassthrough
{
    bool Enabled { get; set; }

    /// <summary>The camera feed is actually being shown (it may lag behind <see cref="Enabled"/> or fail).</summary>
    bool IsRunning { get; }
}
