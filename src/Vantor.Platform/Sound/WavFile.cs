/*
 * Converts between WAVE file bytes and float samples. Read walks the file's chunks in order,
 * remembers what the format chunk says, and at the first data chunk hands the bytes to Decode and
 * builds an AudioClip from the result. Decode picks a per-sample reader for the encoding and
 * Convert runs it over the chunk. Write goes the other way, building header and samples in one
 * array before saving it. Unusable input ends in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vantor.Platform.Sound;

/// <summary>Reads RIFF WAVE files (8, 16, 24 and 32-bit integer PCM, 32-bit float) and writes 16-bit PCM.</summary>
public static class WavFile
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static AudioClip Read(string name, byte[] bytes)
    {
        var data = bytes.AsSpan();
        if (data.Length < 12 || Tag(data, 0) != "RIFF" || Tag(data, 8) != "WAVE")
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }

        int? format = null, channels = null, rate = null, bits = null;
        var offset = 12;
        // A chunk header takes 8 bytes, so fewer than 8 left over at the end are ignored. The
        // condition also keeps body within the data, so the subtraction below cannot go negative.
        while (offset + 8 <= data.Length)
        {
            var id = Tag(data, offset);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(offset + 4)..]);
            var body = offset + 8;
            if (size > (uint)(data.Length - body))
            {
                // A WAVE written to a pipe cannot go back to fill in its sizes; its data runs to the end.
                size = id == "data"
                    ? (uint)(data.Length - body)
                    : throw new InvalidDataException($"chunk \"{id}\" runs past the end of the file");
            }

            var chunk = data.Slice(body, (int)size);
            if (id == "fmt ")
            {
                if (chunk.Length < 16)
                {
                    throw new InvalidDataException("format chunk too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capped before the cast, since an unsigned rate above int.MaxValue would
                // otherwise turn negative.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible format keeps the real format code at byte 24, hence the 26 bytes
                // needed. A shorter chunk keeps 0xFFFE, which Decode rejects.
                if (format == FormatExtensible && chunk.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
            }
            else if (id == "data")
            {
                if (format is null)
                {
                    throw new InvalidDataException("data chunk before the format chunk");
                }

                // The format chunk sets all four values together, so a non-null format means the
                // others are set too. Chunks after this one are not read.
                return AudioClip.FromSamples(name, Decode(chunk, format.Value, bits!.Value), channels!.Value, rate!.Value);
            }

            // Chunks start on even offsets, so an odd size is followed by one padding byte: a
            // 5-byte body moves the offset on by 6.
            offset = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException("no data chunk");
    }

    /// <summary>Writes samples (interleaved when stereo) as 16-bit PCM, clamped to the full-scale range.</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out its own 8-byte tag and size field: 44 - 8 = 36 header bytes,
        // plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second, then bytes per frame across the channels. Stereo at 48000 Hz gives
        // 192000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Scaling by 32767 rather than 32768 keeps +1 inside a short; -1 becomes -32767.
            var value = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], value);
        }

        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Integer samples are divided by 2^(bits - 1), which maps full scale onto -1 to 1.
    /// </summary>
    private static float[] Decode(ReadOnlySpan<byte> chunk, int format, int bits)
    {
        switch (format, bits)
        {
            case (FormatPcm, 8):
                // 8-bit samples are unsigned with silence at 128: 0 gives -1, 128 gives 0 and 255
                // gives about 0.992.
                return Convert(chunk, 1, b => (b[0] - 128) / 128f);
            case (FormatPcm, 16):
                return Convert(chunk, 2, b => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f);
            case (FormatPcm, 24):
                // Shifting up and back down by 8 copies the sign bit of the 24-bit value into the
                // top byte: FF FF FF becomes -1, not 16777215.
                return Convert(chunk, 3, b => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f);
            case (FormatPcm, 32):
                return Convert(chunk, 4, b => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f);
            case (FormatFloat, 32):
                return Convert(chunk, 4, b => Sanitise(BinaryPrimitives.ReadSingleLittleEndian(b)));
            default:
                throw new InvalidDataException($"unsupported WAVE encoding (format {format}, {bits} bits)");
        }
    }

    /// <summary>
    /// Taking a span lets each reader work directly on the file's bytes, with no copy per sample.
    /// </summary>
    private delegate float SampleReader(ReadOnlySpan<byte> bytes);

    private static float[] Convert(ReadOnlySpan<byte> chunk, int width, SampleReader read)
    {
        // The division drops an incomplete last sample, as a cut-off file may have: 7 bytes at
        // width 2 give 3 samples.
        var samples = new float[chunk.Length / width];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = read(chunk.Slice(i * width, width));
        }

        return samples;
    }

    /// <summary>Float files may hold NaN or huge values; they would poison the whole mix.</summary>
    private static float Sanitise(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>
    /// Slice throws when fewer than 4 bytes remain, so callers check the length first.
    /// </summary>
    private static string Tag(ReadOnlySpan<byte> data, int offset) => Encoding.ASCII.GetString(data.Slice(offset, 4));
}
