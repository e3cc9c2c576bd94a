using System.Net.WebSockets;
using Vantor.Platform.Hosting;
using Vantor.Platform.Overlay;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Platform.UserInput;
using Vantor.Protocol;

namespace Vantor.Online;

// The game connection: address choice, connect and greet, send, the receive loop, drops and reconnection.
// Every asynchronous step compares its own socket with _socket and ends quietly once it was superseded.
public sealed partial class ChessOnline
{
    /// <summary>Sends on the game connection, if there is one.</summary>
    public void Send(Message message)
    {
        if (_socket is { } socket)
        {
            _ = SendAsync(socket, message);
        }
    }

    /// <summary>Writes one whole message; a failure is logged, never thrown: the receive loop notices a broken line.</summary>
    public async Task SendAsync(WebSocket socket, Message message)
    {
        var bytes = WireJson.Serialize(message);
        await _sendLock.WaitAsync();
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("Chess online: send failed: " + ex.Message);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Drops the game connection at once, without a closing handshake; its pending waits end.</summary>
    public void CloseSocket()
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
    /// Opens a new game connection, greets the server, sends <paramref name="first"/> and reads until it ends.
    /// <paramref name="sentText"/> becomes the status once the server has taken the request; until then the status
    /// says that the app is connecting. The dialogue runs as a task of its own that handles its every failure; nothing
    /// awaits it, since it lasts as long as the connection.
    /// </summary>
    private void Connect(Message first, bool reconnecting, string? sentText = null) => _ = ConnectAsync(first, reconnecting, sentText);

    private async Task ConnectAsync(Message first, bool reconnecting, string? sentText)
    {
        CloseSocket();
        if (!reconnecting)
        {
            State = Phase.Connecting;
        }

        var socket = new ClientWebSocket();
        var cts = new CancellationTokenSource();
        _socket = socket;
        _cts = cts;
        var address = "";
        var searched = false;
        try
        {
            var setting = ServerAddress.Resolve(ServerUrl);
            if (ServerAddress.IsLan(setting) && _foundUrl is null)
            {
                searched = true;
                if (!reconnecting)
                {
                    StatusText = "Looking for the chess server on your network…";
                }

                var found = await Discovery.DiscoverAsync(cts.Token);
                if (_socket != socket)
                {
                    return;
                }

                _foundUrl = found ?? throw new OnlineException("No chess server answered on this network. Is it running on the Mac?");
                if (!reconnecting)
                {
                    StatusText = ConnectingText;
                }
            }

            address = ServerAddress.IsLan(setting) ? _foundUrl! : setting;
            searched = false;
            await OpenAsync(socket, address, cts.Token);
            if (_socket != socket)
            {
                return;
            }

            var hello = await HelloAsync();
            if (_socket != socket)
            {
                return;
            }

            await SendAsync(socket, hello);
            await SendAsync(socket, first);
            if (sentText is not null && _socket == socket && State == Phase.Connecting)
            {
                StatusText = sentText;
            }

            await ReceiveLoop(socket, cts.Token);
        }
        catch (Exception ex)
        {
            if (_socket != socket)
            {
                return;
            }

            CloseSocket();
            _foundUrl = null;
            Log.Warning("Chess online: could not connect: " + Short(ex));
            if (reconnecting)
            {
                return;
            }

            State = Phase.Offline;
            StatusText = searched ? Short(ex) : UnreachableServerException.Describe(address, ex);
            _reachFailure = StatusText;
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

    /// <summary>The greeting: protocol, identity and name, and the headset account's proof when there is one.</summary>
    public async Task<Message> HelloAsync()
    {
        var signedIn = await ChessMetaAccount.SignInAsync();
        // The name is read after the sign-in, so a first greeting already carries the account's name.
        var hello = new Message(MessageKinds.Hello)
        {
            Protocol = WireProtocol.Version,
            Player = PlayerId,
            Key = _playerKey,
            Name = PlayerName.Trim(),
        };
        if (signedIn && await ChessMetaAccount.ProofAsync() is { } proof)
        {
            hello.MetaUser = ChessMetaAccount.UserId;
            hello.MetaProof = proof;
        }

        return hello;
    }

    /// <summary>Reads one whole message; null when the server closed the connection.</summary>
    public static Task<Message?> ReceiveAsync(WebSocket socket, byte[] buffer, CancellationToken cancel) =>
        WireSocket.ReceiveAsync(socket, buffer, cancel);

    /// <summary>Reads and handles messages until the connection ends, then reacts to the loss if it is still current.</summary>
    public async Task ReceiveLoop(WebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[WireSocket.BufferSize];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var message = await ReceiveAsync(socket, buffer, cancel);
                if (message is null)
                {
                    break;
                }

                if (_socket != socket)
                {
                    return;
                }

                Handle(message);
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
            OnConnectionLost();
        }
    }

    /// <summary>The current connection ended: reconnect during a game that can be rejoined, else go offline.</summary>
    private void OnConnectionLost()
    {
        CloseSocket();
        if (State == Phase.Connecting && _resuming)
        {
            return;
        }

        if (State == Phase.Over)
        {
            return;
        }

        if (State == Phase.Playing && _token is not null)
        {
            if (_reconnectUntil < 0)
            {
                _reconnectUntil = Time.Now + ReconnectSeconds;
            }

            StatusText = "Connection lost. Reconnecting…";
            _nextRetry = Time.Now + 1.0;
            Controller?.ShowStatus(StatusText);
            return;
        }

        StatusText = "Disconnected from the server.";
        State = Phase.Offline;
    }

    /// <summary>Once per frame while a reconnect window is open and no connection exists: retry, or give up.</summary>
    private void ReconnectStep()
    {
        if (_reconnectUntil < 0 || _socket is not null)
        {
            return;
        }

        var now = Time.Now;
        if (now > _reconnectUntil)
        {
            EndReconnect(null);
            return;
        }

        if (now >= _nextRetry)
        {
            _nextRetry = now + 3.0;
            Connect(RejoinRequest(), reconnecting: true);
        }

        Redraw.RequestAt(_nextRetry);
        Redraw.RequestAt(_reconnectUntil);
    }

    /// <summary>
    /// Gives the game up: the window ran out, or the server refused the rejoin with <paramref name="refusal"/>.
    /// A game saved by an earlier run goes back offline; a game of this run is over.
    /// </summary>
    private void EndReconnect(string? refusal)
    {
        _reconnectUntil = -1;
        var wasResuming = _resuming;
        ClearResume();
        CloseSocket();
        State = wasResuming ? Phase.Offline : Phase.Over;
        var text = wasResuming ? "Your online game could not be rejoined." : "Could not reconnect to the game.";
        StatusText = refusal is null ? text : text + " The server said: " + refusal;
        Controller?.EndOnline(StatusText, Rules.Side.None, Rules.Side.None, draw: false);
    }

    private Message RejoinRequest() => new(MessageKinds.Rejoin) { Code = _gameCode ?? "", Token = _token ?? "" };
}

/// <summary>A failure of the online client whose message is meant for the player.</summary>
public sealed class OnlineException(string message) : Exception(message);
