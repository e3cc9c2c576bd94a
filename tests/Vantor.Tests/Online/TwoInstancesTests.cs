using Vantor.Rules;
using Vantor.Services;
using Phase = Vantor.Online.ChessOnline.Phase;

namespace Vantor.Tests.Online;

/// <summary>Two real game instances, each with its own preferences and identity, play through the real server.</summary>
public sealed class TwoInstancesTests
{
    [Fact]
    public void Two_installations_meet_by_quick_match_across_time_controls_and_play_to_checkmate()
    {
        using var server = TestServer.StartForPlay();
        using var local = new OnlineGame(server.Url, store => store.SetString(StoredKeys.PlayerName.Name, "Ann"));
        using var peer = new PeerGame(server.Url);

        // The peer connects once beforehand, so its first connection's start-up cannot stretch Ann's wait past the
        // 5 s after which the server pairs different time controls at once, without the peer ever waiting.
        peer.Command("create");
        peer.Until(local, s => s.State == "Waiting", "the peer's warm-up game");
        peer.Command("leave");
        peer.Until(local, s => s.State == "Offline", "the peer to leave its warm-up game");

        local.Online.QuickMatch();
        local.Until(() => local.Online.State == Phase.Waiting, "the wait");
        peer.Command("quick");
        local.Until(() => local.Online.State == Phase.Playing, "the game");
        var seen = peer.Until(local, s => s.State == "Playing", "the game");

        Assert.NotEqual(local.Controller.OnlineColor.Name(), seen.Color);
        Assert.Equal(local.Online.Code, seen.Code);
        // The peer keeps the default 10 + 0 and meets Ann, who has waited longer with 3 + 2.
        Assert.DoesNotContain("\n", Assert.Single(local.Matches));
        Assert.EndsWith(", 3 + 2 min.\nNobody was waiting for 10 + 0 min, so you were matched with another time.", Assert.Single(seen.Matches));
        Assert.Contains("against Ann", seen.StatusText);
        Assert.Matches(@"against Mobile \d{4}", local.Online.StatusText);

        string[] moves = ["f2f3", "e7e5", "g2g4", "d8h4"];
        for (var i = 0; i < moves.Length; i++)
        {
            var whiteMoves = i % 2 == 0;
            if ((local.Controller.OnlineColor == Rules.Side.White) == whiteMoves)
            {
                local.Fixture.Play(moves[i]);
            }
            else
            {
                peer.Command("move " + moves[i]);
            }

            var count = i + 1;
            local.Until(() => local.Controller.MoveHistory.Count == count, "move " + moves[i]);
            peer.Until(local, s => s.Moves.Length == count, "move " + moves[i]);
        }

        local.Until(() => local.Online.StatusText.Contains(" Rating "), "the rating line");
        var end = peer.Until(local, s => s.StatusText.Contains(" Rating "), "the rating line");
        var localWins = local.Controller.OnlineColor == Rules.Side.Black;
        Assert.StartsWith("Checkmate. Black wins. " + (localWins ? "You win!" : "You lose."), local.Online.StatusText);
        Assert.StartsWith("Checkmate. Black wins. " + (localWins ? "You lose." : "You win!"), end.StatusText);
        Assert.Equal(("Over", end.StatusText), (end.State, end.GameStatus));
        Assert.Equal(moves, end.Moves);
    }
}
