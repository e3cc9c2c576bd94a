
using Vantor.Platform.Hosting;

namespace Vantor.Platform.Sound;

/// <summary>
/// Sound as float PCM, interleaved when it has two channels. A clip read from a compressed file is decoded in the
/// background when it is first played (or <see cref="StartLoading"/> is called): until <see cref="IsLoaded"/> it
/// has no samples and a voice playing it waits. Such a clip can give its samples back (<see cref="Unload"/>) and
/// decodes again when next played, so a music track costs its decoded size only while it is in use.
/// </summary>
public sealed class AudioClip
{
    private volatile float[]? _samples;
    private Action<AudioClip>? _decoder;
    private int _decoding;

    private AudioClip(string name, int channels, int sampleRate, float[]? samples)
    {
        if (channels is not (1 or 2))
        {
            throw new InvalidDataException($"audio clip \"{name}\" has {channels} channels; 1 or 2 are supported");
        }

        if (sampleRate is < 1000 or > 384_000)
        {
            throw new InvalidDataException($"audio clip \"{name}\" has an unusable sample rate of {sampleRate}");
        }

        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        _samples = samples;
    }

    public string Name { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public bool IsLoaded => _samples is not null;

    /// <summary>The interleaved samples; empty while loading.</summary>
    public ReadOnlyMemory<float> Samples => _samples ?? [];

    /// <summary>Sample frames (one sample per channel each); 0 while loading.</summary>
    public int Frames => (_samples?.Length ?? 0) / Channels;

    public double Length => (double)Frames / SampleRate;

    /// <summary>A clip over samples made in code; the array is kept, not copied.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return new AudioClip(name, channels, sampleRate, samples);
    }

    /// <summary>The clip resource of that name ("Sounds/place1" finds assets/Sounds/place1.ogg or .wav), or null.</summary>
    public static AudioClip? Load(string name) => Runtime.Current.Audio.LoadClip(name);

    /// <summary>Starts decoding on a worker thread, once; nothing for a clip that has its samples or is decoding.</summary>
    public void StartLoading()
    {
        if (_decoder is { } decode && _samples is null && Interlocked.Exchange(ref _decoding, 1) == 0)
        {
            _ = Task.Run(() => decode(this));
        }
    }

    /// <summary>
    /// Gives the decoded samples of a clip read from a file back to the memory; it decodes again when next played.
    /// Nothing for clips made in code, whose samples exist nowhere else, or while a decode runs. A voice still
    /// playing it falls silent, so owners unload a clip once nothing plays it.
    /// </summary>
    public void Unload()
    {
        if (_decoder is not null && Volatile.Read(ref _decoding) == 0)
        {
            _samples = null;
        }
    }

    /// <summary>A clip whose samples <paramref name="decode"/> delivers through <see cref="CompleteLoading"/>.</summary>
    internal static AudioClip Deferred(string name, int channels, int sampleRate, Action<AudioClip> decode) =>
        new(name, channels, sampleRate, null) { _decoder = decode };

    internal float[]? RawSamples => _samples;

    internal void CompleteLoading(float[] samples)
    {
        _samples = samples;
        Volatile.Write(ref _decoding, 0);
    }
}
