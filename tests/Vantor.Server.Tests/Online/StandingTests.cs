/*
 * Checks what clients can learn about standings: profile, leaderboard and game history, along with
 * the limits on asking and the key that guards a player id. QueryAsync asks one question on a
 * connection of its own, and the tests compare such answers with games played through Match. Two
 * kinds of state outlive these connections: the leaderboard snapshot, which is renewed only after
 * the server's clock has moved on by a second, and the query count kept per address.
 */
using System.Globalization;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

public class StandingTests
{
    /// <summary>
    /// A null identity signs in as a guest.
    /// </summary>
    private static async Task<Message> QueryAsync(TestServer server, string request, (string, string)? identity, string name = "Ann")
    {
        await using var client = await server.ConnectAsync();
        await client.HelloAsync(name, identity);
        await client.SendAsync(request);
        // Other messages are skipped, while an error ends the wait so that the caller can check a
        // refusal. A registered player is sent a profile after hello, and that one already
        // satisfies a Profile request.
        return await client.NextAsync(m => m.T == request || m.T == MessageKinds.Error);
    }

    private static async Task<Message> GreetingAsync(TestServer server)
    {
        await using var client = await server.ConnectAsync();
        await client.HelloAsync("Guest");
        await client.SendAsync(MessageKinds.Profile);
        // The first message of any kind is returned, so a guest greeted with something other than
        // the notice would be noticed.
        return await client.NextAsync();
    }

    [Fact]
    public async Task After_a_rated_game_profile_leaderboard_and_history_tell_the_same_story()
    {
        await using var server = await TestServer.StartAsync();
        await using (var match = await Match.StartAsync(server, minutes: 15, increment: 10))
        {
            // Black mates on the fourth ply, which makes Black the winner below.
            await match.PlayAsync("f2f3", "e7e5", "g2g4", "d8h4");
            // The rating messages show that the result has been worked out, so the queries must
            // not come before both are read.
            await match.Black.NextAsync(MessageKinds.Rating);
            await match.White.NextAsync(MessageKinds.Rating);
            var winner = match.BlackIdentity!.Value;
            var loser = match.WhiteIdentity!.Value;

            // Colours vary between matches, so the names are read from the game; the history entry
            // is checked against the winner's name.
            var (winnerName, loserName) = (match.WhiteState.BlackName, match.WhiteState.WhiteName);
            var profile = await QueryAsync(server, MessageKinds.Profile, winner, winnerName);
            // Ranked and listed only after meeting varied opponents.
            Assert.Equal((0, 1, 1, 0, 0), (profile.Rank, profile.Games, profile.Wins, profile.Losses, profile.Draws));
            // A win over a single opponent leaves the winner at 1500, while the loser's rating
            // must fall below that.
            Assert.Equal(1500, profile.Rating);
            Assert.Empty((await QueryAsync(server, MessageKinds.Leaderboard, null)).Leaders);

            var history = (await QueryAsync(server, MessageKinds.History, loser, loserName)).History;
            var game = Assert.Single(history);
            // Colour and outcome are told from the side of the player who asks, the result from
            // that of the game.
            Assert.Equal(("white", winnerName, "loss", "0-1", "checkmate", 4, true), (game.Color, game.Opponent, game.Outcome, game.Result, game.Reason, game.Plies, game.Rated));
            Assert.Equal((1500, 15f, 10f), (game.OpponentRating, game.Minutes, game.Increment));
            Assert.True(game.Delta < 0);
            Assert.True((await QueryAsync(server, MessageKinds.Profile, loser, loserName)).Rating < 1500);
            var date = DateTimeOffset.Parse(game.Date, CultureInfo.InvariantCulture);
            Assert.EndsWith("Z", game.Date);
            // The server's clock is not advanced in this test, so the date has to lie within the
            // last minute of real time.
            Assert.InRange(DateTimeOffset.UtcNow - date, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        }
    }

    [Fact]
    public async Task The_leaderboard_is_a_snapshot_at_most_a_second_old()
    {
        await using var server = await TestServer.StartAsync();
        // This query takes the empty snapshot whose age matters below.
        Assert.Empty((await QueryAsync(server, MessageKinds.Leaderboard, null)).Leaders);
        var ann = TestClient.NewIdentity();
        // Ann keeps her identity while her opponent changes with each match, until she has met
        // enough of them to be ranked.
        for (var i = 0; i < Ratings.RatedGame.VariedOpponents; i++)
        {
            await using var match = await Match.StartAsync(server, annAs: ann);
            await match.PlayAsync("e2e4", "e7e5", "g1f3", "b8c6");
            var annIsWhite = match.WhiteIdentity == ann;
            // The opponent resigns whichever colour Ann was given, so she wins each game.
            await (annIsWhite ? match.Black : match.White).SendAsync(MessageKinds.Resign);
            await match.White.NextAsync(MessageKinds.Rating);
        }

        // Ann's results are in, but the clock has not moved since the first query, so the old
        // empty snapshot is still served.
        Assert.Empty((await QueryAsync(server, MessageKinds.Leaderboard, null)).Leaders);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Her opponents have met nobody but Ann, so she is the only one listed.
        var leader = Assert.Single((await QueryAsync(server, MessageKinds.Leaderboard, null)).Leaders);
        Assert.Equal((1, Ratings.RatedGame.VariedOpponents), (leader.Rank, leader.Wins));
    }

    [Fact]
    public async Task Queries_are_limited_per_connection_and_per_address()
    {
        // Small limits are reached with few requests, and the address limit is the higher one so
        // that a single connection meets its own limit first.
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with
        {
            MaxQueriesPerConnectionPerMinute = 3, MaxQueriesPerAddressPerMinute = 5,
        });
        await using var client = await server.ConnectAsync();
        await client.HelloAsync("Ann");
        // The greeting is taken off so that the unfiltered reads in the loop see nothing but
        // answers.
        await client.NextAsync(MessageKinds.Guest);
        foreach (var kind in new[] { MessageKinds.Leaderboard, MessageKinds.History, MessageKinds.Leaderboard })
        {
            await client.SendAsync(kind);
            Assert.Equal(kind, (await client.NextAsync()).T);
        }
        await client.SendAsync(MessageKinds.Profile);
        Assert.Equal(Connections.RequestDispatcher.TooManyQueries, (await client.NextAsync(MessageKinds.Error)).Text);
        // The refusal is sent once; a further query over the limit gets no reply at all.
        await client.SendAsync(MessageKinds.Leaderboard);
        Assert.True(await client.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));

        // Three answered so far from this address: two more pass, on connections of their own, and the next does not.
        Assert.Equal(MessageKinds.Leaderboard, (await QueryAsync(server, MessageKinds.Leaderboard, null)).T);
        Assert.Equal(MessageKinds.History, (await QueryAsync(server, MessageKinds.History, null)).T);
        Assert.Equal(Connections.RequestDispatcher.TooManyQueries, (await QueryAsync(server, MessageKinds.Leaderboard, null)).Text);
        // After a minute the address may ask again.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(MessageKinds.Leaderboard, (await QueryAsync(server, MessageKinds.Leaderboard, null)).T);
    }

    [Fact]
    public async Task Guests_get_the_guest_notice_and_an_empty_history_and_play_unrated()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(MessageKinds.Guest, (await GreetingAsync(server)).T);
        Assert.Empty((await QueryAsync(server, MessageKinds.History, null)).History);

        await using var match = await Match.StartAsync(server, registered: false);
        // Guests have no rating, which the game state shows as 0.
        Assert.Equal((0, 0), (match.WhiteState.WhiteRating, match.WhiteState.BlackRating));
        await match.White.SendAsync(MessageKinds.Resign);
        await match.Black.NextAsync(MessageKinds.End);
        // A rated game would send a rating message after the end, so the silence shows that none
        // was worked out.
        Assert.True(await match.Black.StaysQuietAsync(TimeSpan.FromMilliseconds(300)));
        Assert.Empty((await QueryAsync(server, MessageKinds.Leaderboard, null)).Leaders);
    }

    [Fact]
    public async Task A_registered_id_greeted_with_another_key_is_refused_and_closed()
    {
        await using var server = await TestServer.StartAsync();
        var identity = TestClient.NewIdentity();
        // Greeting with a new identity registers the id together with its key.
        Assert.Equal(MessageKinds.Profile, (await QueryAsync(server, MessageKinds.Profile, identity)).T);

        await using var impostor = await server.ConnectAsync();
        // The id is the registered one and only the key differs, so the key alone decides the
        // refusal.
        await impostor.HelloAsync("Mallory", (identity.Player, TestClient.NewIdentity().Key));

        Assert.Equal("This player id is registered to another installation.", (await impostor.NextAsync(MessageKinds.Error)).Text);
        Assert.NotNull(await impostor.ClosedWithAsync());
        // The rightful owner is untouched, name included.
        Assert.Equal(MessageKinds.Profile, (await QueryAsync(server, MessageKinds.Profile, identity, "Ann")).T);
    }
}
