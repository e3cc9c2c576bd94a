
namespace Vantor.Platform.Sound;

/// <summary>A sound that started: clip and source names, frame-clock time, gain at the ears and pitch.</summary>
public sealed record HeardSound(string Clip, string Source, double Time, float Gain, float Pitch);

/// <summary>
/// Records what would have been heard: every rendered sample and every sound that started, with its time on the
/// frame clock, so tests can check what played, when and how loud.
/// </summary>
public sealed class CaptureAudioDevice : ClockedAudioDevice
{
    private readonly List<float> _samples = [];
    private readonly List<HeardSound> _sounds = [];

    public CaptureAudioDevice(int sampleRate = 22_050)
        : base(sampleRate)
    {
    }

    /// <summary>The recording, interleaved stereo.</summary>
    public IReadOnlyList<float> Samples => _samples;

    public IReadOnlyList<HeardSound> Sounds => _sounds;

    /// <summary>Sounds of one clip, in the order they started.</summary>
    public IReadOnlyList<HeardSound> SoundsOf(string clip) => _sounds.Where(s => s.Clip == clip).ToList();

    /// <summary>Largest absolute sample between two frame-clock times.</summary>
    public float Peak(double from, double to)
    {
        var (start, end) = Range(from, to);
        var peak = 0f;
        for (var i = start; i < end; i++)
        {
            peak = Math.Max(peak, Math.Abs(_samples[i]));
        }

        return peak;
    }

    public void SaveWav(string path) => WavFile.Write(path, _samples.ToArray(), 2, SampleRate);

    protected override void OnRendered(ReadOnlySpan<float> block) => _samples.AddRange(block);

    protected override Action<VoiceStart>? OnVoiceStart(double blockStart) =>
        start => _sounds.Add(new HeardSound(start.Clip, start.Source, blockStart, start.Gain, start.Pitch));

    private (int Start, int End) Range(double from, double to)
    {
        int Index(double t) => Math.Clamp(2 * (int)Math.Round((t - StartSeconds) * SampleRate), 0, _samples.Count);
        return (Index(from), Index(to));
    }
}
