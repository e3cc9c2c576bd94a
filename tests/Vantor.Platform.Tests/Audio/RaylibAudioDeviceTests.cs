using Vantor.Platform;

namespace Vantor.Platform.Tests;

public sealed class RaylibAudioDeviceTests
{
    [Fact]
    public void The_sound_card_pulls_the_mix_in_real_time_or_the_host_is_told_there_is_none()
    {
        var warnings = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Type == LogType.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(e.Message);
                }
            }
        }

        Log.EntryLogged += Listen;
        using var host = new HeadlessHost();
        host.Start();
        var device = RaylibAudioDevice.TryOpen();
        Log.EntryLogged -= Listen;
        if (device is null)
        {
            Assert.Contains(warnings, w => w.StartsWith("Audio: ", StringComparison.Ordinal));
            return;
        }

        host.Runtime.Audio.UseDevice(device);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.PlayOneShot(AudioClip.FromSamples("beep", new float[4_800], 1, 48_000));

        Assert.True(SpinWait.SpinUntil(() => !source.IsPlaying, TimeSpan.FromSeconds(5)));
        host.Runtime.Audio.UseDevice(new NullAudioDevice());
    }
}
