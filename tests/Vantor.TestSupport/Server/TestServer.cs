using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Vantor.Server.Games;
using Vantor.Server.Hosting;

namespace Vantor.Tests.Support;

/// <summary>
/// The real game server in this process on a free loopback port, with its own temporary database. A server started
/// by <see cref="StartAsync(ServerSettings?)"/> runs its timers (clocks, flags, abandonment, abort, pairing, liveness)
/// on <see cref="Clock"/>, which stands still until a test moves it on, so a test that waits for a timer says exactly
/// how much time passes; one that real game clients play through runs on the real clock.
/// </summary>
public sealed class TestServer : IAsyncDisposable, IDisposable
{
    private readonly TimeProvider _time;
    private readonly string? _ownFolder;

    private TestServer(GameServer server, ServerSettings settings, TimeProvider time, string? ownFolder)
    {
        Server = server;
        Settings = settings;
        _time = time;
        _ownFolder = ownFolder;
    }

    public GameServer Server { get; private set; }

    public ServerSettings Settings { get; }

    /// <summary>The clock the server's timers run on; only a server started on the standing clock has one.</summary>
    public FakeTimeProvider Clock => _time as FakeTimeProvider
        ?? throw new InvalidOperationException("This server runs on the real clock.");

    public int Port => Server.Port;

    public Uri Uri => new($"ws://127.0.0.1:{Port}/");

    /// <summary>The address as a game client's server field holds it.</summary>
    public string Url => Uri.ToString();

    /// <summary>Loopback, a free port, no discovery, the server's own time limits.</summary>
    public static ServerSettings Defaults(string? dataFolder = null) => new()
    {
        BindAddress = "127.0.0.1",
        Port = 0,
        DiscoveryPort = null,
        DataFolder = dataFolder ?? TempFolder.Create(),
    };

    /// <summary>Starts on a clock that stands still until the test moves it on.</summary>
    public static Task<TestServer> StartAsync(ServerSettings? settings = null) =>
        StartAsync(settings, new FakeTimeProvider(DateTimeOffset.UtcNow));

    public static async Task<TestServer> StartAsync(ServerSettings? settings, TimeProvider time)
    {
        settings ??= Defaults();
        return new TestServer(await GameServer.StartAsync(settings, LogLevel.Warning, time), settings, time, ownFolder: null);
    }

    /// <summary>
    /// The server two real game clients play through, on the real clock, started before this returns; its database
    /// goes with it. A client's cross-control wait is short, and a three-second game is offered beside the real time
    /// controls (the flag test plays one, which no client offers).
    /// </summary>
    public static TestServer StartForPlay(bool discovery = false)
    {
        var settings = Defaults() with
        {
            DiscoveryPort = discovery ? 0 : null,
            CrossControlWait = TimeSpan.FromMilliseconds(300),
            TimeControls = [.. TimeControl.Offered, new TimeControl(0.05f, 0)],
        };
        var server = Task.Run(() => GameServer.StartAsync(settings, LogLevel.Warning, TimeProvider.System)).GetAwaiter().GetResult();
        return new TestServer(server, settings, TimeProvider.System, settings.DataFolder);
    }

    /// <summary>
    /// Stops the server and starts a new one on the same storage (and the same port, as after a real
    /// restart) once <paramref name="downtime"/> has passed on the clock.
    /// </summary>
    public async Task RestartAsync(TimeSpan downtime)
    {
        var port = Port;
        await Server.DisposeAsync();
        Clock.Advance(downtime);
        Server = await GameServer.StartAsync(Settings with { Port = port }, LogLevel.Warning, _time);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (_ownFolder is not null)
        {
            try
            {
                Directory.Delete(_ownFolder, recursive: true);
            }
            catch (IOException)
            {
                // the database may still be closing; the folder is in the temporary area
            }
        }
    }

    /// <summary>For the game's tests, whose frames run on the test's thread: stops the server from a pool thread.</summary>
    public void Dispose() => Task.Run(async () => await DisposeAsync()).GetAwaiter().GetResult();
}
