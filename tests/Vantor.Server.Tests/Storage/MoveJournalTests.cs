/*
 * Tests the move journal at three levels: the bytes of one entry, the segment files on disk, and
 * the store that replays them when it opens. Moves are appended to a segment and written to SQLite
 * separately, so the tests make the database refuse a move and then compare the table with the
 * segments left in the folder. Segments and Query give those two views, the latter through a
 * connection independent of the store. A segment may go only when its moves are in the database,
 * and a second reader must not disturb it.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Vantor.Server.Games;
using Vantor.Server.Storage;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Storage;

public class MoveJournalTests
{
    /// <summary>
    /// The values stretch the encoding: the game id exceeds 32 bits, the move has a promotion
    /// letter and Black's clock is negative.
    /// </summary>
    private static readonly MoveRecord Sample = new(GameId: 7_000_000_001, Ply: 41, Uci: "e7e8q", WhiteMs: 299_950, BlackMs: -3, AtMs: 1_700_000_000_123);

    private static readonly NewGameRecord NewGame =
        new("1234", new TimeControl(5, 0), new SeatRecord(null, "Ann", 1500, "w"), new SeatRecord(null, "Bob", 1500, "b"), 1);

    /// <summary>
    /// Segment numbers are padded with zeros, as in 000002, so ordinal order is also numeric order.
    /// </summary>
    private static string[] Segments(string folder) =>
        Directory.GetFiles(folder, "vantor-server.db.moves-*").Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void An_entry_reads_back_whole_and_any_cut_or_flipped_byte_is_refused()
    {
        var entry = new byte[JournalEntry.MaxBytes];
        var length = JournalEntry.Write(Sample, entry);

        Assert.True(JournalEntry.TryRead(entry.AsSpan(0, length), out var read, out var readLength));
        Assert.Equal((Sample, length), (read, readLength));
        // The cuts run from an empty span to one byte short of the whole entry.
        for (var cut = 0; cut < length; cut++)
        {
            Assert.False(JournalEntry.TryRead(entry.AsSpan(0, cut), out _, out _), $"cut at {cut}");
        }
        for (var at = 0; at < length; at++)
        {
            var damaged = entry[..length];
            // XOR with a nonzero mask changes exactly one bit, so the byte is sure to differ from
            // what was written.
            damaged[at] ^= 0x10;
            Assert.False(JournalEntry.TryRead(damaged, out _, out _), $"flipped byte {at}");
        }
    }

    [Fact]
    public async Task A_move_the_database_refused_after_it_was_relayed_is_stored_at_the_next_start()
    {
        var folder = TempFolder.Create();
        long game;
        await using (var store = await ServerStore.OpenAsync(SqlDialect.Sqlite(folder), NullLogger.Instance))
        {
            game = await store.CreateGameAsync(NewGame);
            // Only ply 3 is refused, which leaves a gap in the table while the journal holds all
            // four moves.
            Execute(folder, "CREATE TRIGGER refuse_third BEFORE INSERT ON moves WHEN NEW.ply = 3 BEGIN SELECT RAISE(ABORT, 'disk full'); END");
            foreach (var ply in Enumerable.Range(1, 4))
            {
                // Durable once journaled: none of these waits for the database, so none is refused.
                await store.AppendMoveAsync(new MoveRecord(game, ply, $"m{ply}", 100 - ply, 200 - ply, 10 + ply));
            }
            await store.MovesStoredAsync();
            Assert.Equal(["m1", "m2", "m4"], Assert.Single(await store.LoadRunningGamesAsync()).Moves);
            Execute(folder, "DROP TRIGGER refuse_third");
        }
        // A kill in the middle of the next entry leaves part of it behind.
        var torn = new byte[JournalEntry.MaxBytes];
        // The last three bytes are withheld, so ply 5 is incomplete and must not appear among the
        // resumed moves.
        var tornLength = JournalEntry.Write(new MoveRecord(game, 5, "m5", 1, 1, 1), torn);
        await using (var journal = File.Open(Assert.Single(Segments(folder)), FileMode.Append))
        {
            journal.Write(torn, 0, tornLength - 3);
        }

        await using (var store = await ServerStore.OpenAsync(SqlDialect.Sqlite(folder), NullLogger.Instance))
        {
            var resumed = Assert.Single(await store.LoadRunningGamesAsync());
            Assert.Equal(["m1", "m2", "m3", "m4"], resumed.Moves);
            // The clocks come from the last move, ply 4: 100 - 4 = 96, 200 - 4 = 196 and 10 + 4 =
            // 14.
            Assert.Equal((96L, 196L, 14L), (resumed.WhiteMs, resumed.BlackMs, resumed.ClockAtMs));
            // Once the replayed moves are stored the old segment is gone, and the reopened store
            // writes to the next number.
            Assert.Equal(["vantor-server.db.moves-000002"], Segments(folder).Select(Path.GetFileName));
        }
        Assert.Empty(Segments(folder));
    }

    [Fact]
    public async Task Reading_the_store_beside_a_running_server_leaves_its_journal_alone()
    {
        var folder = TempFolder.Create();
        await using var server = await ServerStore.OpenAsync(SqlDialect.Sqlite(folder), NullLogger.Instance);
        var game = await server.CreateGameAsync(NewGame);
        await server.AppendMoveAsync(Sample with { GameId = game });
        var journal = Assert.Single(Segments(folder));

        await using (var reader = await ServerStore.OpenBesideServerAsync(SqlDialect.Sqlite(folder), NullLogger.Instance))
        {
            await reader.ReportSummaryAsync(10);
        }

        Assert.Equal([journal], Segments(folder));
        // The segment must keep its content as well as its name, so the entry is read back from
        // the same path.
        Assert.Equal([Sample with { GameId = game }], MoveJournal.ReadSegment(journal, NullLogger.Instance));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(50)]
    public async Task Full_segments_go_once_their_moves_are_committed_and_stay_once_one_is_refused(int? refusedPly)
    {
        var folder = TempFolder.Create();
        var dialect = SqlDialect.Sqlite(folder);
        await SchemaMigrator.MigrateAsync(dialect);
        var writes = new WriteQueue(dialect, NullLogger.Instance);
        // The callback stands between journal and table: it throws for the chosen ply and stores
        // the others one at a time. With null no ply matches, so nothing is refused.
        var journal = await MoveJournal.OpenAsync(Path.Combine(folder, "vantor-server.db"), writes, (connection, transaction, move) =>
        {
            if (move.Ply == refusedPly)
            {
                throw new InvalidOperationException("refused");
            }
            MoveInsert.StoreMissing(connection, transaction, [move]);
        }, NullLogger.Instance, segmentBytes: 10 * JournalEntry.MaxBytes);
        var moves = Enumerable.Range(1, 100).Select(ply => Sample with { Ply = ply }).ToList();

        foreach (var move in moves)
        {
            journal.Append(move);
        }
        // This empty job is queued behind the moves, so awaiting it waits for their writes before
        // the table is inspected.
        await writes.Run((_, _) => Task.CompletedTask);

        Assert.Equal(moves.Select(m => (long)m.Ply).Where(p => p != refusedPly), Query(folder, "SELECT ply FROM moves ORDER BY ply"));
        var segments = Segments(folder);
        if (refusedPly is null)
        {
            Assert.Single(segments);
        }
        else
        {
            // The segments written before the refusal held only committed moves; from it on, every one stays.
            var kept = segments.SelectMany(path => MoveJournal.ReadSegment(path, NullLogger.Instance)).ToList();
            // A first ply above 1 shows that earlier segments were deleted; one no later than the
            // refused ply shows that its segment was kept.
            Assert.InRange(kept[0].Ply, 2, refusedPly.Value);
            // The kept moves must run without a gap to ply 100. If the first were 41, Skip(40)
            // would leave 41 to 100.
            Assert.Equal(moves.Skip(kept[0].Ply - 1), kept);
        }
        await writes.DisposeAsync();
        journal.Dispose();
        // Closing removes the last segment when all moves were stored, but after a refusal it must
        // leave the files as they were.
        Assert.Equal(refusedPly is null ? 0 : segments.Length, Segments(folder).Length);
        await dialect.DisposeAsync();
    }

    private static void Execute(string folder, string sql) => Query(folder, sql);

    /// <summary>
    /// Runs any statement and returns the first column of its rows; one that yields no rows gives
    /// an empty list, which is why Execute can share it. Without pooling, disposing the connection
    /// really closes the database file.
    /// </summary>
    private static List<long> Query(string folder, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "vantor-server.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var values = new List<long>();
        while (reader.Read())
        {
            values.Add(reader.GetInt64(0));
        }
        return values;
    }
}
