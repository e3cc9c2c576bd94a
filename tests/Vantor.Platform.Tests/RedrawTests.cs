/*
 * Tests when the next frame is due and what wakes a host that waits for one. The constructor
 * starts a headless host and runs one frame, so every test measures from a frame already served.
 * Tests then ask the schedule directly, or make requests through a component, another thread or a
 * timer, and run frames to see what remains.
 */
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;

namespace Vantor.Platform.Tests;

public sealed class RedrawTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public RedrawTests()
    {
        _host.Start();
        _host.RunFrames(1);
    }

    private RedrawSchedule Schedule => _host.Runtime.Redraw;

    private double Now => _host.Runtime.Time.Now;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Requests a redraw from inside its own frame callback for as long as Asking is set.
    /// </summary>
    private sealed class Asker : Component
    {
        public bool Asking { get; set; } = true;

        protected override void OnFrame()
        {
            if (Asking)
            {
                Redraw.Request();
            }
        }
    }

    [Fact]
    public void A_frame_is_due_at_the_earliest_of_request_moment_delay_and_idle_interval()
    {
        var now = Now;
        Assert.Equal(Schedule.IdleInterval, Schedule.SecondsUntilDue(now, double.PositiveInfinity), 6);
        // The second argument is a moment on the clock, not a length of time; infinity means that
        // no delay is pending.
        Assert.Equal(0.2, Schedule.SecondsUntilDue(now, now + 0.2), 6);

        Schedule.RequestAt(now + 0.3);
        Schedule.RequestAt(now + 0.1);
        Schedule.RequestAt(now + 0.4);
        // The earliest of the three requested moments wins, whatever their order, and 0.1 also
        // beats the delay due at 0.2.
        Assert.Equal(0.1, Schedule.SecondsUntilDue(now, now + 0.2), 6);
        // The moment at 0.1 has already passed at 0.15, so the result stops at 0 instead of going
        // negative.
        Assert.Equal(0, Schedule.SecondsUntilDue(now + 0.15, double.PositiveInfinity));

        Schedule.Request();
        Assert.Equal(0, Schedule.SecondsUntilDue(now, double.PositiveInfinity));

        // The next frame serves what was asked; the schedule starts afresh from it.
        _host.RunFrames(1);
        Assert.False(Schedule.IsRequested);
        Assert.Equal(double.PositiveInfinity, Schedule.DueAt);
        Assert.Equal(Schedule.IdleInterval, Schedule.SecondsUntilDue(Now, double.PositiveInfinity), 6);
    }

    [Fact]
    public void A_request_made_during_a_frame_asks_for_the_next_one()
    {
        var asker = new SceneObject("asker").AddComponent<Asker>();
        _host.RunFrames(1);
        // The request was made while the frame ran, so serving that frame must not clear it.
        Assert.True(Schedule.IsRequested);

        asker.Asking = false;
        _host.RunFrames(1);
        Assert.False(Schedule.IsRequested);
    }

    [Fact]
    public void Work_posted_from_another_thread_wakes_a_waiting_host()
    {
        // Plain threads: an await here would resume on the host's own queue, which only frames run.
        var woken = false;
        var waiter = new Thread(() => woken = Schedule.WaitForRequest(30));
        waiter.Start();
        // Gives the waiter time to block; still being alive shows that it did not return at once.
        Thread.Sleep(50);
        Assert.True(waiter.IsAlive);

        var context = _host.Runtime.MainThread;
        new Thread(() => context.Post(_ => { }, null)).Start();
        Assert.True(waiter.Join(TimeSpan.FromSeconds(10)));
        // True means that a request ended the wait, so the empty callback was enough to wake the
        // host.
        Assert.True(woken);
        Assert.True(Schedule.IsRequested);
    }

    [Fact]
    public void Pending_delays_tell_when_they_fall_due()
    {
        Assert.Equal(double.PositiveInfinity, _host.Runtime.Timers.NextDue);
        using var cancel = new CancellationTokenSource();
        _ = Time.Delay(2, cancel.Token);
        _ = Time.Delay(0.5);
        Assert.Equal(Now + 0.5, _host.Runtime.Timers.NextDue, 6);

        _host.RunFor(0.6);
        // The 0.5 delay has fired and the other remains, due 2 after the start, which is about Now
        // - 0.6. One decimal leaves room for the whole frames RunFor steps in.
        Assert.Equal(Now - 0.6 + 2, _host.Runtime.Timers.NextDue, 1);
        cancel.Cancel();
        // No frame has run since the cancel, so the timer was dropped at once.
        Assert.Equal(double.PositiveInfinity, _host.Runtime.Timers.NextDue);
    }

    [Fact]
    public void A_long_pause_reaches_animations_as_one_short_frame_and_clocks_in_full()
    {
        _host.Runtime.Time.MaxDeltaTime = 1.0 / 30;
        _host.Clock.Advance(5);
        _host.RunFrames(1);
        // The unscaled delta holds the five-second jump plus the normal frame step, while the
        // scaled one is cut to the 1/30 limit set above.
        Assert.Equal(5 + _host.FrameSeconds, Time.UnscaledDeltaTime, 6);
        Assert.Equal(1.0 / 30, Time.DeltaTime, 6);
    }
}
