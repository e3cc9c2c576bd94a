using System.Data.Common;
using System.Globalization;

namespace Vantor.Server.Storage;

/// <summary>
/// Brings a database to the newest schema. On PostgreSQL every node of a cluster may start at once on a fresh
/// database, and concurrent "CREATE TABLE IF NOT EXISTS" statements collide there (a duplicate key in the catalogue),
/// so the migrations run under a session advisory lock: one node applies them, the others wait and then find them
/// applied. Each migration commits together with its version record, so a crash halfway leaves it to the next start.
/// </summary>
internal static class SchemaMigrator
{
    /// <summary>The advisory lock's key: any fixed number no other program on the database uses ("VNTR").</summary>
    private const long LockKey = 0x564E5452;

    public static async Task MigrateAsync(SqlDialect dialect)
    {
        await using var connection = await dialect.OpenAsync();
        if (dialect.TakesAdvisoryLocks)
        {
            await Run(connection, $"SELECT pg_advisory_lock({LockKey})");
        }
        try
        {
            await Run(connection, "CREATE TABLE IF NOT EXISTS schema_versions (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
            await using var read = connection.Command("SELECT COALESCE(MAX(version), 0) FROM schema_versions");
            var applied = Convert.ToInt32(await read.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            for (var version = applied + 1; version <= StoreSchema.Latest; version++)
            {
                await using var transaction = await connection.BeginTransactionAsync();
                foreach (var statement in StoreSchema.Migrations[version - 1](dialect.IdentityColumn))
                {
                    await using var command = connection.Command(statement, transaction);
                    await command.ExecuteNonQueryAsync();
                }
                await using var record = connection.Command("INSERT INTO schema_versions (version, applied_at) VALUES (@version, @at)", transaction)
                    .With("@version", version).With("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                await record.ExecuteNonQueryAsync();
                await transaction.CommitAsync();
            }
        }
        finally
        {
            if (dialect.TakesAdvisoryLocks)
            {
                await Run(connection, $"SELECT pg_advisory_unlock({LockKey})");
            }
        }
    }

    private static async Task Run(DbConnection connection, string sql)
    {
        await using var command = connection.Command(sql);
        await command.ExecuteNonQueryAsync();
    }
}
