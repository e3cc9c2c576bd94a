using System.Diagnostics;

namespace Vantor.Platform.Timing;

/// <summary>Source of unscaled seconds. The window host uses real time; tests step a manual clock.</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>Real seconds since the clock was made.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to, so timed behaviour is deterministic in tests.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }
}
