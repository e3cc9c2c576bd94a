using Vantor.Platform.Graphics;
using Vantor.Platform.Services;

namespace Vantor.Platform.Tracking;

/// <summary>
/// A headset that exists only in this process: its head, controllers and hands are whatever was last set, by a
/// test's script or by the desk driver that turns mouse and keys into poses. It runs from the start, has input
/// focus and tracks hands; its passthrough is running exactly while enabled.
/// </summary>
public sealed class SimulatedHeadset : IHeadsetRuntime
{
    private readonly ControllerState[] _controllers = new ControllerState[2];
    private readonly HandState[] _hands = [new HandState(), new HandState()];
    private readonly List<HapticPulse> _pulses = [];

    public string Name => "simulated headset";

    public bool IsRunning { get; set; } = true;

    public bool PacesFrames => false;

    public bool HasInputFocus { get; set; } = true;

    public Pose Head { get; set; } = new(new(0f, 1.6f, 0f), System.Numerics.Quaternion.Identity);

    public bool SupportsHandTracking { get; set; } = true;

    public SimulatedPassthrough SimulatedPassthrough { get; } = new();

    /// <summary>Whether this headset has a camera view of the real room (a script may take it away).</summary>
    public bool SupportsPassthrough { get; set; } = true;

    public IPassthrough? Passthrough => SupportsPassthrough ? SimulatedPassthrough : null;

    /// <summary>Every vibration pulse asked for, oldest first.</summary>
    public IReadOnlyList<HapticPulse> Pulses => _pulses;

    /// <summary>Runs at the start of every frame before the state is read (the desk driver hooks in here).</summary>
    public event Action? FrameStarting;

    public void BeginFrame() => FrameStarting?.Invoke();

    public ControllerState Controller(HeadsetSide side) => _controllers[(int)side];

    public void SetController(HeadsetSide side, ControllerState state) => _controllers[(int)side] = state;

    /// <summary>The hand as the script poses it; change its joints in place.</summary>
    public HandState Hand(HeadsetSide side) => _hands[(int)side];

    public bool TryGetHand(HeadsetSide side, HandState hand)
    {
        var source = _hands[(int)side];
        if (!SupportsHandTracking || !source.IsTracked)
        {
            hand.IsTracked = false;
            return false;
        }

        source.CopyTo(hand);
        return true;
    }

    public void Haptic(HeadsetSide side, float amplitude, float seconds)
    {
        if (_controllers[(int)side].CanVibrate)
        {
            _pulses.Add(new HapticPulse(side, amplitude, seconds));
        }
    }

    public readonly record struct HapticPulse(HeadsetSide Side, float Amplitude, float Seconds);
}

/// <summary>
/// The simulated headset's view of the real room: running exactly while enabled, and showing a picture of a room,
/// so mixed reality can be seen on a desk.
/// </summary>
public sealed class SimulatedPassthrough : IPassthrough
{
    private Texture? _picture;
    private string? _file;
    private Task<Texture?>? _decoding;

    public bool Enabled { get; set; }

    public bool IsRunning => Enabled;

    /// <summary>
    /// The room's panorama. A picture given as a file is decoded on a worker the first time it is asked for (most
    /// sessions never turn passthrough on), and is null until it is ready, so the frame never waits for it.
    /// </summary>
    public Texture? Picture
    {
        get
        {
            if (_picture is null && _file is { } file)
            {
                _decoding ??= Task.Run(() => Decode(file));
                if (_decoding.IsCompleted)
                {
                    _picture = _decoding.Result;
                    _file = null;
                }
            }

            return _picture;
        }
    }

    public void ShowPicture(Texture picture)
    {
        _picture = picture;
        _file = null;
        _decoding = null;
    }

    /// <summary>Shows the panorama in an image file (PNG or JPEG), read when first needed.</summary>
    public void ShowPicture(string file)
    {
        _picture = null;
        _file = file;
        _decoding = null;
    }

    private static Texture? Decode(string file)
    {
        var picture = AssetLoaders.LoadTexture(file);
        if (picture is null)
        {
            Log.Warning($"Headset: the real room's picture {file} could not be read; passthrough shows black.");
            return null;
        }

        // One picture all round: mipmaps would draw a seam where its two ends meet behind the player.
        picture.UseMipmaps = false;
        return picture;
    }
}
