/*
 * Drives a test server through client connections to check that a connection or a registered
 * identity that already waits or plays is refused another seat. Each test starts its own server,
 * brings one party into a game or a wait, sends the request that must fail and compares the error
 * text. It then shows, by more play or by a later request, that the refusal left the existing
 * games and waits as they were. Reading a reply also serves as a signal that the server has got
 * that far, so the reads cannot be reordered freely.
 */
using Vantor.Server.Lobby;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

/// <summary>A player holds at most one seat: whatever they ask for while in a game or a wait is refused.</summary>
public class OneSeatTests
{
    /// <summary>
    /// The waiter and Eve both ask with these same values, so the lobby can pair them with each
    /// other.
    /// </summary>
    private static Message Quick => new() { T = MessageKinds.Quick, Minutes = 3, Increment = 2 };

    [Fact]
    public async Task A_waiting_connection_cannot_rejoin_a_game_so_a_pairing_never_takes_it_out_of_that_game()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);
        await using var waiter = await server.ConnectAsync();
        await waiter.HelloAsync("Bob");
        await waiter.SendAsync(Quick);
        // This reply shows that the server has put the connection in the queue, so the rejoin
        // below comes from one that is already waiting.
        await waiter.NextAsync(MessageKinds.Waiting);

        // Code and token are the real ones of Black's seat, so the refusal comes from the waiter
        // being busy and not from wrong credentials.
        await waiter.SendAsync(new Message { T = MessageKinds.Rejoin, Code = match.Code, Token = match.BlackState.Token });

        Assert.Equal(GameLobby.AlreadyBusy, (await waiter.NextAsync(MessageKinds.Error)).Text);
        await using var eve = await server.ConnectAsync();
        await eve.HelloAsync("Eve");
        await eve.SendAsync(Quick);
        // Being paired with Eve proves that the refused rejoin left the wait in place, and the
        // differing code that this is a new game.
        var second = await waiter.NextAsync(MessageKinds.State);
        Assert.NotEqual(match.Code, second.Code);
        // The first game still has its Black player on the first connection, and hears nothing of the second.
        await match.PlayAsync("e2e4", "e7e5");
        // If the rejoin had moved Black's seat here, this drop would be reported to White of the
        // first game; instead Eve is told and White must hear nothing for 200 ms.
        waiter.Drop();
        Assert.False((await eve.NextAsync(MessageKinds.Opponent)).Connected);
        Assert.True(await match.White.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task A_registered_player_still_seated_in_a_game_gets_no_second_one_until_it_ends()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);
        await match.PlayAsync("e2e4");
        match.White.Drop();
        // Black's notice shows that the server has handled the drop, so White's seat has no
        // connection when its identity signs in again.
        await match.Black.NextAsync(MessageKinds.Opponent);
        await using var again = await server.ConnectAsync();
        // Which player gets White can vary, so the identity is taken from the seat; it, and not
        // the name, ties this connection to the running game.
        await again.HelloAsync("Ann", match.WhiteIdentity);
        await again.NextAsync(MessageKinds.Profile);

        // Pairing and creating must be refused alike, with the code of the running game so that
        // the player knows what to rejoin.
        foreach (var request in new[] { Quick, new Message { T = MessageKinds.Create, Minutes = 5 } })
        {
            await again.SendAsync(request);
            Assert.Equal($"You are still playing game {match.Code}. Rejoin it, or wait until it has ended.",
                (await again.NextAsync(MessageKinds.Error)).Text);
        }

        await match.Black.SendAsync(MessageKinds.Resign);
        // Reading the end first makes sure the seat is free before the request that was refused
        // above is repeated.
        await match.Black.NextAsync(MessageKinds.End);
        await again.SendAsync(Quick);
        Assert.Equal("quick", (await again.NextAsync(MessageKinds.Waiting)).Status);
    }

    [Fact]
    public async Task A_registered_player_in_one_game_cannot_take_a_seat_of_another_by_its_token()
    {
        await using var server = await TestServer.StartAsync();
        await using var first = await Match.StartAsync(server);
        await using var other = await Match.StartAsync(server);
        await using var guests = await Match.StartAsync(server, registered: false);
        await using var second = await server.ConnectAsync();
        await second.HelloAsync("Ann", first.WhiteIdentity);
        await second.NextAsync(MessageKinds.Profile);

        // Another registered player's seat is theirs alone, and a guest's seat would be a second seat for Ann.
        await second.SendAsync(new Message { T = MessageKinds.Rejoin, Code = other.Code, Token = other.BlackState.Token });
        Assert.Equal($"You are still playing game {first.Code}. Rejoin it, or wait until it has ended.",
            (await second.NextAsync(MessageKinds.Error)).Text);
        await second.SendAsync(new Message { T = MessageKinds.Rejoin, Code = guests.Code, Token = guests.BlackState.Token });
        Assert.StartsWith("You are still playing game", (await second.NextAsync(MessageKinds.Error)).Text);
        await guests.PlayAsync("e2e4", "e7e5");

        // Once Ann's game is over, another player's seat is still not hers.
        await first.Black.SendAsync(MessageKinds.Resign);
        await first.Black.NextAsync(MessageKinds.End);
        // The same request as the first one gets a different refusal: with no running game of her
        // own, the ownership of the seat decides.
        await second.SendAsync(new Message { T = MessageKinds.Rejoin, Code = other.Code, Token = other.BlackState.Token });
        Assert.Equal(Connections.RequestDispatcher.CannotRejoin, (await second.NextAsync(MessageKinds.Error)).Text);
        await other.PlayAsync("d2d4", "d7d5");
    }

    [Fact]
    public async Task A_registered_player_waiting_on_one_connection_cannot_wait_or_join_on_another()
    {
        await using var server = await TestServer.StartAsync();
        var identity = TestClient.NewIdentity();
        await using var first = await server.ConnectAsync();
        await first.HelloAsync("Ann", identity);
        await first.SendAsync(new Message { T = MessageKinds.Create, Minutes = 5 });
        // The wait must exist before the identity appears on a second connection, or there would
        // be nothing to refuse.
        await first.NextAsync(MessageKinds.Waiting);
        await using var host = await server.ConnectAsync();
        await host.HelloAsync("Cid");
        await host.SendAsync(new Message { T = MessageKinds.Create, Minutes = 5 });
        var code = (await host.NextAsync(MessageKinds.Waiting)).Code;

        await using var second = await server.ConnectAsync();
        await second.HelloAsync("Ann", identity);
        await second.SendAsync(new Message { T = MessageKinds.Join, Code = code });

        // This connection has asked for nothing before, so the refusal must follow the identity
        // and not the connection.
        Assert.Equal(GameLobby.AlreadyBusy, (await second.NextAsync(MessageKinds.Error)).Text);
        await first.SendAsync(MessageKinds.Leave);
        // A connection's requests are handled in order, so this answer says the wait is gone.
        await first.SendAsync(MessageKinds.Sync);
        // Without a game or a wait, Sync is answered with an error, which is the signal awaited
        // here.
        await first.NextAsync(MessageKinds.Error);
        await second.SendAsync(new Message { T = MessageKinds.Join, Code = code });
        // The same code works now, so the refused join neither used up nor closed the host's game.
        Assert.Equal(code, (await second.NextAsync(MessageKinds.State)).Code);
    }
}
