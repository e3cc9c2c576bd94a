/*
 * Measures when a real window draws and when it stands still. OpenHost gives a small window with
 * its first frame behind it, and the tests then call Step themselves, which blocks while there is
 * nothing to do and WaitsWhenIdle is set. Small components ask for frames or slow them down, and
 * the results are read as frame counts, frame deltas or elapsed time. Bounds are wide because real
 * time is measured on whatever machine runs the tests.
 */
using System.Diagnostics;
using System.Numerics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;
using Vantor.Platform.Window;
using Vantor.Tests.Support;

namespace Vantor.Window.Tests;

/// <summary>
/// Shares the "Window" collection, whose tests xUnit does not run in parallel with one another.
/// </summary>
[Collection("Window")]
public sealed class IdleWindowTests
{
    private static readonly WindowSettings Small = new() { Width = 320, Height = 240, Resizable = false };

    private sealed class Animation : Component
    {
        public bool Running { get; set; }

        protected override void OnFrame()
        {
            if (Running)
            {
                // A request made during a frame asks for another one, so the animation keeps
                // itself going until Running is cleared.
                Redraw.Request();
            }
        }
    }

    private static WindowHost OpenHost(bool waits)
    {
        var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Small)
        {
            // With device reading off, the test supplies the input itself and stray mouse or key
            // activity does not add frames.
            ReadsDevices = false,
            WaitsWhenIdle = waits,
        };
        host.Start();
        // The opening frame is run here, so it is not counted by the tests. The caller disposes
        // the host.
        host.Step();
        return host;
    }

    /// <summary>Steps the window for <paramref name="seconds"/> and counts the frames it ran.</summary>
    private static long FramesIn(WindowHost host, double seconds)
    {
        // Frames are counted by the runtime's own counter, because a Step is not proof of a frame.
        // The last Step may wait past the requested time, so counts are approximate.
        var start = host.Runtime.Time.FrameCount;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
        }

        return host.Runtime.Time.FrameCount - start;
    }

    [Fact]
    public void A_window_with_nothing_to_show_stands_still_until_an_animation_asks_for_frames()
    {
        using var host = OpenHost(waits: true);
        // At 0.5 s between idle frames, 1.2 s holds about two, well inside the range of 1 to 5
        // used below.
        host.Runtime.Redraw.IdleInterval = 0.5;
        var animation = new SceneObject("animation").AddComponent<Animation>();

        // Standing still it draws only at the idle interval (and once more for the component's first frame).
        Assert.InRange(FramesIn(host, 1.2), 1, 5);

        animation.Running = true;
        Assert.True(FramesIn(host, 1.0) > 10, "an animation that asks for frames runs at the frame rate");

        animation.Running = false;
        Assert.InRange(FramesIn(host, 1.2), 1, 5);
    }

    /// <summary>A component whose frames are slow, as a software renderer's are, while it runs.</summary>
    private sealed class SlowFrames : Component
    {
        public bool Running { get; set; }

        public double LastDelta { get; private set; }

        protected override void OnFrame()
        {
            // Taken before the sleep, so it holds the time step this frame was given and not the
            // time it is about to spend.
            LastDelta = Platform.Timing.Time.DeltaTime;
            if (Running)
            {
                Thread.Sleep(150);
                Redraw.Request();
            }
        }
    }

    [Fact]
    public void Slow_busy_frames_move_animations_in_real_time_and_a_frame_after_standing_still_moves_them_a_little()
    {
        using var host = OpenHost(waits: true);
        host.Runtime.Redraw.IdleInterval = 0.5;
        var slow = new SceneObject("slow").AddComponent<SlowFrames>();
        slow.Running = true;
        // A slow frame shows up in the delta of the one after it, so several are run before
        // looking.
        for (var i = 0; i < 4; i++)
        {
            host.Step();
        }

        // The full 150 ms sleep must appear in the delta; a cap below that would make animations
        // lag behind real time.
        Assert.True(slow.LastDelta >= 0.15, $"a slow frame showed {slow.LastDelta} s");

        slow.Running = false;
        // The last slow frame had already asked for one more, which this Step can use up; the
        // second Step then follows a real standstill.
        host.Step();
        host.Step();
        // The wait may have lasted up to 0.5 s, but the delta is held to 1/30 s so that animations
        // do not jump. The 1e-9 allows for rounding.
        Assert.True(slow.LastDelta <= 1.0 / 30 + 1e-9, $"the frame after standing still showed {slow.LastDelta} s");
    }

    [Fact]
    public void A_running_headset_that_paces_frames_keeps_the_window_drawing_and_the_simulated_headset_does_not()
    {
        using var host = OpenHost(waits: true);
        var simulated = new SimulatedHeadset();
        var paced = new ScriptedRuntime();
        // Standing still is expected without a headset and with the simulated one, but not with a
        // runtime that paces frames itself.
        var cases = new (IHeadsetRuntime? Headset, bool StandsStill)[]
        {
            (null, true),
            (simulated, true),
            (paced, false),
        };
        foreach (var (headset, standsStill) in cases)
        {
            host.Runtime.Headset = headset;
            // The message names the headset, so a failure tells which case it was.
            Assert.True(standsStill == host.StandsStillWhenIdle, headset?.Name ?? "no headset");
        }

        // The simulated headset's window still draws every frame when told to.
        host.Runtime.Headset = simulated;
        host.WaitsWhenIdle = false;
        Assert.False(host.StandsStillWhenIdle);
    }

    [Fact]
    public void A_window_that_draws_every_frame_keeps_the_frame_rate_while_nothing_moves()
    {
        using var host = OpenHost(waits: false);
        // Nothing asks for frames here, so a count above 10 comes from WaitsWhenIdle being off.
        Assert.True(FramesIn(host, 1.0) > 10);
    }

    [Fact]
    public void Work_posted_from_another_thread_input_and_due_delays_wake_a_still_window_at_once()
    {
        using var host = OpenHost(waits: true);
        // With a minute between idle frames, anything that happens within the 30 s limits below
        // was not caused by the idle interval.
        host.Runtime.Redraw.IdleInterval = 60;

        // An engine's answer arrives on its reader thread and is posted to the main thread.
        var ran = false;
        var context = host.Runtime.MainThread;
        var poster = new Thread(() =>
        {
            // The pause gives the main thread time to be waiting inside Step when the work
            // arrives.
            Thread.Sleep(100);
            context.Post(_ => ran = true, null);
        });
        poster.Start();
        var clock = Stopwatch.StartNew();
        host.Step();
        // One Step both woke up and ran the posted work, with no further Step needed.
        Assert.True(ran);
        Assert.True(clock.Elapsed.TotalSeconds < 30, "the posted work woke the window long before the idle interval");
        poster.Join();

        // Input queued for the window is a reason to draw.
        clock.Restart();
        host.Runtime.Input.Queue.PointerMove(new Vector2(10, 10));
        host.Step();
        Assert.True(clock.Elapsed.TotalSeconds < 30);

        // A frame-clock delay falls due on its frame.
        var delay = host.Runtime.Timers.Delay(0.2, CancellationToken.None);
        // Runs a frame with the delay pending before timing starts; the loop below then steps as
        // often as the delay takes.
        host.Step();
        clock.Restart();
        while (!delay.IsCompleted && clock.Elapsed.TotalSeconds < 30)
        {
            host.Step();
        }

        Assert.True(delay.IsCompleted);
        Assert.True(clock.Elapsed.TotalSeconds < 30, "the delay woke the window when it fell due");
    }
}
