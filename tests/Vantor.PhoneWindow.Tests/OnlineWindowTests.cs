/*
 * Plays one online game between the phone window and a second process, both connected to a server
 * the test starts. The peer asks for a match first and the window joins through its menu; after
 * that the moves alternate between clicks in the window and commands to the peer. Progress is read
 * from the window's controller and the peer's snapshots, with a time limit on each wait.
 */
using Vantor.Online;
using Vantor.OnlinePeer;
using Vantor.Rules;
using Vantor.Tests.Online;

namespace Vantor.PhoneWindow.Tests;

/// <summary>The phone window against a second game instance, both through the real server on loopback.</summary>
[Collection("Phone window")]
public sealed class OnlineWindowTests(PhoneWindowFixture fixture)
{
    private const double Limit = 30;

    [Fact]
    public void A_quick_match_shows_both_players_the_match_card_and_is_played_to_mate()
    {
        var phone = fixture.Phone;
        phone.NewGame(twoPlayers: false);
        var online = ChessOnline.Instance!;
        var unreachable = online.ServerUrl;
        using var server = TestServer.StartForPlay();
        try
        {
            using var peer = new PeerProcess(server.Url);
            peer.Command("quick");
            Assert.True(phone.StepUntil(() => peer.Snapshot().State == "Waiting", Limit), "the peer never waited");

            // The window asks second, so the server pairs it at once: the player who never waits.
            online.ServerUrl = server.Url;
            phone.ClickNode("Safe Area", "Main", "Header", "Menu");
            phone.ClickNode("Menu", "Sheet", "Content", "Tabs", "Online");
            phone.ClickNode("Menu", "Sheet", "Content", "Online Page", "Play Row", "Quick");
            Assert.True(phone.StepUntil(() => Shows(phone, "Match"), Limit), $"no match card: {online.StatusText}");
            Assert.False(phone.Ui.MenuShown);
            Assert.Equal(ChessOnline.Phase.Playing, online.State);
            phone.Steps(4);
            phone.Screenshot("online-match.png");
            var peerMatch = Assert.Single(peer.Snapshot().Matches);
            Assert.StartsWith("You play ", peerMatch);
            phone.ClickNode("Match", "Border", "Card", "Buttons", "Play");
            Assert.False(Shows(phone, "Match"));

            var mine = phone.Controller.OnlineColor;
            phone.Board.SetFlipped(mine == Side.Black);
            string[] foolsMate = ["f2f3", "e7e5", "g2g4", "d8h4"];
            for (var ply = 1; ply <= foolsMate.Length; ply++)
            {
                var uci = foolsMate[ply - 1];
                // Odd plies are White's. If the window has White, it clicks f2f3 and g2g4 while
                // the peer sends e7e5 and d8h4; with Black the roles swap.
                if ((ply % 2 == 1 ? Side.White : Side.Black) == mine)
                {
                    phone.ClickSquares(uci[..2], uci[2..]);
                }
                else
                {
                    peer.Command("move " + uci);
                }

                // A for loop shares one ply variable between its rounds, so the lambda captures a
                // copy that stays fixed.
                var played = ply;
                Assert.True(phone.StepUntil(() => phone.Controller.MoveHistory.Count == played, Limit), $"{uci}: {phone.Controller.Status}");
            }

            Assert.True(phone.StepUntil(() => online.State == ChessOnline.Phase.Over && Shows(phone, "Result"), Limit), online.StatusText);
            Assert.StartsWith("Checkmate. Black wins.", phone.Controller.Status);
            phone.Steps(4);
            phone.Screenshot("online-result.png");
            Assert.True(phone.StepUntil(() => peer.Snapshot().State == "Over", Limit), "the peer never saw the end");
        }
        finally
        {
            // The peer is already disposed here but the server is not, so the window leaves the
            // online game before its server stops.
            phone.Controller.NewGame();
            online.ServerUrl = unreachable;
            phone.Steps(2);
        }
    }

    /// <summary>
    /// The card must exist under the canvas even while hidden; only its own active flag is read.
    /// </summary>
    private static bool Shows(PhoneWindowSession phone, string card) => phone.Ui.Canvas.Transform.Find(card)!.SceneObject.ActiveSelf;
}
