/*
 * Drives GameClock through whole turns with hand-picked times in milliseconds, so no test waits or
 * reads a real clock. A TimeControl takes minutes and an increment in seconds: 3 and 2 give each
 * side 180,000 ms and 2,000 ms per paid move. Every call is told the current time, and Remaining
 * works out the running side's time from it without a tick in between.
 */
using Vantor.Rules;
using Vantor.Server.Games;

namespace Vantor.Server.Tests.Units;

public class GameClockTests
{
    private static readonly TimeControl ThreePlusTwo = new(3, 2);

    /// <summary>
    /// White's move at 50,000 leaves the full 180,000 and starts Black, who has used 4,000 by
    /// 54,000.
    /// </summary>
    [Fact]
    public void White_first_move_costs_no_time_and_earns_no_increment_then_black_runs()
    {
        var clock = new GameClock(ThreePlusTwo);

        Assert.Equal(Side.None, clock.Counting);
        Assert.Null(clock.FlagDueIn(50_000));
        clock.Moved(Side.White, 1, now: 50_000);

        Assert.Equal(180_000, clock.Remaining(Side.White, 50_000));
        Assert.Equal(Side.Black, clock.Counting);
        Assert.Equal(176_000, clock.Remaining(Side.Black, 54_000));
    }

    /// <summary>
    /// Black has used 10,000 when held, so 170,000 stays fixed until the release at 500,000. One
    /// second later 169,000 is left, and at the second hold 168,000. The move at 600,000 adds 2,000
    /// but charges none of the 98 seconds held, and White runs from that moment.
    /// </summary>
    [Fact]
    public void A_held_turn_keeps_its_time_and_no_flag_until_released_and_a_move_ends_the_hold()
    {
        var clock = new GameClock(ThreePlusTwo);
        clock.Moved(Side.White, 1, 0);
        clock.Hold(now: 10_000);

        Assert.Equal((Side.Black, true), (clock.Counting, clock.Held));
        Assert.Equal(170_000, clock.Remaining(Side.Black, 500_000));
        Assert.Null(clock.FlagDueIn(500_000));
        Assert.True(clock.Release(now: 500_000));
        Assert.False(clock.Release(now: 500_000));
        Assert.Equal(169_000, clock.FlagDueIn(501_000));

        clock.Hold(502_000);
        clock.Moved(Side.Black, 2, 600_000);
        Assert.Equal((168_000 + 2_000, false), (clock.Remaining(Side.Black, 700_000), clock.Held));
        Assert.Equal(170_000, clock.Remaining(Side.White, 610_000));
    }

    /// <summary>
    /// Black thinks for 10 seconds: 180,000 - 10,000 + 2,000 = 172,000. White's second move takes 3
    /// seconds: 180,000 - 3,000 + 2,000 = 179,000.
    /// </summary>
    [Fact]
    public void Later_moves_pay_their_thinking_time_and_earn_the_increment()
    {
        var clock = new GameClock(ThreePlusTwo);
        clock.Moved(Side.White, 1, 0);
        clock.Moved(Side.Black, 2, 10_000);
        clock.Moved(Side.White, 3, 13_000);

        Assert.Equal(172_000, clock.Remaining(Side.Black, 13_000));
        Assert.Equal(179_000, clock.Remaining(Side.White, 13_000));
        Assert.Equal(Side.Black, clock.Counting);
        Assert.Equal(172_000, clock.FlagDueIn(13_000));
    }

    [Fact]
    public void Time_never_goes_below_zero_and_stopping_freezes_both()
    {
        // 0.01 minutes is 600 ms, which Black has long overrun at 5,000 while White's free first
        // move kept all of it.
        var clock = new GameClock(new TimeControl(0.01f, 0));
        clock.Moved(Side.White, 1, 0);
        Assert.Equal(0, clock.Remaining(Side.Black, 5_000));

        clock.Stop(5_000);
        Assert.Equal(Side.None, clock.Counting);
        Assert.Equal(0, clock.Remaining(Side.Black, 9_000));
        Assert.Equal(600, clock.Remaining(Side.White, 9_000));
    }

    [Fact]
    public void Without_a_clock_nothing_ever_runs()
    {
        var clock = new GameClock(new TimeControl(0, 0));
        clock.Moved(Side.White, 1, 0);
        clock.Moved(Side.Black, 2, 1_000);

        Assert.Equal(Side.None, clock.Counting);
        Assert.Equal(0, clock.Remaining(Side.White, 5_000));
    }

    [Theory]
    [InlineData(3f, 2f, true)]
    [InlineData(15f, 10f, true)]
    [InlineData(30f, 0f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(-1f, 5f, true)]
    [InlineData(5f, -1f, false)]
    [InlineData(5f, 3f, false)]
    [InlineData(0.0001f, 0f, false)]
    [InlineData(float.NaN, 0f, false)]
    [InlineData(0f, float.PositiveInfinity, false)]
    [InlineData(100000f, 0f, false)]
    public void Only_the_offered_clocks_are_accepted_and_zero_or_less_means_no_clock(float minutes, float increment, bool offered)
    {
        var control = TimeControl.TryCreate(minutes, increment, TimeControl.Offered);

        Assert.Equal(offered, control is not null);
        // The row with zero minutes and an infinite increment is refused, so a null control has to
        // be passed over here.
        if (minutes <= 0 && control is { } none)
        {
            Assert.False(none.HasClock);
        }
    }
}
