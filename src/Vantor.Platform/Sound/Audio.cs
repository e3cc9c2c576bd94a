
/*
 * Forwards volume and pause to the mixer of whichever runtime is current at each call; nothing is
 * stored here, and the mixer clamps the volume.
 */
using Vantor.Platform.Hosting;

namespace Vantor.Platform.Sound;

/// <summary>The running host's audio output.</summary>
public static class Audio
{
    /// <summary>Global output volume, 0 … 1.</summary>
    public static float Volume
    {
        get => Runtime.Current.Audio.Mixer.Volume;
        set => Runtime.Current.Audio.Mixer.Volume = value;
    }

    public static bool Paused
    {
        get => Runtime.Current.Audio.Mixer.Paused;
        set => Runtime.Current.Audio.Mixer.Paused = value;
    }
}
