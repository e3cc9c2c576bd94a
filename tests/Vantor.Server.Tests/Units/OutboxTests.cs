/*
 * Checks how ClientSession limits the bytes waiting for a client that does not read. StalledSocket
 * stands in for that client: its first send stays pending, so later messages pile up in the
 * session's queue. The tests then compare QueuedBytes with the limit and see whether the session
 * aborted the socket.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Vantor.Server.Connections;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Units;

/// <summary>A client that stops reading costs a bounded number of bytes, and none once it is dropped.</summary>
public class OutboxTests
{
    [Fact]
    public void A_client_that_stops_reading_is_dropped_at_the_queued_bytes_limit_and_its_backlog_let_go()
    {
        var socket = new StalledSocket();
        var settings = TestServer.Defaults() with { MaxQueuedBytes = 10_000 };
        var session = new ClientSession(socket, "127.0.0.1", settings, new FakeTimeProvider(), NullLogger.Instance);
        var message = new byte[3_000];

        // The first message goes straight to the socket, which never finishes it; three more wait.
        for (var i = 0; i < 4; i++)
        {
            session.SendRaw(message);
        }
        Assert.Equal((9_000L, false), (session.QueuedBytes, socket.Aborted));

        // A fourth waiting message would bring the queue to 12,000 bytes, over the limit of
        // 10,000, so the session aborts instead of queueing it.
        session.SendRaw(message);

        Assert.True(socket.Aborted);
        Assert.Equal(0, session.QueuedBytes);
    }

    [Fact]
    public void A_message_longer_than_the_limit_is_sent_when_nothing_else_waits()
    {
        var socket = new StalledSocket();
        var settings = TestServer.Defaults() with { MaxQueuedBytes = 1_000 };
        var session = new ClientSession(socket, "127.0.0.1", settings, new FakeTimeProvider(), NullLogger.Instance);

        session.SendRaw(new byte[500]);
        // The 500 bytes are already with the socket, so the queue is empty when this message
        // arrives. It may wait alone despite the limit of 1,000; otherwise a single long message
        // could never be sent.
        session.SendRaw(new byte[5_000]);

        Assert.Equal((5_000L, false), (session.QueuedBytes, socket.Aborted));
    }

    /// <summary>A socket whose peer never reads: the first send never completes, until the socket is aborted.</summary>
    private sealed class StalledSocket : WebSocket
    {
        /// <summary>
        /// Every send shares this one task. Its continuations run asynchronously, so the session's
        /// sending code does not resume inside its own call to Abort.
        /// </summary>
        private readonly TaskCompletionSource _send = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool Aborted { get; private set; }

        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => Aborted ? WebSocketState.Aborted : WebSocketState.Open;
        public override string? SubProtocol => null;

        public override void Abort()
        {
            // Set before the send fails, so that a sender woken by the exception already sees the
            // state as Aborted. TrySetException lets a repeated Abort pass without throwing.
            Aborted = true;
            _send.TrySetException(new WebSocketException("aborted"));
        }

        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
            _send.Task;

        /// <summary>
        /// Never completes, not even on cancellation or Abort, so a caller must not wait for it to
        /// end.
        /// </summary>
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) =>
            new TaskCompletionSource<WebSocketReceiveResult>().Task;

        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;

        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Dispose()
        {
        }
    }
}
