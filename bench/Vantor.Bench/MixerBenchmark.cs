using BenchmarkDotNet.Attributes;
using Vantor.Platform.Sound;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;

namespace Vantor.Bench;

/// <summary>
/// One 1024-frame stereo block at 48 kHz (21.3 ms of sound) with sixteen voices sounding, as the sound card's
/// thread asks for it: the mixer (resampling 44.1 kHz clips with a pitch, gains, output volume, clamp) against a
/// plain sum of the same sixteen sample runs as the baseline.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmark
{
    private const int Voices = 16;
    private const int Frames = 1024;
    private readonly float[] _block = new float[Frames * 2];
    private readonly float[][] _runs = new float[Voices][];
    private HeadlessHost _host = null!;
    private AudioMixer _mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        _mixer = _host.Runtime.Audio.Mixer;
        var random = new Random(5);
        for (var v = 0; v < Voices; v++)
        {
            var samples = Enumerable.Range(0, 44_100).Select(_ => (float)(random.NextDouble() - 0.5)).ToArray();
            _runs[v] = samples;
            var source = new SceneObject("voice " + v).AddComponent<AudioSource>();
            source.Pitch = 1.03f;
            source.Volume = 0.5f;
            // Looping, so the voices sound through every one of the benchmark's many calls.
            source.Clip = AudioClip.FromSamples("noise", samples, 1, 44_100);
            source.Loop = true;
            source.Play();
        }

        _host.Runtime.Audio.UseDevice(new NullAudioDevice(1000));
        if (_mixer.VoiceCount != Voices)
        {
            throw new InvalidOperationException($"{_mixer.VoiceCount} voices sound, not {Voices}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainSum()
    {
        Array.Clear(_block);
        foreach (var run in _runs)
        {
            for (var i = 0; i < Frames; i++)
            {
                _block[2 * i] += run[i];
                _block[2 * i + 1] += run[i];
            }
        }

        return _block[0];
    }

    [Benchmark]
    public float Mixer()
    {
        _mixer.Render(_block, 48_000);
        return _block[0];
    }
}
