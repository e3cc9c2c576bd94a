using Npgsql;
using Vantor.Server.Protocol;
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
        await stop.CancelAsync();
        await sampling;

        Assert.All(profiles, p => Assert.Equal(MessageKinds.Profile, p.T));
        Assert.InRange(peak, 1, pool);
    }
}
