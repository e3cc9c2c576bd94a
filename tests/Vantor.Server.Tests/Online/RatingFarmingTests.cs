using Vantor.Server.Ratings;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

/// <summary>
/// The farming pattern that once took a fresh account to 2051 and first place in under a second: six fresh accounts of
/// one party draw 75 games among themselves to look established, then a fresh farmer beats them 40 times.
/// </summary>
public class RatingFarmingTests
{
    private static readonly string[] Draw = ["g1f3", "g8f6", "f3g1", "f6g8", "g1f3", "g8f6", "f3g1", "f6g8"];
    private static readonly string[] Opening = ["a2a3", "a7a6", "b2b3", "b7b6", "c2c3", "c7c6", "d2d3", "d7d6", "e2e3", "e7e6",
        "f2f3", "f7f6", "g2g3", "g7g6", "h2h3", "h7h6", "a3a4", "a6a5", "b3b4", "b6b5"];

    [Fact]
    public async Task Puppets_that_only_met_each_other_lift_their_farmer_neither_far_nor_onto_the_leaderboard()
    {
        // One address plays every game here, so its joins are not counted.
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { MaxJoinsPerAddressPerMinute = 1000 });
        var puppets = Enumerable.Range(0, 6).Select(_ => TestClient.NewIdentity()).ToList();
        var farmer = TestClient.NewIdentity();
        for (var game = 0; game < 75; game++)
        {
            var (a, b) = (game % 6, (game % 6 + 1 + game / 6 % 5) % 6);
            await using var match = await StartAsync(server, puppets[a], puppets[b]);
            await match.PlayAsync(Draw);
            await match.White.NextAsync(MessageKinds.End);
        }
        Message? last = null;
        for (var game = 0; game < 40; game++)
        {
            // The longest opening a short game needs to count in full, then the puppet resigns.
            await using var match = await StartAsync(server, farmer, puppets[game % 6]);
            await match.PlayAsync(Opening);
            var farmerIsWhite = match.WhiteIdentity == farmer;
            await (farmerIsWhite ? match.Black : match.White).SendAsync(MessageKinds.Resign);
            last = await (farmerIsWhite ? match.White : match.Black).NextAsync(MessageKinds.Rating);
        }

        // Unweighted, this pattern took the farmer to 2051 and first place; now the farmer is unranked and far lower.
        Assert.Equal((40, 0), (last!.Wins, last.Rank));
        Assert.InRange(last.Rating, 1500, 1800);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await using var asker = await server.ConnectAsync();
        await asker.HelloAsync("Asker");
        await asker.SendAsync(MessageKinds.Leaderboard);
        Assert.Empty((await asker.NextAsync(MessageKinds.Leaderboard)).Leaders);
    }

    private static Task<Match> StartAsync(TestServer server, (string, string) creator, (string, string) joiner) =>
        Match.StartAsync(server, annAs: creator, bobAs: joiner);
}
