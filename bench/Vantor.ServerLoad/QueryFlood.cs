using Vantor.Protocol;
using System.Net;
using System.Net.WebSockets;

namespace Vantor.ServerLoad;

/// <summary>
/// Connections that ask for the leaderboard as fast as they are answered, 95 times each, each from an
/// address of its own, and then (or once the server closes them, or leaves them a second without an
/// answer) connect again, for as long as the run lasts: the query flood the move relay must stay ahead of.
/// </summary>
public sealed class QueryFlood : IAbuse
{
    private static readonly byte[] Hello = WireJson.Serialize(new Message { T = MessageKinds.Hello, Protocol = 1, Name = "Asker" });
    private static readonly byte[] Ask = WireJson.Serialize(new Message { T = MessageKinds.Leaderboard });
    private const int AsksPerConnection = 95;
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(1);
    private static readonly byte[] ErrorStart = "{\"t\":\"error\""u8.ToArray();

    private readonly int _connections;
    private readonly CancellationTokenSource _stop = new();
    private Task? _running;
    private int _answered;
    private int _refused;
    private int _closed;

    public QueryFlood(int connections) => _connections = connections;

    public string Name => "flooded";

    public string Description => $"{_connections} connections asking for the leaderboard";

    public void Start(Uri uri) =>
        _running = Task.WhenAll(Enumerable.Range(0, _connections).Select(i =>
            Task.Run(() => AskAsync(uri, new IPAddress([127, 0, (byte)(2 + i / 250), (byte)(1 + i % 250)])))));

    /// <summary>Stops asking; says how many leaderboards were answered, requests refused and connections the server closed.</summary>
    public async Task<string> StopAsync()
    {
        await _stop.CancelAsync();
        if (_running is not null)
        {
            await _running;
        }
        return $"the query flood got {_answered} leaderboards, {_refused} refusals, {_closed} closed connections";
    }

    private async Task AskAsync(Uri uri, IPAddress from)
    {
        var buffer = new byte[64 * 1024];
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var socket = await LoopbackSocket.ConnectAsync(uri, from, _stop.Token);
                await socket.SendAsync(Hello, WebSocketMessageType.Text, true, _stop.Token);
                await ReadAsync(socket, buffer); // "guest"
                for (var ask = 0; ask < AsksPerConnection && !_stop.IsCancellationRequested; ask++)
                {
                    await socket.SendAsync(Ask, WebSocketMessageType.Text, true, _stop.Token);
                    var length = await ReadAsync(socket, buffer);
                    if (length < 0)
                    {
                        Interlocked.Increment(ref _closed);
                        break;
                    }
                    if (buffer.AsSpan(0, length).StartsWith(ErrorStart))
                    {
                        Interlocked.Increment(ref _refused);
                    }
                    else
                    {
                        Interlocked.Increment(ref _answered);
                    }
                }
            }
            catch (Exception error) when (error is WebSocketException or OperationCanceledException or IOException or HttpRequestException)
            {
                Interlocked.Increment(ref _closed);
            }
        }
    }

    /// <summary>Reads one whole message into the buffer; its length, or -1 when the server closed the connection.</summary>
    private async Task<int> ReadAsync(ClientWebSocket socket, byte[] buffer)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        wait.CancelAfter(AnswerWait);
        var total = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(total), wait.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return -1;
            }
            total = Math.Min(total + result.Count, buffer.Length - 1);
            if (result.EndOfMessage)
            {
                return total;
            }
        }
    }
}
