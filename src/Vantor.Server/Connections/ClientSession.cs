using System.Buffers;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.Extensions.Logging;
using Vantor.Protocol;
using Vantor.Server.Games;
using Vantor.Server.Hosting;
using Vantor.Server.Identity;

namespace Vantor.Server.Connections;

/// <summary>
/// One client's WebSocket: reads whole messages within the limits (size, text only, valid UTF-8 and
/// JSON, rate, greeting time) and hands them on one at a time; writes through a queue so a game never
/// waits for a slow reader. A client that breaks a limit is closed with the matching status code.
/// </summary>
public sealed class ClientSession : IPlayerLink
{
    public const string DatabaseAway = "The server cannot reach its database right now. Please try again in a minute.";

    private const int FirstReadBytes = 1024;
    private static readonly TimeSpan CloseHandshakeTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan CloseLinger = TimeSpan.FromMilliseconds(250);

    private readonly WebSocket _socket;
    private readonly ServerSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly MessageRateGuard _rate;
    private readonly MessageRateGuard _queries;
    private readonly byte[] _firstRead = new byte[FirstReadBytes];
    private readonly SocketOutbox _outbox;
    private readonly Lock _sync = new();
    private static long _lastLinkId;
    private Seat? _seat;
    private Seat? _endedSeat;
    private RemoteGame? _remote;
    private bool _closed;
    private volatile bool _closing;
    private volatile PlayerIdentity? _identity;
    private long _lastActiveMs;

    public ClientSession(WebSocket socket, string remoteAddress, ServerSettings settings, TimeProvider time, ILogger log)
    {
        _socket = socket;
        RemoteAddress = remoteAddress;
        _settings = settings;
        _time = time;
        _log = log;
        _rate = new MessageRateGuard(settings.MaxMessagesPerWindow, settings.MessageWindow);
        _queries = new MessageRateGuard(settings.MaxQueriesPerConnectionPerMinute, TimeSpan.FromMinutes(1));
        _outbox = new SocketOutbox(socket, settings.MaxQueuedBytes);
        _lastActiveMs = NowMs;
    }

    /// <summary>When the client last sent a message or its game ended, on the monotonic millisecond clock.</summary>
    public long LastActiveMs => Volatile.Read(ref _lastActiveMs);

    public string RemoteAddress { get; }

    /// <summary>Names this connection among the node's connections, for messages about it from other nodes.</summary>
    public long LinkId { get; } = Interlocked.Increment(ref _lastLinkId);

    /// <summary>Set by the greeting; null before it.</summary>
    public PlayerIdentity? Identity
    {
        get => _identity;
        set => _identity = value;
    }

    /// <summary>Counts a query (profile, leaderboard, history); false past the connection's limit. Queries arrive one at a time.</summary>
    public bool CountQuery() => _queries.TryCount(NowMs);

    /// <summary>A query was refused on this connection; later ones go unanswered.</summary>
    public bool QueriesRefused { get; set; }

    /// <summary>A join was refused on this connection for its budget; later joins go unanswered.</summary>
    public bool JoinsRefused { get; set; }

    /// <summary>Failed "join" attempts on this connection.</summary>
    public int FailedJoins { get; set; }

    /// <summary>The seat this connection plays on, if any.</summary>
    public Seat? Seat
    {
        get
        {
            lock (_sync)
            {
                return _seat;
            }
        }
    }

    /// <summary>
    /// The seat of the game this connection played until it ended, kept until the connection takes another, so a
    /// move or sync that crossed the end is answered with that game's final state.
    /// </summary>
    public Seat? EndedSeat
    {
        get
        {
            lock (_sync)
            {
                return _endedSeat;
            }
        }
    }

    /// <summary>The game this connection plays (or just played) on another node of the cluster, if any.</summary>
    public RemoteGame? Remote
    {
        get
        {
            lock (_sync)
            {
                return _remote;
            }
        }
    }

    /// <summary>Whether the connection sits in a running game, here or on another node.</summary>
    public bool IsPlaying
    {
        get
        {
            lock (_sync)
            {
                return _seat is not null || _remote is { Ended: false };
            }
        }
    }

    /// <summary>Takes a seat unless the connection has already closed (then the seat counts as disconnected).</summary>
    public bool TryTakeSeat(Seat seat)
    {
        lock (_sync)
        {
            if (_closed)
            {
                return false;
            }
            _seat = seat;
            _endedSeat = null;
            _remote = null;
            return true;
        }
    }

    /// <summary>Sits in a game that another node owns; false when the connection has already closed.</summary>
    public bool TryTakeRemoteSeat(RemoteGame game)
    {
        lock (_sync)
        {
            if (_closed)
            {
                return false;
            }
            _remote = game;
            _endedSeat = null;
            return true;
        }
    }

    /// <summary>The other node's game has ended; the connection is free and may still ask about it.</summary>
    public void EndRemoteGame(string code)
    {
        lock (_sync)
        {
            if (_remote is { } game && game.Code == code)
            {
                _remote = game with { Ended = true };
                Volatile.Write(ref _lastActiveMs, NowMs);
            }
        }
    }

    /// <summary>The connection no longer plays the other node's game (replaced, refused, or that node is gone).</summary>
    public void LeaveRemoteGame(string code)
    {
        lock (_sync)
        {
            if (_remote?.Code == code)
            {
                _remote = null;
                Volatile.Write(ref _lastActiveMs, NowMs);
            }
        }
    }

    /// <summary>The connection asks for another game: what it sends from now on is not about the ended one.</summary>
    public void ForgetEndedSeat()
    {
        lock (_sync)
        {
            _endedSeat = null;
            if (_remote is { Ended: true })
            {
                _remote = null;
            }
        }
    }

    /// <summary>The seat's game has ended: the connection is free for a new game and keeps the seat as <see cref="EndedSeat"/>.</summary>
    public void LeaveEndedSeat(Seat seat)
    {
        lock (_sync)
        {
            if (_seat == seat)
            {
                _seat = null;
                _endedSeat = seat;
                Volatile.Write(ref _lastActiveMs, NowMs);
            }
        }
    }

    public void KeepEndedSeat(Seat seat)
    {
        lock (_sync)
        {
            if (_seat is null)
            {
                _endedSeat = seat;
                _remote = null;
            }
        }
    }

    public void ReleaseSeat(Seat seat)
    {
        lock (_sync)
        {
            if (_seat == seat)
            {
                _seat = null;
                Volatile.Write(ref _lastActiveMs, NowMs);
            }
        }
    }

    public void Send(Message message) => SendRaw(WireJson.Serialize(message));

    /// <summary>The bytes waiting to be sent to this client.</summary>
    internal long QueuedBytes => _outbox.QueuedBytes;

    public void SendRaw(byte[] utf8)
    {
        if (!_outbox.TryEnqueue(utf8) && !_closing)
        {
            // The client stopped reading; holding its messages would only grow without end.
            _closing = true;
            _log.LogWarning("Vantor server: {Address} does not read its messages; dropping the connection", RemoteAddress);
            _outbox.Discard();
            _socket.Abort();
        }
    }

    /// <summary>Cuts the connection at once, without a closing handshake.</summary>
    public void Abort() => _socket.Abort();

    /// <summary>Sends what is queued, then a close frame; the client's answer (or a short time-out) ends the connection.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        _closing = true;
        _outbox.Complete(status, reason);
    }

    /// <summary>Runs the connection to its end: <paramref name="handle"/> gets each message, <paramref name="closed"/> runs once at the end.</summary>
    public async Task RunAsync(Func<ClientSession, Message, Task> handle, Func<ClientSession, Task> closed)
    {
        try
        {
            await ReceiveLoopAsync(handle);
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or IOException)
        {
            _log.LogDebug("Vantor server: connection from {Address} ended: {Reason}", RemoteAddress, error.Message);
        }
        finally
        {
            lock (_sync)
            {
                _closed = true;
            }
            _closing = true;
            _outbox.Complete();
            try
            {
                await closed(this);
            }
            catch (Exception error)
            {
                _log.LogError(error, "Vantor server: cleaning up after {Address} failed", RemoteAddress);
            }
            await _outbox.Finished.WaitAsync(CloseHandshakeTimeout).ContinueWith(_ => { }, TaskScheduler.Default);
            _outbox.Discard();
            if (_socket.State is WebSocketState.CloseSent or WebSocketState.Aborted)
            {
                // The WebSocket layer may have closed on its own (it checks UTF-8 too) with input still unread;
                // ending the connection at once would reset it and could lose that close frame on its way.
                await Task.Delay(CloseLinger);
            }
            // Disposing (not aborting) lets a close frame already written reach the client before the connection ends.
            _socket.Dispose();
        }
    }

    private async Task ReceiveLoopAsync(Func<ClientSession, Message, Task> handle)
    {
        var next = ReceiveNextAsync();
        while (true)
        {
            var received = await next;
            if (received.Closed)
            {
                return;
            }
            // After our close frame, input is only drained until the client answers.
            var message = _closing ? null : Accept(received);
            // The next read starts before this message is handled, on the thread whose read just finished, so
            // it reuses that read's pooled state. Started after the handler (which may wait for a commit) it
            // would find the pool taken and allocate a chain of read state per message, and with thousands of
            // connections waiting on reads that chain is what every collection has to keep alive and move.
            // Messages are still handled one at a time and in order: the read is only awaited after the handler.
            // The message is parsed by now, so the read may reuse its buffer.
            next = ReceiveNextAsync();
            if (message is not null)
            {
                await HandleAsync(handle, message);
            }
        }
    }

    /// <summary>
    /// Handles one message in a frame of its own: a message held by the loop would stay referenced from
    /// the connection's long-lived state until the next one arrives, and every collection would keep it.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask HandleAsync(Func<ClientSession, Message, Task> handle, Message message)
    {
        try
        {
            await handle(this, message);
        }
        catch (System.Data.Common.DbException error)
        {
            // The database is down, or every connection of the pool is busy past its wait: a state of the server the
            // player can only wait out, not a fault of the request.
            _log.LogWarning("Vantor server: \"{Kind}\" from {Address} found no database: {Reason}", message.T, RemoteAddress, error.Message);
            Send(Message.Error(DatabaseAway));
        }
        catch (Exception error)
        {
            _log.LogError(error, "Vantor server: handling \"{Kind}\" from {Address} failed", message.T, RemoteAddress);
            Send(Message.Error("The server could not handle that request."));
        }
    }

    /// <summary>The parsed message, or null when it breaks a limit (the connection is then closing).</summary>
    private Message? Accept(Received received)
    {
        if (received.Violation is { } violation)
        {
            Close(violation.Status, violation.Reason);
            return null;
        }
        var now = NowMs;
        Volatile.Write(ref _lastActiveMs, now);
        if (!_rate.TryCount(now))
        {
            Close(WebSocketCloseStatus.PolicyViolation, "Too many messages.");
            return null;
        }
        try
        {
            return WireJson.Deserialize(received.Text.Span);
        }
        catch (JsonException)
        {
            Close(WebSocketCloseStatus.InvalidPayloadData, "The message is not a valid JSON message.");
            return null;
        }
    }

    private long NowMs => _time.MonotonicMs();

    private ValueTask<Received> ReceiveNextAsync() =>
        _socket.State is WebSocketState.Open or WebSocketState.CloseSent ? ReceiveAsync() : ValueTask.FromResult(Received.End);

    /// <summary>
    /// Reads one whole message, joining frames, and checks it before anything parses it. Its state lives from
    /// one message of the client to the next, so it comes from a pool rather than the young heap.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<Received> ReceiveAsync()
    {
        var buffer = _firstRead;
        byte[]? rented = null;
        var total = 0;
        try
        {
            while (true)
            {
                if (total == buffer.Length)
                {
                    // One byte past the limit is enough to tell that a message is too long.
                    rented = ArrayPool<byte>.Shared.Rent(_settings.MaxMessageBytes + 1);
                    buffer.AsSpan(0, total).CopyTo(rented);
                    buffer = rented;
                }
                var room = Math.Min(buffer.Length, _settings.MaxMessageBytes + 1) - total;
                var result = await _socket.ReceiveAsync(buffer.AsMemory(total, room), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return Received.End;
                }
                if (result.MessageType != WebSocketMessageType.Text)
                {
                    return Received.Broken(WebSocketCloseStatus.InvalidMessageType, "Only text messages are accepted.");
                }
                total += result.Count;
                if (total > _settings.MaxMessageBytes)
                {
                    return Received.Broken(WebSocketCloseStatus.MessageTooBig, "The message is too long.");
                }
                if (result.EndOfMessage)
                {
                    break;
                }
            }
            if (!Utf8.IsValid(buffer.AsSpan(0, total)))
            {
                return Received.Broken(WebSocketCloseStatus.InvalidPayloadData, "The message is not valid UTF-8.");
            }
            // The pooled buffer goes back below, so the text is copied out of it.
            return new Received(false, null, rented is null ? buffer.AsMemory(0, total) : buffer.AsSpan(0, total).ToArray());
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private sealed record Violation(WebSocketCloseStatus Status, string Reason);

    private readonly record struct Received(bool Closed, Violation? Violation, ReadOnlyMemory<byte> Text)
    {
        public static Received End => new(true, null, default);

        public static Received Broken(WebSocketCloseStatus status, string reason) => new(false, new Violation(status, reason), default);
    }
}
