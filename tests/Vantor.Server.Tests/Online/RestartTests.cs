/*
 * Checks that a running game survives the end of the server, both in a test server restarted under
 * a hand-moved clock and in a real process that is killed. Each test plays some moves, stops the
 * server, and comes back with the game code and a seat token through RejoinAsync. The state sent
 * after the rejoin is then compared with what was played before. Two tests let AbandonAfter pass
 * to see how a game ends when one player or both stay away.
 */
using System.Diagnostics;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

public class RestartTests
{
    /// <summary>
    /// The answer to the rejoin is left unread for the caller, who also owns the returned client
    /// and has to dispose it.
    /// </summary>
    private static async Task<TestClient> RejoinAsync(Uri uri, string name, string code, string token)
    {
        var client = await ConnectWithRetryAsync(uri);
        await client.HelloAsync(name);
        await client.SendAsync(new Message { T = MessageKinds.Rejoin, Code = code, Token = token });
        return client;
    }

    private static async Task<TestClient> ConnectWithRetryAsync(Uri uri)
    {
        // The deadline uses real time, because it bounds the wait for an actual socket and has
        // nothing to do with the server's clock.
        var deadline = DateTime.UtcNow + TestClient.DefaultWait;
        while (true)
        {
            // A failed connection is tried again after 100 ms. Once the deadline has passed the
            // filter no longer matches, so the last exception reaches the caller and the loop
            // ends.
            try
            {
                return await TestClient.ConnectAsync(uri);
            }
            catch (Exception error) when (error is System.Net.WebSockets.WebSocketException && DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task After_a_restart_the_clock_waits_for_the_player_to_move_and_never_charges_the_outage(string store)
    {
        await using var server = await TestServer.StartAsync(Stores.Settings(store));
        var match = await Match.StartAsync(server, minutes: 5);
        var relayed = await match.PlayAsync("e2e4", "c7c5", "g1f3");
        // The last relayed move is White's, so this is Black's remaining time in milliseconds as
        // Black's turn begins.
        var blackBefore = relayed[^1].Black;
        server.Clock.Advance(TimeSpan.FromMilliseconds(1500));

        await server.RestartAsync(downtime: TimeSpan.FromSeconds(20));
        // The unfinished game must be running again from the store before any player has come
        // back.
        Assert.Equal(1, server.Server.RunningGames);
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        await using var white = await RejoinAsync(server.Uri, "Ann", match.Code, match.WhiteState.Token);
        var whiteState = await white.NextAsync(MessageKinds.State);
        Assert.Equal(["e2e4", "c7c5", "g1f3"], whiteState.Moves);
        // An empty Running means that no clock ticks: Black is to move but absent, and White's
        // return alone must not start Black's time.
        Assert.Equal(("", false), (whiteState.Running, whiteState.OpponentConnected));
        server.Clock.Advance(TimeSpan.FromSeconds(15));
        await using var black = await RejoinAsync(server.Uri, "Bob", match.Code, match.BlackState.Token);

        var blackState = await black.NextAsync(MessageKinds.State);
        Assert.Equal(("black", "playing", "black"), (blackState.Color, blackState.Status, blackState.Running));
        // Black paid for the 1.5 s the server was still up, not for the 20 s it was down nor the 20 s until Black was back.
        Assert.Equal(blackBefore - 1500, blackState.Black);
        Assert.Equal(match.BlackState.Token, blackState.Token);
        Assert.True((await white.NextAsync(MessageKinds.Opponent)).Connected);
        // White gets a second state because Black's return has started the clock that stood still
        // in the first one.
        var running = await white.NextAsync(MessageKinds.State);
        Assert.Equal(("black", blackBefore - 1500), (running.Running, running.Black));

        server.Clock.Advance(TimeSpan.FromSeconds(3));
        await black.SendAsync(new Message { T = MessageKinds.Move, Uci = "d7d6" });
        var move = await white.NextAsync(MessageKinds.Move);
        // Three moves came before, so this is ply 4. Black has used 1500 ms before the restart and
        // 3000 ms after returning, 4500 ms together.
        Assert.Equal((4, "d7d6", blackBefore - 4500), (move.Ply, move.Uci, move.Black));
        await match.DisposeAsync();
    }

    [Fact]
    public async Task A_game_nobody_comes_back_to_after_a_restart_is_aborted_unrated()
    {
        await using var server = await TestServer.StartAsync();
        var match = await Match.StartAsync(server);
        await match.PlayAsync("e2e4", "e7e5", "g1f3");
        // Both connections go before the restart, while the object still supplies the code, the
        // token and the identity used below.
        await match.DisposeAsync();

        await server.RestartAsync(downtime: TimeSpan.FromSeconds(1));
        server.Clock.Advance(server.Settings.AbandonAfter);

        await using var late = await RejoinAsync(server.Uri, "Bob", match.Code, match.BlackState.Token);
        // A finished game can still be rejoined and reports how it ended.
        var state = await late.NextAsync(MessageKinds.State);
        Assert.Equal(("over", "*", "aborted"), (state.Status, state.Result, state.Reason));
        // The standing is read straight from the store; no games and a rating of 1500 show that
        // the aborted game left no trace in it.
        var standing = await server.Server.Store.StandingAsync(match.BlackIdentity!.Value.Player);
        Assert.Equal((0, 1500), (standing!.Games, standing.Rating));
    }

    [Fact]
    public async Task After_a_restart_the_player_who_came_back_wins_when_the_other_never_does()
    {
        await using var server = await TestServer.StartAsync();
        var match = await Match.StartAsync(server);
        // Long enough to be rated (two moves each).
        await match.PlayAsync("e2e4", "e7e5", "g1f3", "b8c6");
        await match.DisposeAsync();

        await server.RestartAsync(downtime: TimeSpan.FromSeconds(1));
        await using var white = await RejoinAsync(server.Uri, "Ann", match.Code, match.WhiteState.Token);
        // White must be seated again before the clock jumps, otherwise the game would count as one
        // nobody came back to.
        await white.NextAsync(MessageKinds.State);
        server.Clock.Advance(server.Settings.AbandonAfter);

        var end = await white.NextAsync(MessageKinds.End);
        // After four plies it is White's turn, so White wins because Black is absent and not
        // because Black's time ran out.
        Assert.Equal(("1-0", "abandoned"), (end.Result, end.Reason));
        Assert.True((await white.NextAsync(MessageKinds.Rating)).Rated);
    }

    [Fact]
    public async Task Killing_the_server_process_loses_no_relayed_move()
    {
        // Both server processes get this folder, which is how the second one can find the game of
        // the first.
        var data = TempFolder.Create();
        // The port is fixed up front so that the restarted process answers at the same address.
        var port = FreePort.OnLoopback();
        var uri = new Uri($"ws://127.0.0.1:{port}/");
        var process = StartServerProcess(port, data);
        try
        {
            var ann = await ConnectWithRetryAsync(uri);
            await ann.HelloAsync("Ann", TestClient.NewIdentity());
            await ann.SendAsync(new Message { T = MessageKinds.Create, Minutes = 10 });
            var code = (await ann.NextAsync(MessageKinds.Waiting)).Code;
            var bob = await TestClient.ConnectAsync(uri);
            await bob.HelloAsync("Bob", TestClient.NewIdentity());
            await bob.SendAsync(new Message { T = MessageKinds.Join, Code = code });
            var annState = await ann.NextAsync(MessageKinds.State);
            var bobState = await bob.NextAsync(MessageKinds.State);
            // The server hands out the colours, so clients and tokens are sorted into White first
            // and Black second by what Ann was told.
            var (white, black) = annState.Color == "white" ? (ann, bob) : (bob, ann);
            var tokens = annState.Color == "white" ? (annState.Token, bobState.Token) : (bobState.Token, annState.Token);
            string[] moves = ["d2d4", "g8f6", "c2c4", "e7e6", "b1c3"];
            for (var i = 0; i < moves.Length; i++)
            {
                await (i % 2 == 0 ? white : black).SendAsync(new Message { T = MessageKinds.Move, Uci = moves[i] });
                // A move goes to both players, the mover included. Reading both copies each time
                // means that all five moves have been relayed before the process is killed.
                await black.NextAsync(MessageKinds.Move);
                await white.NextAsync(MessageKinds.Move);
            }

            // A killed process cannot save anything on its way out, so each move must have been
            // stored by the time it was relayed.
            process.Kill();
            await process.WaitForExitAsync();
            process.Dispose();
            await ann.DisposeAsync();
            await bob.DisposeAsync();
            // The variable is assigned again so that the finally block ends the second process.
            process = StartServerProcess(port, data);

            // Item2 is the token of Black's seat, whichever client held it before.
            await using var back = await RejoinAsync(uri, "Bob", code, tokens.Item2);
            var state = await back.NextAsync(MessageKinds.State);
            Assert.Equal(moves, state.Moves);
            Assert.Equal(("black", "black"), (state.Color, state.Running));
            await back.SendAsync(new Message { T = MessageKinds.Move, Uci = "f8b4" });
            // Accepting a legal sixth ply shows that the position was restored along with the list
            // of moves.
            Assert.Equal(6, (await back.NextAsync(MessageKinds.Move)).Ply);
        }
        finally
        {
            process.Kill();
            process.Dispose();
        }
    }

    /// <summary>
    /// The caller has to kill and dispose the process.
    /// </summary>
    private static Process StartServerProcess(int port, string data)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Vantor.Server.dll"), "--bind", "127.0.0.1", "--port",
                     port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data, "--no-discovery" })
        {
            // Passing arguments one by one keeps a data path with spaces intact without any
            // quoting.
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start)!;
        // The output is read and thrown away, because a redirected pipe that nobody empties can
        // fill up and block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
