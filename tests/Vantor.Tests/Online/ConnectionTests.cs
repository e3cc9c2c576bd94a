using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Vantor.Core;
using Vantor.Online;
using Message = Vantor.Online.ChessOnline.Message;
using Phase = Vantor.Online.ChessOnline.Phase;

namespace Vantor.Tests.Online;

/// <summary>The game connection against scripted servers: frames, bad input, drops, and the choice of address.</summary>
public sealed class ConnectionTests
{
    private static readonly Message Waiting = new("waiting") { Code = "0427", Status = "private", Minutes = 3, Increment = 2 };

    private static readonly Message Running = new("state")
    {
        Code = "0427", Token = "tok", Color = "white", Moves = ["e2e4"], Minutes = 3, Increment = 2,
        White = 170_000, Black = 180_000, Running = "black", Status = "playing", OpponentConnected = true,
    };

    [Fact]
    public void A_message_split_over_three_frames_is_read_as_one()
    {
        using var server = ScriptedServer.Start(async socket =>
        {
            var bytes = WireJson.WriteUtf8(Waiting);
            var third = bytes.Length / 3;
            await socket.SendAsync(bytes.AsMemory(0, third), WebSocketMessageType.Text, false, CancellationToken.None);
            await socket.SendAsync(bytes.AsMemory(third, third), WebSocketMessageType.Binary, false, CancellationToken.None);
            await socket.SendAsync(bytes.AsMemory(2 * third), WebSocketMessageType.Text, true, CancellationToken.None);
            await ScriptedServer.Hold(socket);
        });
        using var game = new OnlineGame(server.Url);

        game.Online.CreateGame();
        game.Until(() => game.Online.State == Phase.Waiting, "the joined frames");

        Assert.Equal(("0427", "Game code 0427. Tell your opponent to join with it."), (game.Online.Code, game.Online.StatusText));
    }

    public static TheoryData<string, Func<WebSocket, Task>> BadInput => new()
    {
        { "not JSON", s => ScriptedServer.SendText(s, "{\"t\":\"waiting\",") },
        { "a wrong field type", s => ScriptedServer.SendText(s, "{\"t\":\"move\",\"ply\":\"one\"}") },
        { "an endless message", SendOversized },
        { "a close frame", s => s.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_or_a_close_while_waiting_is_a_lost_connection(string what, Func<WebSocket, Task> script)
    {
        var waitingShown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = ScriptedServer.Start(async socket =>
        {
            await ScriptedServer.Send(socket, Waiting);
            await waitingShown.Task;
            await script(socket);
            await ScriptedServer.Hold(socket);
        });
        using var game = new OnlineGame(server.Url);

        game.Online.CreateGame();
        game.Until(() => game.Online.State == Phase.Waiting, "the wait");
        waitingShown.SetResult();
        game.Until(() => game.Online.State == Phase.Offline, what);

        Assert.Equal("Disconnected from the server.", game.Online.StatusText);
    }

    [Fact]
    public void A_close_frame_while_playing_with_a_token_starts_reconnecting()
    {
        var playing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = ScriptedServer.Start(async socket =>
        {
            await ScriptedServer.Send(socket, Running);
            await playing.Task;
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "restarting", CancellationToken.None);
        });
        using var game = new OnlineGame(server.Url);

        game.Online.QuickMatch();
        game.Until(() => game.Online.State == Phase.Playing, "the game");
        playing.SetResult();
        game.Until(() => game.Online.StatusText == "Connection lost. Reconnecting…", "the close to be noticed");

        Assert.Equal(Phase.Playing, game.Online.State);
        Assert.Equal(["e2e4"], game.Controller.MoveHistory);
        Assert.Equal(170f, ChessClock.Instance!.WhiteSeconds);
        Assert.Equal("Connection lost. Reconnecting…", game.Controller.Status);
    }

    [Fact]
    public void A_state_with_an_empty_name_calls_the_opponent_guest_and_a_repeat_does_not_restart()
    {
        var ready = new TaskCompletionSource();
        using var server = ScriptedServer.Start(async socket =>
        {
            await ScriptedServer.Send(socket, Running);
            await ready.Task;
            await ScriptedServer.Send(socket, Running);
            await ScriptedServer.Send(socket, new Message("opponent") { Connected = false });
            await ScriptedServer.Hold(socket);
        });
        using var game = new OnlineGame(server.Url);
        game.Online.QuickMatch();
        game.Until(() => game.Online.State == Phase.Playing, "the game");
        Assert.Equal("Playing White against Guest. Game 0427.", game.Online.StatusText);
        game.Fixture.Events.Clear();
        ChessClock.Instance!.SetOnlineTimeControl(9, 9);

        ready.SetResult();
        game.Until(() => game.Online.StatusText.StartsWith("Your opponent lost", StringComparison.Ordinal), "the repeat");

        Assert.DoesNotContain("started", game.Fixture.Events);
        Assert.Equal("9 + 9", ChessClock.Instance.Current.Name);
        Assert.Equal("Your opponent lost their connection. They have a minute to come back.", game.Controller.Status);
    }

    [Fact]
    public void An_unreachable_server_names_the_address_and_goes_offline()
    {
        using var game = new OnlineGame("ws://127.0.0.1:1/");

        game.Online.QuickMatch();
        Assert.Equal((Phase.Connecting, "Looking for an opponent…"), (game.Online.State, game.Online.StatusText));
        game.Until(() => game.Online.State == Phase.Offline, "the failure");

        Assert.StartsWith("Could not reach the server (ws://127.0.0.1:1/). ", game.Online.StatusText);
        Assert.True(game.Online.StatusText.Length > "Could not reach the server (ws://127.0.0.1:1/). ".Length);
    }

    [Fact]
    public void An_empty_setting_uses_the_default_server_whose_host_the_environment_may_change()
    {
        var before = Environment.GetEnvironmentVariable(ServerAddress.HostVariable);
        Environment.SetEnvironmentVariable(ServerAddress.HostVariable, null);
        Assert.Equal("wss://localhost:8443", ChessOnline.DefaultServerUrl);
        Environment.SetEnvironmentVariable(ServerAddress.HostVariable, "127.0.0.1:1");
        try
        {
            using var game = new OnlineGame(null);
            Assert.Equal("", game.Online.ServerUrl);

            game.Online.QuickMatch();
            game.Until(() => game.Online.State == Phase.Offline, "the failure");

            Assert.StartsWith("Could not reach the server (wss://127.0.0.1:1). ", game.Online.StatusText);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ServerAddress.HostVariable, before);
        }
    }

    [Fact]
    public void A_lan_setting_in_any_case_searches_the_network_and_keeps_the_address()
    {
        using var server = RealServer.Start(discovery: true);
        using var game = new OnlineGame(null, store => store.SetString("chess.server", "LAN"));
        var searches = 0;
        game.Online.Discovery = new LanDiscovery(() =>
        {
            searches++;
            return [new IPEndPoint(IPAddress.Loopback, server.Server.DiscoveryPort!.Value)];
        });

        game.Online.CreateGame();
        Assert.Equal("Looking for the chess server on your network…", game.Online.StatusText);
        game.Until(() => game.Online.State == Phase.Waiting, "the created game");
        game.Online.Leave();
        game.Online.CreateGame();
        game.Until(() => game.Online.State == Phase.Waiting, "the second game");

        Assert.Equal(1, searches);
    }

    [Fact]
    public void A_lan_search_that_finds_nothing_says_so_alone()
    {
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var game = new OnlineGame("lan");
        game.Online.Discovery = new LanDiscovery(() => [(IPEndPoint)silent.Client.LocalEndPoint!]);

        game.Online.QuickMatch();
        game.Until(() => game.Online.State == Phase.Offline, "the empty search");

        Assert.Equal("No chess server answered on this network. Is it running on the Mac?", game.Online.StatusText);
    }

    [Fact]
    public void Writing_the_server_setting_trims_it_and_ends_the_command_line_override()
    {
        using var game = new OnlineGame("ws://127.0.0.1:9/");
        Assert.Equal("ws://127.0.0.1:9/", game.Online.ServerUrl);

        game.Online.ServerUrl = "  ws://example.test:8787  ";

        Assert.Equal("ws://example.test:8787", game.Online.ServerUrl);
        Assert.Equal("ws://example.test:8787", game.Store.GetString("chess.server", ""));
    }

    [Fact]
    public void A_new_start_from_over_replaces_the_old_connection_without_side_effects()
    {
        var connections = 0;
        var newWaitShown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var lateNewsSent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = ScriptedServer.Start(async socket =>
        {
            if (Interlocked.Increment(ref connections) == 1)
            {
                await ScriptedServer.Send(socket, Running);
                await ScriptedServer.Send(socket, new Message("end") { Result = "1-0", Reason = "resign", White = 1000, Black = 2000 });
                await newWaitShown.Task;
                try
                {
                    await ScriptedServer.Send(socket, new Message("error") { Text = "late news from the old game" });
                }
                finally
                {
                    lateNewsSent.SetResult();
                }
            }
            else
            {
                await ScriptedServer.Send(socket, Waiting);
            }

            await ScriptedServer.Hold(socket);
        });
        using var game = new OnlineGame(server.Url);
        game.Online.QuickMatch();
        game.Until(() => game.Online.State == Phase.Over, "the first game's end");
        Assert.Equal("Black resigned. White wins. You win!", game.Online.StatusText);

        game.Online.CreateGame();
        game.Until(() => game.Online.State == Phase.Waiting, "the new wait");
        newWaitShown.SetResult();
        game.Until(() => lateNewsSent.Task.IsCompleted, "the old connection's late news");
        game.Host.RunFrames(5);

        Assert.Equal(Phase.Waiting, game.Online.State);
        Assert.Equal("Game code 0427. Tell your opponent to join with it.", game.Online.StatusText);
    }

    private static async Task SendOversized(WebSocket socket)
    {
        var chunk = Encoding.ASCII.GetBytes("{\"t\":\"" + new string('x', 64 * 1024));
        for (var sent = 0; sent <= WireSocket.MaxMessageBytes; sent += chunk.Length)
        {
            await socket.SendAsync(chunk, WebSocketMessageType.Text, false, CancellationToken.None);
            chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
        }
    }
}
