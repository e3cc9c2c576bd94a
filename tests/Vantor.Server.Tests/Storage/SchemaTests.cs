/*
 * Opens eight stores at once on one empty PostgreSQL database and then reads the version table
 * directly, to show that concurrent migrations end in a single complete schema.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Vantor.Server.Storage;

namespace Vantor.Server.Tests.Storage;

public class SchemaTests
{
    [Fact]
    public async Task Nodes_opening_a_fresh_database_together_all_start_on_one_schema()
    {
        var database = Postgres.NewDatabase();
        var stores = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
            ServerStore.OpenAsync(SqlDialect.Postgres(database), NullLogger.Instance))));
        try
        {
            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            await using var versions = new NpgsqlCommand("SELECT COUNT(*), MAX(version) FROM schema_versions", connection);
            await using var reader = await versions.ExecuteReaderAsync();
            Assert.True(await reader.ReadAsync());
            // Count and maximum must both equal the latest version: with a latest of 3, that means
            // three rows, so neither a skipped nor a doubly recorded step passes.
            Assert.Equal((StoreSchema.Latest, (long)StoreSchema.Latest), (reader.GetInt32(1), reader.GetInt64(0)));
        }
        finally
        {
            foreach (var store in stores)
            {
                await store.DisposeAsync();
            }
        }
    }
}
