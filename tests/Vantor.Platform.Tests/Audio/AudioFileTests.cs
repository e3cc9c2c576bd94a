/*
 * Checks how WAV and Ogg bytes turn into audio clips, from sample values and clip lengths to the
 * refusal of damaged input. WAV cases are mostly built in memory by Wave and then altered by
 * Patch, which relies on the byte offsets Wave writes. Ogg cases read a tone from the test output
 * folder and poll IsLoaded, because decoding runs in the background after it is asked for. Files
 * written by a test go to a temporary folder of its own, which Dispose deletes.
 */
using System.Buffers.Binary;
using System.Text;
using Vantor.Platform.Sound;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;

namespace Vantor.Platform.Tests;

public sealed class AudioFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vantor-audio-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Wav_written_as_16_bit_reads_back_within_one_step()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var path = Path.Combine(_root, "s.wav");
        WavFile.Write(path, samples, 2, 22_050);

        var clip = WavFile.Read("s", File.ReadAllBytes(path));

        // Six samples shared by two channels make three frames.
        Assert.Equal((2, 22_050, 3), (clip.Channels, clip.SampleRate, clip.Frames));
        // One 16-bit step is 1/32768, about 0.00003, so the tolerance covers roughly three steps.
        // That leaves room for 1f, since the largest positive 16-bit value is 32767.
        Assert.All(samples.Zip(clip.Samples.ToArray()), p => Assert.Equal(p.First, p.Second, 1e-4f));
    }

    /// <summary>
    /// Integer samples are divided by half their range: 8-bit ones are unsigned around 128, so 255
    /// gives 127/128 = 0.9921875, and the 32-bit 0x40000000 gives 0.5. In the float row the second
    /// sample is a NaN, which must come out as 0 so that it can't spread through a mix.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 0.9921875f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0x7F }, new[] { -1f, 0.99999988f })]
    [InlineData(1, 32, new byte[] { 0, 0, 0, 0x80, 0, 0, 0, 0x40 }, new[] { -1f, 0.5f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0xC0, 0x7F }, new[] { 0.5f, 0f })]
    public void Wav_encodings_decode_to_full_scale_floats(int format, int bits, byte[] data, float[] expected)
    {
        var clip = WavFile.Read("x", Wave(format, 1, bits, data));

        Assert.Equal(expected, clip.Samples.ToArray());
    }

    [Theory]
    [InlineData("RIFX")]
    [InlineData("truncated")]
    [InlineData("chunk past end")]
    [InlineData("no data")]
    [InlineData("three channels")]
    [InlineData("12-bit")]
    public void Damaged_wav_files_are_refused_with_a_reason(string damage)
    {
        var good = Wave(1, 1, 16, new byte[8]);
        // "truncated" stops inside the 12-byte RIFF header, and "no data" stops just before the
        // data chunk's tag. "chunk past end" overwrites the size of the format chunk at offset 16
        // with far more than the 52 bytes there are. Three channels get 12 bytes, two whole
        // frames, so only the channel count is unusual.
        var bytes = damage switch
        {
            "RIFX" => [.. "RIFX"u8, .. good[4..]],
            "truncated" => good[..10],
            "chunk past end" => Patch(good, 16, 1_000_000),
            "no data" => good[..36],
            "three channels" => Wave(1, 3, 16, new byte[12]),
            _ => Wave(1, 1, 12, new byte[8]),
        };

        var error = Assert.Throws<InvalidDataException>(() => WavFile.Read("bad", bytes));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void A_streamed_wav_without_real_sizes_reads_to_the_end_of_its_data()
    {
        // Offsets 4 and 40 hold the RIFF size and the data size, both set far beyond the four
        // bytes of sound present. Unlike an oversized format chunk, an oversized data chunk is
        // accepted and read to the end of the bytes: 0x4000 gives 0.5 and 0xC000 gives -0.5.
        var streamed = Patch(Patch(Wave(1, 1, 16, [0, 0x40, 0, 0xC0]), 4, 0x7FFFF024), 40, 0x7FFFF000);

        Assert.Equal([0.5f, -0.5f], WavFile.Read("streamed", streamed).Samples.ToArray());
    }

    [Fact]
    public void Ogg_decodes_in_the_background_when_asked_to_the_tone_it_holds()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg"));

        var clip = OggFile.Read("tone", bytes);
        // The pause gives a decode wrongly begun by Read time to finish, so the next check shows
        // that loading waits for StartLoading.
        Thread.Sleep(50);
        Assert.False(clip.IsLoaded);
        clip.StartLoading();
        Assert.True(SpinWait.SpinUntil(() => clip.IsLoaded, TimeSpan.FromSeconds(10)));

        Assert.Equal((1, 22_050), (clip.Channels, clip.SampleRate));
        Assert.InRange(clip.Length, 0.99, 1.01);
        var samples = clip.Samples.ToArray();
        // A tone crosses zero upwards once per cycle, so over about one second the count is nearly
        // its frequency in hertz; 436 to 444 centres on 440.
        var rising = Enumerable.Range(1, samples.Length - 1).Count(i => samples[i - 1] < 0 && samples[i] >= 0);
        Assert.InRange(rising, 436, 444);
        Assert.InRange(samples.Max(), 0.45f, 0.55f);
    }

    [Fact]
    public void An_unloaded_ogg_gives_its_samples_back_and_decodes_the_same_again_while_code_made_clips_keep_theirs()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg"));
        var clip = OggFile.Read("tone", bytes);
        clip.StartLoading();
        Assert.True(SpinWait.SpinUntil(() => clip.IsLoaded, TimeSpan.FromSeconds(10)));
        // The copy has to be taken before Unload, after which the clip has no frames to compare
        // with.
        var first = clip.Samples.ToArray();

        clip.Unload();
        Assert.False(clip.IsLoaded);
        Assert.Equal(0, clip.Frames);

        clip.StartLoading();
        Assert.True(SpinWait.SpinUntil(() => clip.IsLoaded, TimeSpan.FromSeconds(10)));
        Assert.Equal(first, clip.Samples.ToArray());

        // A clip made from samples has no encoded bytes to decode again, so Unload must leave its
        // samples in place.
        var made = AudioClip.FromSamples("made", [0.25f, -0.25f], 1, 44_100);
        made.Unload();
        Assert.Equal([0.25f, -0.25f], made.Samples.ToArray());
    }

    [Fact]
    public void A_cut_off_ogg_loads_as_far_as_it_decodes_and_its_voice_ends()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg"));
        using var host = new HeadlessHost();
        host.Start();

        // The audio page is cut short, so no whole page of sound is left.
        var clip = OggFile.Read("cut", bytes[..(bytes.Length - 800)]);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        // Nothing here calls StartLoading, so playing the clip has to start the decode itself.
        source.PlayOneShot(clip);

        // A voice that kept waiting for the missing sound would still be playing when the ten
        // seconds run out.
        Assert.True(host.RunUntil(() => !source.IsPlaying, TimeSpan.FromSeconds(10)));
        Assert.True(clip.IsLoaded);
        Assert.True(clip.Length < 1.0);
    }

    [Fact]
    public void Resources_find_clips_by_name_and_give_null_for_damaged_or_missing_files()
    {
        WavFile.Write(Path.Combine(_root, "click.wav"), new float[100], 1, 22_050);
        // The file starts with the Ogg marker and then turns to nonsense, so it is found by name
        // but fails to decode; Load must answer null, as it does for a missing name.
        File.WriteAllBytes(Path.Combine(_root, "broken.ogg"), Encoding.ASCII.GetBytes("OggS but not really"));
        using var host = new HeadlessHost(new HostOptions { Preferences = new PreferenceStore(), AssetsRoot = _root });
        host.Start();

        Assert.Equal(100, AudioClip.Load("click")!.Frames);
        Assert.Null(AudioClip.Load("broken"));
        Assert.Null(AudioClip.Load("missing"));
    }

    /// <summary>
    /// Builds a WAV with a 44-byte header and the data at its end. The RIFF size is 36 plus the
    /// data length, which is the file length less the first 8 bytes. The byte rate at 28 and the
    /// block alignment at 32 stay zero, so the reader has to manage without them. Callers patch and
    /// slice by these offsets, so moving a field means changing them too.
    /// </summary>
    private static byte[] Wave(int format, int channels, int bits, byte[] data)
    {
        var bytes = new byte[44 + data.Length];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data.Length);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], 8_000);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], (short)bits);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data.Length);
        data.CopyTo(span[44..]);
        return bytes;
    }

    /// <summary>
    /// Works on a copy, so the array passed in stays intact and calls can be nested to change
    /// several fields.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int offset, int value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }
}
