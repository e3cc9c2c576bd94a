/*
 * Checks HistoryDate both ways: 19:04:05.250 at +01:00 is written as 18:04:05Z, and reading that
 * back gives the same instant less its 250 milliseconds.
 */
namespace Vantor.Protocol.Tests;

public sealed class HistoryDateTests
{
    [Fact]
    public void The_server_writes_a_moment_in_utc_to_the_second_and_a_reader_takes_it_back()
    {
        var when = new DateTimeOffset(2026, 3, 12, 19, 4, 5, 250, TimeSpan.FromHours(1));

        var text = HistoryDate.Write(when);

        Assert.Equal("2026-03-12T18:04:05Z", text);
        Assert.Equal(when.AddMilliseconds(-250), HistoryDate.TryRead(text));
    }
}
