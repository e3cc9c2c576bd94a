
namespace Vantor.Platform.Sound;

/// <summary>The device when there is no sound card (CI, Xvfb, servers): the mix runs on time and is discarded.</summary>
public sealed class NullAudioDevice : ClockedAudioDevice
{
    public NullAudioDevice(int sampleRate = 22_050)
        : base(sampleRate)
    {
    }

    protected override void OnRendered(ReadOnlySpan<float> block)
    {
    }
}
