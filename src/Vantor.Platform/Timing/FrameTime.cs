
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

    /// <summary>
    /// Scaled seconds since the last frame for animations, at most <see cref="MaxDeltaTime"/>: the first frame after
    /// a window stood still starts a glide or an ease from its beginning instead of jumping to its end.
    /// </summary>
    public double DeltaTime => Math.Min(UnscaledDeltaTime, MaxDeltaTime) * TimeScale;

    /// <summary>The longest frame an animation sees, in unscaled seconds; unlimited unless a host sets it.</summary>
    public double MaxDeltaTime { get; set; } = double.PositiveInfinity;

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
