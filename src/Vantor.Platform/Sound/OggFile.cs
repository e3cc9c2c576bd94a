using NVorbis;
using Vantor.Platform.Services;

namespace Vantor.Platform.Sound;

/// <summary>
/// Reads Ogg Vorbis files with NVorbis. The header is read at once; the samples are decoded on a worker thread when
/// the clip is first played, so loading a long music track never holds up the frame and unplayed tracks cost
/// nothing but their file.
/// </summary>
public static class OggFile
{
    /// <summary>Longest clip accepted (ten minutes); a file claiming more is cut there rather than allocated.</summary>
    private const double MaxSeconds = 600;

    public static AudioClip Read(string name, byte[] bytes)
    {
        using var header = Open(bytes);

        // Each decode reads the compressed bytes afresh, so a clip that was unloaded can decode again.
        return AudioClip.Deferred(name, header.Channels, header.SampleRate, clip => Decode(clip, Open(bytes)));
    }

    private static VorbisReader Open(byte[] bytes)
    {
        try
        {
            var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (reader.Channels is not (1 or 2) || reader.SampleRate <= 0)
            {
                reader.Dispose();
                throw new InvalidDataException($"unsupported Ogg Vorbis stream ({reader.Channels} channels)");
            }

            return reader;
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException($"not a readable Ogg Vorbis file: {ex.Message}", ex);
        }
    }

    private static void Decode(AudioClip clip, VorbisReader reader)
    {
        using (reader)
        {
            // Straight into an array of the stream's stated length: no growing list and no copy of the whole track.
            var limit = (int)Math.Min(MaxSeconds * reader.SampleRate * reader.Channels, Array.MaxLength);
            var samples = new float[(int)Math.Clamp(reader.TotalSamples * reader.Channels, 0, limit)];
            var count = 0;
            var buffer = new float[4096 * reader.Channels];
            try
            {
                int read;
                while (count < limit && (read = reader.ReadSamples(buffer, 0, Math.Min(buffer.Length, limit - count))) > 0)
                {
                    if (count + read > samples.Length)
                    {
                        Array.Resize(ref samples, Math.Min(limit, Math.Max(samples.Length * 2, count + read)));
                    }

                    buffer.AsSpan(0, read).CopyTo(samples.AsSpan(count));
                    count += read;
                }
            }
            catch (Exception ex)
            {
                // A damaged stream keeps what decoded before the damage.
                Log.Warning($"Audio: \"{clip.Name}\" is damaged after {count / reader.Channels} frames: {ex.Message}");
            }

            clip.CompleteLoading(count == samples.Length ? samples : samples[..count]);
        }
    }
}
