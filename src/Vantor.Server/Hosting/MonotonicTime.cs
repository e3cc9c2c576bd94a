namespace Vantor.Server.Hosting;

/// <summary>The server's one reading of monotonic time, for clocks, limits and budgets.</summary>
public static class MonotonicTime
{
    /// <summary>
    /// Milliseconds on <paramref name="time"/>'s monotonic clock; never jumps with the wall clock. Counted in integers:
    /// a timestamp far from zero (a clock that counts from the calendar's start) loses its last digits as a double, so
    /// two readings a whole number of milliseconds apart could otherwise differ by one more or less.
    /// </summary>
    public static long MonotonicMs(this TimeProvider time) => (long)((Int128)time.GetTimestamp() * 1000 / time.TimestampFrequency);
}
