using System.Data.Common;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Vantor.Server.Storage;

/// <summary>
/// The insert the move path runs for every move, prepared once per writer connection. On SQLite the
/// statement is bound and stepped directly, which allocates nothing per move (the ADO.NET command
/// allocates a binder per parameter, a box per number and a reader per run); other databases use a
/// prepared command.
/// </summary>
internal abstract class MoveInsert : IDisposable
{
    private const string Sql =
        "INSERT INTO moves (game_id, ply, uci, white_ms, black_ms, at_ms) VALUES (@game, @ply, @uci, @white, @black, @at)";

    /// <summary>The connection it was prepared on; a new writer connection needs a new insert.</summary>
    public abstract DbConnection Connection { get; }

    public static MoveInsert Prepare(DbConnection connection, DbTransaction transaction) =>
        connection is SqliteConnection sqlite ? new SqliteStatement(sqlite) : new Command(connection, transaction, Sql);

    /// <summary>Inserts those of <paramref name="moves"/> that are not stored yet, leaving the stored ones as they are.</summary>
    public static void StoreMissing(DbConnection connection, DbTransaction transaction, IEnumerable<MoveRecord> moves)
    {
        using var insert = new Command(connection, transaction, Sql + " ON CONFLICT (game_id, ply) DO NOTHING");
        foreach (var move in moves)
        {
            insert.Run(transaction, move);
        }
    }

    /// <summary>Inserts the row inside <paramref name="transaction"/>, the writer's open transaction on <see cref="Connection"/>.</summary>
    public abstract void Run(DbTransaction transaction, MoveRecord move);

    public abstract void Dispose();

    private sealed class Command : MoveInsert
    {
        private readonly DbCommand _command;

        public Command(DbConnection connection, DbTransaction transaction, string sql)
        {
            _command = connection.Command(sql, transaction)
                .With("@game", 0L).With("@ply", 0).With("@uci", "").With("@white", 0L).With("@black", 0L).With("@at", 0L);
            _command.Prepare();
        }

        public override DbConnection Connection => _command.Connection!;

        public override void Run(DbTransaction transaction, MoveRecord move)
        {
            _command.Transaction = transaction;
            _command.Parameters[0].Value = move.GameId;
            _command.Parameters[1].Value = move.Ply;
            _command.Parameters[2].Value = move.Uci;
            _command.Parameters[3].Value = move.WhiteMs;
            _command.Parameters[4].Value = move.BlackMs;
            _command.Parameters[5].Value = move.AtMs;
            _command.ExecuteNonQuery();
        }

        public override void Dispose() => _command.Dispose();
    }

    /// <summary>
    /// The statement on the connection's own database handle. SQLite runs it inside whatever transaction the
    /// connection has open, which is the writer's batch.
    /// </summary>
    private sealed class SqliteStatement : MoveInsert
    {
        private readonly SqliteConnection _connection;
        private readonly sqlite3_stmt _statement;

        public SqliteStatement(SqliteConnection connection)
        {
            _connection = connection;
            Check(raw.sqlite3_prepare_v2(connection.Handle, Sql, out _statement));
        }

        public override DbConnection Connection => _connection;

        public override void Run(DbTransaction transaction, MoveRecord move)
        {
            Span<byte> uci = stackalloc byte[MoveRecord.MaxUciBytes];
            var uciLength = Encoding.UTF8.GetBytes(move.Uci, uci);
            try
            {
                Check(raw.sqlite3_bind_int64(_statement, 1, move.GameId));
                Check(raw.sqlite3_bind_int64(_statement, 2, move.Ply));
                Check(raw.sqlite3_bind_text(_statement, 3, uci[..uciLength]));
                Check(raw.sqlite3_bind_int64(_statement, 4, move.WhiteMs));
                Check(raw.sqlite3_bind_int64(_statement, 5, move.BlackMs));
                Check(raw.sqlite3_bind_int64(_statement, 6, move.AtMs));
                var done = raw.sqlite3_step(_statement);
                if (done != raw.SQLITE_DONE)
                {
                    Check(done);
                }
            }
            finally
            {
                // Reset and unbound, the statement holds no lock and no pointer into this frame's buffer.
                raw.sqlite3_reset(_statement);
                raw.sqlite3_clear_bindings(_statement);
            }
        }

        public override void Dispose() => _statement.Dispose();

        private void Check(int code) => SqliteException.ThrowExceptionForRC(code, _connection.Handle);
    }
}
