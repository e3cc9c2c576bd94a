using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Vantor.Protocol;
using Vantor.Server.Games;
using Vantor.Server.Ratings;

namespace Vantor.Server.Storage;

/// <summary>
/// Everything the server keeps: players, ratings, games with their moves, running games, reports.
/// Writes go through the group-committing <see cref="WriteQueue"/>; reads open their own connection. On the
/// embedded database, moves are written ahead to a <see cref="MoveJournal"/> and committed behind it.
/// </summary>
public sealed class ServerStore : IAsyncDisposable
{
    public const int LeaderboardSize = 50;
    public const int HistorySize = 50;
    /// <summary>
    /// Row name in server_state for a single server; AliveName appends ":" and the node for a
    /// cluster node, so node "a" uses "alive_at:a".
    /// </summary>
    private const string AliveKey = "alive_at";

    private readonly SqlDialect _dialect;
    private readonly WriteQueue _writes;
    /// <summary>
    /// Held once so that the journal and the unjournaled path in AppendMoveAsync run the very same
    /// insert.
    /// </summary>
    private readonly Action<DbConnection, DbTransaction, MoveRecord> _appendMoveChange;
    /// <summary>
    /// Null when the dialect has no database file, which turns CheckpointAsync into a completed
    /// task.
    /// </summary>
    private readonly SqliteLogCheckpoint? _checkpoint;
    /// <summary>
    /// Stays null when the store was opened beside a server or the dialect has no database file;
    /// AppendMoveAsync picks its path by this.
    /// </summary>
    private MoveJournal? _journal;
    /// <summary>
    /// Belongs to the connection it was prepared on; AppendMove replaces it when the writer's
    /// connection changes.
    /// </summary>
    private MoveInsert? _appendMove;

    /// <summary>
    /// Private because an instance is ready only after OpenAsync has created the tables and, where
    /// wanted, attached the journal.
    /// </summary>
    private ServerStore(SqlDialect dialect, ILogger log)
    {
        _dialect = dialect;
        _writes = new WriteQueue(dialect, log);
        _checkpoint = dialect.DatabaseFile is { } file ? new SqliteLogCheckpoint(dialect, _writes, file) : null;
        _appendMoveChange = AppendMove;
    }

    public string Kind => _dialect.Name;

    /// <summary>The most connections the store holds open to a database server.</summary>
    public int MaxDatabaseConnections => _dialect.MaxConnections;

    /// <summary>Opens the store for a server and creates the tables that are missing.</summary>
    public static Task<ServerStore> OpenAsync(SqlDialect dialect, ILogger log) => OpenAsync(dialect, log, journalMoves: true);

    /// <summary>
    /// Opens the store beside a server that may be running on it, to read: the move journal belongs to that
    /// server, so this one neither reads nor starts one.
    /// </summary>
    public static Task<ServerStore> OpenBesideServerAsync(SqlDialect dialect, ILogger log) => OpenAsync(dialect, log, journalMoves: false);

    private static async Task<ServerStore> OpenAsync(SqlDialect dialect, ILogger log, bool journalMoves)
    {
        var store = new ServerStore(dialect, log);
        await SchemaMigrator.MigrateAsync(dialect);
        if (journalMoves && dialect.DatabaseFile is { } file)
        {
            store._journal = await MoveJournal.OpenAsync(file, store._writes, store._appendMoveChange, log);
        }
        return store;
    }

    // ---- players ----

    public async Task<PlayerRecord?> FindPlayerAsync(string id)
    {
        await using var connection = await _dialect.OpenAsync();
        return await ReadPlayerAsync(connection, null, id);
    }

    /// <summary>Registers a player seen for the first time; yields whoever holds the id afterwards (the first registration wins a race).</summary>
    public async Task<PlayerRecord> RegisterPlayerAsync(string id, string keyHash, string name, long nowMs)
    {
        // Insert and read share a transaction, so the returned row is the one that holds the id.
        // When the id was taken, that row carries the earlier registration's key hash and name,
        // not the arguments, so callers must look at the result.
        return await _writes.Run(async (connection, transaction) =>
        {
            var initial = GlickoRating.Initial;
            await using (var insert = connection.Command(
                "INSERT INTO players (id, key_hash, name, rating, deviation, volatility, games, wins, losses, draws, created_at) " +
                "VALUES (@id, @hash, @name, @rating, @deviation, @volatility, 0, 0, 0, 0, @now) ON CONFLICT (id) DO NOTHING", transaction)
                .With("@id", id).With("@hash", keyHash).With("@name", name).With("@rating", initial.Rating)
                .With("@deviation", initial.Deviation).With("@volatility", initial.Volatility).With("@now", nowMs))
            {
                // The row count is ignored because zero is a normal outcome: ON CONFLICT DO
                // NOTHING skips an id that already exists.
                await insert.ExecuteNonQueryAsync();
            }
            return await ReadPlayerAsync(connection, transaction, id)
                ?? throw new InvalidOperationException("The player row vanished after its insert.");
        });
    }

    /// <summary>
    /// Changes only the players row; games keep the names copied into them at creation. An unknown
    /// id matches no row and the call still completes normally.
    /// </summary>
    public Task RenamePlayerAsync(string id, string name) =>
        _writes.Run(async (connection, transaction) =>
        {
            await using var update = connection.Command("UPDATE players SET name = @name WHERE id = @id", transaction)
                .With("@name", name).With("@id", id);
            await update.ExecuteNonQueryAsync();
        });

    /// <summary>
    /// Yields null for an unknown id, while a registered player without games gets a standing with
    /// rank 0.
    /// </summary>
    public async Task<Standing?> StandingAsync(string id)
    {
        await using var connection = await _dialect.OpenAsync();
        var player = await ReadPlayerAsync(connection, null, id);
        return player is null ? null : await StandingOfAsync(connection, null, player);
    }

    public async Task<List<LeaderEntry>> LeaderboardAsync()
    {
        await using var connection = await _dialect.OpenAsync();
        await using var query = connection.Command(
            "SELECT name, rating, games, wins, losses, draws FROM players WHERE games > 0 AND opponents >= @varied " +
            "ORDER BY rating DESC, games DESC, id LIMIT @limit").With("@limit", LeaderboardSize).With("@varied", RatedGame.VariedOpponents);
        await using var reader = await query.ExecuteReaderAsync();
        var leaders = new List<LeaderEntry>();
        double previousRating = double.NaN;
        while (await reader.ReadAsync())
        {
            var rating = reader.Double(1);
            // Equal ratings share a place (1, 2, 2, 4), the same rule the per-player rank uses.
            var rank = rating == previousRating ? leaders[^1].Rank : leaders.Count + 1;
            previousRating = rating;
            leaders.Add(new LeaderEntry
            {
                Name = reader.Text(0),
                Rank = rank,
                Rating = RatingShown(rating),
                Games = reader.Int(2),
                Wins = reader.Int(3),
                Losses = reader.Int(4),
                Draws = reader.Int(5),
            });
        }
        return leaders;
    }

    // ---- games ----

    public async Task<long> CreateGameAsync(NewGameRecord game)
    {
        // Game row and owner row are written in one transaction, so a cluster game is never
        // visible as running without its owner. Both clocks start from the same base time, and
        // clock_at equals started_at until the game is finished.
        return await _writes.Run(async (connection, transaction) =>
        {
            await using var insert = connection.Command(
                "INSERT INTO games (code, status, base_minutes, increment_seconds, white_player, black_player, white_name, black_name, " +
                "white_rating, black_rating, white_token, black_token, white_ms, black_ms, clock_at, started_at) VALUES " +
                "(@code, 'running', @minutes, @increment, @wp, @bp, @wn, @bn, @wr, @br, @wt, @bt, @ms, @ms, @now, @now) RETURNING id", transaction)
                .With("@code", game.Code).With("@minutes", (double)game.Control.Minutes).With("@increment", (double)game.Control.Increment)
                .With("@wp", game.White.PlayerId).With("@bp", game.Black.PlayerId)
                .With("@wn", game.White.Name).With("@bn", game.Black.Name)
                .With("@wr", game.White.Rating).With("@br", game.Black.Rating)
                .With("@wt", game.White.TokenHash).With("@bt", game.Black.TokenHash)
                .With("@ms", game.Control.BaseMilliseconds).With("@now", game.StartedAtMs);
            // The provider decides the boxed integer type of the returned id, so it is converted
            // rather than cast.
            var id = Convert.ToInt64(await insert.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            // A null owner writes no row, and a running game without a row is what
            // RunningGameOwnersAsync reports as "".
            if (game.Owner is { } owner)
            {
                await using var own = connection.Command("INSERT INTO game_owners (game_id, node) VALUES (@id, @node)", transaction)
                    .With("@id", id).With("@node", owner);
                await own.ExecuteNonQueryAsync();
            }
            return id;
        });
    }

    /// <summary>
    /// Makes <paramref name="move"/> durable: written to the move journal where there is one (and committed
    /// behind it), committed otherwise. Faults when it could not be made durable.
    /// </summary>
    public Task AppendMoveAsync(MoveRecord move)
    {
        // Without a journal the task follows the queued write itself, so the caller waits for the
        // database.
        if (_journal is null)
        {
            return _writes.Run(move, _appendMoveChange);
        }
        // The append runs on the caller's thread and the move counts as durable once it returns,
        // so an already completed task is enough.
        try
        {
            _journal.Append(move);
            return Task.CompletedTask;
        }
        catch (Exception error) when (error is IOException or ArgumentException or ObjectDisposedException)
        {
            // These failures are handed over in the task, so a caller sees them in the same place
            // as a failed queued write. Other exception types are thrown straight from the call.
            return Task.FromException(error);
        }
    }

    /// <summary>Completes once every move appended before the call is committed to the database.</summary>
    public Task MovesStoredAsync() => _writes.Run((_, _) => Task.CompletedTask);

    /// <summary>
    /// One row per move, holding both clocks after it: a single insert on the move path, prepared once per
    /// writer connection (only the writer thread runs it, so the cached command needs no lock).
    /// </summary>
    private void AppendMove(DbConnection connection, DbTransaction transaction, MoveRecord move)
    {
        // Also true on the first move, when the field is null. Afterwards it holds only if the
        // writer has moved to another connection, where the old prepared command cannot be used.
        if (_appendMove?.Connection != connection)
        {
            _appendMove?.Dispose();
            _appendMove = MoveInsert.Prepare(connection, transaction);
        }
        // The transaction is passed on each run because the cached command outlives the one it was
        // prepared in.
        _appendMove.Run(transaction, move);
    }

    /// <summary>
    /// Ends a game and, when it is rated, applies Glicko-2 to both players in the same transaction, so a
    /// player finishing two games at once never loses an update.
    /// </summary>
    public async Task<FinishOutcome> FinishGameAsync(GameFinishRecord finish)
    {
        return await _writes.Run(async (connection, transaction) =>
        {
            var (whiteId, blackId) = await ReadGamePlayersAsync(connection, transaction, finish.GameId);
            var white = whiteId is null ? null : await ReadPlayerAsync(connection, transaction, whiteId);
            var black = blackId is null ? null : await ReadPlayerAsync(connection, transaction, blackId);
            int whiteDelta = 0, blackDelta = 0;
            var weight = finish.Rated && white is not null && black is not null
                ? await RatingWeightAsync(connection, transaction, finish, white.Id, black.Id)
                : 0;
            if (weight > 0 && white is not null && black is not null)
            {
                var met = await CountAsync(connection, transaction, PairGames, ("@a", white.Id), ("@b", black.Id)) == 0 ? 1 : 0;
                var whiteAfter = RatedGame.Apply(white, black, finish.WhiteScore, weight) with { Opponents = white.Opponents + met };
                var blackAfter = RatedGame.Apply(black, white, 1 - finish.WhiteScore, weight) with { Opponents = black.Opponents + met };
                whiteDelta = RatingShown(whiteAfter.Rating.Rating) - RatingShown(white.Rating.Rating);
                blackDelta = RatingShown(blackAfter.Rating.Rating) - RatingShown(black.Rating.Rating);
                await WritePlayerRatingAsync(connection, transaction, whiteAfter);
                await WritePlayerRatingAsync(connection, transaction, blackAfter);
                (white, black) = (whiteAfter, blackAfter);
            }
            await using (var update = connection.Command(
                "UPDATE games SET status = 'over', result = @result, reason = @reason, rated = @rated, white_ms = @white, " +
                "black_ms = @black, clock_at = @ended, ended_at = @ended, white_delta = @wd, black_delta = @bd, " +
                "plies = (SELECT COUNT(*) FROM moves WHERE game_id = @game) WHERE id = @game", transaction)
                .With("@result", finish.Result).With("@reason", finish.Reason).With("@rated", weight > 0 ? 1 : 0)
                .With("@white", finish.WhiteMs).With("@black", finish.BlackMs).With("@ended", finish.EndedAtMs)
                .With("@wd", whiteDelta).With("@bd", blackDelta).With("@game", finish.GameId))
            {
                await update.ExecuteNonQueryAsync();
            }
            await using (var disown = connection.Command("DELETE FROM game_owners WHERE game_id = @game", transaction).With("@game", finish.GameId))
            {
                await disown.ExecuteNonQueryAsync();
            }
            var whiteStanding = white is null ? null : await StandingOfAsync(connection, transaction, white);
            var blackStanding = black is null ? null : await StandingOfAsync(connection, transaction, black);
            return new FinishOutcome(whiteStanding, whiteDelta, blackStanding, blackDelta, weight > 0);
        });
    }

    /// <summary>Earlier rated games between players @a and @b, in either colour.</summary>
    private const string PairGames =
        "SELECT COUNT(*) FROM games WHERE rated = 1 AND ((white_player = @a AND black_player = @b) OR (white_player = @b AND black_player = @a))";

    /// <summary>How much the finishing game counts for the ratings (<see cref="RatedGame.Weight"/>): 0 when it is too short.</summary>
    private static async Task<double> RatingWeightAsync(DbConnection connection, DbTransaction transaction, GameFinishRecord finish,
        string white, string black)
    {
        var plies = await CountAsync(connection, transaction, "SELECT COUNT(*) FROM moves WHERE game_id = @game", ("@game", finish.GameId));
        var recent = await CountAsync(connection, transaction, PairGames + " AND ended_at >= @since",
            ("@a", white), ("@b", black), ("@since", finish.EndedAtMs - (long)RatedGame.RepeatWindow.TotalMilliseconds));
        return RatedGame.Weight(plies, recent);
    }

    private static async Task<int> CountAsync(DbConnection connection, DbTransaction transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        await using var query = connection.Command(sql, transaction);
        foreach (var (name, value) in parameters)
        {
            query.With(name, value);
        }
        return Convert.ToInt32(await query.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>Every running game, or only those in <paramref name="ids"/>.</summary>
    public async Task<List<StoredGame>> LoadRunningGamesAsync(IReadOnlyCollection<long>? ids = null)
    {
        await using var connection = await _dialect.OpenAsync();
        var games = new List<StoredGame>();
        // Null means no filter, whereas an empty collection yields no games at all.
        var wanted = ids?.ToHashSet();
        // The reader is closed at the end of this block, before WithMovesAsync queries the same
        // connection; a PostgreSQL connection cannot run another command while a reader is open.
        await using (var query = connection.Command(
            "SELECT id, code, base_minutes, increment_seconds, white_player, black_player, white_name, black_name, white_rating, " +
            "black_rating, white_token, black_token, white_ms, black_ms, clock_at, started_at FROM games WHERE status = 'running' ORDER BY id"))
        await using (var reader = await query.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                if (wanted is not null && !wanted.Contains(reader.Long(0)))
                {
                    continue;
                }
                // The clocks here are the ones stored at creation and the move list is empty;
                // WithMovesAsync replaces both.
                games.Add(new StoredGame(
                    reader.Long(0), reader.Text(1), new TimeControl((float)reader.Double(2), (float)reader.Double(3)),
                    new SeatRecord(reader.NullableText(4), reader.Text(6), reader.Int(8), reader.Text(10)),
                    new SeatRecord(reader.NullableText(5), reader.Text(7), reader.Int(9), reader.Text(11)),
                    [], reader.Long(12), reader.Long(13), reader.Long(14), reader.Long(15)));
            }
        }
        // Each game is replaced by index, because WithMovesAsync returns a changed copy instead of
        // altering the one it is given.
        for (var i = 0; i < games.Count; i++)
        {
            games[i] = await WithMovesAsync(connection, games[i]);
        }
        return games;
    }

    /// <summary>
    /// The player's last finished games, newest first. Aborted games are left out: nothing was played in
    /// them, and the clients show every game that is neither won nor lost as a draw.
    /// </summary>
    public async Task<List<HistoryEntry>> HistoryAsync(string playerId)
    {
        await using var connection = await _dialect.OpenAsync();
        await using var query = connection.Command(
            "SELECT id, white_player, white_name, black_name, white_rating, black_rating, result, reason, ended_at, plies, " +
            "white_delta, black_delta, base_minutes, increment_seconds, rated FROM games " +
            "WHERE status = 'over' AND reason <> @aborted AND (white_player = @id OR black_player = @id) ORDER BY ended_at DESC, id DESC LIMIT @limit")
            .With("@id", playerId).With("@aborted", GameResults.Aborted).With("@limit", HistorySize);
        await using var reader = await query.ExecuteReaderAsync();
        var history = new List<HistoryEntry>();
        while (await reader.ReadAsync())
        {
            var isWhite = reader.NullableText(1) == playerId;
            var result = reader.Text(6);
            history.Add(new HistoryEntry
            {
                Id = reader.Long(0),
                Color = isWhite ? MessageColors.White : MessageColors.Black,
                Opponent = isWhite ? reader.Text(3) : reader.Text(2),
                Outcome = GameResults.OutcomeFor(result, isWhite),
                Result = result,
                Reason = reader.Text(7),
                Date = HistoryDate.Write(DateTimeOffset.FromUnixTimeMilliseconds(reader.Long(8))),
                OpponentRating = isWhite ? reader.Int(5) : reader.Int(4),
                Plies = reader.Int(9),
                Delta = isWhite ? reader.Int(10) : reader.Int(11),
                Minutes = (float)reader.Double(12),
                Increment = (float)reader.Double(13),
                Rated = reader.Int(14) != 0,
            });
        }
        return history;
    }

    // ---- liveness, so downtime is not charged to clocks ----

    /// <param name="node">The cluster node that is alive; null for a single server.</param>
    public Task MarkAliveAsync(long nowMs, string? node = null) =>
        _writes.Run(async (connection, transaction) =>
        {
            // One row per name is overwritten each time, so only the latest mark is kept.
            // LastAliveAsync must be given the same node to find it.
            await using var upsert = connection.Command(
                "INSERT INTO server_state (name, value) VALUES (@name, @value) ON CONFLICT (name) DO UPDATE SET value = @value", transaction)
                .With("@name", AliveName(node)).With("@value", nowMs);
            await upsert.ExecuteNonQueryAsync();
        });

    /// <summary>
    /// Null and "" share the plain key. The "" that RunningGameOwnersAsync reports for unowned
    /// games therefore leads LastAliveAsync to the single server's mark.
    /// </summary>
    private static string AliveName(string? node) => node is { Length: > 0 } ? AliveKey + ":" + node : AliveKey;

    // ---- cluster ownership of running games ----

    /// <summary>The nodes that own running games; "" stands for games no node owns (stored by a single server, or given up).</summary>
    public async Task<List<string>> RunningGameOwnersAsync()
    {
        // The left join keeps games that have no game_owners row, and COALESCE turns their missing
        // node into "". An inner join would hide them and they would never be offered for a claim.
        await using var connection = await _dialect.OpenAsync();
        await using var query = connection.Command(
            "SELECT DISTINCT COALESCE(o.node, '') FROM games g LEFT JOIN game_owners o ON o.game_id = g.id WHERE g.status = 'running'");
        await using var reader = await query.ExecuteReaderAsync();
        var owners = new List<string>();
        while (await reader.ReadAsync())
        {
            owners.Add(reader.Text(0));
        }
        return owners;
    }

    /// <summary>
    /// Moves the running games of <paramref name="from"/> ("": the games nobody owns) to <paramref name="to"/> and yields
    /// their ids. Each row changes only while it still names <paramref name="from"/>, so of two nodes taking over at
    /// once each game goes to exactly one.
    /// </summary>
    public Task<List<long>> ClaimGamesAsync(string from, string to) =>
        _writes.Run(async (connection, transaction) =>
        {
            var claimed = new List<long>();
            // Unowned games have no row to update, so claiming them means inserting one; a
            // conflict means another node was quicker, and RETURNING then leaves that game out.
            // Owned games are switched by an UPDATE that still requires the old node.
            var sql = from.Length == 0
                ? "INSERT INTO game_owners (game_id, node) SELECT id, @to FROM games WHERE status = 'running' " +
                  "AND id NOT IN (SELECT game_id FROM game_owners) ON CONFLICT (game_id) DO NOTHING RETURNING game_id"
                : "UPDATE game_owners SET node = @to WHERE node = @from AND game_id IN (SELECT id FROM games WHERE status = 'running') RETURNING game_id";
            await using (var claim = connection.Command(sql, transaction).With("@to", to).With("@from", from))
            await using (var reader = await claim.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    claimed.Add(reader.Long(0));
                }
            }
            // The old node's alive mark goes even when no game was claimed, so a caller that needs
            // its time must read it before claiming. For "" nothing is deleted, as that name maps
            // to the single server's mark.
            if (from.Length > 0)
            {
                await using var forget = connection.Command("DELETE FROM server_state WHERE name = @name", transaction).With("@name", AliveName(from));
                await forget.ExecuteNonQueryAsync();
            }
            return claimed;
        });

    /// <summary>The code of a running game the registered player sits in, on whichever node runs it; null when none.</summary>
    public async Task<string?> RunningGameOfAsync(string playerId)
    {
        await using var connection = await _dialect.OpenAsync();
        // There is no ORDER BY, so with several running games it is open which code comes back.
        await using var query = connection.Command(
            "SELECT code FROM games WHERE status = 'running' AND (white_player = @id OR black_player = @id) LIMIT 1").With("@id", playerId);
        // With no matching row the scalar is null, and the cast passes that on.
        return await query.ExecuteScalarAsync() as string;
    }

    /// <summary>
    /// The node running the running game with this code ("" when none has claimed it), or null when no game with the
    /// code runs: what a cluster knows of a game once Redis has forgotten its code.
    /// </summary>
    public async Task<string?> RunningGameOwnerAsync(string code)
    {
        await using var connection = await _dialect.OpenAsync();
        await using var query = connection.Command(
            "SELECT COALESCE(o.node, '') FROM games g LEFT JOIN game_owners o ON o.game_id = g.id WHERE g.status = 'running' AND g.code = @code " +
            "LIMIT 1").With("@code", code);
        return await query.ExecuteScalarAsync() as string;
    }

    /// <summary>A node gives its running games up, so another (or itself, later) takes them over.</summary>
    public Task ReleaseGamesAsync(string node) =>
        _writes.Run(async (connection, transaction) =>
        {
            // The games stay in status 'running'; without a row they count as unowned, so
            // ClaimGamesAsync with "" as the old owner picks them up.
            await using var release = connection.Command("DELETE FROM game_owners WHERE node = @node", transaction).With("@node", node);
            await release.ExecuteNonQueryAsync();
        });

    /// <summary>Background upkeep of the database: folds SQLite's log in and starts it over; nothing for PostgreSQL.</summary>
    public Task CheckpointAsync() => _checkpoint?.RunAsync() ?? Task.CompletedTask;

    public async Task<long?> LastAliveAsync(string? node = null)
    {
        await using var connection = await _dialect.OpenAsync();
        await using var query = connection.Command("SELECT value FROM server_state WHERE name = @name").With("@name", AliveName(node));
        var value = await query.ExecuteScalarAsync();
        // Null tells the caller that no mark was ever stored or that a claim removed it, which
        // differs from a time of 0.
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    // ---- reports ----

    public Task AddReportAsync(ReportRecord report) =>
        _writes.Run(async (connection, transaction) =>
        {
            await using var insert = connection.Command(
                "INSERT INTO reports (received_at, kind, version, platform, device, message, stack) VALUES " +
                "(@at, @kind, @version, @platform, @device, @message, @stack)", transaction)
                .With("@at", report.ReceivedAtMs).With("@kind", report.Kind).With("@version", report.Version)
                .With("@platform", report.Platform).With("@device", report.Device).With("@message", report.Message)
                .With("@stack", report.Stack);
            await insert.ExecuteNonQueryAsync();
        });

    /// <summary>A report's size in SQL, the same sum of its texts' lengths as <see cref="ReportRecord.Size"/>.</summary>
    public const string ReportSize =
        "(LENGTH(kind) + LENGTH(version) + LENGTH(platform) + LENGTH(device) + LENGTH(message) + LENGTH(stack))";

    /// <summary>The size of the reports received since <paramref name="sinceMs"/>.</summary>
    public async Task<long> ReportBytesAsync(long sinceMs = 0)
    {
        await using var connection = await _dialect.OpenAsync();
        await using var query = connection.Command($"SELECT COALESCE(SUM({ReportSize}), 0) FROM reports WHERE received_at >= @since")
            .With("@since", sinceMs);
        return Convert.ToInt64(await query.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>Deletes the oldest reports until at least <paramref name="bytes"/> are gone (or none is left); yields what went.</summary>
    public Task<long> DropOldestReportsAsync(long bytes) =>
        _writes.Run(async (connection, transaction) =>
        {
            long dropped = 0, lastId = -1;
            await using (var oldest = connection.Command($"SELECT id, {ReportSize} FROM reports ORDER BY id", transaction))
            await using (var reader = await oldest.ExecuteReaderAsync())
            {
                while (dropped < bytes && await reader.ReadAsync())
                {
                    lastId = reader.Long(0);
                    dropped += reader.Long(1);
                }
            }
            await using var delete = connection.Command("DELETE FROM reports WHERE id <= @last", transaction).With("@last", lastId);
            await delete.ExecuteNonQueryAsync();
            return dropped;
        });

    /// <summary>Deletes the reports received before <paramref name="receivedBeforeMs"/> and all but the newest <paramref name="keep"/>.</summary>
    public Task<int> PruneReportsAsync(long receivedBeforeMs, int keep) =>
        _writes.Run(async (connection, transaction) =>
        {
            // A report received exactly at the limit is kept.
            await using var old = connection.Command("DELETE FROM reports WHERE received_at < @before", transaction)
                .With("@before", receivedBeforeMs);
            var deleted = await old.ExecuteNonQueryAsync();
            // Runs on what the first delete left. With ten reports, the three lowest ids too old
            // and keep at 5, the first removes 3, this one 2, and the result is 5. Newest here
            // means highest id, not latest receipt time, and a keep of 0 empties the table.
            await using var surplus = connection.Command(
                "DELETE FROM reports WHERE id NOT IN (SELECT id FROM reports ORDER BY id DESC LIMIT @keep)", transaction)
                .With("@keep", keep);
            return deleted + await surplus.ExecuteNonQueryAsync();
        });

    public async Task<ReportSummary> ReportSummaryAsync(int latestCrashes)
    {
        await using var connection = await _dialect.OpenAsync();
        // Ordinal sorting gives the kinds the same order on every machine. A kind without reports
        // is absent rather than 0.
        var counts = new SortedDictionary<string, long>(StringComparer.Ordinal);
        await using (var query = connection.Command("SELECT kind, COUNT(*) FROM reports GROUP BY kind"))
        await using (var reader = await query.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                counts[reader.Text(0)] = reader.Long(1);
            }
        }
        var crashes = new List<ReportRecord>();
        // Only rows whose kind is exactly 'crash' are listed; other kinds show up in the counts
        // alone.
        await using (var query = connection.Command(
            "SELECT kind, version, platform, device, message, stack, received_at FROM reports WHERE kind = 'crash' " +
            "ORDER BY received_at DESC, id DESC LIMIT @limit").With("@limit", latestCrashes))
        await using (var reader = await query.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                // Columns are read by position, so the SELECT list and these arguments must change
                // together.
                crashes.Add(new ReportRecord(reader.Text(0), reader.Text(1), reader.Text(2), reader.Text(3), reader.Text(4),
                    reader.Text(5), reader.Long(6)));
            }
        }
        return new ReportSummary(counts, crashes);
    }

    public async ValueTask DisposeAsync()
    {
        // The queue goes first, because its writer is what uses the cached insert and the
        // connection behind it.
        await _writes.DisposeAsync();
        _journal?.Dispose();
        _appendMove?.Dispose();
        await _dialect.DisposeAsync();
        // Last on purpose: its file handle may be closed only after the dialect has let go of
        // SQLite's connections, or SQLite's locks on the file would be lost.
        _checkpoint?.Dispose();
    }

    // ---- shared pieces ----

    /// <summary>The whole-number rating players see.</summary>
    public static int RatingShown(double rating) => (int)Math.Round(rating, MidpointRounding.AwayFromZero);

    private static async Task<PlayerRecord?> ReadPlayerAsync(DbConnection connection, DbTransaction? transaction, string id)
    {
        await using var query = connection.Command(
            "SELECT id, key_hash, name, rating, deviation, volatility, games, wins, losses, draws, opponents FROM players WHERE id = @id", transaction)
            .With("@id", id);
        await using var reader = await query.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }
        return new PlayerRecord(reader.Text(0), reader.Text(1), reader.Text(2),
            new GlickoRating(reader.Double(3), reader.Double(4), reader.Double(5)),
            reader.Int(6), reader.Int(7), reader.Int(8), reader.Int(9), reader.Int(10));
    }

    private static async Task<Standing> StandingOfAsync(DbConnection connection, DbTransaction? transaction, PlayerRecord player)
    {
        var rank = 0;
        if (player.Games > 0 && player.Opponents >= RatedGame.VariedOpponents)
        {
            await using var query = connection.Command(
                "SELECT COUNT(*) FROM players WHERE games > 0 AND opponents >= @varied AND rating > @rating", transaction)
                .With("@rating", player.Rating.Rating).With("@varied", RatedGame.VariedOpponents);
            rank = Convert.ToInt32(await query.ExecuteScalarAsync(), CultureInfo.InvariantCulture) + 1;
        }
        return new Standing(RatingShown(player.Rating.Rating), rank, player.Games, player.Wins, player.Losses, player.Draws);
    }

    private static async Task WritePlayerRatingAsync(DbConnection connection, DbTransaction transaction, PlayerRecord player)
    {
        await using var update = connection.Command(
            "UPDATE players SET rating = @rating, deviation = @deviation, volatility = @volatility, games = @games, " +
            "wins = @wins, losses = @losses, draws = @draws, opponents = @opponents WHERE id = @id", transaction)
            .With("@rating", player.Rating.Rating).With("@deviation", player.Rating.Deviation)
            .With("@volatility", player.Rating.Volatility).With("@games", player.Games).With("@wins", player.Wins)
            .With("@losses", player.Losses).With("@draws", player.Draws).With("@opponents", player.Opponents).With("@id", player.Id);
        await update.ExecuteNonQueryAsync();
    }

    private static async Task<(string? White, string? Black)> ReadGamePlayersAsync(DbConnection connection, DbTransaction transaction, long gameId)
    {
        await using var query = connection.Command("SELECT white_player, black_player FROM games WHERE id = @id", transaction)
            .With("@id", gameId);
        await using var reader = await query.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            // Throwing makes the surrounding write fail, whereas two null ids would look like a
            // game between unregistered players.
            throw new InvalidOperationException($"Game {gameId} is not stored.");
        }
        return (reader.NullableText(0), reader.NullableText(1));
    }

    /// <summary>A running game's moves, with the clocks as its last move left them (the game row holds the start).</summary>
    private static async Task<StoredGame> WithMovesAsync(DbConnection connection, StoredGame game)
    {
        // The order by ply matters twice: it gives the move list its sequence and makes the last
        // row read the latest clock state.
        await using var query = connection.Command("SELECT uci, white_ms, black_ms, at_ms FROM moves WHERE game_id = @id ORDER BY ply")
            .With("@id", game.Id);
        await using var reader = await query.ExecuteReaderAsync();
        var moves = new List<string>();
        while (await reader.ReadAsync())
        {
            moves.Add(reader.Text(0));
            // Each row overwrites the one before, so the last move's clocks remain. A game without
            // moves keeps the values from its own row.
            game = game with { WhiteMs = reader.Long(1), BlackMs = reader.Long(2), ClockAtMs = reader.Long(3) };
        }
        return game with { Moves = moves };
    }
}
