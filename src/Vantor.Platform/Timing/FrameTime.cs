
namespace Vantor.Platform.Timing;

/// <summary>The time values of the current frame, read from the injected clock once per frame.</summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private double _startSeconds;
    private double _lastSeconds;

    internal FrameTime(IClock clock)
    {
        _clock = clock;
        _startSeconds = clock.Seconds;
        _lastSeconds = _startSeconds;
    }

    /// <summary>Unscaled seconds since the host started, as of the start of this frame.</summary>
    public double Now { get; private set; }

    public double UnscaledDeltaTime { get; private set; }

    public double DeltaTime => UnscaledDeltaTime * TimeScale;

    /// <summary>Scale applied to <see cref="DeltaTime"/> (unscaled time is never scaled).</summary>
    public double TimeScale { get; set; } = 1.0;

    public long FrameCount { get; private set; }

    /// <summary>Seconds since start right now, between frames included (for waits that poll).</summary>
    public double Current => _clock.Seconds - _startSeconds;

    internal void BeginFrame()
    {
        var seconds = _clock.Seconds;
        UnscaledDeltaTime = Math.Max(0, seconds - _lastSeconds);
        _lastSeconds = seconds;
        Now = seconds - _startSeconds;
        FrameCount++;
    }

    internal void Restart()
    {
        _startSeconds = _clock.Seconds;
        _lastSeconds = _startSeconds;
        Now = 0;
    }
}
