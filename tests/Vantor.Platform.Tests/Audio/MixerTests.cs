/*
 * Plays clips into a capturing device and reads the recorded samples back at chosen times, so that
 * volume, pitch, looping, muting, pausing and position show as plain numbers. The constructor
 * starts the host with frames of 10 ms and then gives its audio the capture device. Tests start
 * sounds, run the host for a while and look up samples with LeftAt, often relative to the start
 * time the device noted in Sounds. The roll-off and blend tests call SpatialGain directly instead.
 */
using System.Numerics;
using Vantor.Platform.Sound;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;

namespace Vantor.Platform.Tests;

public sealed class MixerTests : IDisposable
{
    /// <summary>
    /// At this rate a 10 ms frame is 80 sample frames.
    /// </summary>
    private const int Rate = 8_000;
    private readonly HeadlessHost _host = new();
    private readonly CaptureAudioDevice _capture = new(Rate);

    public MixerTests()
    {
        _host.FrameSeconds = 0.01;
        _host.Start();
        _host.Runtime.Audio.UseDevice(_capture);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A clip holding one level throughout, so the recording shows exactly the gain applied.</summary>
    private static AudioClip Level(float level, double seconds, int rate = Rate, string name = "level") =>
        AudioClip.FromSamples(name, Enumerable.Repeat(level, (int)(seconds * rate)).ToArray(), 1, rate);

    private AudioSource NewSource(string name = "speaker") => new SceneObject(name).AddComponent<AudioSource>();

    /// <summary>
    /// The recording interleaves left and right, so the left sample of frame n is at 2n: 0.1 s
    /// after the start is frame 800, index 1600. The host must already have run past the time asked
    /// for, or the index is out of range.
    /// </summary>
    private float LeftAt(double time) => _capture.Samples[2 * (int)Math.Round((time - _capture.StartSeconds) * Rate)];

    [Fact]
    public void One_shots_overlap_and_follow_source_and_output_volume()
    {
        var source = NewSource();
        source.Volume = 0.5f;
        Audio.Volume = 0.8f;
        source.PlayOneShot(Level(0.5f, 0.2));
        _host.RunFor(0.1);
        source.PlayOneShot(Level(0.5f, 0.2), 0.5f);
        _host.RunFor(0.3);

        // The first sound lasts from 0 to 0.2 s and the second from 0.1 to 0.3 s. The four probes
        // hit the first alone (0.2), both added together (0.3), the second alone (0.1) and
        // silence.
        var first = _capture.Sounds[0].Time;
        Assert.Equal(0.5f * 0.5f * 0.8f, LeftAt(first + 0.05), 1e-5f);
        Assert.Equal((0.5f + 0.25f) * 0.5f * 0.8f, LeftAt(first + 0.15), 1e-5f);
        Assert.Equal(0.25f * 0.5f * 0.8f, LeftAt(first + 0.25), 1e-5f);
        Assert.Equal(0f, LeftAt(first + 0.35));
        // The noted gain leaves out the clip's own level: 0.5 × 0.8 = 0.4, then halved by the
        // second call's volume to 0.2.
        Assert.Equal([0.4f, 0.2f], _capture.Sounds.Select(s => s.Gain).Select(g => MathF.Round(g, 4)));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_sound_is_heard_from_the_frame_it_was_started_in()
    {
        var source = NewSource();
        _host.RunFor(0.5);
        var started = Time.Now;
        source.Clip = Level(1f, 0.1, name: "late");
        source.Play();
        _host.RunFor(0.3);

        var heard = Assert.Single(_capture.Sounds);
        Assert.Equal(("late", "speaker"), (heard.Clip, heard.Source));
        Assert.Equal(started, heard.Time, 1e-3);
        // The probes lie 5 ms either side of the start, half a frame, so a sound delayed by a
        // whole frame would fail.
        Assert.Equal(0f, LeftAt(started - 0.005));
        Assert.Equal(1f, LeftAt(started + 0.005));
    }

    /// <summary>
    /// The 0.2 s clip lasts 0.2 divided by the pitch. A clip stored at half the device rate still
    /// takes 0.2 s, because it is resampled and not played twice as fast.
    /// </summary>
    [Theory]
    [InlineData(1.0, Rate, 0.2)]
    [InlineData(2.0, Rate, 0.1)]
    [InlineData(0.5, Rate, 0.4)]
    [InlineData(1.0, Rate / 2, 0.2)]
    public void Pitch_and_clip_rate_set_how_long_a_clip_sounds(double pitch, int clipRate, double expected)
    {
        var source = NewSource();
        source.Pitch = (float)pitch;
        source.PlayOneShot(Level(1f, 0.2, clipRate));
        _host.RunFor(0.6);

        var start = _capture.Sounds[0].Time;
        Assert.Equal(1f, LeftAt(start + expected - 0.01), 1e-5f);
        Assert.Equal(0f, LeftAt(start + expected + 0.01));
    }

    [Fact]
    public void A_looping_clip_plays_on_until_stopped_and_a_mute_source_is_silent()
    {
        var source = NewSource();
        source.Clip = Level(0.5f, 0.05);
        source.Loop = true;
        source.Play();
        _host.RunFor(0.5);
        Assert.True(source.IsPlaying);
        // At 0.45 s the 0.05 s clip has already run through about nine times.
        Assert.Equal(0.5f, LeftAt(0.45), 1e-5f);

        // Muting covers 0.5 to 0.7 s, so the probe at 0.65 s falls inside it.
        source.Mute = true;
        _host.RunFor(0.2);
        Assert.Equal(0f, LeftAt(0.65));

        source.Stop();
        // No frame runs after Stop, so the voice must be gone at once and not at the next mix.
        Assert.False(source.IsPlaying);
        Assert.Equal(0, _host.Runtime.Audio.Mixer.VoiceCount);
    }

    [Fact]
    public void Pause_silences_the_output_and_holds_every_voice_where_it_is()
    {
        var source = NewSource();
        source.PlayOneShot(Level(1f, 0.2));
        _host.RunFor(0.1);
        // Half of the 0.2 s clip is left here. The pause of a full second is far longer than that,
        // so a voice that kept advancing would have ended by the next check.
        Audio.Paused = true;
        _host.RunFor(1.0);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, LeftAt(0.6));

        Audio.Paused = false;
        _host.RunFor(0.2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_null_device_lets_clips_end_on_the_frame_clock()
    {
        // This replaces the capture device, so nothing is recorded and only the state of the voice
        // can be checked: the 0.25 s clip still plays at 0.2 s and is over at 0.3 s.
        _host.Runtime.Audio.UseDevice(new NullAudioDevice());
        var source = NewSource();
        source.PlayOneShot(Level(1f, 0.25));
        _host.RunFor(0.2);
        Assert.True(source.IsPlaying);
        _host.RunFor(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_positioned_source_is_quieter_with_distance_and_louder_on_its_side()
    {
        var ears = new SceneObject("ears").AddComponent<AudioListener>();
        ears.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // facing +x: +z is now on the left
        var source = NewSource();
        source.SpatialBlend = 1f;
        source.MinDistance = 1.2f;
        source.MaxDistance = 30f;
        source.Transform.Position = new Vector3(0, 0, 4.8f);
        source.PlayOneShot(Level(1f, 0.1));
        _host.RunFor(0.05);

        // The distance of 4.8 is four times the minimum of 1.2, so the gain is 1.2 / 4.8 = 0.25.
        // The source is exactly to the left, which leaves the right sample, one index further on,
        // at zero.
        var at = (int)Math.Round((_capture.Sounds[0].Time + 0.02 - _capture.StartSeconds) * Rate);
        Assert.Equal(0.25f, _capture.Samples[2 * at], 1e-4f);
        Assert.Equal(0f, _capture.Samples[2 * at + 1], 1e-4f);
    }

    /// <summary>
    /// The gain is the minimum distance over the actual one, with the distance held between 1.2 and
    /// 30: 1.2 / 12 = 0.1, and from 30 on it stays at 1.2 / 30 = 0.04.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1.2f, 1f)]
    [InlineData(2.4f, 0.5f)]
    [InlineData(12f, 0.1f)]
    [InlineData(30f, 0.04f)]
    [InlineData(300f, 0.04f)]
    public void Roll_off_is_full_inside_the_minimum_halves_per_doubling_and_holds_past_the_maximum(float distance, float gain)
    {
        Assert.Equal(gain, SpatialGain.RollOff(distance, 1.2f, 30f), 1e-5f);
    }

    [Fact]
    public void Spatial_blend_mixes_plain_and_positioned_gains()
    {
        // The source is 2 to the right with a minimum distance of 1, so fully positioned it gives
        // 0 left and 0.5 right. A blend of 0.5 averages that with the plain (1, 1) to (0.5, 0.75),
        // and a blend of 0 ignores the position.
        var right = SpatialGain.For(new Vector3(2, 0, 0), Vector3.Zero, Vector3.UnitX, 1f, 1f, 10f);
        var half = SpatialGain.For(new Vector3(2, 0, 0), Vector3.Zero, Vector3.UnitX, 0.5f, 1f, 10f);

        Assert.Equal((0f, 0.5f), right);
        Assert.Equal((0.5f, 0.75f), half);
        Assert.Equal((1f, 1f), SpatialGain.For(new Vector3(2, 0, 0), Vector3.Zero, Vector3.UnitX, 0f, 1f, 10f));
    }
}
