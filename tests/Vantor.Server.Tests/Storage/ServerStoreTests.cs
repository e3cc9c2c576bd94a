/*
 * Exercises the server store through its public calls: players, games, ratings, history, reports,
 * file modes and log checkpoints. Tests marked as theories run once per database kind through
 * OpenAsync, while those about files and the write-ahead log use SQLite alone. The usual path is
 * to register players, create a game, append moves, wait for them to be stored, finish the game
 * and read the results back. Appending does not wait for the database, so MovesStoredAsync has to
 * come before any check that depends on stored moves.
 */
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Vantor.Server.Games;
using Vantor.Server.Storage;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Storage;

public class ServerStoreTests
{
    /// <summary>
    /// Each call gets a new database or folder, so tests can assert exact counts without seeing
    /// each other's rows.
    /// </summary>
    private static async Task<ServerStore> OpenAsync(string store) =>
        await ServerStore.OpenAsync(
            store == Stores.PostgreSql ? SqlDialect.Postgres(Postgres.NewDatabase()) : SqlDialect.Sqlite(TempFolder.Create()),
            NullLogger.Instance);

    /// <summary>
    /// A seat's name is the first three characters of its player id, so "ann-id" becomes "ann" and
    /// an id must have at least three. A null id makes a guest seat.
    /// </summary>
    private static NewGameRecord Game(string? white, string? black, string code = "1234") =>
        new(code, new TimeControl(5, 3), new SeatRecord(white, white?[..3] ?? "Guest", 1500, "w-hash"),
            new SeatRecord(black, black?[..3] ?? "Guest", 1500, "b-hash"), StartedAtMs: 1_700_000_000_000);

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task The_first_registration_of_an_id_wins_and_keeps_its_key_hash(string kind)
    {
        await using var store = await OpenAsync(kind);
        var id = Guid.NewGuid().ToString("D");

        var first = await store.RegisterPlayerAsync(id, "hash-a", "Ann", 1);
        // The same id arrives with another key hash and name; the call must return the stored
        // player instead of replacing it.
        var second = await store.RegisterPlayerAsync(id, "hash-b", "Mallory", 2);

        Assert.Equal(("hash-a", "Ann"), (first.KeyHash, first.Name));
        Assert.Equal(first, second);
        Assert.Equal(first, await store.FindPlayerAsync(id));
        Assert.Null(await store.FindPlayerAsync(Guid.NewGuid().ToString("D")));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Finished_games_update_ratings_ranks_leaderboard_and_history_together(string kind)
    {
        await using var store = await OpenAsync(kind);
        var ann = "ann-id";
        // The ids are op0-id, op1-id and so on, one for each different opponent needed for a rank.
        var opponents = Enumerable.Range(0, Ratings.RatedGame.VariedOpponents).Select(i => $"op{i}-id").ToList();
        foreach (var id in opponents.Append(ann).Append("cid-id"))
        {
            await store.RegisterPlayerAsync(id, "h", id[..3], 0);
        }
        FinishOutcome? won = null;
        for (var i = 0; i < opponents.Count; i++)
        {
            var game = await store.CreateGameAsync(Game(ann, opponents[i]));
            await PlayAsync(store, game, Ratings.RatedGame.FullWeightPlies);
            // Each pass overwrites the outcome, so won describes the game against the last
            // opponent, after all the others have counted. The finish times rise by one
            // millisecond per game.
            won = await store.FinishGameAsync(new GameFinishRecord(game, "1-0", "checkmate", 1, true, 1000, 2000, 1_700_000_100_000 + i));
        }
        var quick = await store.CreateGameAsync(Game(opponents[0], opponents[1], "2468"));
        // One ply below the minimum, so this game must stay unrated although the finish record
        // asks for rating.
        await PlayAsync(store, quick, Ratings.RatedGame.MinRatedPlies - 1);
        var tooShort = await store.FinishGameAsync(new GameFinishRecord(quick, "0-1", "resign", 0, true, 1, 1, 1_700_000_150_000));
        var second = await store.CreateGameAsync(Game("cid-id", null, "5678"));
        // The opponent here is a guest, which makes the game unrated despite its rated flag and
        // leaves no Black standing to return.
        var unrated = await store.FinishGameAsync(new GameFinishRecord(second, "0-1", "resign", 0, true, 1, 1, 1_700_000_200_000));
        var called = await store.CreateGameAsync(Game("cid-id", opponents[0], "4321"));
        await store.FinishGameAsync(new GameFinishRecord(called, "*", "aborted", 0.5, false, 1, 1, 1_700_000_300_000));

        // Beating newcomers brings nothing; losing to anyone costs. Only a player who met varied opponents is ranked.
        Assert.True(won!.WhiteDelta == 0 && won.BlackDelta < 0);
        // The ten wins are one per opponent, which is what earns the rank; the last opponent has
        // met a single player and stays at rank 0.
        Assert.Equal((1, 10, 0), (won.White!.Rank, won.White.Wins, won.White.Losses));
        Assert.Equal((0, 0, 1), (won.Black!.Rank, won.Black.Wins, won.Black.Losses));
        // This Black player had already lost once to ann, so a count still at 1 shows that the
        // short game was not added.
        Assert.Equal((false, 0, 1), (tooShort.Rated, tooShort.BlackDelta, tooShort.Black!.Games));
        Assert.Equal((0, 0, 0, 1500), (unrated.WhiteDelta, unrated.White!.Games, unrated.White.Rank, unrated.White.Rating));
        Assert.Null(unrated.Black);

        var leaders = await store.LeaderboardAsync();
        // The others have played too few different opponents to be ranked, so they are missing
        // from the board.
        Assert.Equal(["ann"], leaders.Select(l => l.Name));
        Assert.Equal(won.White.Rating, leaders[0].Rating);

        var last = opponents[^1];
        var history = Assert.Single(await store.HistoryAsync(last));
        Assert.Equal(("black", "ann", "loss", "1-0", "checkmate", true, won.BlackDelta, 1500),
            (history.Color, history.Opponent, history.Outcome, history.Result, history.Reason, history.Rated,
             history.Delta, history.OpponentRating));
        // 1,700,000,100 seconds after the Unix epoch is 22:15:00 on that day; the few milliseconds
        // added in the loop do not show at this precision.
        Assert.Equal("2023-11-14T22:15:00Z", history.Date);
        // This player lost to a guest and had another game aborted. A single entry with outcome
        // "loss" shows that unrated games are listed and aborted ones are not.
        var cidHistory = Assert.Single(await store.HistoryAsync("cid-id"));
        Assert.Equal(("loss", false, 0), (cidHistory.Outcome, cidHistory.Rated, cidHistory.Delta));
    }

    /// <summary>
    /// Plays the given number of plies, numbered from 1, and returns only when they are stored, so
    /// that the finish that follows finds them in the database.
    /// </summary>
    private static async Task PlayAsync(ServerStore store, long game, int plies)
    {
        for (var ply = 1; ply <= plies; ply++)
        {
            await store.AppendMoveAsync(new MoveRecord(game, ply, $"m{ply}", 1000, 1000, ply));
        }
        await store.MovesStoredAsync();
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Running_games_come_back_with_every_move_even_when_written_all_at_once(string kind)
    {
        await using var store = await OpenAsync(kind);
        var running = await store.CreateGameAsync(Game(null, null));
        var over = await store.CreateGameAsync(Game(null, null, "9999"));
        // This finished game must not come back below, where exactly one running game is expected.
        await store.FinishGameAsync(new GameFinishRecord(over, "*", "aborted", 0.5, false, 0, 0, 5));

        // Many moves in flight together share commits; each one must still land, in order.
        await Task.WhenAll(Enumerable.Range(1, 200).Select(ply =>
            store.AppendMoveAsync(new MoveRecord(running, ply, $"m{ply}", 1000 + ply, 2000 + ply, 42 + ply))));
        // The appends were started together without waiting for one another, and their completion
        // does not mean the rows are in the table yet.
        await store.MovesStoredAsync();

        var game = Assert.Single(await store.LoadRunningGamesAsync());
        Assert.Equal((running, "1234", 5f, 3f), (game.Id, game.Code, game.Control.Minutes, game.Control.Increment));
        Assert.Equal(Enumerable.Range(1, 200).Select(p => $"m{p}"), game.Moves);
        // The clocks are those of ply 200: 1000 + 200, 2000 + 200 and 42 + 200.
        Assert.Equal((1200L, 2200L, 242L), (game.WhiteMs, game.BlackMs, game.ClockAtMs));
        Assert.Equal("w-hash", game.White.TokenHash);
        Assert.Null(game.White.PlayerId);
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Reports_are_counted_by_kind_with_the_latest_crashes_first(string kind)
    {
        await using var store = await OpenAsync(kind);
        // The last argument is the report's time. The crash at 3 must precede the one at 2, and
        // the launch must be counted without being listed as a crash.
        await store.AddReportAsync(new ReportRecord("launch", "1.0", "Linux", "", "", "", 1));
        await store.AddReportAsync(new ReportRecord("crash", "1.0", "Linux", "pc", "old", "s", 2));
        await store.AddReportAsync(new ReportRecord("crash", "1.0", "Linux", "pc", "new", "s", 3));

        var summary = await store.ReportSummaryAsync(10);

        Assert.Equal(new Dictionary<string, long> { ["crash"] = 2, ["launch"] = 1 }, summary.CountsByKind);
        Assert.Equal(["new", "old"], summary.LatestCrashes.Select(c => c.Message));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_and_every_file_in_it_are_for_the_owner_alone_even_when_made_open_before()
    {
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The subfolder does not exist yet, so the store has to create it and its mode is the
        // store's doing.
        var folder = Path.Combine(TempFolder.Create(), "data");
        await using (var store = await ServerStore.OpenAsync(SqlDialect.Sqlite(folder), NullLogger.Instance))
        {
            var game = await store.CreateGameAsync(Game(null, null));
            // A stored move ensures that the write-ahead log and a journal segment exist. They are
            // checked while the store is open, because closing it can remove them.
            await store.AppendMoveAsync(new MoveRecord(game, 1, "e2e4", 1, 1, 1));
            await store.MovesStoredAsync();

            // A folder also needs the execute bit to be entered, so it is 0700 while the files are
            // 0600.
            Assert.Equal(OwnerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            var files = Directory.GetFiles(folder);
            Assert.Contains(files, f => f.EndsWith("vantor-server.db-wal", StringComparison.Ordinal));
            Assert.Contains(files, f => f.Contains(".moves-", StringComparison.Ordinal));
            Assert.All(files, f => Assert.Equal(OwnerOnly, File.GetUnixFileMode(f)));
        }

        // A folder an earlier version left readable to everyone is closed at the next start.
        const UnixFileMode Open = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // This makes the folder 0755 and the database file 0644, which opening the store again
        // must narrow.
        File.SetUnixFileMode(folder, Open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(Path.Combine(folder, "vantor-server.db"), Open);
        await using (await ServerStore.OpenAsync(SqlDialect.Sqlite(folder), NullLogger.Instance))
        {
            Assert.Equal(OwnerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(folder, "vantor-server.db")));
        }
    }

    [Fact]
    public async Task A_checkpoint_under_steady_moves_starts_the_log_over()
    {
        const int MovesBefore = 3000;
        const int MovesAfter = 100;
        var folder = TempFolder.Create();
        await using var store = await ServerStore.OpenAsync(SqlDialect.Sqlite(folder), NullLogger.Instance);
        var game = await store.CreateGameAsync(Game(null, null));
        var ply = 0;
        // With the maximum as limit the writers run on until a real last ply is set after the
        // checkpoint.
        var lastPly = int.MaxValue;
        // Several players' moves always in flight, so the writer never pauses between commits. The writers
        // themselves stop at the last ply: a test that polled for it and then stopped them would let an
        // unknown number of moves through meanwhile (over a thousand on a busy machine), and their frames,
        // not the ones the checkpoint left behind, would decide the outcome.
        var writers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            int next;
            // The atomic increment gives each writer its own ply, so none is written twice. A
            // writer stops at the first number beyond the limit, which is taken but not played.
            while ((next = Interlocked.Increment(ref ply)) <= Volatile.Read(ref lastPly))
            {
                await store.AppendMoveAsync(new MoveRecord(game, next, "e2e4", 1, 1, 1));
                // Waiting for storage after each move keeps at most eight in flight, one per
                // writer.
                await store.MovesStoredAsync();
            }
        })).ToArray();

        await WaitForPlyAsync(() => Volatile.Read(ref ply), MovesBefore);
        // Measured before the checkpoint, this is the size that the log must clearly fall below
        // afterwards.
        var framesBefore = LogFrames(folder);
        await store.CheckpointAsync();
        // The limit is counted from the ply reached once the checkpoint is done: at 3500 the
        // writers would go on to 3600.
        Volatile.Write(ref lastPly, Volatile.Read(ref ply) + MovesAfter);
        await Task.WhenAll(writers);

        // Folded in but never started over, the log would still hold every frame written before; started
        // over, it holds only the few moves written after the checkpoint (at most the last hundred and
        // the eight in flight).
        Assert.InRange(LogFrames(folder), 1, framesBefore / 2);
    }

    /// <summary>
    /// Polls every 10 ms. After 30 seconds the cancelled token makes the delay throw, so a stalled
    /// writer fails the test instead of hanging it.
    /// </summary>
    private static async Task WaitForPlyAsync(Func<int> ply, int target)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (ply() < target)
        {
            await Task.Delay(10, timeout.Token);
        }
    }

    /// <summary>The frames now in the write-ahead log, as a passive checkpoint of its own reports them.</summary>
    private static long LogFrames(string folder)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "vantor-server.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // A passive checkpoint does not wait for readers or writers, so it can run while the store
        // is busy.
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        using var reader = command.ExecuteReader();
        reader.Read();
        // SQLite answers with one row of busy flag, frames in the log and frames checkpointed;
        // index 1 is the log's size.
        return reader.GetInt64(1);
    }
}
