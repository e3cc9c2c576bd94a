
namespace Vantor.Platform.Sound;

/// <summary>A voice beginning to sound at the start of a rendered block: which clip, from which source, how loud.</summary>
public readonly record struct VoiceStart(string Clip, string Source, float Gain, float Pitch);

/// <summary>
/// The software mixer: sums every playing voice into a stereo float block at the device's rate, applying each
/// source's gains and pitch, the global output volume and pause. Devices call <see cref="Render"/> from their own
/// thread in small blocks; the main thread only adds and stops voices, so neither waits on the other for long.
/// </summary>
public sealed class AudioMixer
{
    private readonly Lock _lock = new();
    private readonly List<AudioVoice> _voices = [];
    private volatile float _volume = 1f;
    private volatile bool _paused;

    /// <summary>Global output volume, 0 … 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>While paused the output is silent and no voice moves on.</summary>
    public bool Paused
    {
        get => _paused;
        set => _paused = value;
    }

    public int VoiceCount
    {
        get
        {
            lock (_lock)
            {
                return _voices.Count;
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved left/right) with the next block of the mix at
    /// <paramref name="sampleRate"/>; <paramref name="onStart"/> hears every voice whose first frame is in it.
    /// </summary>
    public void Render(Span<float> output, int sampleRate, Action<VoiceStart>? onStart = null)
    {
        output.Clear();
        if (_paused)
        {
            return;
        }

        var frames = output.Length / 2;
        var master = _volume;
        lock (_lock)
        {
            for (var i = 0; i < _voices.Count; i++)
            {
                var voice = _voices[i];
                voice.MixInto(output, frames, sampleRate, master, onStart);
                if (voice.Finished)
                {
                    _voices.RemoveAt(i--);
                }
            }
        }

        for (var i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i] * master, -1f, 1f);
        }
    }

    internal void Add(AudioVoice voice)
    {
        lock (_lock)
        {
            _voices.Add(voice);
        }
    }

    internal void Stop(AudioVoice voice)
    {
        voice.Finished = true;
        lock (_lock)
        {
            _voices.Remove(voice);
        }
    }
}
