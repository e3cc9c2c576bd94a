using System.Numerics;
using StbImageSharp;
using Vantor.Core;
using Vantor.Platform.Rendering;
using Vantor.Platform.Window;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Headset.Tests;

/// <summary>
/// The panel drawn in the real window on a private virtual display, held in front of the camera the way the head
/// sees it, one picture per page and card into the test artifacts. The window library does not survive many
/// windows in one process, so one test walks through them all.
/// </summary>
[Collection("hosts")]
public sealed class VrPanelWindowTests
{
    private static readonly Vector3 InFrontOfTheEyes = new(0, -0.03f, 0.7f);

    [Fact]
    public void Every_page_and_card_of_the_panel_is_drawn_in_front_of_the_head()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        using var host = FrontendWindow.Open(new HeadsetFrontend(), [ChessBootstrap.EnsureScene]);
        host.Start();
        host.Steps(3);

        // The headset draws no desktop overlay; the panel is all there is to read.
        ChessHud.Instance!.Enabled = false;
        var panel = ChessVrPanel.Create(Camera.Main!.Transform, () => { });
        panel.Transform.LocalPosition = InFrontOfTheEyes;
        host.Steps(3);

        var main = host.Shot("vrpanel-main.png", "headset");
        Assert.Equal((1280, 720), (main.Width, main.Height));
        // The panel's dark face fills the middle of the view; the sky-blue background shows around it.
        Assert.True(Brightness(main, 640, 360) < Brightness(main, 10, 10));

        foreach (var (button, page) in new[] { ("Online", "online"), ("Comfort", "comfort"), ("Settings", "settings") })
        {
            Press(host, panel, "Main Page", button);
            if (page == "online")
            {
                panel.Key("4");
                panel.Key("2");
            }

            host.Steps(2);
            host.Shot($"vrpanel-{page}.png", "headset");
            Press(host, panel, page[..1].ToUpperInvariant() + page[1..] + " Page", "Back");
        }

        // Without a server the list says why it is empty.
        Press(host, panel, "Main Page", "Online");
        Press(host, panel, "Online Page", "Leaderboard");
        host.Shot("vrpanel-list.png", "headset");
        Press(host, panel, "List Page", "Back");
        Press(host, panel, "Online Page", "Back");

        Press(host, panel, "Main Page", "Settings");
        Press(host, panel, "Settings Page", "Credits");
        host.Shot("vrpanel-credits.png", "headset");
        Press(host, panel, "Credits Page", "Back");
        Press(host, panel, "Settings Page", "Games");
        host.Shot("vrpanel-games.png", "headset");
        Press(host, panel, "Games Page", "Back");
        Press(host, panel, "Settings Page", "Back");

        // A pawn about to promote while the tutorial talks, with the panel folded away.
        ChessTutorial.Instance!.Begin();
        Play(host, "a2a4", "h7h6", "a4a5", "h6h5", "a5a6", "h5h4", "a6b7", "h4h3");
        var controller = ChessGameController.Instance!;
        controller.TrySelect(Square.Parse("b7"));
        controller.TrySelect(Square.Parse("a8"));
        host.Steps(2);
        Press(host, panel, "Body", "Hide");
        host.Shot("vrpanel-folded-promotion-tutorial.png", "headset");
        Press(host, panel, "Promotion", "Queen");
        Press(host, panel, null, "Menu");
        ChessTutorial.Instance.Skip();

        // The result card at the largest text size.
        ChessSettings.CycleTextSize(-1);
        controller.NewGame();
        Play(host, "f2f3", "e7e5", "g2g4", "d8h4");
        host.Steps(2);
        Assert.Equal(1.4f, panel.Transform.LocalScale.X, 3);
        host.Shot("vrpanel-result-larger-text.png", "headset");
        Press(host, panel, "Result Card", "Review");
        host.Steps(30);
        host.Shot("vrpanel-review-larger-text.png", "headset");
    }

    private static void Play(WindowHost host, params string[] moves)
    {
        var controller = ChessGameController.Instance!;
        foreach (var uci in moves)
        {
            Assert.True(Move.TryParseUci(uci, controller.Game.SideToMove, out var move), uci);
            Assert.True(controller.ApplyMove(move, move.Promotion), uci);
        }

        host.Steps(2);
    }

    private static void Press(WindowHost host, ChessVrPanel panel, string? scope, string label)
    {
        var root = scope is null ? panel.Transform : panel.Transform.FindDeep(scope)!;
        var button = root.FindDeep("Button " + label)!.SceneObject.GetComponent<ChessVrButton>()!;
        button.Press();
        // Frames until the press's cooldown is over, so the next press of the same caption counts; each asked for, as
        // a window that stands still would otherwise wait for its idle frame.
        host.Steps(2);
        while (button.CoolingDown)
        {
            host.Runtime.Redraw.Request();
            host.Step();
        }
    }

    private static float Brightness(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return image.Data[i] + image.Data[i + 1] + image.Data[i + 2];
    }
}
