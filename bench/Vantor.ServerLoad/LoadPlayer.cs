using System.Diagnostics;
using System.Net.WebSockets;
using Vantor.Server.Protocol;

namespace Vantor.ServerLoad;

/// <summary>One simulated player's socket: sends whole messages and reports each relayed move it receives.</summary>
public sealed class LoadPlayer : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly byte[] _buffer = new byte[16 * 1024];

    /// <summary>Raised on the receive loop with the ply of a relayed move and the time it arrived.</summary>
    public Action<int, long>? MoveArrived { get; set; }

    public async Task ConnectAsync(Uri uri, CancellationToken cancel) => await _socket.ConnectAsync(uri, cancel);

    public async Task SendAsync(Message message)
    {
        var bytes = WireJson.Serialize(message);
        await _sending.WaitAsync();
        try
        {
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Reads until a message of <paramref name="kind"/> arrives (the set-up phase).</summary>
    public async Task<Message> ReadUntilAsync(string kind, CancellationToken cancel)
    {
        while (true)
        {
            var message = await ReadAsync(cancel) ?? throw new InvalidOperationException("The server closed the connection.");
            if (message.T == kind)
            {
                return message;
            }
            if (message.T == MessageKinds.Error)
            {
                throw new InvalidOperationException(message.Text);
            }
        }
    }

    /// <summary>The measuring phase: every relayed move is timed the moment it is read.</summary>
    public async Task ReceiveMovesAsync()
    {
        try
        {
            while (await ReadAsync(CancellationToken.None) is { } message)
            {
                if (message.T == MessageKinds.Move)
                {
                    MoveArrived?.Invoke(message.Ply, Stopwatch.GetTimestamp());
                }
            }
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the run is over or the server dropped us; the game's driver notices the missing moves
        }
    }

    private async Task<Message?> ReadAsync(CancellationToken cancel)
    {
        var total = 0;
        while (true)
        {
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(total), cancel);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }
            total += result.Count;
            if (result.EndOfMessage)
            {
                return WireJson.Deserialize(_buffer.AsSpan(0, total));
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
