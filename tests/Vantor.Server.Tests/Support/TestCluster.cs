using Microsoft.Extensions.Time.Testing;
using Vantor.Server.Hosting;

namespace Vantor.Server.Tests.Support;

/// <summary>
/// A cluster in this process: a Redis of its own, a fresh PostgreSQL database, and several server nodes on loopback
/// sharing both. Each node's game timers run on its own <see cref="FakeTimeProvider"/>, as a <see cref="TestServer"/>'s do;
/// the heartbeats and take-overs run on real time, as Redis expires keys on real time.
/// </summary>
public sealed class TestCluster : IAsyncDisposable
{
    private TestCluster(RedisServer redis, string postgres, List<TestServer> nodes)
    {
        Redis = redis;
        Postgres = postgres;
        Nodes = nodes;
    }

    /// <summary>Why a cluster cannot run here, or null when it can.</summary>
    public static string? Unavailable => Vantor.Tests.Support.Postgres.Unavailable ?? RedisServer.Unavailable;

    public RedisServer Redis { get; }

    public string Postgres { get; }

    public List<TestServer> Nodes { get; }

    public static ServerSettings NodeSettings(string postgres, string redis) => TestServer.Defaults() with
    {
        PostgresConnection = postgres,
        RedisEndpoint = redis,
    };

    /// <param name="tune">Changes every node's settings from the defaults, when given.</param>
    public static async Task<TestCluster> StartAsync(int nodes, Func<ServerSettings, ServerSettings>? tune = null)
    {
        var redis = await RedisServer.StartAsync();
        var postgres = Vantor.Tests.Support.Postgres.NewDatabase();
        var servers = new List<TestServer>();
        for (var i = 0; i < nodes; i++)
        {
            var settings = NodeSettings(postgres, redis.Endpoint);
            servers.Add(await TestServer.StartAsync(tune is null ? settings : tune(settings)));
        }
        return new TestCluster(redis, postgres, servers);
    }

    public Uri UriOf(int node) => Nodes[node].Uri;

    public Task<TestClient> ConnectAsync(int node) => TestClient.ConnectAsync(UriOf(node));

    public async ValueTask DisposeAsync()
    {
        foreach (var node in Nodes)
        {
            await node.DisposeAsync();
        }
        await Redis.DisposeAsync();
    }
}
