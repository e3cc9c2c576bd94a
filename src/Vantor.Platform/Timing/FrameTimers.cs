
namespace Vantor.Platform.Timing;

/// <summary>
/// Delays measured on the frame clock. They complete on the main thread during the frame's queued-work stage,
/// so a game timer advances exactly with the host's clock (and with the manual clock in tests).
/// </summary>
internal sealed class FrameTimers
{
    private readonly List<(double Due, TaskCompletionSource Source, CancellationTokenRegistration Registration)> _timers = [];
    private readonly FrameTime _time;

    public FrameTimers(FrameTime time) => _time = time;

    public Task Delay(double seconds, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        var source = new TaskCompletionSource();
        var registration = token.CanBeCanceled
            ? token.Register(() => source.TrySetCanceled(token))
            : default;
        _timers.Add((_time.Now + Math.Max(0, seconds), source, registration));
        return source.Task;
    }

    /// <summary>When the earliest pending delay falls due on the frame clock; infinity when none is pending.</summary>
    public double NextDue
    {
        get
        {
            var next = double.PositiveInfinity;
            foreach (var (due, source, _) in _timers)
            {
                if (!source.Task.IsCompleted && due < next)
                {
                    next = due;
                }
            }

            return next;
        }
    }

    /// <summary>Completes every delay that is due; called once per frame on the main thread.</summary>
    public void CompleteDue()
    {
        var now = _time.Now;
        for (var i = 0; i < _timers.Count; i++)
        {
            var (due, source, registration) = _timers[i];
            if (source.Task.IsCompleted)
            {
                registration.Dispose();
                _timers.RemoveAt(i--);
            }
            else if (due <= now)
            {
                registration.Dispose();
                _timers.RemoveAt(i--);
                source.TrySetResult();
            }
        }
    }

    public void CancelAll()
    {
        foreach (var (_, source, registration) in _timers)
        {
            registration.Dispose();
            source.TrySetCanceled();
        }

        _timers.Clear();
    }
}
