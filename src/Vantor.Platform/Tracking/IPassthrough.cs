using Vantor.Platform.Graphics;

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

    /// <summary>
    /// A panorama of the room (equirectangular, looking along +z at its centre) that the window draws behind the
    /// scene while running, for a passthrough that has no camera feed of its own; null where the headset shows the
    /// real room itself.
    /// </summary>
    Texture? Picture => null;
}
