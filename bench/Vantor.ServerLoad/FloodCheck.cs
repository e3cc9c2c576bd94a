using Vantor.Protocol;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Vantor.ServerLoad;

/// <summary>
/// A fault check rather than a measurement: a server with few file descriptors meets thousands of
/// connections, first from one address and then from many, and must refuse what it cannot hold while its
/// health check answers and an honest game goes on. Exits with 1 when it does not.
/// </summary>
public static class FloodCheck
{
    /// <summary>
    /// Limits how many connection attempts are under way at once, whatever their address. A socket
    /// that has opened gives its place back while staying connected.
    /// </summary>
    private const int AddressesInParallel = 64;

    public static async Task<int> RunAsync(int connections, int descriptors)
    {
        using var target = LoadTarget.GameServer(descriptors);
        await target.WaitUntilListeningAsync();
        Console.WriteLine($"Flood check: server limited to {descriptors} file descriptors, {connections} connections per round");
        // The game is set up before the flood so that both players already hold their connections
        // when descriptors run short.
        var game = await HonestGame.StartAsync(target.Uri);
        var failures = 0;
        var rounds = new (string Name, Func<int, IPAddress> From)[]
        {
            ("one address", _ => IPAddress.Parse("127.0.0.2")),
            ("many addresses", i => new IPAddress([127, 0, (byte)(1 + i / 250), (byte)(2 + i % 250)])),
        };
        var held = new List<ClientWebSocket>();
        try
        {
            foreach (var (name, from) in rounds)
            {
                var round = await FloodAsync(target.Uri, connections, from, held);
                // The checks run while the flood's sockets are still held, which is the condition
                // being tested.
                var healthy = await HealthyAsync(target.Port);
                var moved = await game.MoveAsync();
                var alive = !target.HasExited;
                Console.WriteLine($"  {name}: {round.Open} open, {round.Refused} refused, {round.Failed} failed; "
                    + $"health {(healthy ? "ok" : "FAILED")}, honest game {(moved ? "moved" : "FAILED")}, server {(alive ? "running" : "GONE")}");
                // A round adds at most one failure, however many of its three checks went wrong.
                failures += healthy && moved && alive ? 0 : 1;
            }
        }
        finally
        {
            foreach (var socket in held)
            {
                // Abort drops the connection without a closing handshake, so a struggling server
                // cannot delay the cleanup.
                socket.Abort();
                socket.Dispose();
            }
            await game.DisposeAsync();
        }
        Console.WriteLine(failures == 0 ? "Flood check passed." : "Flood check FAILED.");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Starts all attempts together and lets the gate meter them, then returns how each one ended.
    /// Opened sockets are added to held, and the caller must dispose of them.
    /// </summary>
    private static async Task<(int Open, int Refused, int Failed)> FloodAsync(Uri uri, int count, Func<int, IPAddress> from, List<ClientWebSocket> held)
    {
        int open = 0, refused = 0, failed = 0;
        using var gate = new SemaphoreSlim(AddressesInParallel);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var socket = await GreetAsync(uri, from(i));
                // Attempts finish on different threads and List is not thread-safe, hence the
                // lock; the counters use Interlocked for the same reason.
                lock (held)
                {
                    held.Add(socket);
                }
                Interlocked.Increment(ref open);
            }
            catch (WebSocketException error) when (error.Message.Contains("429") || error.Message.Contains("503"))
            {
                Interlocked.Increment(ref refused);
            }
            catch (Exception error) when (error is WebSocketException or IOException or SocketException or OperationCanceledException
                or HttpRequestException)
            {
                // Past the server's own limit the web server closes new connections at once.
                Interlocked.Increment(ref failed);
            }
            finally
            {
                gate.Release();
            }
        }));
        return (open, refused, failed);
    }

    /// <summary>
    /// Connects from the given address and sends a hello without waiting for an answer, so an open
    /// connection means only that the upgrade and the send succeeded. Ten seconds cover both steps,
    /// and running out of time is counted as failed.
    /// </summary>
    private static async Task<ClientWebSocket> GreetAsync(Uri uri, IPAddress from)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var socket = await LoopbackSocket.ConnectAsync(uri, from, timeout.Token);
        try
        {
            var hello = WireJson.Serialize(new Message { T = MessageKinds.Hello, Protocol = 1, Name = "Flood" });
            await socket.SendAsync(hello, WebSocketMessageType.Text, true, timeout.Token);
            return socket;
        }
        catch
        {
            // The caller never receives this socket when the send fails, so it has to be disposed
            // here.
            socket.Dispose();
            throw;
        }
    }

    private static async Task<bool> HealthyAsync(int port)
    {
        try
        {
            // A new client has no pooled connection to reuse, so the server must accept a fresh
            // one for each check. A timeout arrives as TaskCanceledException and an error status
            // as HttpRequestException; both mean unhealthy.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            return await http.GetStringAsync($"http://127.0.0.1:{port}/health") == "ok";
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>Two players from 127.0.0.1 who make one move each time they are asked.</summary>
    private sealed class HonestGame : IAsyncDisposable
    {
        /// <summary>
        /// Even indexes are White's moves and odd ones Black's, played in order from the start
        /// position. Each flood round uses one, so the list must be at least as long as the number
        /// of rounds.
        /// </summary>
        private static readonly string[] Moves = ["e2e4", "e7e5", "g1f3", "b8c6", "f1c4", "g8f6"];
        private readonly LoadPlayer _white;
        private readonly LoadPlayer _black;
        /// <summary>
        /// Moves completed so far. It advances only after both players have received the move, so a
        /// failed attempt leaves it on the same move.
        /// </summary>
        private int _ply;

        private HonestGame(LoadPlayer white, LoadPlayer black)
        {
            _white = white;
            _black = black;
        }

        public static async Task<HonestGame> StartAsync(Uri uri)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var players = new[] { new LoadPlayer(), new LoadPlayer() };
            foreach (var player in players)
            {
                await player.ConnectAsync(uri, timeout.Token);
                await player.SendAsync(new Message { T = MessageKinds.Hello, Protocol = 1, Name = "Honest" });
            }
            await players[0].SendAsync(new Message { T = MessageKinds.Create, Minutes = 0 });
            // The creator has to be told the game's code before the second player can join with
            // it.
            var code = (await players[0].ReadUntilAsync(MessageKinds.Waiting, timeout.Token)).Code;
            await players[1].SendAsync(new Message { T = MessageKinds.Join, Code = code });
            var first = await players[0].ReadUntilAsync(MessageKinds.State, timeout.Token);
            // Waiting for the second player's state as well ensures that the game has begun for
            // both before any move is sent.
            await players[1].ReadUntilAsync(MessageKinds.State, timeout.Token);
            // The server decides the colours, so the creator's state message tells which player is
            // White.
            return first.Color == "white" ? new HonestGame(players[0], players[1]) : new HonestGame(players[1], players[0]);
        }

        /// <summary>The side to move plays the next move; true when the opponent receives it.</summary>
        public async Task<bool> MoveAsync()
        {
            var (mover, opponent) = _ply % 2 == 0 ? (_white, _black) : (_black, _white);
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                await mover.SendAsync(new Message { T = MessageKinds.Move, Uci = Moves[_ply] });
                var relayed = await opponent.ReadUntilAsync(MessageKinds.Move, timeout.Token);
                // The mover gets its own move back too. Left unread, that echo would be taken for
                // the opponent's reply on the next ply, when this player is the one listening.
                await mover.ReadUntilAsync(MessageKinds.Move, timeout.Token);
                _ply++;
                // The counter has already moved on: after the first move it is 1, and the relayed
                // text is compared with entry 0, e2e4.
                return relayed.Uci == Moves[_ply - 1];
            }
            catch (Exception error) when (error is WebSocketException or InvalidOperationException or OperationCanceledException)
            {
                return false;
            }
        }

        public async ValueTask DisposeAsync()
        {
            await _white.DisposeAsync();
            await _black.DisposeAsync();
        }
    }
}
