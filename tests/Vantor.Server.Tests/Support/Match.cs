
namespace Vantor.Server.Tests.Support;

/// <summary>Two connected players in a started game, sorted by colour, with the first "state" each received.</summary>
public sealed class Match : IAsyncDisposable
{
    private Match(TestClient white, TestClient black, Message whiteState, Message blackState,
        (string Player, string Key)? whiteIdentity, (string Player, string Key)? blackIdentity)
    {
        White = white;
        Black = black;
        WhiteState = whiteState;
        BlackState = blackState;
        WhiteIdentity = whiteIdentity;
        BlackIdentity = blackIdentity;
    }

    /// <summary>
    /// Settable, so a test can seat another connection. Later moves and disposal use the client
    /// seated at that time, and the one replaced is then the test's to dispose.
    /// </summary>
    public TestClient White { get; set; }
    public TestClient Black { get; set; }
    public Message WhiteState { get; }
    public Message BlackState { get; }
    public (string Player, string Key)? WhiteIdentity { get; }
    public (string Player, string Key)? BlackIdentity { get; }
    public string Code => WhiteState.Code;

    /// <summary>Starts a private game between Ann and Bob (registered unless told otherwise).</summary>
    /// <param name="annAs">Ann's identity, to play several games as one player; a fresh one when null. So <paramref name="bobAs"/>.</param>
    public static Task<Match> StartAsync(TestServer server, float minutes = 10, float increment = 0, bool registered = true,
        (string Player, string Key)? annAs = null, (string Player, string Key)? bobAs = null) =>
        StartAsync(server.Uri, minutes, increment, registered, annAs, bobAs);

    /// <summary>Starts a private game between Ann and Bob on the server at <paramref name="uri"/>.</summary>
    public static async Task<Match> StartAsync(Uri uri, float minutes = 10, float increment = 0, bool registered = true,
        (string Player, string Key)? annAs = null, (string Player, string Key)? bobAs = null)
    {
        var annIdentity = registered ? annAs ?? TestClient.NewIdentity() : ((string, string)?)null;
        var bobIdentity = registered ? bobAs ?? TestClient.NewIdentity() : ((string, string)?)null;
        var ann = await TestClient.ConnectAsync(uri);
        await ann.HelloAsync("Ann", annIdentity);
        await ann.SendAsync(new Message { T = MessageKinds.Create, Minutes = minutes, Increment = increment });
        var waiting = await ann.NextAsync(MessageKinds.Waiting);
        var bob = await TestClient.ConnectAsync(uri);
        await bob.HelloAsync("Bob", bobIdentity);
        await bob.SendAsync(new Message { T = MessageKinds.Join, Code = waiting.Code });
        var annState = await ann.NextAsync(MessageKinds.State);
        var bobState = await bob.NextAsync(MessageKinds.State);
        return annState.Color == "white"
            ? new Match(ann, bob, annState, bobState, annIdentity, bobIdentity)
            : new Match(bob, ann, bobState, annState, bobIdentity, annIdentity);
    }

    /// <summary>Moves played so far through <see cref="PlayAsync"/>.</summary>
    public int Plies { get; private set; }

    /// <summary>Plays moves by the side to move in turn, checking that both players receive each one.</summary>
    public async Task<List<Message>> PlayAsync(params string[] moves)
    {
        var relayed = new List<Message>();
        foreach (var uci in moves)
        {
            // Even counts are White's turn: 0 before the first move, 1 before Black's reply.
            var mover = Plies % 2 == 0 ? White : Black;
            await mover.SendAsync(new Message { T = MessageKinds.Move, Uci = uci });
            // The mover gets its own move back too. Reading both copies before the next move keeps
            // either client from falling behind.
            var toWhite = await White.NextAsync(MessageKinds.Move);
            var toBlack = await Black.NextAsync(MessageKinds.Move);
            Assert.Equal(uci, toWhite.Uci);
            Assert.Equal(uci, toBlack.Uci);
            Assert.Equal(toWhite.Ply, toBlack.Ply);
            // Counts the move as it checks it: plies start at 1, so the first move takes Plies
            // from 0 to 1.
            Assert.Equal(++Plies, toWhite.Ply);
            relayed.Add(toWhite);
        }
        return relayed;
    }

    public async ValueTask DisposeAsync()
    {
        await White.DisposeAsync();
        await Black.DisposeAsync();
    }
}
