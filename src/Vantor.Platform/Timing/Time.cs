
using Vantor.Platform.Hosting;

namespace Vantor.Platform.Timing;

/// <summary>Time of the running host's frame loop.</summary>
public static class Time
{
    /// <summary>Unscaled real seconds since start, fixed for the whole frame.</summary>
    public static double Now => Runtime.Current.Time.Now;

    public static double UnscaledDeltaTime => Runtime.Current.Time.UnscaledDeltaTime;

    public static double DeltaTime => Runtime.Current.Time.DeltaTime;

    public static double TimeScale
    {
        get => Runtime.Current.Time.TimeScale;
        set => Runtime.Current.Time.TimeScale = value;
    }

    public static long FrameCount => Runtime.Current.Time.FrameCount;

    /// <summary>Waits the given unscaled seconds on the frame clock; resumes on the main thread.</summary>
    public static Task Delay(double seconds, CancellationToken token = default) =>
        Runtime.Current.Timers.Delay(seconds, token);
}
