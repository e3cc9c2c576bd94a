/*
 * Drives the list of kept games inside a running game: a game is played and kept, opened from the
 * list, stepped through, reviewed and used for training, or imported from the command line. The
 * temporary folder is set up before the game fixture, and the recorder, browser, coach and trainer
 * are then reached through their static instances. Loading and keeping finish in later frames, so
 * the tests run the host until a condition holds before they check it. What was stored is read by
 * opening the archive file anew, not from the objects that wrote it.
 */
using Vantor.Archive;
using Vantor.Coach;
using Vantor.Rules;
using Vantor.Rules.Notation;
using Vantor.Tests.Coach;

namespace Vantor.Tests.Archive;

/// <summary>The kept games in the list, opened on the board, stepped through and reviewed, with the coach's engine missing.</summary>
public sealed class GameBrowserTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Seven half-moves, 1. e4 e5 2. Qh5 Nc6 3. Bc4 Nf6 4. Qxf7#, which is where the "of 7" in the
    /// step texts comes from.
    /// </summary>
    private static readonly string[] ScholarsMate = ["e2e4", "e7e5", "d1h5", "b8c6", "f1c4", "g8f6", "h5f7"];

    [Fact]
    public void A_kept_game_opens_on_the_board_as_it_ended_steps_move_by_move_and_keeps_its_review()
    {
        using var folder = new ArchiveFolder();
        using var coachGame = CoachFixture.WithoutEngine();
        var game = coachGame.Game;
        var recorder = GameRecorder.Instance!;
        var browser = GameBrowser.Instance!;
        KeepAndOpenScholarsMate(game);

        var controller = game.Controller;
        Assert.True(controller.IsOpenedGame && controller.IsGameOver());
        Assert.Equal(("Checkmate. White wins.", Side.White), (controller.Status, controller.Winner));
        Assert.Equal(ScholarsMate, controller.MoveHistory);

        // An opened game shows its end, half-move 7, so one step back shows half-move 6: Black's
        // third move, written "3... Nf6".
        browser.Step(-1);
        Assert.Equal(6, controller.ShownGame.PlyCount);
        Assert.Equal("Move 6 of 7: 3... Nf6", browser.StepText);
        browser.Jump(toEnd: false);
        // At half-move 0 there is no move to name, so the text has a form of its own.
        Assert.Equal((0, "Start position (0 of 7)"), (controller.ShownGame.PlyCount, browser.StepText));
        browser.Step(+1);
        Assert.Equal("Move 1 of 7: 1. e4", browser.StepText);
        browser.Jump(toEnd: true);
        // At the end the controller shows its own game object again, not a replayed copy, hence
        // the check for identity.
        Assert.Same(controller.Game, controller.ShownGame);

        // Opened again, it is not kept again; its review is kept with it and shows in its export.
        game.Host.RunFrames(3);
        // The count is still the 1 from when the game was played; an opened game is also over, and
        // keeping it again would double it in the list.
        Assert.Equal(1, recorder.Kept);
        // With no engine to ask, the review lives on these prepared analyses, so they must be in
        // place before it starts.
        coachGame.Remember(CoachFixture.ScholarsAnalyses);
        ChessCoach.Instance!.StartReview();
        // Waits for the recorder's count and for the three marks in the file itself, since the
        // next lines export from the file.
        Assert.True(game.Host.RunUntil(() => recorder.ReviewsKept == 1 && Marks(folder).Count == 3, Generous));
        var pgn = PgnWriter.Write(ArchivePgn.ToPgn(ReadOnly(folder)));
        // In PGN $2 marks a mistake and $4 a blunder, with the better move in brackets. Line
        // breaks are replaced first because the export may wrap in the middle of the expected
        // text.
        Assert.Contains("1. e4 e5 $2 (1... c5)", pgn.Replace("\n", " "), StringComparison.Ordinal);
        Assert.Contains("3. Bc4 Nf6 $4 (3... g6)", pgn.Replace("\n", " "), StringComparison.Ordinal);
    }

    [Fact]
    public void What_the_trainer_found_in_an_opened_game_is_kept_with_it()
    {
        using var folder = new ArchiveFolder();
        using var coachGame = CoachFixture.WithoutEngine();
        KeepAndOpenScholarsMate(coachGame.Game);
        coachGame.Remember(CoachFixture.ScholarsAnalyses);
        ChessCoach.Instance!.StartReview();

        // A game of two players was kept for no side, so both sides' mistakes are asked; each is passed over.
        var trainer = MistakeTrainer.Instance!;
        trainer.Start();
        Assert.Equal(3, trainer.Count);
        // Going on without trying a move leaves each question unsolved, which gives the "0 of 3"
        // below.
        for (var i = 0; i < trainer.Count; i++)
        {
            trainer.Next();
        }

        Assert.Equal(MistakeTrainer.Phase.Done, trainer.State);
        // Learned stays null until the trainer's result has reached the file.
        Assert.True(coachGame.Game.Host.RunUntil(() => ReadOnly(folder).Learned is not null, Generous));
        Assert.Equal("0 of 3 found at the first try", ReadOnly(folder).Learned);
    }

    [Fact]
    public void A_file_named_on_the_command_line_is_kept_and_its_first_game_is_put_on_the_board()
    {
        using var folder = new ArchiveFolder();
        var file = Path.Combine(folder.Root, "two.pgn");
        // The second game has no tags and no result, yet it counts as imported; the first one must
        // be the game that opens.
        File.WriteAllText(file, "[White \"Ann\"]\n[Black \"Bo\"]\n\n1. e4 e5 2. Qh5 Nc6 3. Bc4 Nf6 4. Qxf7# 1-0\n\n1. d4 d5 *\n");

        // The file is written before this because the arguments name it when the game starts.
        using var game = new GameFixture(["-chess-pgn", file]);

        var browser = GameBrowser.Instance!;
        Assert.True(game.Host.RunUntil(() => game.Controller.IsOpenedGame && browser.Games.Count == 2, Generous));
        Assert.Equal(ScholarsMate, game.Controller.MoveHistory);
        Assert.Equal($"Imported 2 games from {file}.", browser.Notice);
    }

    [Fact]
    public void An_empty_archive_says_so()
    {
        using var folder = new ArchiveFolder();
        using var game = GameFixture.TwoPlayers();

        GameBrowser.Instance!.LoadList();

        // Loading only begins in the call above, so the status is read once it no longer shows the
        // loading text.
        Assert.True(game.Host.RunUntil(() => GameBrowser.Instance.ListStatus != "Loading your games…", Generous));
        Assert.Equal("No games kept yet: finished games appear here.", GameBrowser.Instance.ListStatus);
    }

    /// <summary>Plays the scholar's mate, waits until it is kept, starts a new game and opens the kept one from the list.</summary>
    private static void KeepAndOpenScholarsMate(GameFixture game)
    {
        var browser = GameBrowser.Instance!;
        game.Play(ScholarsMate);
        Assert.True(game.Host.RunUntil(() => GameRecorder.Instance!.Kept == 1, Generous));
        // Replaces the finished game on the board, so what the tests see afterwards can only come
        // from the opened one.
        game.Controller.NewGame();

        browser.LoadList();
        // Checked before another frame runs: the call returns at once with this text, and the list
        // fills later.
        Assert.Equal("Loading your games…", browser.ListStatus);
        Assert.True(game.Host.RunUntil(() => browser.Games.Count == 1, Generous));
        browser.Open(browser.Games[0]);
    }

    private static IReadOnlyList<ReviewMark> Marks(ArchiveFolder folder) => ReadOnly(folder).Marks;

    private static ArchivedGame ReadOnly(ArchiveFolder folder)
    {
        using var archive = GameArchive.Open(folder.ArchivePath);
        // Needs at least one kept game, as an empty list would throw here; the callers ask only
        // after a game has been kept.
        return archive.Newest(1)[0];
    }
}
