using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Vantor.Rules;

namespace Vantor.Archive;

/// <summary>
/// The player's finished games, kept in an SQLite file in the user's data folder. Each game is written in one
/// transaction with the journal synced before the write returns, so a crash or a kill loses no finished game and
/// never leaves half of one. One connection, used by one thread at a time (the recorder's worker or a command).
/// </summary>
public sealed class GameArchive : IDisposable
{
    public const string FileName = "games.db";

    /// <summary>
    /// Compared with the file's user_version. Raising it goes with a new step at the end of Migrate
    /// that writes the same number.
    /// </summary>
    private const int SchemaVersion = 2;

    private readonly SqliteConnection _connection;

    /// <summary>
    /// Private, so an instance comes only from Open, with its connection open and its schema
    /// migrated; from then on the instance owns the connection.
    /// </summary>
    private GameArchive(SqliteConnection connection) => _connection = connection;

    /// <summary>
    /// The archive file: $VANTOR_HOME/games.db when that is set (so copies run side by side keep their own
    /// games), else $XDG_DATA_HOME/vantor/games.db, else ~/.local/share/vantor/games.db.
    /// </summary>
    public static string DefaultPath()
    {
        // A blank value counts as unset. The file lies directly in this folder, with no "vantor"
        // folder between: "/tmp/a" gives "/tmp/a/games.db", while XDG_DATA_HOME "/d" gives
        // "/d/vantor/games.db".
        var home = Environment.GetEnvironmentVariable("VANTOR_HOME");
        if (!string.IsNullOrWhiteSpace(home))
        {
            return Path.Combine(home, FileName);
        }

        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(data))
        {
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(data, "vantor", FileName);
    }

    /// <summary>Opens the archive at <paramref name="path"/>, creating the file and its folder when missing.</summary>
    public static GameArchive Open(string path)
    {
        // GetFullPath comes first because a bare "games.db" has an empty directory name, which
        // CreateDirectory refuses. A folder that already exists is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // With pooling off, disposing the connection really closes the file instead of leaving it
        // open in a pool.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            // Set before Migrate so that its transactions run under them too, and outside a
            // transaction because the journal mode cannot change within one. Under WAL, FULL syncs
            // the log at each commit. A lock held by another connection is waited for up to 5000
            // ms before the call fails.
            Execute(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;");
            Migrate(connection);
            return new GameArchive(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Keeps a game; returns its id.</summary>
    public long Add(ArchivedGame game)
    {
        // Leaving the method without Commit disposes the transaction, which rolls the insert back.
        using var transaction = _connection.BeginTransaction();
        using var insert = _connection.CreateCommand();
        insert.Transaction = transaction;
        // The game's own Id, Marks and Learned are not written: SQLite assigns the id, and the
        // other two stay NULL until SetMarks and SetLearned are called.
        insert.CommandText = """
            INSERT INTO games (played_at, kind, player_side, white, black, white_rating, black_rating, time_control, result,
                               termination, ending, start_fen, moves, eco, opening, extra_tags)
            VALUES ($played_at, $kind, $player_side, $white, $black, $white_rating, $black_rating, $time_control, $result,
                    $termination, $ending, $start_fen, $moves, $eco, $opening, $extra_tags);
            SELECT last_insert_rowid();
            """;
        // Times are sorted as text, which matches time order only because each is in UTC and the
        // "O" form has a fixed width. For example, 23:30 at +02:00 is stored as
        // 21:30:00.0000000+00:00.
        insert.Parameters.AddWithValue("$played_at", game.PlayedAt.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        // The kind and side are stored by name, so reordering the enum members does no harm, but
        // renaming one would make Read fall back for rows already written.
        insert.Parameters.AddWithValue("$kind", game.Kind.ToString());
        insert.Parameters.AddWithValue("$player_side", game.PlayerSide.ToString());
        insert.Parameters.AddWithValue("$white", game.White);
        insert.Parameters.AddWithValue("$black", game.Black);
        insert.Parameters.AddWithValue("$white_rating", (object?)game.WhiteRating ?? DBNull.Value);
        insert.Parameters.AddWithValue("$black_rating", (object?)game.BlackRating ?? DBNull.Value);
        insert.Parameters.AddWithValue("$time_control", game.TimeControl);
        insert.Parameters.AddWithValue("$result", game.Result);
        insert.Parameters.AddWithValue("$termination", game.Termination);
        insert.Parameters.AddWithValue("$ending", game.Ending);
        insert.Parameters.AddWithValue("$start_fen", (object?)game.StartFen ?? DBNull.Value);
        // UCI moves contain no spaces, so a space can part them. A game without moves becomes an
        // empty text, which Read turns back into an empty list.
        insert.Parameters.AddWithValue("$moves", string.Join(' ', game.Moves));
        insert.Parameters.AddWithValue("$eco", (object?)game.Eco ?? DBNull.Value);
        insert.Parameters.AddWithValue("$opening", (object?)game.Opening ?? DBNull.Value);
        // Written as an array of two-item arrays, such as [["Event","Club"],["Round","3"]], which
        // keeps the tags' order and any repeated names.
        insert.Parameters.AddWithValue("$extra_tags", JsonSerializer.Serialize(game.ExtraTags.Select(t => new[] { t.Key, t.Value })));
        // The INSERT yields no rows, so the scalar comes from the SELECT after it. SQLite integers
        // arrive as long, hence the direct cast.
        var id = (long)insert.ExecuteScalar()!;
        transaction.Commit();
        return id;
    }

    /// <summary>Keeps the coach's judgements of a kept game, replacing any it had.</summary>
    public void SetMarks(long id, IReadOnlyList<ReviewMark> marks) =>
        Update(id, "marks", JsonSerializer.Serialize(marks));

    /// <summary>Keeps how the player did at finding better moves for a kept game's mistakes.</summary>
    public void SetLearned(long id, string learned) => Update(id, "learned", learned);

    public int Count()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM games;";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The games newest first; at most <paramref name="limit"/> of them after skipping <paramref name="offset"/>.</summary>
    public IReadOnlyList<ArchivedGame> Newest(int limit, int offset = 0)
    {
        using var command = _connection.CreateCommand();
        // The id settles ties, which are common because imported games dated the same day share
        // midnight UTC. Without it, pages could repeat or skip games.
        command.CommandText = $"SELECT {Columns} FROM games ORDER BY played_at DESC, id DESC LIMIT $limit OFFSET $offset;";
        command.Parameters.AddWithValue("$limit", limit);
        command.Parameters.AddWithValue("$offset", offset);
        return ReadAll(command);
    }

    /// <summary>Every game, oldest first, read one at a time so an archive of any size streams.</summary>
    public IEnumerable<ArchivedGame> All()
    {
        // As an iterator this runs nothing until it is enumerated, and the reader stays open on
        // the shared connection until the enumeration ends or is disposed.
        using var command = _connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM games ORDER BY played_at, id;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            yield return Read(reader);
        }
    }

    public ArchivedGame? Find(long id)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM games WHERE id = $id;";
        command.Parameters.AddWithValue("$id", id);
        // The id is the primary key, so there is at most one row; an unknown id gives null.
        return ReadAll(command).FirstOrDefault();
    }

    public void Dispose() => _connection.Dispose();

    /// <summary>
    /// An id that is not in the table changes no row and raises no error, as the affected count is
    /// not looked at.
    /// </summary>
    private void Update(long id, string column, string value)
    {
        using var command = _connection.CreateCommand();
        // The column is one of this class's own names, never outside text.
        command.CommandText = $"UPDATE games SET {column} = $value WHERE id = $id;";
        command.Parameters.AddWithValue("$value", value);
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The order is a contract with Read, which takes values by position: id is 0, player_side 16,
    /// marks 17 and learned 18. A new column belongs at the end, or the later positions shift.
    /// </summary>
    private const string Columns =
        "id, played_at, kind, white, black, white_rating, black_rating, time_control, result, termination, ending, start_fen, moves, eco, opening, extra_tags, player_side, marks, learned";

    /// <summary>
    /// Reads to the end and closes the reader before returning, unlike All, so the caller can use
    /// the connection again at once. The command stays the caller's to dispose.
    /// </summary>
    private static IReadOnlyList<ArchivedGame> ReadAll(SqliteCommand command)
    {
        var games = new List<ArchivedGame>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            games.Add(Read(reader));
        }

        return games;
    }

    /// <summary>
    /// GetString and GetInt32 throw on NULL, so each column that may hold it is tested first. Kind
    /// or side text that does not parse becomes Imported or None rather than making the row
    /// unreadable, and NULL marks become an empty list.
    /// </summary>
    private static ArchivedGame Read(SqliteDataReader row) => new()
    {
        Id = row.GetInt64(0),
        PlayedAt = DateTimeOffset.Parse(row.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
        Kind = Enum.TryParse<GameKind>(row.GetString(2), out var kind) ? kind : GameKind.Imported,
        White = row.GetString(3),
        Black = row.GetString(4),
        WhiteRating = row.IsDBNull(5) ? null : row.GetInt32(5),
        BlackRating = row.IsDBNull(6) ? null : row.GetInt32(6),
        TimeControl = row.GetString(7),
        Result = row.GetString(8),
        Termination = row.GetString(9),
        Ending = row.GetString(10),
        StartFen = row.IsDBNull(11) ? null : row.GetString(11),
        Moves = row.GetString(12).Split(' ', StringSplitOptions.RemoveEmptyEntries),
        Eco = row.IsDBNull(13) ? null : row.GetString(13),
        Opening = row.IsDBNull(14) ? null : row.GetString(14),
        ExtraTags = ReadTags(row.GetString(15)),
        PlayerSide = Enum.TryParse<Side>(row.GetString(16), out var side) ? side : Side.None,
        Marks = row.IsDBNull(17) ? [] : JsonSerializer.Deserialize<List<ReviewMark>>(row.GetString(17)) ?? [],
        Learned = row.IsDBNull(18) ? null : row.GetString(18),
    };

    private static IReadOnlyList<KeyValuePair<string, string>> ReadTags(string json)
    {
        var pairs = JsonSerializer.Deserialize<string[][]>(json) ?? [];
        // Entries that are not exactly a name and a value are dropped, so the indexing cannot run
        // past the end.
        return pairs.Where(p => p.Length == 2).Select(p => KeyValuePair.Create(p[0], p[1])).ToList();
    }

    /// <summary>Brings the file's schema up to this version, one step at a time, each in its own transaction.</summary>
    private static void Migrate(SqliteConnection connection)
    {
        // user_version is a number in the database file itself, 0 in a new one. A new file
        // therefore takes both steps below, 0 to 1 to 2, and a file at 1 takes only the second.
        using var read = connection.CreateCommand();
        read.CommandText = "PRAGMA user_version;";
        var version = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
        // Checked before anything is changed, so a file from a newer schema is refused with its
        // tables untouched.
        if (version > SchemaVersion)
        {
            throw new InvalidDataException($"the game archive was written by a newer Vantor (schema {version}; this one reads up to {SchemaVersion})");
        }

        if (version < 1)
        {
            // The version number is written in the same transaction as the table, so an
            // interrupted step leaves the old number and runs again at the next Open.
            using var transaction = connection.BeginTransaction();
            Execute(connection, """
                CREATE TABLE IF NOT EXISTS games (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    played_at TEXT NOT NULL,
                    kind TEXT NOT NULL,
                    white TEXT NOT NULL,
                    black TEXT NOT NULL,
                    white_rating INTEGER,
                    black_rating INTEGER,
                    time_control TEXT NOT NULL,
                    result TEXT NOT NULL,
                    termination TEXT NOT NULL,
                    ending TEXT NOT NULL,
                    start_fen TEXT,
                    moves TEXT NOT NULL,
                    eco TEXT,
                    opening TEXT,
                    extra_tags TEXT NOT NULL,
                    player_side TEXT NOT NULL,
                    marks TEXT,
                    learned TEXT);
                CREATE INDEX IF NOT EXISTS games_by_date ON games (played_at);
                PRAGMA user_version = 1;
                """, transaction);
            transaction.Commit();
            // Lets the next step run in the same call.
            version = 1;
        }

        if (version < 2)
        {
            // Early files of the first version lack the columns added to it before it was released.
            using var transaction = connection.BeginTransaction();
            // SQLite's ADD COLUMN has no "IF NOT EXISTS" and fails on a column already there, so
            // the present ones are looked up first. A table just created by step 1 has all four,
            // and the loop then adds nothing.
            var have = TableColumns(connection, transaction);
            foreach (var (column, type) in new[] { ("ending", "TEXT NOT NULL DEFAULT ''"), ("player_side", "TEXT NOT NULL DEFAULT 'None'"), ("marks", "TEXT"), ("learned", "TEXT") })
            {
                if (!have.Contains(column))
                {
                    // SQLite accepts a NOT NULL column on an existing table only with a non-null
                    // default, which also fills the old rows: an empty ending and side None. The
                    // marks and learned columns stay NULL, which Read accepts.
                    Execute(connection, $"ALTER TABLE games ADD COLUMN {column} {type};", transaction);
                }
            }

            Execute(connection, "PRAGMA user_version = 2;", transaction);
            transaction.Commit();
        }
    }

    private static HashSet<string> TableColumns(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses a command that does not carry the connection's open
        // transaction, so it is set here, as in Add and Execute.
        command.Transaction = transaction;
        command.CommandText = "SELECT name FROM pragma_table_info('games');";
        // The reader is closed when this method returns, before Migrate alters the table it
        // describes. The names are compared by exact case.
        using var reader = command.ExecuteReader();
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }

        return names;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
