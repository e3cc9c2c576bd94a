
namespace Vantor.Platform.Sound;

/// <summary>Where the mix goes: a sound card, nowhere, or a recording for tests.</summary>
public interface IAudioDevice : IDisposable
{
    int SampleRate { get; }

    /// <summary>Begins taking the mix from <paramref name="mixer"/>; <paramref name="now"/> is the frame clock.</summary>
    void Start(AudioMixer mixer, double now);

    /// <summary>Called once per frame on the main thread with the frame clock.</summary>
    void Update(double now);
}
