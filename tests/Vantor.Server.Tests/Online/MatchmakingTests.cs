/*
 * Checks how the server brings two players together, by quick match or by private code, and which
 * requests it turns down. A client connects, greets with HelloAsync, sends a Quick, Create or Join
 * message, and then reads Waiting, State or Error as the outcome. State means that a game has
 * begun. Waiting for a different time control is measured on server.Clock, so tests step past it
 * with Advance, and the tests of limits start the server with smaller settings.
 */
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

public class MatchmakingTests
{
    /// <summary>
    /// Minutes is the starting time for each side and increment the seconds added per move, so
    /// Quick(3, 2) asks for 3 + 2.
    /// </summary>
    private static Message Quick(float minutes, float increment) => new() { T = MessageKinds.Quick, Minutes = minutes, Increment = increment };

    [Fact]
    public async Task Quick_match_pairs_equal_time_controls_with_opposite_colours_and_private_tokens()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.ConnectAsync();
        // Ann greets with an identity and is answered with a Profile; Bob below gives none and is
        // treated as a guest.
        await ann.HelloAsync("Ann", TestClient.NewIdentity());
        Assert.Equal(MessageKinds.Profile, (await ann.NextAsync()).T);
        await ann.SendAsync(Quick(3, 2));
        var waiting = await ann.NextAsync();
        Assert.Equal((MessageKinds.Waiting, "quick", 3f, 2f), (waiting.T, waiting.Status, waiting.Minutes, waiting.Increment));
        // Nobody types a quick match's code, so it comes from a range of its own rather than the keypad codes.
        Assert.Matches("^[0-9]{6}$", waiting.Code);

        await using var bob = await server.ConnectAsync();
        // The spaces and the exclamation mark are there to be removed: the game must show this
        // name as plain "Bob".
        await bob.HelloAsync("  Bob!  ");
        Assert.Equal(MessageKinds.Guest, (await bob.NextAsync()).T);
        await bob.SendAsync(Quick(3, 2));
        var annState = await ann.NextAsync(MessageKinds.State);
        var bobState = await bob.NextAsync(MessageKinds.State);

        Assert.NotEqual(annState.Color, bobState.Color);
        // The code given while waiting becomes the code of the game, and both players receive the
        // same one.
        Assert.Equal(waiting.Code, annState.Code);
        Assert.Equal(annState.Code, bobState.Code);
        // Each seat gets its own token of 32 hex digits, which is what a player later presents to
        // rejoin, so the two must differ.
        Assert.Matches("^[0-9a-f]{32}$", annState.Token);
        Assert.NotEqual(annState.Token, bobState.Token);
        // Either player may get White, so names and ratings are picked by Ann's colour before they
        // are compared.
        var (annName, bobName) = annState.Color == "white" ? (annState.WhiteName, annState.BlackName) : (annState.BlackName, annState.WhiteName);
        Assert.Equal(("Ann", "Bob"), (annName, bobName));
        var (annRating, bobRating) = annState.Color == "white" ? (annState.WhiteRating, annState.BlackRating) : (annState.BlackRating, annState.WhiteRating);
        // Ann has a profile and starts at 1500, while a guest is shown with 0.
        Assert.Equal((1500, 0), (annRating, bobRating));
        // Three minutes are 180,000 ms on both clocks, and White is named as the running side
        // before any move is made.
        Assert.Equal(("playing", "white", 180_000L, 180_000L), (bobState.Status, bobState.Running, bobState.White, bobState.Black));
        Assert.Empty(bobState.Moves);
        Assert.True(annState.OpponentConnected);
    }

    [Fact]
    public async Task After_the_wait_a_different_time_control_is_matched_on_the_control_of_whoever_waited_longer()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.ConnectAsync();
        await ann.HelloAsync("Ann");
        await ann.SendAsync(Quick(3, 2));
        await ann.NextAsync(MessageKinds.Waiting);

        // Too soon: Bob's 5 + 0 waits as well, until the longest waiter has waited long enough.
        await using var bob = await server.ConnectAsync();
        await bob.HelloAsync("Bob");
        await bob.SendAsync(Quick(5, 0));
        // Reading Bob's Waiting first makes sure that he is queued on his own 5 + 0 before the
        // clock moves.
        var bobWaiting = await bob.NextAsync(MessageKinds.Waiting);
        Assert.Equal(5f, bobWaiting.Minutes);
        // Neither player sends anything more, so the pairing has to come from the server's own
        // timer.
        server.Clock.Advance(server.Settings.CrossControlWait);

        var bobState = await bob.NextAsync(MessageKinds.State);
        var annState = await ann.NextAsync(MessageKinds.State);
        // Ann asked first, so her 3 + 2 applies to both and Bob's 5 + 0 is dropped.
        Assert.Equal((3f, 2f), (bobState.Minutes, bobState.Increment));
        Assert.Equal(annState.Code, bobState.Code);
    }

    /// <summary>
    /// Here the wait runs out while Ann is alone, so the pairing is triggered by Bob's request and
    /// not by a timer.
    /// </summary>
    [Fact]
    public async Task A_request_arriving_after_the_wait_is_paired_at_once()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.ConnectAsync();
        await ann.HelloAsync("Ann");
        await ann.SendAsync(Quick(15, 10));
        await ann.NextAsync(MessageKinds.Waiting);
        server.Clock.Advance(server.Settings.CrossControlWait);

        await using var bob = await server.ConnectAsync();
        await bob.HelloAsync("Bob");
        await bob.SendAsync(Quick(5, 0));
        // Accepts either kind, so that a server which made Bob wait would fail the next assertion
        // instead of having its Waiting skipped.
        var first = await bob.NextAsync(m => m.T is MessageKinds.State or MessageKinds.Waiting);

        Assert.Equal(MessageKinds.State, first.T);
        Assert.Equal((15f, 10f), (first.Minutes, first.Increment));
    }

    /// <summary>
    /// The cases are a tiny time, the unoffered pair 5 + 3, an overlong time and a negative
    /// increment, spread over quick and private requests.
    /// </summary>
    [Theory]
    [InlineData(MessageKinds.Quick, 0.0001f, 0f)]
    [InlineData(MessageKinds.Quick, 5f, 3f)]
    [InlineData(MessageKinds.Create, 120f, 0f)]
    [InlineData(MessageKinds.Create, 3f, -2f)]
    public async Task Only_the_clocks_the_clients_offer_can_be_asked_for(string kind, float minutes, float increment)
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.ConnectAsync();
        await ann.HelloAsync("Ann");

        await ann.SendAsync(new Message { T = kind, Minutes = minutes, Increment = increment });

        Assert.Equal("That time control is not offered.", (await ann.NextAsync(MessageKinds.Error)).Text);
        // The refusal leaves the connection usable: zero minutes with no increment is on offer for
        // both kinds of request.
        await ann.SendAsync(new Message { T = kind, Minutes = 0 });
        Assert.Equal(0f, (await ann.NextAsync(MessageKinds.Waiting)).Minutes);
    }

    /// <summary>
    /// The largest float is about 3.4e38, so 1e39 is valid JSON but does not fit. It must be
    /// refused like an unoffered control and not end the connection as a malformed message.
    /// </summary>
    [Theory]
    [InlineData("1e39")]
    [InlineData("-1e39")]
    public async Task A_time_control_too_large_for_a_float_gets_the_time_control_error_and_the_connection_stays(string minutes)
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.ConnectAsync();
        await ann.HelloAsync("Ann");

        // The text is written by hand because Minutes on Message is a float and could not carry
        // this value.
        await ann.SendRawAsync(TestClient.Utf8($$"""{"t":"quick","minutes":{{minutes}},"increment":0}"""));

        Assert.Equal("That time control is not offered.", (await ann.NextAsync(MessageKinds.Error)).Text);
        await ann.SendAsync(new Message { T = MessageKinds.Quick, Minutes = 5 });
        Assert.Equal(MessageKinds.Waiting, (await ann.NextAsync(MessageKinds.Waiting)).T);
    }

    /// <summary>
    /// Both connections greet with the same identity and ask for the same control, so only the
    /// shared id stands in the way of pairing them.
    /// </summary>
    [Fact]
    public async Task A_player_is_never_matched_with_their_own_id_and_waits_on_one_connection_only()
    {
        await using var server = await TestServer.StartAsync();
        var identity = TestClient.NewIdentity();
        await using var first = await server.ConnectAsync();
        await first.HelloAsync("Ann", identity);
        await first.SendAsync(Quick(3, 2));
        await first.NextAsync(MessageKinds.Waiting);
        await using var second = await server.ConnectAsync();
        await second.HelloAsync("Ann", identity);
        await second.SendAsync(Quick(3, 2));

        // State would mean that Ann was matched with herself, and Waiting that she holds two
        // places; reading all three kinds makes either mistake show up in the assertion.
        var answer = await second.NextAsync(m => m.T is MessageKinds.Error or MessageKinds.State or MessageKinds.Waiting);
        Assert.Equal((MessageKinds.Error, Lobby.GameLobby.AlreadyBusy), (answer.T, answer.Text));
    }

    [Fact]
    public async Task Private_game_starts_on_the_creators_time_control_and_wrong_codes_get_a_sentence()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.ConnectAsync();
        await ann.HelloAsync("Ann");
        await ann.SendAsync(new Message { T = MessageKinds.Create, Minutes = 15, Increment = 10 });
        var waiting = await ann.NextAsync(MessageKinds.Waiting);
        Assert.Equal("private", waiting.Status);

        await using var bob = await server.ConnectAsync();
        await bob.HelloAsync("Bob");
        // Switches to "0428" if the real code is "0427", so the join is certain to miss.
        var wrong = waiting.Code == "0427" ? "0428" : "0427";
        // Bob's joins carry a 3 + 2 of their own, which must not affect the game.
        await bob.SendAsync(new Message { T = MessageKinds.Join, Code = wrong, Minutes = 3, Increment = 2 });
        var error = await bob.NextAsync(MessageKinds.Error);
        Assert.Equal($"No game is waiting with code {wrong}.", error.Text);

        // The failed attempt does not stop Bob from joining on the same connection, and the game
        // runs on Ann's 15 + 10.
        await bob.SendAsync(new Message { T = MessageKinds.Join, Code = waiting.Code, Minutes = 3, Increment = 2 });
        var state = await bob.NextAsync(MessageKinds.State);
        Assert.Equal((15f, 10f, waiting.Code), (state.Minutes, state.Increment, state.Code));
        Assert.Equal(MessageKinds.State, (await ann.NextAsync(MessageKinds.State)).T);
    }

    /// <summary>
    /// The limit counts private and quick waits together and applies to the address, not to the
    /// connection or the player.
    /// </summary>
    [Fact]
    public async Task One_address_may_only_keep_a_few_games_waiting()
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { MaxWaitingPerAddress = 2 });
        var waiters = new List<TestClient>();
        // Opens a new connection for each request and keeps it in the list, because a wait has to
        // stay open to count towards the limit. The optional address is the local one to connect
        // from.
        async Task<Message> AskAsync(Message request, System.Net.IPAddress? from = null)
        {
            var client = await TestClient.ConnectAsync(server.Uri, from);
            waiters.Add(client);
            await client.HelloAsync("Ann");
            await client.SendAsync(request);
            return await client.NextAsync(m => m.T is MessageKinds.Waiting or MessageKinds.Error);
        }
        try
        {
            Assert.Equal(MessageKinds.Waiting, (await AskAsync(new Message { T = MessageKinds.Create, Minutes = 5 })).T);
            Assert.Equal(MessageKinds.Waiting, (await AskAsync(Quick(3, 2))).T);
            // One private and one quick wait already fill the limit of 2, so this third request is
            // refused.
            Assert.Equal(Lobby.GameLobby.TooManyFromAddress, (await AskAsync(new Message { T = MessageKinds.Create, Minutes = 5 })).Text);
            // Another address has its own allowance. The control is 10 + 0 because 3 + 2 would be
            // paired with the quick request already waiting.
            Assert.Equal(MessageKinds.Waiting, (await AskAsync(Quick(10, 0), System.Net.IPAddress.Parse("127.0.0.2"))).T);

            await waiters[0].SendAsync(MessageKinds.Leave);
            // Requests are handled in order, so the answer to this one says the wait is gone.
            await waiters[0].SendAsync(MessageKinds.Sync);
            // The first client has neither a game nor a wait now, so its sync is answered with an
            // error.
            await waiters[0].NextAsync(MessageKinds.Error);
            // This is the client that was refused above; its connection stayed open, and it can
            // now take the freed place.
            var again = waiters[2];
            await again.SendAsync(new Message { T = MessageKinds.Create, Minutes = 5 });
            Assert.Equal(MessageKinds.Waiting, (await again.NextAsync(m => m.T is MessageKinds.Waiting or MessageKinds.Error)).T);
        }
        finally
        {
            foreach (var waiter in waiters)
            {
                await waiter.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Two limits work together here: five wrong codes close one connection, and the joins of all
    /// connections from an address add up against the limit of 7.
    /// </summary>
    [Fact]
    public async Task Walking_the_codes_closes_the_connection_and_is_limited_per_address()
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { MaxJoinsPerAddressPerMinute = 7 });
        await using var walker = await server.ConnectAsync();
        await walker.HelloAsync("Walker");
        // Tries 9900 to 9904 while no game is waiting, so all five joins fail.
        for (var i = 0; i < 5; i++)
        {
            await walker.SendAsync(new Message { T = MessageKinds.Join, Code = $"99{i:D2}" });
        }
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, await walker.ClosedWithAsync());

        await using var again = await server.ConnectAsync();
        await again.HelloAsync("Walker");
        // The first connection used 5 of the 7 joins, so this one and the next still get the
        // ordinary error, and the third, number 8 for the address, is told of too many attempts.
        await again.SendAsync(new Message { T = MessageKinds.Join, Code = "9990" });
        await again.NextAsync(MessageKinds.Error);
        await again.SendAsync(new Message { T = MessageKinds.Join, Code = "9991" });
        await again.NextAsync(MessageKinds.Error);
        await again.SendAsync(new Message { T = MessageKinds.Join, Code = "9992" });
        Assert.StartsWith("Too many attempts", (await again.NextAsync(MessageKinds.Error)).Text);
        // Told once: later joins on the connection cost the server no answer.
        await again.SendAsync(new Message { T = MessageKinds.Join, Code = "9993" });
        // Silence is the expected result: neither another error nor any other message may arrive.
        Assert.True(await again.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
    }
}
