/*
 * Runs a server and plays guessers against it over WebSockets, to check how wrong join codes are
 * limited, how a code is replaced or taken back and how many private games may wait; one test uses
 * GameCodes directly. Each server test tightens one limit in the default options, sets up waiting
 * games, then joins or asks from chosen 127.x addresses through JoinAsync and AskAsync. Closings
 * and waiting times are driven by moving server.Clock, not by real delays. ConnectAsync records
 * the clients, which stay connected until DisposeAsync.
 */
using System.Net;
using Vantor.Server.Connections;
using Vantor.Server.Lobby;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

/// <summary>Walking the 4-digit codes and using them up, from many loopback addresses, as a party with many addresses would.</summary>
public sealed class CodeGuessingTests : IAsyncDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list holds the clients of one test.
    /// </summary>
    private readonly List<TestClient> _clients = [];

    [Fact]
    public async Task Wrong_codes_from_many_addresses_close_joins_only_for_the_guessers_and_for_longer_each_time()
    {
        // Three misses, one from each of the hosts 2 to 4, use up this limit without the clock
        // being moved in between.
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { MaxFailedJoinsPerSecond = 3 });
        var code = await CreateAsync(server);
        for (var host = 2; host <= 4; host++)
        {
            Assert.StartsWith("No game is waiting", (await JoinAsync(server, Wrong(code, host), $"127.0.0.{host}")).Text);
        }

        Assert.Equal(JoinGuard.JoinsClosed, (await JoinAsync(server, code, "127.0.0.2")).Text);
        // An address that has not missed is never shut out by the lock.
        Assert.Equal(MessageKinds.State, (await JoinAsync(server, code, "127.0.1.5")).T);

        // Closed again straight away: twice as long this time.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // The first game has been joined and no longer waits, so the second round needs a new one.
        var next = await CreateAsync(server);
        for (var host = 2; host <= 4; host++)
        {
            await JoinAsync(server, Wrong(next, host), $"127.0.0.{host}");
        }
        // The second closing must still hold after one second and be over after two. The refused
        // try in between neither uses up the game nor lengthens the closing.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(JoinGuard.JoinsClosed, (await JoinAsync(server, next, "127.0.0.3")).Text);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(MessageKinds.State, (await JoinAsync(server, next, "127.0.0.3")).T);
    }

    [Fact]
    public async Task Misses_from_one_network_use_up_its_budget_for_every_address_in_it_and_no_other()
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { MaxFailedJoinsPerPrefixPerMinute = 4 });
        var code = await CreateAsync(server);
        for (var host = 1; host <= 4; host++)
        {
            Assert.StartsWith("No game is waiting", (await JoinAsync(server, Wrong(code, host), $"127.0.3.{host}")).Text);
        }

        Assert.Equal(JoinGuard.TooManyJoins, (await JoinAsync(server, code, "127.0.3.50")).Text);
        Assert.Equal(MessageKinds.State, (await JoinAsync(server, code, "127.0.4.1")).T);
    }

    [Fact]
    public async Task A_code_that_drew_many_wrong_guesses_is_replaced_and_its_creator_told_the_new_one()
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { RetireCodeAfterWrongGuesses = 5 });
        var ann = await ConnectAsync(server, "Ann");
        var code = await CreateOnAsync(ann);
        // The guesses are the code plus 2 up to plus 6, so none hits it. Each comes from another
        // network, so the misses must be counted against the waiting code and not against one
        // guesser.
        for (var host = 1; host <= 5; host++)
        {
            await JoinAsync(server, Wrong(code, host), $"127.0.{host}.9");
        }

        // CreateOnAsync has already taken the answer to Ann's own request, so this second Waiting
        // message is one the server sent unasked.
        var renewed = await ann.NextAsync(MessageKinds.Waiting);
        Assert.Equal("private", renewed.Status);
        Assert.Matches("^[0-9]{4}$", renewed.Code);
        Assert.NotEqual(code, renewed.Code);
        Assert.StartsWith("No game is waiting", (await JoinAsync(server, code, "127.0.9.1")).Text);
        Assert.Equal(MessageKinds.State, (await JoinAsync(server, renewed.Code, "127.0.9.2")).T);
        Assert.Equal(renewed.Code, (await ann.NextAsync(MessageKinds.State)).Code);
    }

    [Fact]
    public async Task Waiting_private_games_are_capped_per_network_and_quick_matches_are_not_held_to_it()
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { MaxWaitingPerPrefix = 3 });
        for (var host = 1; host <= 3; host++)
        {
            Assert.Equal(MessageKinds.Waiting, (await AskAsync(server, Create, $"127.0.5.{host}")).T);
        }

        // The three waiting games belong to three different addresses, so this fourth address is
        // refused for its network and not for games of its own.
        Assert.Equal(GameLobby.TooManyFromNetwork, (await AskAsync(server, Create, "127.0.5.4")).Text);
        Assert.Equal(MessageKinds.Waiting, (await AskAsync(server, Create, "127.0.6.1")).T);
        Assert.Equal(MessageKinds.Waiting, (await AskAsync(server, new Message { T = MessageKinds.Quick, Minutes = 5 }, "127.0.5.5")).T);
    }

    [Fact]
    public async Task When_codes_run_low_a_new_game_takes_the_code_of_the_one_that_waited_longest()
    {
        // Keeping all but one code free makes two waiting games "low".
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { KeypadCodesKeptFree = 9_999 });
        var ann = await ConnectAsync(server, "Ann", "127.0.7.1");
        var annCode = await CreateOnAsync(ann);
        // Makes Ann's game clearly older than Bob's.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var bob = await ConnectAsync(server, "Bob", "127.0.7.2");
        var bobCode = await CreateOnAsync(bob);

        // Two waiting games leave 9,998 of the 10,000 codes free, under the 9,999 to be kept, so
        // Cid's game pushes Ann's out. Her code must then find no game, Cid's included, while
        // Bob's still works.
        var cid = await ConnectAsync(server, "Cid", "127.0.7.3");
        await CreateOnAsync(cid);

        Assert.Equal(GameLobby.CodeTakenBack, (await ann.NextAsync(MessageKinds.Error)).Text);
        Assert.StartsWith("No game is waiting", (await JoinAsync(server, annCode, "127.0.8.1")).Text);
        Assert.Equal(MessageKinds.State, (await JoinAsync(server, bobCode, "127.0.8.2")).T);
        // Ann's connection is free again and may ask anew.
        Assert.Equal(MessageKinds.Waiting, (await AskOnAsync(ann, Create)).T);
    }

    [Fact]
    public void Quick_match_codes_never_run_out_with_the_keypad_codes()
    {
        var codes = new GameCodes();
        // ToHashSet runs the lazy Select at once, so the keypad codes are taken before the
        // asserts. A set as large as the space shows that no code came twice.
        var keypad = Enumerable.Range(0, CodeSpace.Keypad.Count).Select(_ => codes.TryReserve(CodeSpace.Keypad)).ToHashSet();

        Assert.Equal(CodeSpace.Keypad.Count, keypad.Count);
        Assert.Null(codes.TryReserve(CodeSpace.Keypad));
        Assert.Matches("^[0-9]{6}$", codes.TryReserve(CodeSpace.Match));
        Assert.Equal(0, codes.Free(CodeSpace.Keypad));
    }

    public async ValueTask DisposeAsync()
    {
        // The server is disposed as the test method ends, so these clients are closed after it has
        // gone.
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
    }

    private static readonly Message Create = new() { T = MessageKinds.Create, Minutes = 5 };

    /// <summary>
    /// Adds 1 + i and wraps at 10,000, keeping four digits: code 9998 with i = 2 gives 10001 and so
    /// "0001". For the small i used here the result never equals the code.
    /// </summary>
    private static string Wrong(string code, int i) =>
        ((int.Parse(code, System.Globalization.CultureInfo.InvariantCulture) + 1 + i) % 10_000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    private async Task<TestClient> ConnectAsync(TestServer server, string name, string? from = null)
    {
        var client = await TestClient.ConnectAsync(server.Uri, from is null ? null : IPAddress.Parse(from));
        // Recorded before the greeting, so a client whose greeting fails is disposed too. The
        // guest answer stays unread, and the filter in AskOnAsync passes over it.
        _clients.Add(client);
        await client.HelloAsync(name);
        return client;
    }

    private async Task<string> CreateAsync(TestServer server) => await CreateOnAsync(await ConnectAsync(server, "Ann"));

    private static async Task<string> CreateOnAsync(TestClient client) => (await AskOnAsync(client, Create)).Code;

    private async Task<Message> JoinAsync(TestServer server, string code, string from) =>
        await AskAsync(server, new Message { T = MessageKinds.Join, Code = code }, from);

    /// <summary>
    /// Opens a new connection for the request, so that it counts for the address given and carries
    /// no state from an earlier one.
    /// </summary>
    private async Task<Message> AskAsync(TestServer server, Message request, string from) =>
        await AskOnAsync(await ConnectAsync(server, "Walker", from), request);

    /// <summary>
    /// Takes the first message of these three kinds, so an older unread one would pass for the
    /// reply. That is why Ann's CodeTakenBack error is read before she asks again.
    /// </summary>
    private static async Task<Message> AskOnAsync(TestClient client, Message request)
    {
        await client.SendAsync(request);
        return await client.NextAsync(m => m.T is MessageKinds.State or MessageKinds.Error or MessageKinds.Waiting);
    }
}
