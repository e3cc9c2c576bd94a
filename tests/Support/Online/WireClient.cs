/*
 * Plays the client's side of the wire protocol for a test, without any game behind it. Connect
 * opens the socket, starts a background pump and sends the hello; the pump then queues each
 * received message until Next takes it. Sending blocks the caller, while waiting returns a task.
 */
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Threading.Channels;
using Vantor.Online;
using Vantor.Protocol;

namespace Vantor.Tests.Online;

/// <summary>A bare WebSocket player speaking the wire protocol with the client's own records.</summary>
public sealed class WireClient : IDisposable
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// The only link between the pump, which writes, and Next, which reads.
    /// </summary>
    private readonly Channel<Message> _inbox = Channel.CreateUnbounded<Message>();

    private WireClient()
    {
    }

    public static WireClient Connect(string url, string name)
    {
        var client = new WireClient();
        Run(async () =>
        {
            await client._socket.ConnectAsync(new Uri(url), CancellationToken.None).ConfigureAwait(false);
            _ = Task.Run(client.PumpAsync);
        });
        client.Send(new Message("hello")
        {
            Protocol = 1,
            Player = Guid.NewGuid().ToString("D"),
            Key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            Name = name,
        });
        return client;
    }

    public void Send(Message message) =>
        Run(() => _socket.SendAsync(WireJson.Serialize(message), WebSocketMessageType.Text, true, CancellationToken.None));

    /// <summary>Starts waiting for the next message of <paramref name="kind"/>; pump the host until it completes.</summary>
    public Task<Message> Next(string kind) => Task.Run(async () =>
    {
        // A single limit for the whole search, so a stream of other messages does not extend it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        while (true)
        {
            var message = await _inbox.Reader.ReadAsync(limit.Token).ConfigureAwait(false);
            // A message that does not match is dropped, so wait for kinds in the order they
            // arrive.
            if (message.T == kind)
            {
                return message;
            }
        }
    });

    public void Drop() => _socket.Abort();

    public void Dispose() => _socket.Dispose();

    private static void Run(Func<Task> work) => Task.Run(work).Wait(TimeSpan.FromSeconds(10));

    private async Task PumpAsync()
    {
        var buffer = new byte[WireSocket.BufferSize];
        try
        {
            while (await WireSocket.ReceiveAsync(_socket, buffer, CancellationToken.None).ConfigureAwait(false) is { } message)
            {
                _inbox.Writer.TryWrite(message);
            }
        }
        catch (WebSocketException)
        {
            // dropped
        }

        // Lets Next drain what is queued and then fail at once, instead of waiting for messages
        // that cannot come.
        _inbox.Writer.TryComplete();
    }
}
