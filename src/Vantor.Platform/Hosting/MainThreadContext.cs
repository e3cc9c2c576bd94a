using System.Collections.Concurrent;

namespace Vantor.Platform.Hosting;

/// <summary>
/// Synchronisation context of the frame loop: work posted from any thread (await continuations included) runs
/// on the main thread in the next queued-work stage of the frame. Posting also tells the host a frame is wanted,
/// so an engine's answer wakes a window that stands still.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Action? _posted;

    public MainThreadContext(int mainThreadId, Action? posted = null)
    {
        MainThreadId = mainThreadId;
        _posted = posted;
    }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted?.Invoke();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the work queued before this call; work queued while it runs waits for the next frame, so a
    /// continuation that re-posts itself cannot stall the frame.
    /// </summary>
    internal void RunQueued(Action<Exception> onFailure)
    {
        var count = _queue.Count;
        while (count-- > 0 && _queue.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                onFailure(ex);
            }
        }
    }
}
