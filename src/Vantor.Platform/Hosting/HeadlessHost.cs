using System.Diagnostics;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;

namespace Vantor.Platform.Hosting;

/// <summary>
/// A host without a window, driven by tests and by the command-line replay: a manual clock that advances a fixed
/// step per frame, and helpers to run frames until something happens.
/// </summary>
public sealed class HeadlessHost : Host
{
    private readonly ManualClock _clock;

    public HeadlessHost(HostOptions? options = null)
        : this(options ?? new HostOptions { Preferences = new PreferenceStore() }, new ManualClock())
    {
    }

    private HeadlessHost(HostOptions options, ManualClock clock)
        : base(options, clock) => _clock = clock;

    /// <summary>Seconds the manual clock advances before each frame.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    public ManualClock Clock => _clock;

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(FrameSeconds);
            RunFrame();
        }
    }

    /// <summary>Runs frames until the clock has moved on by <paramref name="seconds"/>.</summary>
    public void RunFor(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="limit"/> of real time has passed,
    /// yielding briefly between frames so background threads (engine readers, sockets) make progress.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit)
            {
                return false;
            }

            RunFrames(1);
            Thread.Sleep(1);
        }

        return true;
    }
}
