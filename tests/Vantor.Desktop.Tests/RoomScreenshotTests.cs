using StbImageSharp;
using Vantor.Platform.Window;
using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Desktop.Tests;

/// <summary>
/// Every built-in room and every board as a player first sees them, and every piece set close up from the seat: the
/// game started with that room, board or set, its view saved for people to look at, and the middle of the screen,
/// where the board stands, clipped nowhere.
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
            var shot = Shoot(display, $"room-{Slug(room)}.png", Home(board: 0), ["-chess-room", room], $"Chess: {room} loaded");
            AssertNothingClipped(shot, room);
        }
    }

    /// <summary>Each piece set close up, as the player sees it from the chair: low over White's side of the board.</summary>
    [Fact]
    public void Each_piece_set_is_seen_from_the_seat()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        foreach (var (set, index) in new[] { ("ebony", 0), ("marble", 1), ("walnut", 2) })
        {
            Shoot(display, $"pieces-{set}.png", Home(board: 0, pieces: index), ["-chess-room", "Drawing room", "-chess-view", "0,24,9"],
                "Chess: Drawing room loaded");
        }
    }

    [Fact]
    public async Task Each_board_the_built_ones_and_the_packs_shows_in_the_office()
    {
        var data = Directory.CreateTempSubdirectory("vantor-board-server-").FullName;
        var server = await TestServer.StartAsync(TestServer.Defaults(data), TimeProvider.System);
        try
        {
            using var display = VirtualDisplay.Start(1400, 900);
            string[] packs = ["-chess-addons-url", $"http://127.0.0.1:{server.Port}/addons", "-chess-room", "Office"];
            var home = Home(board: 0);

            // The first start, with the first board, downloads the packs; later ones install them from the cache.
            string[] boards = ["walnut", "rosewood", "maple-cherry", "garden-marble"];
            for (var board = 0; board < boards.Length; board++)
            {
                SetBoard(home, board);
                var shot = board == 0
                    ? Shoot(display, $"board-{boards[board]}.png", home, packs, "installed The Conservatory", frame: 200)
                    : Shoot(display, $"board-{boards[board]}.png", home, packs, "Chess: Office loaded");
                AssertNothingClipped(shot, boards[board]);
            }
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Light squares, marble and boxwood in the middle of the screen keep their texture below white: at most a few
    /// pixels (a glint) reach it, where the clipping renderer turned a quarter of that area white.
    /// </summary>
    private static void AssertNothingClipped(ImageResult shot, string what)
    {
        var (clipped, all) = (0, 0);
        for (var y = shot.Height * 35 / 100; y < shot.Height * 75 / 100; y++)
        {
            for (var x = shot.Width * 30 / 100; x < shot.Width * 70 / 100; x++)
            {
                var at = (y * shot.Width + x) * 3;
                all++;
                if (Math.Max(shot.Data[at], Math.Max(shot.Data[at + 1], shot.Data[at + 2])) >= 253)
                {
                    clipped++;
                }
            }
        }

        Assert.True(clipped <= all / 500, $"{what}: {clipped} of {all} pixels in the middle are white");
    }

    private static ImageResult Shoot(VirtualDisplay display, string name, string home, string[] arguments, string expected, int frame = 45)
    {
        var shot = RepositoryPaths.Artifact(name, "desktop");
        File.Delete(shot);
        // The first occurrence of an option counts: the test's own come first, the defaults keep everything else local.
        var run = BuiltGame.Run([.. arguments, "-chess-server", "ws://127.0.0.1:1/", "-chess-addons-url", "http://127.0.0.1:1/addons"],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Name,
                ["VANTOR_HOME"] = home,
                ["XDG_CACHE_HOME"] = home,
                ["VANTOR_SCREENSHOT"] = shot,
                ["VANTOR_SCREENSHOT_FRAME"] = frame.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains(expected, run.Output + run.Errors);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return image;
    }

    private static string Home(int board, int pieces = 0)
    {
        var home = Directory.CreateTempSubdirectory("vantor-room-").FullName;
        SetBoard(home, board, pieces);
        return home;
    }

    /// <summary>
    /// Stored preferences with the tutorial done, this board (an index into the built-in boards, then the packs') and
    /// this piece set.
    /// </summary>
    private static void SetBoard(string home, int board, int pieces = 0) =>
        File.WriteAllText(Path.Combine(home, "preferences.json"),
            $$$"""{"version":1,"ints":{"chess.tutorialDone":1,"chess.board":{{{board}}},"chess.pieces":{{{pieces}}}},"floats":{},"strings":{}}""");

    private static string Slug(string name) => name.Replace(' ', '-').ToLowerInvariant();
}
