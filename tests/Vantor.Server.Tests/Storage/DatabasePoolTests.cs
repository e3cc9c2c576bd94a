/*
 * Checks how the server behaves when PostgreSQL connections are scarce or refused. Each test
 * starts a server on a new database and uses a separate connection of its own, to count the
 * server's sessions or to shut the database to it. Clients then greet with an identity, which
 * needs the database, and the reply kind shows whether the request was served.
 */
using Npgsql;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Storage;

public class DatabasePoolTests
{
    [Fact]
    public async Task A_server_never_holds_more_database_connections_than_its_pool_and_still_answers_everyone()
    {
        const int pool = 3;
        var database = Postgres.NewDatabase();
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { PostgresConnection = database, DatabasePoolSize = pool });
        await using var watch = new NpgsqlConnection(database);
        await watch.OpenAsync();
        var peak = 0;
        using var stop = new CancellationTokenSource();
        var sampling = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // The watching connection is in the same database, so its own backend is left out
                // of the count.
                await using var count = new NpgsqlCommand(
                    "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()", watch);
                peak = Math.Max(peak, Convert.ToInt32(await count.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
            }
        });

        // Registered greetings read and write players: forty at once want far more connections than the pool has.
        var profiles = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            await using var client = await server.ConnectAsync();
            await client.HelloAsync($"Player {i}", TestClient.NewIdentity());
            return await client.NextAsync(m => m.T is MessageKinds.Profile or MessageKinds.Error);
        }));
        // The sampler uses both the watch connection and peak, so it has to finish before peak is
        // read and the connection is disposed.
        await stop.CancelAsync();
        await sampling;

        Assert.All(profiles, p => Assert.Equal(MessageKinds.Profile, p.T));
        // The lower bound proves that the sampler did see the server connected; a peak of 0 would
        // make the upper bound meaningless.
        Assert.InRange(peak, 1, pool);
    }

    [Fact]
    public async Task A_request_that_finds_no_database_gets_a_sentence_to_wait_for_and_works_once_it_is_back()
    {
        var database = Postgres.NewDatabase();
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { PostgresConnection = database });
        var name = new NpgsqlConnectionStringBuilder(database).Database;
        // The admin session lives in another database, so closing the tested one neither blocks
        // nor terminates it.
        await using var admin = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(database) { Database = "postgres", Pooling = false }.ConnectionString);
        await admin.OpenAsync();
        async Task RunAsync(string sql)
        {
            await using var command = new NpgsqlCommand(sql, admin);
            await command.ExecuteNonQueryAsync();
        }

        // New connections are barred before the existing ones are terminated; in the other order
        // the server could reconnect in between.
        await RunAsync($"ALTER DATABASE {name} ALLOW_CONNECTIONS false");
        await RunAsync($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
        await using var ann = await server.ConnectAsync();
        await ann.HelloAsync("Ann", TestClient.NewIdentity());
        Assert.Equal(Connections.ClientSession.DatabaseAway, (await ann.NextAsync(MessageKinds.Error)).Text);

        await RunAsync($"ALTER DATABASE {name} ALLOW_CONNECTIONS true");
        // The greeting is repeated on the same socket, so the earlier error must not have ended
        // the session.
        await ann.HelloAsync("Ann", TestClient.NewIdentity());
        Assert.Equal(MessageKinds.Profile, (await ann.NextAsync(m => m.T is MessageKinds.Profile or MessageKinds.Error)).T);
    }
}
