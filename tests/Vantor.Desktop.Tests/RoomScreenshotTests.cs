/*
 * Starts the built game once per room as a child process on a virtual display and has it save a
 * picture through environment variables. Each run must exit with 0, log that the room loaded and
 * leave a 1280 x 720 image.
 */
using StbImageSharp;
using Vantor.Platform.Window;
using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Desktop.Tests;

/// <summary>Every built-in room as a player first sees it: the game started in that room, its default view saved.</summary>
[Collection("hosts")]
public sealed class RoomScreenshotTests
{
    [Fact]
    public void Each_room_opens_around_the_board_at_the_default_view()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        foreach (var (room, _) in ChessPalace.Rooms)
        {
            var shot = RepositoryPaths.Artifact($"room-{room.Replace(' ', '-').ToLowerInvariant()}.png", "desktop");
            // Removes the picture of an earlier run, so that a game which saves nothing cannot
            // pass on an old file.
            File.Delete(shot);
            // A fresh home for each room keeps stored choices from leaking between runs; the
            // preferences written there only mark the tutorial as done.
            var home = Directory.CreateTempSubdirectory("vantor-room-").FullName;
            File.WriteAllText(Path.Combine(home, "preferences.json"), """{"version":1,"ints":{"chess.tutorialDone":1},"floats":{},"strings":{}}""");

            var run = BuiltGame.Run(["-chess-room", room, "-chess-server", "ws://127.0.0.1:1/", "-chess-addons-url", "http://127.0.0.1:1/addons"],
                new Dictionary<string, string?>
                {
                    ["DISPLAY"] = display.Name,
                    ["VANTOR_HOME"] = home,
                    ["XDG_CACHE_HOME"] = home,
                    ["VANTOR_SCREENSHOT"] = shot,
                    ["VANTOR_SCREENSHOT_FRAME"] = "45",
                });

            Assert.True(run.ExitCode == 0, run.Errors);
            // The line may be written to either stream, so both are searched.
            Assert.Contains($"Chess: {room} loaded", run.Output + run.Errors);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
    }
}
