using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;

namespace Vantor.Server.Tests.Support;

/// <summary>A real WebSocket client speaking the wire protocol, with waits that fail a test instead of hanging it.</summary>
public sealed class TestClient : IAsyncDisposable
{
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private readonly Channel<Message> _inbox = Channel.CreateUnbounded<Message>();
    private Task? _pump;

    private TestClient(ClientWebSocket socket) => _socket = socket;

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public WebSocketState State => _socket.State;

    /// <summary>Connects, from <paramref name="from"/> when given (any 127.x.y.z is this machine), so a test can play many addresses.</summary>
    public static async Task<TestClient> ConnectAsync(Uri uri, IPAddress? from = null)
    {
        var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(DefaultWait);
        if (from is null)
        {
            await socket.ConnectAsync(uri, timeout.Token);
        }
        else
        {
            using var invoker = new HttpMessageInvoker(FromAddress(from));
            await socket.ConnectAsync(uri, invoker, timeout.Token);
        }
        return new TestClient(socket);
    }

    private static SocketsHttpHandler FromAddress(IPAddress from) => new()
    {
        ConnectCallback = async (context, cancel) =>
        {
            var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                tcp.Bind(new IPEndPoint(from, 0));
                await tcp.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(tcp, ownsSocket: true);
            }
            catch
            {
                tcp.Dispose();
                throw;
            }
        },
    };

    /// <summary>A fresh installation identity: a GUID and a 32-hex-digit key.</summary>
    public static (string Player, string Key) NewIdentity() =>
        (Guid.NewGuid().ToString("D"), Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));

    public Task HelloAsync(string name, (string Player, string Key)? identity = null) =>
        SendAsync(new Message
        {
            T = MessageKinds.Hello, Protocol = 1, Name = name, Player = identity?.Player ?? "", Key = identity?.Key ?? "",
        });

    public Task SendAsync(Message message) => SendRawAsync(WireJson.Serialize(message));

    public Task SendAsync(string kind) => SendAsync(new Message { T = kind });

    public async Task SendRawAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Text, bool endOfMessage = true)
    {
        using var timeout = new CancellationTokenSource(DefaultWait);
        await _socket.SendAsync(bytes, type, endOfMessage, timeout.Token);
    }

    /// <summary>The next message; fails when none comes in time or the server closes.</summary>
    public async Task<Message> NextAsync(TimeSpan? wait = null) =>
        await TryNextAsync(wait ?? DefaultWait) ?? throw new InvalidOperationException(
            $"The server closed the connection ({_socket.CloseStatus} {_socket.CloseStatusDescription}).");

    /// <summary>The next message of <paramref name="kind"/>, skipping others.</summary>
    public Task<Message> NextAsync(string kind, TimeSpan? wait = null) => NextAsync(m => m.T == kind, wait);

    /// <summary>The next message that <paramref name="wanted"/> accepts, skipping others.</summary>
    public async Task<Message> NextAsync(Func<Message, bool> wanted, TimeSpan? wait = null)
    {
        var deadline = DateTime.UtcNow + (wait ?? DefaultWait);
        while (true)
        {
            var message = await NextAsync(deadline - DateTime.UtcNow);
            if (wanted(message))
            {
                return message;
            }
        }
    }

    /// <summary>The next message, or null when the server closed the connection.</summary>
    public async Task<Message?> TryNextAsync(TimeSpan wait)
    {
        // Reads run in one pump so that a wait running out never cancels (and so aborts) the socket.
        _pump ??= Task.Run(PumpAsync);
        using var timeout = new CancellationTokenSource(wait < TimeSpan.Zero ? TimeSpan.Zero : wait);
        try
        {
            return await _inbox.Reader.WaitToReadAsync(timeout.Token) && _inbox.Reader.TryRead(out var message) ? message : null;
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"No message from the server within {wait.TotalSeconds:0.#} s.");
        }
    }

    private async Task PumpAsync()
    {
        using var text = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(_buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
                text.Write(_buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    _inbox.Writer.TryWrite(WireJson.Deserialize(text.ToArray()));
                    text.SetLength(0);
                }
            }
        }
        catch (WebSocketException)
        {
            // dropped: the inbox completes below, as for a close
        }
        _inbox.Writer.TryComplete();
    }

    /// <summary>Whether nothing arrives for <paramref name="quiet"/>.</summary>
    public async Task<bool> StaysQuietAsync(TimeSpan quiet)
    {
        try
        {
            await TryNextAsync(quiet);
            return false;
        }
        catch (TimeoutException)
        {
            return true;
        }
    }

    /// <summary>Reads until the server's close frame and yields its status.</summary>
    public async Task<WebSocketCloseStatus?> ClosedWithAsync()
    {
        while (await TryNextAsync(DefaultWait) is not null)
        {
        }
        return _socket.CloseStatus;
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Drops the connection without a closing handshake, as a lost network does.</summary>
    public void Drop() => _socket.Abort();

    public async ValueTask DisposeAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
            catch (Exception error) when (error is WebSocketException or OperationCanceledException)
            {
                // already gone
            }
        }
        _socket.Dispose();
    }
}
