using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Vantor.Server.Hosting;

namespace Vantor.Server.Tests.Support;

/// <summary>
/// A real server in this process on a free loopback port, with its own temporary database. Its timers
/// (clocks, flags, abandonment, abort, pairing, liveness) run on <see cref="Clock"/>, which stands still
/// until a test moves it on, so a test that waits for a timer says exactly how much time passes.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(GameServer server, ServerSettings settings, FakeTimeProvider clock)
    {
        Server = server;
        Settings = settings;
        Clock = clock;
    }

    public GameServer Server { get; private set; }

    public ServerSettings Settings { get; }

    public FakeTimeProvider Clock { get; }

    public Uri Uri => new($"ws://127.0.0.1:{Server.Port}/");

    /// <summary>Loopback, a free port, no discovery, the server's own time limits (they pass on <see cref="Clock"/>).</summary>
    public static ServerSettings Defaults(string? dataFolder = null) => new()
    {
        BindAddress = "127.0.0.1",
        Port = 0,
        DiscoveryPort = null,
        DataFolder = dataFolder ?? TempFolder.Create(),
    };

    public static async Task<TestServer> StartAsync(ServerSettings? settings = null)
    {
        settings ??= Defaults();
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        return new TestServer(await GameServer.StartAsync(settings, LogLevel.Warning, clock), settings, clock);
    }

    /// <summary>
    /// Stops the server and starts a new one on the same storage (and the same port, as after a real
    /// restart) once <paramref name="downtime"/> has passed on the clock.
    /// </summary>
    public async Task RestartAsync(TimeSpan downtime)
    {
        var port = Server.Port;
        await Server.DisposeAsync();
        Clock.Advance(downtime);
        Server = await GameServer.StartAsync(Settings with { Port = port }, LogLevel.Warning, Clock);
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
