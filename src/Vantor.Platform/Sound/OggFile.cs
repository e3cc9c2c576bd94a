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
        var reader = Open(bytes);
        return AudioClip.Deferred(name, reader.Channels, reader.SampleRate, clip => Decode(clip, reader));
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
            var limit = (long)(MaxSeconds * reader.SampleRate * reader.Channels);
            var samples = new List<float>((int)Math.Clamp(reader.TotalSamples * reader.Channels, 0, limit));
            var buffer = new float[4096 * reader.Channels];
            try
            {
                int read;
                while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0 && samples.Count < limit)
                {
                    samples.AddRange(buffer.AsSpan(0, read));
                }
            }
            catch (Exception ex)
            {
                // A damaged stream keeps what decoded before the damage.
                Log.Warning($"Audio: \"{clip.Name}\" is damaged after {samples.Count / reader.Channels} frames: {ex.Message}");
            }

            clip.CompleteLoading([.. samples]);
        }
    }
}
