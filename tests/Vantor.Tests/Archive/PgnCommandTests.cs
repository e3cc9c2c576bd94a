/*
 * Runs the built program as a separate process and checks its exit code, its output and the PGN
 * files it writes. Each run gets the temporary folder's environment, which leads the child to an
 * empty archive of its own and takes DISPLAY away. Written files are read back with PgnReader, so
 * the checks depend on the games and not on the layout of the text.
 */
using Vantor.Archive;
using Vantor.Rules.Notation;
using Vantor.Tests.Support;

namespace Vantor.Tests.Archive;

/// <summary>The archive's command-line work, run in the built program without a display.</summary>
public sealed class PgnCommandTests
{
    [Fact]
    public void Import_then_export_in_one_command_converts_a_file_and_names_the_game_it_could_not_read()
    {
        using var folder = new ArchiveFolder();
        var source = Path.Combine(folder.Root, "in.pgn");
        var target = Path.Combine(folder.Root, "out.pgn");
        // The first game carries a comment and a side line to be read past; the second is illegal
        // at move 2, as a king on e1 cannot reach e3 in one move.
        File.WriteAllText(source, """
            [Event "Club"]
            [White "Ann"]
            [Black "Bo"]
            [WhiteElo "1810"]
            [Result "0-1"]

            1. e4 c5 2. Nf3 d6 3. d4 cxd4 4. Nxd4 Nf6 5. Nc3 a6 {Najdorf} (5... g6) 0-1

            [Event "Broken"]
            [White "Cy"]
            [Black "Di"]

            1. e4 e5 2. Ke3 *
            """);

        var run = BuiltGame.Run(["-chess-pgn", source, "-chess-export-pgn", target], folder.ChildEnvironment);

        // One unreadable game is enough for exit code 1, although the readable one is still
        // imported and exported.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Game 2 (Cy - Di): move 2. Ke3: Ke3 is not a legal move here", run.Errors);
        Assert.Contains("Imported 1 game from", run.Output);
        Assert.Contains("Exported 1 game to", run.Output);
        var exported = Assert.Single(PgnReader.ReadAll(File.ReadAllText(target))).Game!;
        // The tenth half-move is a7a6 from the main line, not the g6 of the side line.
        Assert.Equal(["e2e4", "c7c5", "g1f3", "d7d6", "d2d4", "c5d4", "f3d4", "g8f6", "b1c3", "a7a6"], exported.UciMoves);
        Assert.Equal(("Club", "Ann", "Bo", "1810", "0-1"), (exported.Tag("Event"), exported.Tag("White"), exported.Tag("Black"), exported.Tag("WhiteElo"), exported.Result));
        // The source has neither tag; both are worked out from the moves.
        Assert.Equal(("B90", "Sicilian Defense: Najdorf Variation"), (exported.Tag("ECO"), exported.Tag("Opening")));
    }

    [Fact]
    public void A_headless_replay_writes_the_game_it_replayed()
    {
        using var folder = new ArchiveFolder();
        var target = Path.Combine(folder.Root, "replay.pgn");

        var run = BuiltGame.Run(["-chess-moves", "f2f3,e7e5,g2g4,d8h4", "-chess-pgn-out", target], folder.ChildEnvironment);

        Assert.Equal(0, run.ExitCode);
        var game = Assert.Single(PgnReader.ReadAll(File.ReadAllText(target))).Game!;
        Assert.Equal(("0-1", "normal", "A00"), (game.Result, game.Tag("Termination"), game.Tag("ECO")));
        // The move went in as d8h4, so the notation and its mate sign come from replaying the
        // game.
        Assert.Equal("Qh4#", game.Moves[^1].San);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        using var folder = new ArchiveFolder();

        // The folder is new and nothing writes this file, so reading it must fail.
        var run = BuiltGame.Run(["-chess-pgn", Path.Combine(folder.Root, "nothing.pgn")], folder.ChildEnvironment);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("nothing.pgn cannot be read", run.Errors);
    }
}
