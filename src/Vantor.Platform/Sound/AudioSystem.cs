
using Vantor.Platform.Hosting;

namespace Vantor.Platform.Sound;

/// <summary>
/// The audio of one running host: the mixer, the device it plays into (the null device until a host attaches a
/// real one), the sources and the listener. Once per frame, before anything else, it refreshes every source's
/// gains and lets a frame-clocked device render the time that has passed.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>The file extensions a clip resource may have, in the order they are looked for.</summary>
    public static readonly IReadOnlyList<string> ClipExtensions = ["ogg", "wav"];
    private readonly Runtime _runtime;
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioListener> _listeners = [];

    internal AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Resources.Register([.. ClipExtensions], ReadClip);
        runtime.Stages.Input.Add(Update);
        Device = new NullAudioDevice();
        Device.Start(Mixer, runtime.Time.Now);
    }

    public AudioMixer Mixer { get; } = new();

    public IAudioDevice Device { get; private set; }

    /// <summary>The most recently added live listener, or none (then sounds are heard from the origin).</summary>
    public AudioListener? Listener => _listeners.Count == 0 ? null : _listeners[^1];

    /// <summary>Plays into <paramref name="device"/> from now on; the previous device is closed.</summary>
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var previous = Device;
        Device = device;
        previous.Dispose();
        device.Start(Mixer, _runtime.Time.Now);
    }

    /// <summary>Plays into the sound card when one can be opened; otherwise stays on the silent device.</summary>
    public void UseSoundCard()
    {
        if (RaylibAudioDevice.TryOpen() is { } card)
        {
            UseDevice(card);
        }
    }

    /// <summary>Releases the device (the sound card included) and goes back to the silent one.</summary>
    public void Close() => UseDevice(new NullAudioDevice());

    /// <summary>Loads a clip resource by name; null when it is missing or unreadable.</summary>
    public AudioClip? LoadClip(string name) => _runtime.Resources.Load<AudioClip>(name);

    internal void AddSource(AudioSource source) => _sources.Add(source);

    internal void RemoveSource(AudioSource source) => _sources.Remove(source);

    internal void AddListener(AudioListener listener) => _listeners.Add(listener);

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    private void Update()
    {
        var listener = Listener?.Transform;
        foreach (var source in _sources)
        {
            source.UpdateMix(listener);
        }

        Device.Update(_runtime.Time.Now);
    }

    /// <summary>Reads the clip file at <paramref name="path"/>; safe on any thread, since it touches no shared state.</summary>
    public static AudioClip ReadClip(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var bytes = File.ReadAllBytes(path);
        return path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
            ? OggFile.Read(name, bytes)
            : WavFile.Read(name, bytes);
    }
}
