
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Sound;

/// <summary>
/// A player of clips on a scene object: one main clip (<see cref="Play"/>, optionally looping) and any number of
/// overlapping one-shots, all following the source's volume, pitch, mute and, when spatial, its position.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<AudioVoice> _voices = [];
    private AudioSystem _system = null!;
    private MixChannel _channel = null!;
    private AudioVoice? _main;
    private bool _loop;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Mute { get; set; }

    /// <summary>0 plays the sound as it is; 1 places it at this object's position for the listener.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    /// <summary>Whether the main clip starts over when it ends; changing it affects the clip now playing.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main is not null)
            {
                _main.Loop = value;
            }
        }
    }

    /// <summary>True while the main clip or any one-shot still sounds (or waits for its clip to load).</summary>
    public bool IsPlaying
    {
        get
        {
            _voices.RemoveAll(v => v.Finished);
            return _voices.Count > 0;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start, replacing the main clip (one-shots go on).</summary>
    public void Play()
    {
        if (_main is not null)
        {
            _system.Mixer.Stop(_main);
        }

        _main = Clip is null ? null : Start(Clip, 1f, _loop);
    }

    /// <summary>Plays a clip once over whatever this source already plays, at a share of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Start(clip, volumeScale, loop: false);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        foreach (var voice in _voices)
        {
            _system.Mixer.Stop(voice);
        }

        _voices.Clear();
        _main = null;
    }

    protected override void OnCreated()
    {
        _system = Runtime.Current.Audio;
        _channel = new MixChannel(SceneObject.Name);
        _system.AddSource(this);
    }

    protected override void OnDestroyed()
    {
        Stop();
        _system.RemoveSource(this);
    }

    /// <summary>Works out this frame's gains from volume, mute and the listener's place.</summary>
    internal void UpdateMix(Transform? listener)
    {
        var (left, right) = SpatialBlend <= 0f
            ? (1f, 1f)
            : SpatialGain.For(
                Transform.Position,
                listener?.Position ?? default,
                listener?.Right ?? System.Numerics.Vector3.UnitX,
                SpatialBlend,
                MinDistance,
                MaxDistance);
        var volume = Mute ? 0f : Math.Max(0f, Volume);
        _channel.Left = left * volume;
        _channel.Right = right * volume;
        _channel.Pitch = Pitch;
    }

    private AudioVoice Start(AudioClip clip, float volume, bool loop)
    {
        clip.StartLoading();
        UpdateMix(_system.Listener?.Transform);
        var voice = new AudioVoice(clip, _channel, Math.Max(0f, volume), loop);
        _voices.RemoveAll(v => v.Finished);
        _voices.Add(voice);
        _system.Mixer.Add(voice);
        return voice;
    }
}
