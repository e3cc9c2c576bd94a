using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Vantor.Server.Connections;

/// <summary>
/// The messages waiting to go out on one socket, sent in order, one at a time. Whoever queues a message
/// while the socket is idle sends it at once on its own thread, so a relayed move does not wait for a
/// sender task to be scheduled. A close frame ends the outbox; whatever comes after it is dropped.
/// </summary>
/// <remarks>
/// What waits is bounded in bytes, not messages: a relayed move and a long game's "state" differ a
/// hundredfold, and a client that stops reading must cost a known amount of memory, not whatever its
/// last few hundred messages happened to weigh.
/// </remarks>
internal sealed class SocketOutbox
{
    private static readonly TimeSpan CloseHandshakeTimeout = TimeSpan.FromSeconds(2);

    private readonly WebSocket _socket;
    private readonly long _maxBytes;
    private readonly ConcurrentQueue<Item> _queue = new();
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _bytes;
    private int _draining;
    private volatile bool _completed;
    private volatile bool _closeSent;

    public SocketOutbox(WebSocket socket, long maxBytes)
    {
        _socket = socket;
        _maxBytes = maxBytes;
    }

    /// <summary>Completes once everything queued before <see cref="Complete"/> is sent, or the socket failed.</summary>
    public Task Finished => _finished.Task;

    /// <summary>The bytes of the messages waiting to be sent.</summary>
    public long QueuedBytes => Volatile.Read(ref _bytes);

    /// <summary>
    /// Queues one text message; false when it would take the queue past its bytes (the client does not
    /// read) or the outbox is closed. A message alone in the queue is always taken, however long.
    /// </summary>
    public bool TryEnqueue(byte[] utf8)
    {
        if (_completed)
        {
            return false;
        }
        var queued = Interlocked.Add(ref _bytes, utf8.Length);
        if (queued > _maxBytes && queued != utf8.Length)
        {
            Interlocked.Add(ref _bytes, -utf8.Length);
            return false;
        }
        _queue.Enqueue(new Item(utf8, null, null));
        Kick();
        return true;
    }

    /// <summary>Takes no more messages and lets go of those still waiting, so a dropped client's backlog is freed at once.</summary>
    public void Discard()
    {
        _completed = true;
        while (_queue.TryDequeue(out var item))
        {
            Forget(item);
        }
    }

    /// <summary>Takes no more messages; sends what is queued, then the close frame when one is given.</summary>
    public void Complete(WebSocketCloseStatus? status = null, string? reason = null)
    {
        if (status is not null && !_completed)
        {
            _queue.Enqueue(new Item(null, status, reason));
        }
        _completed = true;
        Kick();
    }

    private void Kick()
    {
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
        {
            _ = DrainAsync();
        }
    }

    private async Task DrainAsync()
    {
        try
        {
            while (true)
            {
                while (!_closeSent && _queue.TryDequeue(out var item))
                {
                    Forget(item);
                    await SendAsync(item);
                }
                Volatile.Write(ref _draining, 0);
                // A message queued after the queue looked empty but before the flag dropped is sent by this loop.
                if (_queue.IsEmpty || _closeSent || Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
                {
                    break;
                }
            }
            if (_completed && (_queue.IsEmpty || _closeSent))
            {
                _finished.TrySetResult();
            }
        }
        catch (Exception error) when (error is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            _socket.Abort();
            Discard();
            _finished.TrySetResult();
        }
    }

    private void Forget(Item item)
    {
        if (item.Bytes is { } bytes)
        {
            Interlocked.Add(ref _bytes, -bytes.Length);
        }
    }

    private async Task SendAsync(Item item)
    {
        if (item.Bytes is not null)
        {
            if (_socket.State == WebSocketState.Open)
            {
                await _socket.SendAsync(item.Bytes, WebSocketMessageType.Text, true, CancellationToken.None);
            }
            return;
        }
        _closeSent = true;
        if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            await _socket.CloseOutputAsync(item.CloseStatus!.Value, item.CloseReason, CancellationToken.None);
        }
        // A client that never answers the close frame is cut off.
        _ = Task.Delay(CloseHandshakeTimeout).ContinueWith(_ => _socket.Abort(), TaskScheduler.Default);
    }

    private readonly record struct Item(byte[]? Bytes, WebSocketCloseStatus? CloseStatus, string? CloseReason);
}
