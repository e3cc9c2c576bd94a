using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vantor.Platform.Services;

namespace Vantor.Platform.Sound;

/// <summary>
/// The sound card through Raylib's audio stream: Raylib's audio thread asks for small blocks and the mixer renders
/// them there, so the frame never waits for audio. Only one can be open per process.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int BlockFrames = 1024;
    private static AudioMixer? _active;
    private static int _activeRate;
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioDevice(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    /// <summary>Opens the default sound card, or returns null (with a warning) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(int sampleRate = 48_000)
    {
        if (_active is not null)
        {
            Log.Warning("Audio: a sound card stream is already open.");
            return null;
        }

        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("Audio: no sound card could be opened; playing silently.");
                return null;
            }

            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            var device = new RaylibAudioDevice(sampleRate)
            {
                _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2),
            };
            device._open = true;
            return device;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio: the sound library could not be loaded ({ex.Message}); playing silently.");
            return null;
        }
    }

    public void Start(AudioMixer mixer, double now)
    {
        if (!_open)
        {
            return;
        }

        _activeRate = SampleRate;
        _active = mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public void Update(double now)
    {
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        Raylib.StopAudioStream(_stream);
        _active = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = _active;
            if (mixer is null)
            {
                output.Clear();
                return;
            }

            mixer.Render(output, _activeRate);
        }
        catch (Exception ex)
        {
            // An exception must never unwind into the native audio thread.
            output.Clear();
            Log.Exception(ex, "Audio: ");
        }
    }
}
