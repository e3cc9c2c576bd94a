using Microsoft.Extensions.Time.Testing;
using Vantor.Server.Hosting;

namespace Vantor.Server.Tests.Units;

public sealed class MonotonicTimeTests
{
    [Fact]
    public void Readings_a_whole_number_of_milliseconds_apart_differ_by_exactly_that_wherever_the_clock_starts()
    {
        // A clock that counts from the calendar's start, as the test clock does, at every tick within one millisecond.
        var today = new DateTimeOffset(2027, 1, 3, 21, 50, 0, TimeSpan.Zero);
        var off = Enumerable.Range(0, (int)TimeSpan.TicksPerMillisecond)
            .Select(tick => new FakeTimeProvider(today.AddTicks(tick)))
            .Where(clock =>
            {
                var before = clock.MonotonicMs();
                clock.Advance(TimeSpan.FromMilliseconds(1500));
                return clock.MonotonicMs() - before != 1500;
            })
            .Count();

        Assert.Equal(0, off);
    }
}
