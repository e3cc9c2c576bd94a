using System.Globalization;

namespace Vantor.Server.Games;

/// <summary>Base minutes and seconds added per move; minutes of 0 mean a game without a clock.</summary>
public readonly record struct TimeControl(float Minutes, float Increment)
{
    private const float MaxMinutes = 600;
    private const float MaxIncrement = 600;

    public bool HasClock => Minutes > 0;

    public long BaseMilliseconds => HasClock ? (long)Math.Round(Minutes * 60_000d) : 0;

    public long IncrementMilliseconds => HasClock ? (long)Math.Round(Increment * 1000d) : 0;

    /// <summary>A requested control; minutes of 0 or less become "no clock". Null for values no real clock offers.</summary>
    public static TimeControl? TryCreate(float minutes, float increment)
    {
        if (!float.IsFinite(minutes) || !float.IsFinite(increment) || minutes > MaxMinutes
            || increment < 0 || increment > MaxIncrement)
        {
            return null;
        }
        return minutes <= 0 ? new TimeControl(0, 0) : new TimeControl(minutes, increment);
    }

    public override string ToString() => HasClock
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.##} + {1:0.##}", Minutes, Increment)
        : "no clock";
}
