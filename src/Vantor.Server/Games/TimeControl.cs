using Vantor.Protocol;

namespace Vantor.Server.Games;

/// <summary>Base minutes and seconds added per move; minutes of 0 mean a game without a clock.</summary>
public readonly record struct TimeControl(float Minutes, float Increment)
{
    /// <summary>The clocks the apps offer (besides no clock), <see cref="OfferedClocks"/>.</summary>
    public static readonly IReadOnlyList<TimeControl> Offered = [.. OfferedClocks.All.Select(clock => new TimeControl(clock.Minutes, clock.Increment))];

    public bool HasClock => Minutes > 0;

    public long BaseMilliseconds => HasClock ? (long)Math.Round(Minutes * 60_000d) : 0;

    public long IncrementMilliseconds => HasClock ? (long)Math.Round(Increment * 1000d) : 0;

    /// <summary>
    /// A requested control: minutes of 0 or less become "no clock", any other must be one of
    /// <paramref name="offered"/> exactly. Null for anything else, such as a 6 ms game.
    /// </summary>
    public static TimeControl? TryCreate(float minutes, float increment, IReadOnlyList<TimeControl> offered)
    {
        if (!float.IsFinite(minutes) || !float.IsFinite(increment))
        {
            return null;
        }
        if (minutes <= 0)
        {
            return new TimeControl(0, 0);
        }
        var control = new TimeControl(minutes, increment);
        return offered.Contains(control) ? control : null;
    }

    public override string ToString() => HasClock
        ? OfferedClocks.Name(Minutes, Increment)
        : "no clock";
}
