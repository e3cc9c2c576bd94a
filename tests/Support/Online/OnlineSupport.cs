/*
 * Gives online tests their network ends on loopback: a real game server, a bare protocol client, a
 * WebSocket server that runs a test's script, and a TCP relay that can cut the line. A test starts
 * a server and passes its Url to a client, or puts the relay between them and passes the relay's
 * Url instead. The system picks the ports, so a Url is read back only after its server listens.
 * Synchronous members push async work to the thread pool and block on it, while received messages
 * and relayed bytes move on background tasks until the owner is disposed.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vantor.Server.Hosting;
using Vantor.Online;
using Vantor.Protocol;

namespace Vantor.Tests.Online;

/// <summary>The real game server in this process on a free loopback port, with a throw-away database.</summary>
public sealed class RealServer : IDisposable
{
    private RealServer(GameServer server, string folder)
    {
        Server = server;
        Folder = folder;
    }

    public GameServer Server { get; }

    public string Folder { get; }

    public string Url => $"ws://127.0.0.1:{Server.Port}/";

    public static RealServer Start(bool discovery = false)
    {
        // A new GUID in the path gives each server its own data, so servers running side by side
        // do not share a database.
        var folder = Path.Combine(Path.GetTempPath(), "vantor-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Port 0 asks for a free port, which Url reads back from Server.Port. The added time
        // control counts minutes: 0.05 × 60 = 3 seconds, with no increment.
        var settings = new ServerSettings
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            DiscoveryPort = discovery ? 0 : null,
            DataFolder = folder,
            CrossControlWait = TimeSpan.FromMilliseconds(300),
            // The flag test plays a three-second game, which no client offers.
            TimeControls = [.. Vantor.Server.Games.TimeControl.Offered, new Vantor.Server.Games.TimeControl(0.05f, 0)],
        };
        // The pool has no synchronization context to return to, so blocking here cannot deadlock a
        // caller that has one.
        var server = Task.Run(() => GameServer.StartAsync(settings, LogLevel.Warning)).GetAwaiter().GetResult();
        return new RealServer(server, folder);
    }

    public void Dispose()
    {
        // The server is stopped before the delete, because files it still holds open can make the
        // delete fail.
        Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // the database may still be closing; the folder is in the temporary area
        }
    }
}

/// <summary>A bare WebSocket player speaking the wire protocol with the client's own records.</summary>
public sealed class WireClient : IDisposable
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Unbounded, so the pump never waits for a reader and messages queue here until Next takes
    /// them.
    /// </summary>
    private readonly Channel<Message> _inbox = Channel.CreateUnbounded<Message>();

    private WireClient()
    {
    }

    /// <summary>
    /// Connects, starts the pump and then says hello, in that order. The player id and the key (16
    /// random bytes, 32 hex digits) are new each time, so two clients with the same name still have
    /// different identities.
    /// </summary>
    public static WireClient Connect(string url, string name)
    {
        var client = new WireClient();
        Run(async () =>
        {
            await client._socket.ConnectAsync(new Uri(url), CancellationToken.None).ConfigureAwait(false);
            // Started after the connect, since receiving on an unconnected socket throws. It is
            // not awaited because it runs as long as the connection.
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

    /// <summary>
    /// Sends one whole text message and blocks meanwhile. ClientWebSocket allows one outstanding
    /// send, so call this from one thread at a time.
    /// </summary>
    public void Send(Message message) =>
        Run(() => _socket.SendAsync(WireJson.Serialize(message), WebSocketMessageType.Text, true, CancellationToken.None));

    /// <summary>Starts waiting for the next message of <paramref name="kind"/>; pump the host until it completes.</summary>
    public Task<Message> Next(string kind) => Task.Run(async () =>
    {
        // The fifteen seconds cover the whole wait, not each message, and running out throws
        // OperationCanceledException. If the connection has ended and the queue is empty, the read
        // throws ChannelClosedException instead.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        while (true)
        {
            var message = await _inbox.Reader.ReadAsync(limit.Token).ConfigureAwait(false);
            // Messages of other kinds are consumed and lost: with a, b, c queued, Next("c") takes
            // all three, and a later Next("a") waits for a new one.
            if (message.T == kind)
            {
                return message;
            }
        }
    });

    /// <summary>
    /// Skips the close handshake, so the server sees a lost connection and not a goodbye.
    /// </summary>
    public void Drop() => _socket.Abort();

    public void Dispose() => _socket.Dispose();

    /// <summary>
    /// Wait wraps a failure of the work in an AggregateException, which is what callers of Connect
    /// and Send see.
    /// </summary>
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

        // Reached after a null receive and after a broken connection alike. Completing the inbox
        // lets a waiting Next fail at once instead of using up its time limit.
        _inbox.Writer.TryComplete();
    }
}

/// <summary>A WebSocket server on loopback that plays a script, for replies the real server never sends.</summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly WebApplication _app;

    private ScriptedServer(WebApplication app, int port)
    {
        _app = app;
        Url = $"ws://127.0.0.1:{port}/";
    }

    public string Url { get; }

    /// <summary>Each connection gets <paramref name="script"/> after the client's first two messages were read.</summary>
    public static ScriptedServer Start(Func<WebSocket, Task> script)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // Adds the support that AcceptWebSocketAsync needs; without it the accept throws.
        app.UseWebSockets();
        app.Map("/", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[WireSocket.BufferSize];
            try
            {
                // The script starts only after two messages. WireClient.Connect sends just its
                // hello, so such a client must send once more before the script runs.
                await WireSocket.ReceiveAsync(socket, buffer, CancellationToken.None);
                await WireSocket.ReceiveAsync(socket, buffer, CancellationToken.None);
                // The socket is disposed when the script's task ends, so a script that needs the
                // line open afterwards must finish with Hold.
                await script(socket);
            }
            catch (WebSocketException)
            {
                // the client went away
            }
        });
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        // Read after the start, when Kestrel has replaced port 0 in its address list with the
        // bound port.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ScriptedServer(app, new Uri(address).Port);
    }

    /// <summary>
    /// Sends the text exactly as given, so a script can also send JSON that no Message would
    /// serialize to.
    /// </summary>
    public static Task SendText(WebSocket socket, string json) =>
        socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);

    public static Task Send(WebSocket socket, Message message) =>
        socket.SendAsync(WireJson.Serialize(message), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Keeps the connection open until the client leaves.</summary>
    public static async Task Hold(WebSocket socket)
    {
        var buffer = new byte[WireSocket.BufferSize];
        while (socket.State == WebSocketState.Open && await WireSocket.ReceiveAsync(socket, buffer, CancellationToken.None) is not null)
        {
        }
    }

    public void Dispose() => Task.Run(async () => await _app.DisposeAsync()).GetAwaiter().GetResult();
}

/// <summary>A loopback TCP relay in front of a server, so a test can cut the line as a lost network would.</summary>
public sealed class TcpRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    /// <summary>
    /// Holds both ends of each relayed connection and serves as its own lock, since Cut runs on the
    /// caller's thread and AcceptAsync on the pool.
    /// </summary>
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();

    public TcpRelay(string targetUrl)
    {
        _targetPort = new Uri(targetUrl).Port;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Url => $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>While set, new connections are closed at once.</summary>
    public bool Refusing { get; set; }

    /// <summary>Cuts every open connection.</summary>
    public void Cut()
    {
        lock (_open)
        {
            foreach (var client in _open)
            {
                Reset(client);
            }

            // The listener keeps running, so a client can reconnect after a cut unless Refusing is
            // set.
            _open.Clear();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Dispose cancels the token and stops the listener, which makes the pending accept
                // throw; that is the normal way out of the loop.
                return;
            }

            if (Refusing)
            {
                // The connection is accepted first and then reset, before any byte reaches the
                // server.
                Reset(inbound);
                continue;
            }

            var outbound = new TcpClient();
            await outbound.ConnectAsync(IPAddress.Loopback, _targetPort);
            lock (_open)
            {
                _open.Add(inbound);
                _open.Add(outbound);
            }

            // One copy runs per direction, not awaited, so the loop can go on to the next client.
            _ = Pipe(inbound, outbound);
            _ = Pipe(outbound, inbound);
        }
    }

    /// <summary>Closes with a reset, as a broken line looks to both ends; a side already closed stays closed.</summary>
    private static void Reset(TcpClient client)
    {
        try
        {
            // Pipe may already have disposed this client, leaving no socket or one that throws
            // when touched; either way nothing is left to reset.
            if (client.Client is not { } socket)
            {
                return;
            }

            // Lingering for zero seconds makes the close drop unsent data and send a TCP reset
            // instead of an orderly end.
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        client.Dispose();
    }

    private static async Task Pipe(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception)
        {
            // cut
        }

        // The end of one direction closes both sockets, which also ends the Pipe running the other
        // way. Disposing a TcpClient twice does no harm.
        to.Dispose();
        from.Dispose();
    }
}
