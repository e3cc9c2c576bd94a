using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using Vantor.Protocol;

namespace Vantor.ServerLoad;

/// <summary>One simulated player's socket: sends whole messages and reports each relayed move it receives.</summary>
public sealed class LoadPlayer : IAsyncDisposable
{
    private ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly byte[] _buffer = new byte[16 * 1024];

    /// <summary>Raised on the receive loop with the ply of a relayed move and the time it arrived.</summary>
    public Action<int, long>? MoveArrived { get; set; }

    /// <param name="from">The loopback address to connect from; the default one when null.</param>
    public async Task ConnectAsync(Uri uri, CancellationToken cancel, System.Net.IPAddress? from = null)
    {
        if (from is null)
        {
            await _socket.ConnectAsync(uri, cancel);
            return;
        }
        _socket.Dispose();
        _socket = await LoopbackSocket.ConnectAsync(uri, from, cancel);
    }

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
            while (await ReadBytesAsync(CancellationToken.None) is { } length)
            {
                var arrived = Stopwatch.GetTimestamp();
                if (TryReadMovePly(_buffer.AsSpan(0, length), out var ply))
                {
                    MoveArrived?.Invoke(ply, arrived);
                }
            }
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the run is over or the server dropped us; the game's driver notices the missing moves
        }
    }

    private async Task<Message?> ReadAsync(CancellationToken cancel) =>
        await ReadBytesAsync(cancel) is { } length ? WireJson.Deserialize(_buffer.AsSpan(0, length)) : null;

    /// <summary>Reads one whole message into the buffer; its length, or null once the server closed.</summary>
    private async Task<int?> ReadBytesAsync(CancellationToken cancel)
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
                return total;
            }
        }
    }

    /// <summary>
    /// The ply of a relayed "move", read straight off its bytes. Every move is timed here, and a whole message
    /// object per move would make this process collect often enough to delay the moves of both targets.
    /// </summary>
    private static bool TryReadMovePly(ReadOnlySpan<byte> utf8, out int ply)
    {
        ply = 0;
        var isMove = false;
        var reader = new Utf8JsonReader(utf8);
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var kind = reader.ValueTextEquals("t"u8);
            var plies = reader.ValueTextEquals("ply"u8);
            reader.Read();
            if (kind)
            {
                isMove = reader.ValueTextEquals("move"u8);
                if (!isMove)
                {
                    return false;
                }
            }
            else if (plies)
            {
                ply = reader.GetInt32();
            }
            else
            {
                reader.Skip();
            }
        }
        return isMove;
    }

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
