namespace Vantor.Platform.Hosting;

/// <summary>
/// When the next frame is wanted. Anything that changes the screen says so: <see cref="Request"/> for the very next
/// frame (from any thread; posted main-thread work asks the same way), <see cref="RequestAt"/> for a moment on the
/// frame clock (a clock's next digit, a caret's blink). A host that stands still when idle sleeps until then, until
/// input arrives or a frame-clock delay is due, and never longer than <see cref="IdleInterval"/>, so logic that only
/// polls still runs a few times a second. Requests count for the frame after the one they were made in.
/// </summary>
public sealed class RedrawSchedule
{
    private readonly ManualResetEventSlim _requested = new(false);
    private double _dueAt = double.PositiveInfinity;
    private double _lastFrame;

    /// <summary>The longest a waiting host goes without a frame, in seconds.</summary>
    public double IdleInterval { get; set; } = 1.0;

    /// <summary>Whether the next frame was asked for outright.</summary>
    public bool IsRequested => _requested.IsSet;

    /// <summary>The earliest moment asked for with <see cref="RequestAt"/> since this frame began.</summary>
    public double DueAt => _dueAt;

    /// <summary>Asks for the next frame at once and wakes a waiting host; safe from any thread.</summary>
    public void Request() => _requested.Set();

    /// <summary>Asks for a frame once the frame clock reaches <paramref name="time"/>; on the main thread.</summary>
    public void RequestAt(double time)
    {
        if (time < _dueAt)
        {
            _dueAt = time;
        }
    }

    /// <summary>Seconds from <paramref name="now"/> until a frame is due, given the earliest frame-clock delay.</summary>
    public double SecondsUntilDue(double now, double timerDue)
    {
        if (_requested.IsSet)
        {
            return 0;
        }

        var due = Math.Min(Math.Min(_dueAt, timerDue), _lastFrame + IdleInterval);
        return Math.Max(0, due - now);
    }

    /// <summary>Sleeps until a request arrives or the time-out passes; true when woken by a request.</summary>
    public bool WaitForRequest(double seconds) => _requested.Wait(TimeSpan.FromSeconds(Math.Max(0, seconds)));

    /// <summary>A frame begins: what was asked for is being served, and this frame asks afresh.</summary>
    internal void BeginFrame(double now)
    {
        _requested.Reset();
        _dueAt = double.PositiveInfinity;
        _lastFrame = now;
    }
}

/// <summary>The running host's <see cref="RedrawSchedule"/>, for anything that changes the screen.</summary>
public static class Redraw
{
    /// <summary>Asks for the next frame; animations ask on every frame they move. Safe from any thread.</summary>
    public static void Request() => Runtime.Current.Redraw.Request();

    /// <summary>Asks for a frame once the frame clock reaches <paramref name="time"/>; on the main thread.</summary>
    public static void RequestAt(double time) => Runtime.Current.Redraw.RequestAt(time);

    /// <summary>Asks for a frame <paramref name="seconds"/> after this frame's time.</summary>
    public static void RequestIn(double seconds)
    {
        var runtime = Runtime.Current;
        runtime.Redraw.RequestAt(runtime.Time.Now + Math.Max(0, seconds));
    }
}
