using System.Runtime.InteropServices;
using Vantor.Platform.Sound;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;

namespace Vantor.Platform.Tests;

/// <summary>
/// The sound card stream against ALSA devices described in a private configuration: the "null" device stands in
/// for a sound card (it consumes samples in real time), a missing card for a machine without one.
/// </summary>
public sealed class RaylibAudioDeviceTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("vantor-alsa-").FullName;
    private readonly string? _previousHome = Environment.GetEnvironmentVariable("HOME");
    private readonly HeadlessHost _host = new();

    public RaylibAudioDeviceTests() => _host.Start();

    public void Dispose()
    {
        _host.Dispose();
        SetNativeHome(_previousHome ?? "/");
        Directory.Delete(_home, recursive: true);
    }

    [Fact]
    public void The_sound_card_stream_pulls_the_mix_in_real_time()
    {
        UseAlsaDefault("type null");
        _host.Runtime.Audio.UseSoundCard();
        Assert.IsType<RaylibAudioDevice>(_host.Runtime.Audio.Device);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.PlayOneShot(AudioClip.FromSamples("beep", new float[4_800], 1, 48_000));

        Assert.True(SpinWait.SpinUntil(() => !source.IsPlaying, TimeSpan.FromSeconds(5)));
        _host.Runtime.Audio.Close();
        Assert.IsType<NullAudioDevice>(_host.Runtime.Audio.Device);
    }

    [Fact]
    public void Without_a_sound_card_the_host_is_told_and_plays_silently()
    {
        UseAlsaDefault("type plug\n  slave.pcm \"vantor_no_such_device\"");
        var warnings = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Type == LogType.Warning)
            {
                warnings.Add(e.Message);
            }
        }

        Log.EntryLogged += Listen;
        var device = RaylibAudioDevice.TryOpen();
        Log.EntryLogged -= Listen;

        Assert.Null(device);
        Assert.Contains(warnings, w => w.StartsWith("Audio: ", StringComparison.Ordinal));
    }

    /// <summary>ALSA reads ~/.asoundrc from the native environment, which the managed one does not change.</summary>
    private void UseAlsaDefault(string definition)
    {
        File.WriteAllText(Path.Combine(_home, ".asoundrc"), $"pcm.!default {{\n  {definition}\n}}\n");
        SetNativeHome(_home);
    }

    private static void SetNativeHome(string home) => Assert.Equal(0, SetEnv("HOME", home, 1));

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetEnv(string name, string value, int overwrite);
}
