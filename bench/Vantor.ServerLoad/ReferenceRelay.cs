/*
 * Serves WebSockets on loopback, pairs players in order of asking and sends each move to both.
 * Every connection runs its own receive loop around one Peer; the loops share the waiting slot and
 * the code counter, which change only through Interlocked. Pairing links two peers and gives them
 * one ply counter. From then on either player's loop may write to both sockets, so sends go
 * through Peer.SendAsync, which admits one at a time.
 */
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Vantor.Protocol;

namespace Vantor.ServerLoad;

/// <summary>
/// The yardstick: a minimal Kestrel WebSocket relay that pairs "quick" requests and forwards each "move"
/// (with its ply) to both players, parsing and writing the same JSON, with no rules, clocks or storage.
/// </summary>
public static class ReferenceRelay
{
    public static async Task RunAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        // Captured by the handler and so shared by all connections; it holds at most one peer, the
        // one waiting for an opponent.
        Peer? waiting = null;
        var nextCode = 0;
        app.UseWebSockets();
        app.Map("/", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var peer = new Peer(socket);
            var buffer = new byte[16 * 1024];
            while (socket.State == WebSocketState.Open)
            {
                // Each receive is parsed as one complete message, so a client's message has to
                // arrive whole within the 16 KB buffer.
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
                var message = WireJson.Deserialize(buffer.AsSpan(0, result.Count));
                switch (message.T)
                {
                    case MessageKinds.Quick:
                        // The exchange empties the slot as it reads it, so two simultaneous
                        // requests cannot take the same peer. The first request finds null and
                        // parks itself below; the second takes it and plays black.
                        if (Interlocked.Exchange(ref waiting, null) is { } creator)
                        {
                            var code = Interlocked.Increment(ref nextCode).ToString(CultureInfo.InvariantCulture);
                            (creator.Opponent, peer.Opponent) = (peer, creator);
                            // Both peers get the same box before either is told its colour, since
                            // white may move as soon as its state message arrives.
                            creator.Plies = peer.Plies = new StrongBox<int>();
                            await creator.SendAsync(WireJson.Serialize(new Message { T = MessageKinds.State, Code = code, Color = "white" }));
                            await peer.SendAsync(WireJson.Serialize(new Message { T = MessageKinds.State, Code = code, Color = "black" }));
                        }
                        else if (Interlocked.CompareExchange(ref waiting, peer, null) is not null)
                        {
                            // someone else started waiting meanwhile: take them instead, next time round
                            goto case MessageKinds.Quick;
                        }
                        break;
                    // A move from a peer without an opponent matches no case and is dropped.
                    case MessageKinds.Move when peer.Opponent is { } opponent:
                        // Counting starts at 1, so odd plies are white's: ply 1 leaves black's
                        // clock running, ply 2 white's.
                        var ply = peer.NextPly();
                        // The same fields the server's relay carries (both clocks, whose turn), so both write as many bytes.
                        var relayed = WireJson.Serialize(new Message
                        {
                            T = MessageKinds.Move, Uci = message.Uci, Ply = ply, White = LoadRun.ClockMilliseconds,
                            Black = LoadRun.ClockMilliseconds, Running = ply % 2 == 1 ? "black" : "white",
                        });
                        await opponent.SendAsync(relayed);
                        // The mover gets its own move back as well, after the opponent's send has
                        // completed.
                        await peer.SendAsync(relayed);
                        break;
                }
            }
        });
        await app.RunAsync();
    }

    private sealed class Peer(WebSocket socket)
    {
        /// <summary>
        /// A WebSocket allows one outstanding send at a time, and both players' loops can write to
        /// this socket.
        /// </summary>
        private readonly SemaphoreSlim _sending = new(1, 1);
        public Peer? Opponent { get; set; }

        /// <summary>The game's ply counter, shared by both peers.</summary>
        public StrongBox<int>? Plies { get; set; }

        /// <summary>
        /// Needs Plies, which is null until pairing; the increment is atomic because the two
        /// players' loops run independently.
        /// </summary>
        public int NextPly() => Interlocked.Increment(ref Plies!.Value);

        public async Task SendAsync(byte[] bytes)
        {
            await _sending.WaitAsync();
            try
            {
                await socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
            }
            finally
            {
                _sending.Release();
            }
        }
    }
}
