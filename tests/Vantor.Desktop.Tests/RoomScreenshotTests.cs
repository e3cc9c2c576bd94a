using StbImageSharp;
using Vantor.Platform.Window;
using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Desktop.Tests;

/// <summary>
/// Every built-in room as a player first sees it, and every piece set close up from the seat: the game started in that
/// room, its view saved to the artifacts for people to look at.
/// </summary>
[Collection("hosts")]
public sealed class RoomScreenshotTests
{
    [Fact]
    public void Each_room_opens_around_the_board_at_the_default_view()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        foreach (var (room, _) in ChessPalace.Rooms)
        {
            Shoot(display, $"room-{room.Replace(' ', '-').ToLowerInvariant()}.png", room, pieces: 0);
        }
    }

    /// <summary>Each piece set close up, as the player sees it from the chair: low over White's side of the board.</summary>
    [Fact]
    public void Each_piece_set_is_seen_from_the_seat()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        foreach (var (set, index) in new[] { ("ebony", 0), ("marble", 1), ("walnut", 2) })
        {
            Shoot(display, $"pieces-{set}.png", "Drawing room", index, "0,24,9");
        }
    }

    private static void Shoot(VirtualDisplay display, string name, string room, int pieces, string? view = null)
    {
        var shot = RepositoryPaths.Artifact(name, "desktop");
        File.Delete(shot);
        var home = Directory.CreateTempSubdirectory("vantor-room-").FullName;
        File.WriteAllText(Path.Combine(home, "preferences.json"),
            """{"version":1,"ints":{"chess.tutorialDone":1,"chess.pieces":""" + pieces + """},"floats":{},"strings":{}}""");
        string[] arguments = ["-chess-room", room, "-chess-server", "ws://127.0.0.1:1/", "-chess-addons-url", "http://127.0.0.1:1/addons",
            .. view is null ? Array.Empty<string>() : ["-chess-view", view]];

        var run = BuiltGame.Run(arguments, new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["VANTOR_HOME"] = home,
            ["XDG_CACHE_HOME"] = home,
            ["VANTOR_SCREENSHOT"] = shot,
            ["VANTOR_SCREENSHOT_FRAME"] = "45",
        });

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains($"Chess: {room} loaded", run.Output + run.Errors);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
    }
}
