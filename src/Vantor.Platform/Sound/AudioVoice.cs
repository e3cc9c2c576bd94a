
/*
 * Turns clips into sound inside the mixer's Render, which calls MixInto once per block and drops
 * the voice when Finished is set. The voices of one source share its MixChannel, so new gains and
 * pitch reach them at their next block. The read position moves only in MixInto, under the mixer's
 * lock; Loop and Finished are volatile because the main thread sets them too.
 */
namespace Vantor.Platform.Sound;

/// <summary>The gains and pitch a source applies to all its voices; written by the main thread, read by the mixer.</summary>
internal sealed class MixChannel
{
    public MixChannel(string name) => Name = name;

    public string Name { get; }

    public volatile float Left = 1f;
    public volatile float Right = 1f;
    public volatile float Pitch = 1f;
}

/// <summary>One clip sounding on one source: its read position, its own volume and whether it loops.</summary>
internal sealed class AudioVoice
{
    private double _position;
    private bool _started;

    public AudioVoice(AudioClip clip, MixChannel channel, float volume, bool loop)
    {
        Clip = clip;
        Channel = channel;
        Volume = volume;
        Loop = loop;
    }

    public AudioClip Clip { get; }

    public MixChannel Channel { get; }

    public float Volume { get; }

    public volatile bool Loop;

    public volatile bool Finished;

    /// <summary>Adds this voice's next frames into the block, resampling by linear interpolation.</summary>
    public void MixInto(Span<float> output, int frames, int sampleRate, float master, Action<VoiceStart>? onStart)
    {
        // Read once, so an Unload during the block cannot take the array away; with no samples the
        // voice keeps its position and waits.
        var samples = Clip.RawSamples;
        if (samples is null || Finished)
        {
            return;
        }

        var length = samples.Length / Clip.Channels;
        if (length == 0)
        {
            Finished = true;
            return;
        }

        var pitch = Channel.Pitch;
        var left = Channel.Left * Volume;
        var right = Channel.Right * Volume;
        if (!_started)
        {
            _started = true;
            onStart?.Invoke(new VoiceStart(Clip.Name, Channel.Name, master * (left + right) / 2, pitch));
        }

        // Clip frames per output frame: a 22050 Hz clip at 44100 Hz and pitch 1 steps by 0.5.
        var step = (double)Clip.SampleRate / sampleRate * Math.Clamp(pitch, 0.01f, 100f);
        var stereo = Clip.Channels == 2;
        for (var i = 0; i < frames; i++)
        {
            var index = (int)_position;
            var fraction = (float)(_position - index);
            // The last frame blends into frame 0 when looping, otherwise into itself, so no read
            // passes the end.
            var next = index + 1 < length ? index + 1 : Loop ? 0 : index;
            if (stereo)
            {
                output[2 * i] += Lerp(samples[2 * index], samples[2 * next], fraction) * left;
                output[2 * i + 1] += Lerp(samples[2 * index + 1], samples[2 * next + 1], fraction) * right;
            }
            else
            {
                var s = Lerp(samples[index], samples[next], fraction);
                output[2 * i] += s * left;
                output[2 * i + 1] += s * right;
            }

            _position += step;
            if (_position >= length)
            {
                if (!Loop)
                {
                    Finished = true;
                    return;
                }

                // Keeps the overshoot, so the loop stays in time: with length 4, position 4.5
                // becomes 0.5.
                _position %= length;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
