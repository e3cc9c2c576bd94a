using Microsoft.Extensions.Logging;
using Vantor.Server.Hosting;

namespace Vantor.Server.Tests.Support;

/// <summary>A real server in this process on a free loopback port, with its own temporary database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(GameServer server, ServerSettings settings)
    {
        Server = server;
        Settings = settings;
    }

    public GameServer Server { get; private set; }

    public ServerSettings Settings { get; }

    public Uri Uri => new($"ws://127.0.0.1:{Server.Port}/");

    /// <summary>Loopback, a free port, no discovery and short limits unless the test says otherwise.</summary>
    public static ServerSettings Defaults(string? dataFolder = null) => new()
    {
        BindAddress = "127.0.0.1",
        Port = 0,
        DiscoveryPort = null,
        DataFolder = dataFolder ?? TempFolder.Create(),
        AbortAfter = TimeSpan.FromSeconds(30),
        AbandonAfter = TimeSpan.FromSeconds(30),
        CrossControlWait = TimeSpan.FromMilliseconds(400),
    };

    public static async Task<TestServer> StartAsync(ServerSettings? settings = null)
    {
        settings ??= Defaults();
        return new TestServer(await GameServer.StartAsync(settings, LogLevel.Warning), settings);
    }

    /// <summary>Stops the server and starts a new one on the same storage (and the same port, as after a real restart).</summary>
    public async Task RestartAsync(TimeSpan downtime)
    {
        var port = Server.Port;
        await Server.DisposeAsync();
        await Task.Delay(downtime);
        Server = await GameServer.StartAsync(Settings with { Port = port }, LogLevel.Warning);
    }

    public async Task<TestClient> ConnectAsync() => await TestClient.ConnectAsync(Uri);

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}

public static class TempFolder
{
    public static string Create()
    {
        var path = Path.Combine(Path.GetTempPath(), "vantor-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
