/*
 * Checks the SQLite game archive at three levels: through GameArchive itself, through the recorder
 * of a running game, and through an import in a child process that is killed halfway. Each test
 * creates an ArchiveFolder first, because the game and the child process find their archive
 * through the environment variables it sets. Being declared first, it is also disposed last, after
 * the archive and the game have let go of the files it deletes. Where a test prepares or watches
 * the file behind the archive's back, it uses its own unpooled SqliteConnection, so that disposing
 * the connection really closes the file.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Vantor.Archive;
using Vantor.Core;
using Vantor.Rules;
using Vantor.Tests.Support;

namespace Vantor.Tests.Archive;

public sealed class GameArchiveTests
{
    /// <summary>
    /// A ceiling for waits on background work, not an expected duration; the import test's loop
    /// leaves as soon as its count is reached.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_kept_game_reads_back_whole_and_the_list_is_newest_first()
    {
        using var folder = new ArchiveFolder();
        var first = new ArchivedGame
        {
            PlayedAt = new DateTimeOffset(2026, 12, 30, 18, 0, 0, TimeSpan.Zero), Kind = GameKind.Online, White = "Ann", Black = "Bo",
            WhiteRating = 1612, BlackRating = 1490, TimeControl = "180+2", Result = "1-0", Termination = "normal",
            Ending = "Black resigned.", Moves = ["e2e4", "e7e5"], Eco = "C20", Opening = "King's Pawn Game",
            ExtraTags = [KeyValuePair.Create("Annotator", "me")],
        };
        // One day later and without ratings, so this game must come first in the list although it
        // was added last, and empty ratings go through the file too.
        var second = first with { PlayedAt = first.PlayedAt.AddDays(1), Kind = GameKind.Engine, WhiteRating = null, BlackRating = null };

        using (var archive = GameArchive.Open(folder.ArchivePath))
        {
            archive.Add(first);
            archive.Add(second);
        }

        // The writer is disposed before this, so what is read now comes from the file and not from
        // the memory of the instance that wrote it.
        using var reopened = GameArchive.Open(folder.ArchivePath);
        var newest = reopened.Newest(10);
        Assert.Equal([GameKind.Engine, GameKind.Online], newest.Select(g => g.Kind));
        // Record equality compares arrays and lists by reference, so the expected copy borrows
        // them, and the Id given on adding, from the game read back. This line then checks the
        // plain values; the collections are compared element by element below.
        Assert.Equal(first with { Id = newest[1].Id, ExtraTags = newest[1].ExtraTags, Moves = newest[1].Moves, Marks = newest[1].Marks }, newest[1]);
        Assert.Empty(newest[1].Marks);
        Assert.Equal(first.Moves, newest[1].Moves);
        Assert.Equal(first.ExtraTags, newest[1].ExtraTags);
        Assert.Equal(2, reopened.All().Count());
    }

    [Fact]
    public void An_early_first_version_file_gains_the_columns_it_lacks_and_keeps_its_games()
    {
        using var folder = new ArchiveFolder();
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(folder.ArchivePath)!);
        using (var connection = new SqliteConnection($"Data Source={folder.ArchivePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // An old file written by hand: its table has no column for the player's side, and
            // user_version is set because SQLite leaves it at 0 otherwise.
            command.CommandText = """
                CREATE TABLE games (id INTEGER PRIMARY KEY AUTOINCREMENT, played_at TEXT NOT NULL, kind TEXT NOT NULL,
                    white TEXT NOT NULL, black TEXT NOT NULL, white_rating INTEGER, black_rating INTEGER,
                    time_control TEXT NOT NULL, result TEXT NOT NULL, termination TEXT NOT NULL, start_fen TEXT,
                    moves TEXT NOT NULL, eco TEXT, opening TEXT, extra_tags TEXT NOT NULL);
                INSERT INTO games (played_at, kind, white, black, time_control, result, termination, moves, extra_tags)
                    VALUES ('2027-01-02T10:00:00.0000000+00:00', 'TwoPlayer', 'White', 'Black', '-', '0-1', 'normal', 'f2f3 e7e5', '[]');
                PRAGMA user_version = 1;
                """;
            command.ExecuteNonQuery();
        }

        using var archive = GameArchive.Open(folder.ArchivePath);
        // Giving a side proves that the added column can be written as well as read.
        archive.Add(new ArchivedGame { PlayedAt = DateTimeOffset.UtcNow, Moves = ["e2e4"], PlayerSide = Side.White });

        var games = archive.All().ToList();
        Assert.Equal([["f2f3", "e7e5"], ["e2e4"]], games.Select(g => g.Moves));
        // The old row never stored a side and must read as None instead of failing.
        Assert.Equal([Side.None, Side.White], games.Select(g => g.PlayerSide));
    }

    [Fact]
    public void An_archive_from_a_newer_version_is_refused_rather_than_misread()
    {
        using var folder = new ArchiveFolder();
        // Creates a file with the current tables, so the version number changed below is the only
        // reason left to refuse it.
        GameArchive.Open(folder.ArchivePath).Dispose();
        using (var connection = new SqliteConnection($"Data Source={folder.ArchivePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version = 9;";
            command.ExecuteNonQuery();
        }

        // Opening itself must throw, before a caller can read or add a game.
        var error = Assert.Throws<InvalidDataException>(() => GameArchive.Open(folder.ArchivePath));
        Assert.Contains("newer Vantor", error.Message);
    }

    [Fact]
    public void A_finished_game_is_kept_with_its_players_result_ending_and_opening()
    {
        using var folder = new ArchiveFolder();
        using var game = GameFixture.TwoPlayers();
        var recorder = GameRecorder.Instance!;

        game.Controller.NewGame();
        // Fool's mate: Black's second move, d8h4, ends the game, which gives the result 0-1 and
        // the ending text checked below.
        game.Play("f2f3", "e7e5", "g2g4", "d8h4");
        // The game is not in the file as soon as the last move is made, so the host runs on until
        // the recorder counts it; reading earlier could find nothing.
        Assert.True(game.Host.RunUntil(() => recorder.Kept == 1, Generous));

        using var archive = GameArchive.Open(folder.ArchivePath);
        var kept = Assert.Single(archive.Newest(5));
        Assert.Equal(GameKind.TwoPlayer, kept.Kind);
        Assert.Equal(("White", "Black", "0-1", "normal"), (kept.White, kept.Black, kept.Result, kept.Termination));
        Assert.Equal(["f2f3", "e7e5", "g2g4", "d8h4"], kept.Moves);
        Assert.Equal("Barnes Opening: Fool's Mate", kept.Opening);
        Assert.Equal("Checkmate. Black wins.", kept.Ending);
        Assert.Equal(0, recorder.Failed);
    }

    [Fact]
    public void A_kill_in_the_middle_of_writing_loses_no_game_that_was_written_and_leaves_no_half_game()
    {
        using var folder = new ArchiveFolder();
        var pgn = Path.Combine(folder.Root, "many.pgn");
        // Enough games that the import is still busy when it is killed, each numbered in its
        // players' names so that a gap or a wrong order shows.
        File.WriteAllText(pgn, string.Concat(Enumerable.Range(1, 3000).Select(i =>
            $"[Event \"Game {i}\"]\n[White \"W{i}\"]\n[Black \"B{i}\"]\n\n1. e4 e5 2. Nf3 Nc6 3. Bb5 a6 1/2-1/2\n\n")));

        // The import writes game after game; the process is killed while it does.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantor.dll"));
        start.ArgumentList.Add("-chess-pgn");
        start.ArgumentList.Add(pgn);
        foreach (var (name, value) in folder.ChildEnvironment)
        {
            // The child inherits this process's variables, so a null value means the variable must
            // be taken out, not merely left unset here.
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using (var process = Process.Start(start)!)
        {
            var deadline = Stopwatch.StartNew();
            // Ends at 20 visible games, at the child's exit or after the time limit, whichever
            // comes first; the checks that follow tell these cases apart.
            while (CountGames(folder.ArchivePath) < 20 && !process.HasExited && deadline.Elapsed < Generous)
            {
                Thread.Sleep(5);
            }

            Assert.False(process.HasExited, "the import ended before it could be killed");
            // Waiting for the exit matters: until then the child may still hold the database open
            // or locked.
            process.Kill();
            process.WaitForExit();
        }

        using var archive = GameArchive.Open(folder.ArchivePath);
        var games = archive.All().ToList();
        // Another connection saw at least 20 games, so those were committed and must survive;
        // fewer than 3000 shows that the import really was cut off.
        Assert.InRange(games.Count, 20, 2999);
        Assert.All(games, g => Assert.Equal(["e2e4", "e7e5", "g1f3", "b8c6", "f1b5", "a7a6"], g.Moves));
        // The survivors must be an unbroken run from the start: with 137 games, exactly W1 to W137
        // in that order.
        Assert.Equal(Enumerable.Range(1, games.Count).Select(i => $"W{i}"), games.Select(g => g.White));
    }

    /// <summary>The games in the archive file as another reader sees them now; 0 while it does not exist yet.</summary>
    private static int CountGames(string path)
    {
        if (!File.Exists(path))
        {
            return 0;
        }

        try
        {
            // Read-only, so that polling can neither create the file nor change what the import is
            // writing.
            using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM games;";
            return Convert.ToInt32(command.ExecuteScalar());
        }
        catch (SqliteException)
        {
            // The file can exist before its table does, or be locked for a moment; counting 0
            // makes the caller's loop simply ask again.
            return 0;
        }
    }
}
