using System.Net.WebSockets;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Protocol;

namespace Vantor.Online;

/// <summary>How far a first attempt at the game connection has come, for the status line.</summary>
public enum ConnectionStep
{
    /// <summary>A "lan" setting without a found address: the network is being searched.</summary>
    Searching,

    /// <summary>The search found a server, which is being connected to.</summary>
    Found,

    /// <summary>The greeting and the request are written; the server has the request.</summary>
    RequestSent,
}

/// <summary>
/// The game connection to the server: address, connect and greet, send, the receive loop, the drop, and the
/// reconnect window that retries a rejoin after one. Every asynchronous step compares its own socket with the
/// current one and ends quietly once it was superseded, so an old connection never reaches its listeners.
/// What the connection means for the game is its listeners' business.
/// </summary>
public sealed class GameConnection
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(8);

    /// <summary>How long after the first drop rejoin attempts go on.</summary>
    public const double ReconnectSeconds = 55.0;

    /// <summary>The first retry after a drop, and the least time between the starts of two attempts.</summary>
    public const double FirstRetrySeconds = 1.0;
    public const double RetrySeconds = 3.0;

    private readonly ServerChoice _servers;
    private readonly Func<Task<Message>> _greeting;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private ClientWebSocket? _socket;
    private CancellationTokenSource? _cts;
    private double _reconnectUntil = -1;
    private double _nextRetry;

    /// <param name="servers">Which server to reach.</param>
    /// <param name="greeting">Builds the greeting; asked anew for every connection.</param>
    public GameConnection(ServerChoice servers, Func<Task<Message>> greeting)
    {
        _servers = servers;
        _greeting = greeting;
    }

    /// <summary>A message arrived on the current connection (on the main thread).</summary>
    public event Action<Message>? Received;

    /// <summary>The current connection ended: closed by the server, broken, or unreadable.</summary>
    public event Action? Lost;

    /// <summary>A first attempt (not a reconnection) moved on.</summary>
    public event Action<ConnectionStep>? Progressed;

    /// <summary>A first attempt failed; the text says why, for the player.</summary>
    public event Action<string>? Failed;

    /// <summary>The current connection's socket, or null between connections.</summary>
    public WebSocket? Socket => _socket;

    /// <summary>
    /// The current connection's whole dialogue, from connecting to the end of its receive loop. It handles the
    /// network's failures itself; a fault of a listener is logged as an exception, so the reporter sees it.
    /// </summary>
    public Task Dialogue { get; private set; } = Task.CompletedTask;

    /// <summary>A reconnect window is open: the game goes on while rejoin attempts are made.</summary>
    public bool Reconnecting => _reconnectUntil >= 0;

    /// <summary>The window has run out with no connection made.</summary>
    public bool WindowRanOut => Reconnecting && _socket is null && Time.Now > _reconnectUntil;

    /// <summary>Opens a new connection (dropping the current one), greets, sends <paramref name="first"/> and reads until it ends.</summary>
    public void Open(Message first, bool reconnecting) => Dialogue = ObservedAsync(DialogueAsync(first, reconnecting));

    /// <summary>Sends on the current connection, if there is one.</summary>
    public void Send(Message message)
    {
        if (_socket is { } socket)
        {
            _ = SendAsync(socket, message);
        }
    }

    /// <summary>Writes one whole message, one at a time onto a socket; a failure is logged, never thrown.</summary>
    public async Task SendAsync(WebSocket socket, Message message)
    {
        await _sendLock.WaitAsync();
        try
        {
            await WireSocket.SendAsync(socket, message);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Drops the current connection at once, without a closing handshake; its pending waits end.</summary>
    public void Close()
    {
        var old = _socket;
        _socket = null;
        if (_cts is { } cts)
        {
            cts.Cancel();
            cts.Dispose();
        }

        _cts = null;
        old?.Dispose();
    }

    /// <summary>
    /// Opens the reconnect window unless one is open (it runs <see cref="ReconnectSeconds"/> from the
    /// first drop), with the next attempt due <paramref name="firstAttemptIn"/> seconds from now.
    /// </summary>
    public void OpenWindow(double firstAttemptIn)
    {
        if (_reconnectUntil < 0)
        {
            _reconnectUntil = Time.Now + ReconnectSeconds;
        }

        _nextRetry = Time.Now + firstAttemptIn;
    }

    public void CloseWindow() => _reconnectUntil = -1;

    /// <summary>
    /// Once per frame while the window is open and no connection exists: starts the next attempt with
    /// <paramref name="rejoin"/> once it is due. An attempt starts once the previous one has failed and closed,
    /// but never sooner than <see cref="RetrySeconds"/> after the previous one started.
    /// </summary>
    public void RetryWhenDue(Func<Message> rejoin)
    {
        if (!Reconnecting || _socket is not null)
        {
            return;
        }

        var now = Time.Now;
        if (now >= _nextRetry)
        {
            _nextRetry = now + RetrySeconds;
            Open(rejoin(), reconnecting: true);
        }

        Redraw.RequestAt(_nextRetry);
        Redraw.RequestAt(_reconnectUntil);
    }

    /// <summary>Reads and hands on messages until the connection ends, then reports the loss if it is still current.</summary>
    private async Task ReceiveLoop(WebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[WireSocket.BufferSize];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var message = await WireSocket.ReceiveAsync(socket, buffer, cancel);
                if (message is null)
                {
                    break;
                }

                if (_socket != socket)
                {
                    return;
                }

                if (!HandedOn(message))
                {
                    break;
                }
            }
        }
        catch (Exception ex)
        {
            if (cancel.IsCancellationRequested)
            {
                return;
            }

            Log.Warning("Chess online: connection lost: " + ex.Message);
        }

        if (_socket == socket)
        {
            Close();
            Lost?.Invoke();
        }
    }

    /// <summary>
    /// Hands a message to the listeners. One that fails is a fault of the app, not of the line: it is logged as an
    /// exception, so the reporter sees it, and the connection is given up as lost, since the game may now be out of
    /// step with the server's.
    /// </summary>
    private bool HandedOn(Message message)
    {
        try
        {
            Received?.Invoke(message);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Chess online: ");
            return false;
        }
    }

    private static async Task ObservedAsync(Task dialogue)
    {
        try
        {
            await dialogue;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Chess online: ");
        }
    }

    private async Task DialogueAsync(Message first, bool reconnecting)
    {
        Close();
        var socket = new ClientWebSocket();
        var cts = new CancellationTokenSource();
        _socket = socket;
        _cts = cts;
        if (await GreetAsync(socket, cts.Token, first, reconnecting))
        {
            await ReceiveLoop(socket, cts.Token);
        }
    }

    /// <summary>Connects <paramref name="socket"/> and sends the greeting and the request; false when it failed or was superseded.</summary>
    private async Task<bool> GreetAsync(ClientWebSocket socket, CancellationToken cancel, Message first, bool reconnecting)
    {
        var address = "";
        var searched = false;
        try
        {
            var setting = ServerAddress.Resolve(_servers.Setting);
            if (ServerAddress.IsLan(setting) && _servers.Found is null)
            {
                searched = true;
                Report(ConnectionStep.Searching, reconnecting);
                var found = await _servers.Discovery.DiscoverAsync(cancel);
                if (_socket != socket)
                {
                    return false;
                }

                _servers.Found = found ?? throw new OnlineException("No chess server answered on this network. Is it running on the Mac?");
                Report(ConnectionStep.Found, reconnecting);
            }

            address = ServerAddress.IsLan(setting) ? _servers.Found! : setting;
            searched = false;
            await OpenAsync(socket, address, cancel);
            if (_socket != socket)
            {
                return false;
            }

            var hello = await _greeting();
            if (_socket != socket)
            {
                return false;
            }

            await SendAsync(socket, hello);
            await SendAsync(socket, first);
            if (_socket == socket)
            {
                Report(ConnectionStep.RequestSent, reconnecting);
            }

            return true;
        }
        catch (Exception ex)
        {
            if (_socket != socket)
            {
                return false;
            }

            Close();
            _servers.Found = null;
            Log.Warning("Chess online: could not connect: " + ChessOnline.Short(ex));
            if (!reconnecting)
            {
                Failed?.Invoke(searched ? ChessOnline.Short(ex) : UnreachableServerException.Describe(address, ex));
            }

            return false;
        }
    }

    private void Report(ConnectionStep step, bool reconnecting)
    {
        if (!reconnecting)
        {
            Progressed?.Invoke(step);
        }
    }

    /// <summary>Opens a WebSocket within the connect time-out; the time-out reads as such, not as a cancellation.</summary>
    private static async Task OpenAsync(ClientWebSocket socket, string address, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(ConnectTimeout);
        try
        {
            await socket.ConnectAsync(new Uri(address), timeout.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"The server did not answer within {ConnectTimeout.TotalSeconds:0} seconds.");
        }
    }
}
