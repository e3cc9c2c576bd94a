using Vantor.Online;
using Vantor.Protocol;
using Vantor.Table3D;
using Vantor.Tests.Online;

namespace Vantor.Desktop.Tests;

/// <summary>The overlay in an online game against a bare protocol player, through the real server on loopback.</summary>
[Collection("hosts")]
public sealed class OnlineHudTests
{
    [Fact]
    public void A_player_matched_at_once_is_taken_to_the_board_with_the_match_card()
    {
        using var server = TestServer.StartForPlay();
        using var rival = WireClient.Connect(server.Url, "Rival");
        rival.Send(new Message("quick") { Minutes = 10, Increment = 0 });
        using var scene = GameFixture.OnDesktop();
        // The search resumes on the game's main thread, as in the app, not on the test runner's.
        SynchronizationContext.SetSynchronizationContext(scene.Host.Runtime.MainThread);
        var online = ChessOnline.Instance!;
        var waiting = rival.Next("waiting");
        Assert.True(scene.Host.RunUntil(() => waiting.IsCompleted, TimeSpan.FromSeconds(15)));
        online.ServerUrl = server.Url;
        ChessHud.Instance!.Open(ChessHud.Tab.Online);
        scene.Host.RunFrames(1);

        online.QuickMatch();
        Assert.True(scene.Host.RunUntil(() => ChessHud.Instance!.Layout.ShowsMatch, TimeSpan.FromSeconds(15)), online.StatusText);

        Assert.Equal(ChessOnline.Phase.Playing, online.State);
        Assert.False(ChessHud.Instance.Expanded);
        var layout = ChessHud.Instance.Layout;
        Assert.True(ChessHud.Instance.BlocksScreenPoint(layout.ToScreen(layout.MatchRect.Center, GameFixture.Height)));
        scene.Host.RunFor(MatchNotice.Seconds + 0.1);
        Assert.False(ChessHud.Instance!.Layout.ShowsMatch);
    }
}
