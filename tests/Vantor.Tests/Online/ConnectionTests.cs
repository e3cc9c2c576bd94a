/*
 * Runs the online client against servers that follow a script, and checks its phase, its status
 * text and the game on the board. A test starts a server, builds an OnlineGame on its address,
 * makes a request and calls Until with the condition it waits for. Scripts run beside the test, so
 * task completion sources hold a script back until the client has shown an earlier state. Where
 * nothing should happen, a later message or some extra frames show that the client had its chance
 * to react.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Vantor.Core;
using Vantor.Rules;
using Vantor.Online;
using Vantor.Platform.Services;
using Vantor.Services;
using Phase = Vantor.Online.ChessOnline.Phase;
using Vantor.Protocol;

namespace Vantor.Tests.Online;

/// <summary>The game connection against scripted servers: frames, bad input, drops, and the choice of address.</summary>
public sealed class ConnectionTests
{
    private static readonly Message Waiting = new("waiting") { Code = "0427", Status = "private", Minutes = 3, Increment = 2 };

    /// <summary>
    /// A game in progress after one move, with Black's clock running. Times are in milliseconds. It
    /// carries a token, which a client needs to come back after a drop, and no opponent name. The
    /// message is shared between tests, so a test that needs a variation has to change a copy.
    /// </summary>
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
            var bytes = WireJson.Serialize(Waiting);
            // Integer division leaves the remainder to the last frame: 100 bytes go out as 33, 33
            // and 34. The last send alone carries the end-of-message flag, so the client has to
            // join all three before parsing.
            var third = bytes.Length / 3;
            await socket.SendAsync(bytes.AsMemory(0, third), WebSocketMessageType.Text, false, CancellationToken.None);
            await socket.SendAsync(bytes.AsMemory(third, third), WebSocketMessageType.Binary, false, CancellationToken.None);
            await socket.SendAsync(bytes.AsMemory(2 * third), WebSocketMessageType.Text, true, CancellationToken.None);
            await ScriptedServer.Hold(socket);
        });
        // Declared after the server and therefore disposed before it, so the client is gone when
        // the server shuts down.
        using var game = new OnlineGame(server.Url);

        game.Online.CreateGame();
        game.Until(() => game.Online.State == Phase.Waiting, "the joined frames");

        Assert.Equal(("0427", "Game code 0427. Tell your opponent to join with it."), (game.Online.Code, game.Online.StatusText));
    }

    /// <summary>
    /// The text names the case and becomes the description of the wait; the function is what the
    /// server does once the client shows its waiting game.
    /// </summary>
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
        // Holds back the bad input until the test has seen the Waiting phase, which might
        // otherwise be over before Until looked. The option keeps SetResult from running the rest
        // of the script on the test's own thread.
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

    [Theory]
    [InlineData("a message")]
    [InlineData("the drop")]
    public void A_listener_that_fails_is_logged_as_an_exception_and_the_client_goes_offline(string at)
    {
        // A concurrent queue, because entries may be logged on another thread than the test's.
        var entries = new ConcurrentQueue<LogEntry>();
        // A named function, so that the same listener can be removed in the finally block;
        // EntryLogged is static and would otherwise keep it after the test.
        void Listen(LogEntry entry) => entries.Enqueue(entry);
        using var server = ScriptedServer.Start(async socket =>
        {
            await ScriptedServer.Send(socket, Waiting);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
        });
        using var game = new OnlineGame(server.Url);
        var connection = game.Online.Connection;
        if (at == "a message")
        {
            // Received fails on the Waiting message, while Lost in the other case fails on the
            // close that follows it. Both must lead to the same phase and status text.
            connection.Received += _ => throw new InvalidOperationException("a listener broke at " + at);
        }
        else
        {
            connection.Lost += () => throw new InvalidOperationException("a listener broke at " + at);
        }

        Log.EntryLogged += Listen;
        try
        {
            game.Online.CreateGame();
            // Taken right after the request and kept in a local, so the wait is for this dialogue.
            // Waiting for its end, and not for the phase, means the listener's exception has run
            // its course before the log is checked.
            var dialogue = connection.Dialogue;
            game.Until(() => dialogue.IsCompleted, "the dialogue to end");
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }

        Assert.Equal((Phase.Offline, "Disconnected from the server."), (game.Online.State, game.Online.StatusText));
        Assert.Contains(entries, e => e is { Type: LogType.Exception } && e.Message == "Chess online: InvalidOperationException: a listener broke at " + at);
    }

    [Fact]
    public void An_error_while_waiting_ends_the_wait_with_its_text()
    {
        const string text = "Nobody joined your game for a long time, and the server needed its code. Please create a new game.";
        var waitingShown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = ScriptedServer.Start(async socket =>
        {
            await ScriptedServer.Send(socket, Waiting);
            await waitingShown.Task;
            // The server's sentence must reach the status word for word, without the text for a
            // lost connection in its place.
            await ScriptedServer.Send(socket, Message.Error(text));
            await ScriptedServer.Hold(socket);
        });
        using var game = new OnlineGame(server.Url);

        game.Online.CreateGame();
        game.Until(() => game.Online.State == Phase.Waiting, "the wait");
        waitingShown.SetResult();
        game.Until(() => game.Online.State == Phase.Offline, "the error");

        Assert.Equal(text, game.Online.StatusText);
        Assert.True(game.Online.CanStart);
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
        // Waits for the text because the phase tells nothing here: it stays Playing while the
        // client tries to reconnect.
        game.Until(() => game.Online.StatusText == "Connection lost. Reconnecting…", "the close to be noticed");

        Assert.Equal(Phase.Playing, game.Online.State);
        Assert.Equal(["e2e4"], game.Controller.MoveHistory);
        // 170,000 ms from the server are 170 seconds. The value can be compared exactly because
        // Black's clock is the one running.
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
            // Sent after the repeat as a marker: once its text is on show, the repeated state
            // before it has been handled as well.
            await ScriptedServer.Send(socket, new Message("opponent") { Connected = false });
            await ScriptedServer.Hold(socket);
        });
        using var game = new OnlineGame(server.Url);
        game.Online.QuickMatch();
        game.Until(() => game.Online.State == Phase.Playing, "the game");
        Assert.Equal("Playing White against Guest. Game 0427.", game.Online.StatusText);
        // The emptied journal and the 9 + 9 time control are traces that a restart would disturb:
        // it would add "started" and bring back the 3 + 2 of the message.
        game.Fixture.Events.Clear();
        ChessClock.Instance!.SetOnlineTimeControl(9, 9);

        ready.SetResult();
        game.Until(() => game.Online.StatusText.StartsWith("Your opponent lost", StringComparison.Ordinal), "the repeat");

        Assert.DoesNotContain("started", game.Fixture.Events);
        Assert.Equal("9 + 9", ChessClock.Instance.Current.Name);
        Assert.Equal("Your opponent lost their connection. They have a minute to come back.", game.Controller.Status);
    }

    [Fact]
    public void An_unreachable_server_names_the_address_and_what_to_check_and_goes_offline()
    {
        // The test relies on nothing listening on port 1 of this machine, so the connection is
        // refused.
        using var game = new OnlineGame("ws://127.0.0.1:1/");

        game.Online.QuickMatch();
        // Checked before any frame has run, so QuickMatch itself must set the phase and the text.
        Assert.Equal((Phase.Connecting, "Connecting to the server…"), (game.Online.State, game.Online.StatusText));
        game.Until(() => game.Online.State == Phase.Offline, "the failure");

        Assert.Equal("Could not reach the server at ws://127.0.0.1:1/: nothing answered there. Check the server address and that the server is running.", game.Online.StatusText);
    }

    /// <summary>
    /// Names under .invalid are reserved and never resolve. The other two addresses fail on their
    /// form: one has no scheme, the other has one that is not for web sockets.
    /// </summary>
    [Theory]
    [InlineData("ws://no-such-host.invalid:8787/", "Could not reach the server at ws://no-such-host.invalid:8787/: that name was not found. Check the server address and your network connection.")]
    [InlineData("example.org", "The server address \"example.org\" is not one the app can use. It starts with ws:// or wss://.")]
    [InlineData("http://127.0.0.1:1/", "The server address \"http://127.0.0.1:1/\" is not one the app can use. It starts with ws:// or wss://.")]
    public void A_server_address_that_leads_nowhere_is_explained(string address, string text)
    {
        using var game = new OnlineGame(address);

        game.Online.CreateGame();
        game.Until(() => game.Online.State == Phase.Offline, "the failure");

        Assert.Equal(text, game.Online.StatusText);
    }

    [Theory]
    [InlineData("quick", "Looking for an opponent…")]
    [InlineData("create", "Creating a game…")]
    [InlineData("join", "Joining game 0427…")]
    public void A_request_says_connecting_until_the_server_has_it(string kind, string sent)
    {
        // The server takes the connection but never answers the request, so the phase stays
        // Connecting while the text moves on from connecting to the request that was sent.
        using var server = ScriptedServer.Start(ScriptedServer.Hold);
        using var game = new OnlineGame(server.Url);

        Action start = kind switch
        {
            "quick" => game.Online.QuickMatch,
            "create" => game.Online.CreateGame,
            _ => () => game.Online.JoinGame("0427"),
        };
        start();
        Assert.Equal("Connecting to the server…", game.Online.StatusText);

        game.Until(() => game.Online.StatusText == sent, "the request to go out");
        Assert.Equal(Phase.Connecting, game.Online.State);
    }

    [Fact]
    public void A_failure_to_reach_the_server_is_taken_back_by_a_new_address_or_an_answer()
    {
        using var server = TestServer.StartForPlay();
        // The relay stands between the client and a real server, so one address can first refuse
        // and later work without the setting being changed.
        using var relay = new TcpRelay(server.Url) { Refusing = true };
        using var game = new OnlineGame(relay.Url);
        var idle = game.Online.StatusText;

        game.Online.QuickMatch();
        game.Until(() => game.Online.State == Phase.Offline, "the refused connection");
        var failure = game.Online.StatusText;
        Assert.StartsWith("Could not reach the server at " + relay.Url, failure);
        // Writing the same address again is no change, so the failure stays on show.
        game.Online.ServerUrl = relay.Url;
        Assert.Equal(failure, game.Online.StatusText);

        relay.Refusing = false;
        // An answer from the server is enough to take the failure back; the idle text returns
        // although no game was started.
        game.Online.RefreshProfile();
        game.Until(() => game.Online.HasProfile, "the profile");
        Assert.Equal(idle, game.Online.StatusText);

        game.Online.ServerUrl = "ws://127.0.0.1:1/";
        game.Online.QuickMatch();
        game.Until(() => game.Online.State == Phase.Offline, "the second failure");
        // Here a different address clears the failure at once, with no frame run and no answer
        // received.
        game.Online.ServerUrl = server.Url;
        Assert.Equal(idle, game.Online.StatusText);
    }

    [Fact]
    public void An_empty_setting_uses_the_default_server_whose_host_the_environment_may_change()
    {
        // The variable belongs to the whole process, so its value is kept here and put back in the
        // finally block.
        var before = Environment.GetEnvironmentVariable(ServerAddress.HostVariable);
        Environment.SetEnvironmentVariable(ServerAddress.HostVariable, null);
        Assert.Equal("wss://localhost:8443", ChessOnline.DefaultServerUrl);
        Environment.SetEnvironmentVariable(ServerAddress.HostVariable, "127.0.0.1:1");
        try
        {
            using var game = new OnlineGame(null);
            // The setting still reads as empty while the default is in use; the default is worked
            // out for the connection and not written into the setting.
            Assert.Equal("", game.Online.ServerUrl);

            game.Online.QuickMatch();
            game.Until(() => game.Online.State == Phase.Offline, "the failure");

            Assert.StartsWith("Could not reach the server at wss://127.0.0.1:1: ", game.Online.StatusText);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ServerAddress.HostVariable, before);
        }
    }

    [Fact]
    public void A_lan_setting_in_any_case_searches_the_network_and_keeps_the_address()
    {
        using var server = TestServer.StartForPlay(discovery: true);
        using var game = new OnlineGame(null, store => store.SetString(StoredKeys.Server.Name, "LAN"));
        var searches = 0;
        var statusWhileSearching = "";
        // Stands in for the list of places to ask, so the search goes to the test server's
        // discovery port on this machine and not out to the network. Each call counts as one
        // search.
        game.Online.Discovery = new LanDiscovery(() =>
        {
            // Read here: a loopback server can answer before CreateGame returns, and the status moves on at once.
            searches++;
            statusWhileSearching = game.Online.StatusText;
            return [new IPEndPoint(IPAddress.Loopback, server.Server.DiscoveryPort!.Value)];
        });

        game.Online.CreateGame();
        Assert.Equal("Looking for the chess server on your network…", statusWhileSearching);
        game.Until(() => game.Online.State == Phase.Waiting, "the created game");
        // Leaving and creating again must reuse the address found the first time, which is why the
        // count below is still 1.
        game.Online.Leave();
        game.Online.CreateGame();
        game.Until(() => game.Online.State == Phase.Waiting, "the second game");

        Assert.Equal(1, searches);
    }

    [Fact]
    public void A_lan_search_that_finds_nothing_says_so_alone()
    {
        // Port 0 lets the system choose a free one. The socket is bound but nobody reads it or
        // replies, so the search has a real target and still ends without an answer.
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
        // The trimmed text is also what gets stored, so the setting and the address in use agree.
        Assert.Equal("ws://example.test:8787", game.Store.GetString(StoredKeys.Server.Name, ""));
    }

    [Fact]
    public void A_new_start_from_over_replaces_the_old_connection_without_side_effects()
    {
        var connections = 0;
        var newWaitShown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var lateNewsSent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = ScriptedServer.Start(async socket =>
        {
            // Tells the two connections apart: the first gets a game that ends, later ones get a
            // waiting game. The increment is atomic because the scripts of both sockets can run at
            // the same time.
            if (Interlocked.Increment(ref connections) == 1)
            {
                await ScriptedServer.Send(socket, Running);
                await ScriptedServer.Send(socket, new Message("end") { Result = "1-0", Reason = "resign", White = 1000, Black = 2000 });
                await newWaitShown.Task;
                // The client may have closed the old socket by now, which can make the send throw.
                // The finally block reports in either case, so the test does not wait for nothing.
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
        // Gives a message from the old connection time to show itself; without these frames the
        // checks below could pass before it was handled.
        game.Host.RunFrames(5);

        Assert.Equal(Phase.Waiting, game.Online.State);
        Assert.Equal("Game code 0427. Tell your opponent to join with it.", game.Online.StatusText);
    }

    [Fact]
    public void A_new_game_of_the_same_colour_after_an_aborted_one_starts_afresh()
    {
        var connections = 0;
        using var server = ScriptedServer.Start(async socket =>
        {
            // Built anew for each connection, so changing the code and token for the second game
            // leaves the first message as it was. Colour, clocks and the empty move list are the
            // same in both games, so they cannot tell the client that a new one has begun.
            var fresh = new Message("state")
            {
                Code = "0427", Token = "first", Color = "white", Minutes = 3, Increment = 2,
                White = 180_000, Black = 180_000, Running = "white", Status = "playing", OpponentConnected = true,
            };
            if (Interlocked.Increment(ref connections) == 1)
            {
                await ScriptedServer.Send(socket, fresh);
                await ScriptedServer.Send(socket, new Message("end") { Result = "*", Reason = "aborted", White = 180_000, Black = 180_000 });
            }
            else
            {
                fresh.Code = "0512";
                fresh.Token = "second";
                await ScriptedServer.Send(socket, fresh);
            }

            await ScriptedServer.Hold(socket);
        });
        using var game = new OnlineGame(server.Url);
        game.Online.QuickMatch();
        game.Until(() => game.Online.State == Phase.Over, "the called-off game");
        Assert.True(game.Controller.IsGameOver());
        // Drops the first game's events, so that "started" below can come from the second game
        // alone.
        game.Fixture.Events.Clear();

        game.Online.QuickMatch();
        game.Until(() => game.Online.State == Phase.Playing, "the second game");

        Assert.Contains("started", game.Fixture.Events);
        Assert.False(game.Controller.IsGameOver());
        Assert.Equal("Your move (White).", game.Controller.Status);
        Assert.Equal("Playing White against Guest. Game 0512.", game.Online.StatusText);
        // Shows that the board takes White's moves again after the aborted game had ended it.
        Assert.True(game.Controller.TrySelect(Square.Parse("e2")));
    }

    [Fact]
    public void A_refused_rejoin_after_a_drop_ends_the_game_at_once()
    {
        var connections = 0;
        using var server = ScriptedServer.Start(async socket =>
        {
            if (Interlocked.Increment(ref connections) == 1)
            {
                await ScriptedServer.Send(socket, Running);
                // Leaves the client time to take in the state and its token before the drop,
                // without which it would have no game to rejoin.
                await Task.Delay(100);
                // Cuts the connection without a close frame, as a network failure would. The
                // client's next connection then gets the refusal below.
                socket.Abort();
                return;
            }

            await ScriptedServer.Send(socket, new Message("error") { Text = "That game cannot be rejoined." });
            await ScriptedServer.Hold(socket);
        });
        using var game = new OnlineGame(server.Url);
        game.Online.QuickMatch();
        game.Until(() => game.Online.StatusText == "Connection lost. Reconnecting…", "the drop");
        var dropped = game.Host.Clock.Seconds;

        game.Until(() => game.Online.State != Phase.Playing, "the refused rejoin");

        // Measured on the host's clock, not in real time. The refusal has to end the game itself,
        // well before the time allowed for reconnecting is used up.
        Assert.True(game.Host.Clock.Seconds - dropped < 10, "the game waited for the window to run out");
        const string Text = "Could not reconnect to the game. The server said: That game cannot be rejoined.";
        Assert.Equal((Phase.Over, Text), (game.Online.State, game.Online.StatusText));
        Assert.Equal(Text, game.Controller.Status);
        Assert.True(game.Controller.IsGameOver());
        // The stored data for resuming must be gone, or the client could try again to rejoin a
        // game that the server has refused.
        Assert.False(game.Store.HasKey(StoredKeys.OnlineResume.Name));
        Assert.True(game.Online.CanStart);
    }

    [Fact]
    public void A_late_error_and_final_state_after_the_end_leave_the_result_on_show()
    {
        using var server = ScriptedServer.Start(async socket =>
        {
            await ScriptedServer.Send(socket, Running);
            await ScriptedServer.Send(socket, new Message("end") { Result = "1-0", Reason = "resign", White = 1000, Black = 2000 });
            await ScriptedServer.Send(socket, new Message("rating") { Rating = 1510, Delta = 10, Games = 1, Wins = 1, Rated = true });
            await ScriptedServer.Send(socket, new Message("error") { Text = "The game is over." });
            // Writing the message out and reading it back gives a separate copy, so the changes on
            // the next line do not touch the shared Running message.
            var final = WireJson.DeserializeFromServer(WireJson.Serialize(Running));
            (final.Status, final.Result, final.Reason, final.Running) = ("over", "1-0", "resign", "");
            await ScriptedServer.Send(socket, final);
            await ScriptedServer.Send(socket, new Message("profile") { Rating = 1234 });
            await ScriptedServer.Hold(socket);
        });
        using var game = new OnlineGame(server.Url);

        game.Online.QuickMatch();
        // The profile is sent last, so seeing 1234 means that the late error and the final state
        // have been handled. It changes the rating but must leave the 1510 in the result text
        // alone.
        game.Until(() => game.Online.Rating == 1234, "the messages after the end");

        const string Result = "Black resigned. White wins. You win! Rating 1510 (+10).";
        Assert.Equal((Phase.Over, Result), (game.Online.State, game.Online.StatusText));
        Assert.Equal(Result, game.Controller.Status);
        Assert.Equal(Side.White, game.Controller.Winner);
    }

    private static async Task SendOversized(WebSocket socket)
    {
        // Opens a JSON string that is never closed; later chunks are plain filler.
        var chunk = Encoding.ASCII.GetBytes("{\"t\":\"" + new string('x', 64 * 1024));
        // Goes on until more than the limit has been sent. No frame is marked as the last, so the
        // client has to give up on the size and cannot wait for the end of the message.
        for (var sent = 0; sent <= WireJson.MaxServerMessageBytes; sent += chunk.Length)
        {
            await socket.SendAsync(chunk, WebSocketMessageType.Text, false, CancellationToken.None);
            chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
        }
    }
}
