
namespace Vantor.Platform.Sound;

/// <summary>
/// A device without hardware that renders the mix along the frame clock: at the start of each frame it renders
/// the time that has passed since the last one, in small blocks, so voices end and sounds are heard on the same
/// clock the game runs on (the manual clock in tests).
/// </summary>
public abstract class ClockedAudioDevice : IAudioDevice
{
    private const int BlockFrames = 512;
    private readonly float[] _block = new float[BlockFrames * 2];
    private AudioMixer? _mixer;
    private long _renderedFrames;

    protected ClockedAudioDevice(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Frame-clock seconds at which the first rendered frame sounds.</summary>
    public double StartSeconds { get; private set; }

    public void Start(AudioMixer mixer, double now)
    {
        _mixer = mixer;
        StartSeconds = now;
        _renderedFrames = 0;
    }

    public void Update(double now)
    {
        if (_mixer is null)
        {
            return;
        }

        var due = (long)Math.Round((now - StartSeconds) * SampleRate);
        while (_renderedFrames < due)
        {
            var frames = (int)Math.Min(BlockFrames, due - _renderedFrames);
            var block = _block.AsSpan(0, frames * 2);
            var blockStart = StartSeconds + (double)_renderedFrames / SampleRate;
            _mixer.Render(block, SampleRate, OnVoiceStart(blockStart));
            _renderedFrames += frames;
            OnRendered(block);
        }
    }

    public void Dispose()
    {
        _mixer = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Receives each rendered block (interleaved stereo).</summary>
    protected abstract void OnRendered(ReadOnlySpan<float> block);

    /// <summary>Observer for voices starting in the block that begins at <paramref name="blockStart"/>, if any.</summary>
    protected virtual Action<VoiceStart>? OnVoiceStart(double blockStart) => null;
}
