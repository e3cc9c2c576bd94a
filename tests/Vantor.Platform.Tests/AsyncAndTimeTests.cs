/*
 * Checks that code awaiting inside a component resumes on the thread that runs the frames, and
 * that delays and time values follow the host's frame clock. Each test has its own HeadlessHost,
 * started in the constructor, and moves time on by running frames with RunFrames or RunUntil. The
 * Waiter component notes its progress in Steps, which the first test polls to know how far the
 * method has come.
 */
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;

namespace Vantor.Platform.Tests;

public sealed class AsyncAndTimeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public AsyncAndTimeTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    private sealed class Waiter : Component
    {
        public List<(string What, int Thread, long Frame)> Steps { get; } = [];

        /// <summary>
        /// With async void no caller can await or catch the closing exception, so the test looks
        /// for it in the log instead.
        /// </summary>
        protected override async void OnFirstFrame()
        {
            Steps.Add(("start", Environment.CurrentManagedThreadId, Time.FrameCount));
            // Sleeping on a pool thread makes the await really suspend, so the next step proves
            // the return to the main thread.
            await Task.Run(() => Thread.Sleep(5));
            Steps.Add(("after task", Environment.CurrentManagedThreadId, Time.FrameCount));
            await Time.Delay(0.5);
            Steps.Add(("after delay", Environment.CurrentManagedThreadId, Time.FrameCount));
            throw new InvalidOperationException("late failure");
        }
    }

    [Fact]
    public void Await_resumes_on_the_main_thread_between_frames_and_delays_follow_the_frame_clock()
    {
        var errors = new List<LogEntry>();
        void Listen(LogEntry e) => errors.Add(e);
        Log.EntryLogged += Listen;
        try
        {
            var waiter = new SceneObject("w").AddComponent<Waiter>();
            Assert.True(_host.RunUntil(() => waiter.Steps.Count == 2, TimeSpan.FromSeconds(5)));
            var main = Environment.CurrentManagedThreadId;
            Assert.All(waiter.Steps, s => Assert.Equal(main, s.Thread));
            Assert.True(waiter.Steps[1].Frame > waiter.Steps[0].Frame);

            var resumedAt = _host.Clock.Seconds;
            Assert.True(_host.RunUntil(() => waiter.Steps.Count == 3, TimeSpan.FromSeconds(5)));
            Assert.InRange(_host.Clock.Seconds - resumedAt, 0.5, 0.55);
            // One more frame lets the exception thrown after the delay reach the log.
            _host.RunFrames(1);
            Assert.Contains(errors, e => e.Type == LogType.Exception && e.Message.Contains("late failure"));
        }
        finally
        {
            // The event is static, so a listener left on it would outlive this test.
            Log.EntryLogged -= Listen;
        }
    }

    [Fact]
    public void Unscaled_time_ignores_the_time_scale()
    {
        _host.FrameSeconds = 0.1;
        Time.TimeScale = 0.5;
        _host.RunFrames(3);
        // Now reaches 3 × 0.1 = 0.3 and not 0.15, so it ignores the scale too; DeltaTime is 0.1 ×
        // 0.5 = 0.05.
        Assert.Equal(0.3, Time.Now, 6);
        Assert.Equal(0.1, Time.UnscaledDeltaTime, 6);
        Assert.Equal(0.05, Time.DeltaTime, 6);
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public async Task A_cancelled_delay_ends_with_a_cancellation()
    {
        using var cts = new CancellationTokenSource();
        var delay = Time.Delay(10, cts.Token);
        _host.RunFrames(2);
        cts.Cancel();
        // ThrowsAnyAsync also accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => delay);
    }
}
