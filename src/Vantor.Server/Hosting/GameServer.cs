using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vantor.Protocol;
using Vantor.Server.Addons;
using Vantor.Server.Cluster;
using Vantor.Server.Connections;
using Vantor.Server.Discovery;
using Vantor.Server.Games;
using Vantor.Server.Lobby;
using Vantor.Server.Reports;
using Vantor.Server.Storage;

namespace Vantor.Server.Hosting;

/// <summary>
/// The whole server: storage, the games read back from it, the WebSocket and HTTP endpoints on one port
/// (and TLS on another when a certificate is given), LAN discovery, and the background beats.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>
    /// These three intervals are fixed here, while the heartbeat and checkpoint intervals come from
    /// the settings.
    /// </summary>
    private static readonly TimeSpan PairingSweep = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan IdleSweep = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan ReportPruning = TimeSpan.FromHours(1);

    private readonly WebApplication _app;
    private readonly ServerStore _store;
    private readonly GameRegistry _games;
    private readonly RequestDispatcher _dispatcher;
    private readonly LanDiscoveryResponder? _discovery;
    private readonly ClusterNode? _cluster;
    private readonly WebSocketEndpoint _endpoint;
    private readonly CancellationTokenSource _stop;
    /// <summary>
    /// Every repeating loop joined into one task. It completes only when each loop has returned, so
    /// once it is awaited no beat is still using the store.
    /// </summary>
    private readonly Task _beats;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    /// <summary>
    /// 0 while running, 1 once DisposeAsync has begun; an int so that Interlocked.Exchange can test
    /// and set it in one step.
    /// </summary>
    private int _stopped;

    private GameServer(WebApplication app, ServerStore store, GameRegistry games, RequestDispatcher dispatcher,
        LanDiscoveryResponder? discovery, ClusterNode? cluster, WebSocketEndpoint endpoint, CancellationTokenSource stop,
        Task beats, ILogger log, TimeProvider time, int port, int? tlsPort)
    {
        _cluster = cluster;
        _app = app;
        _store = store;
        _games = games;
        _dispatcher = dispatcher;
        _discovery = discovery;
        _endpoint = endpoint;
        _stop = stop;
        _beats = beats;
        _log = log;
        _time = time;
        Port = port;
        TlsPort = tlsPort;
    }

    /// <summary>The port WebSocket and HTTP listen on.</summary>
    public int Port { get; }

    /// <summary>
    /// The TLS port actually bound, or null when no certificate and key were both given.
    /// </summary>
    public int? TlsPort { get; }

    public int? DiscoveryPort => _discovery?.Port;

    public ServerStore Store => _store;

    public int RunningGames => _games.Count;

    /// <summary>This server's id as a cluster node; null when it runs alone.</summary>
    public string? NodeId => _cluster?.Id;

    public static async Task<GameServer> StartAsync(ServerSettings settings, LogLevel minimumLog = LogLevel.Information, TimeProvider? time = null)
    {
        time ??= TimeProvider.System;
        var bind = IPAddress.Parse(settings.BindAddress);
        var descriptors = DescriptorLimit.Raise();
        var sockets = new SocketBudget(
            descriptors is { } d ? DescriptorLimit.SocketsFor(d.Soft, 0, DescriptorLimit.Reserve) : int.MaxValue,
            SocketsPerAddress(settings.MaxConnectionsPerAddress));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders().AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(minimumLog)
            .AddFilter("Microsoft", LogLevel.Warning);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // A connection that never completes its request would otherwise be kept for the keep-alive
            // time (over two minutes), and a few thousand silent sockets would hold that many descriptors.
            kestrel.Limits.RequestHeadersTimeout = settings.RequestTimeout;
            kestrel.Limits.KeepAliveTimeout = settings.RequestTimeout;
            // Every socket, plain or upgraded, counts against the one budget before it reads a byte; Kestrel's own
            // limits count plain and upgraded connections apart, so together they could still pass the descriptors.
            kestrel.Listen(bind, settings.Port, listen => listen.Use(sockets.Guard));
            if (settings.CertificatePath is { } cert && settings.KeyPath is { } key)
            {
                var certificate = X509Certificate2.CreateFromPemFile(cert, key);
                kestrel.Listen(bind, settings.TlsPort, listen =>
                {
                    listen.Use(sockets.Guard);
                    listen.UseHttps(certificate);
                });
            }
        });
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantor.Server");

        var dialect = settings.PostgresConnection is { Length: > 0 } postgres
            ? SqlDialect.Postgres(postgres, settings.DatabasePoolSize)
            : SqlDialect.Sqlite(settings.DataFolder);
        var store = await ServerStore.OpenAsync(dialect, log);
        var context = new GameContext(store, time, settings, log);
        var sessions = new SessionDirectory();
        ClusterNode? cluster = null;
        GameRegistry games;
        IGameLobby lobby;
        var resumed = 0;
        if (settings.RedisEndpoint is not null)
        {
            try
            {
                cluster = await ClusterNode.ConnectAsync(settings, sessions, log);
            }
            catch
            {
                await store.DisposeAsync();
                throw;
            }
            games = new GameRegistry(context, cluster.Codes, () => cluster.Id);
            var clusterLobby = new ClusterLobby(cluster, store, time, settings, games.PlayingIn);
            await cluster.StartAsync(games, store, clusterLobby);
            lobby = clusterLobby;
        }
        else
        {
            var codes = new GameCodes();
            games = new GameRegistry(context, codes);
            resumed = await games.RecoverAsync();
            lobby = new GameLobby(codes, time, settings, games.PlayingIn);
        }
        var limiter = new ConnectionLimiter(settings.MaxConnectionsPerAddress,
            Math.Min(settings.MaxConnections ?? int.MaxValue, sockets.Total - PlainRoom(sockets.Total)));
        var dispatcher = new RequestDispatcher(store, lobby, games, cluster, settings, time, log);
        var reportBudget = new ReportBudget(settings, await store.ReportBytesAsync(), await store.ReportBytesAsync(ReportBudget.DayStartMs(time)),
            time, settings.PostgresConnection is { Length: > 0 } ? null : settings.DataFolder);
        var reports = new ReportEndpoint(store, settings.MaxReportsPerAddressPerMinute, reportBudget, time, log);
        var endpoint = new WebSocketEndpoint(limiter, dispatcher, sessions, settings, time, log);

        // Pings that must be answered: a peer that stopped (a frozen process, a dead line that never reset)
        // is dropped, so its opponent is told and the rejoin and abandonment rules run.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = settings.PingInterval, KeepAliveTimeout = settings.PongTimeout });
        app.Map("/", (RequestDelegate)endpoint.HandleAsync);
        app.MapGet("/health", () => Results.Text("ok"));
        app.MapPost(ReportBody.UrlPath, (Delegate)reports.HandleAsync);
        app.MapMethods(AddonEndpoint.Route, [HttpMethods.Get, HttpMethods.Head], new AddonEndpoint(new AddonFolder(settings.AddonFolder)).Handle);

        await app.StartAsync();
        SizeConnections(settings, descriptors, sockets, limiter, store, log);
        var ports = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features
            .Get<IServerAddressesFeature>()!.Addresses
            .Select(address => (Secure: address.StartsWith("https", StringComparison.Ordinal), new Uri(address).Port)).ToList();
        var port = ports.First(p => !p.Secure).Port;
        int? tlsPort = ports.Any(p => p.Secure) ? ports.First(p => p.Secure).Port : null;

        LanDiscoveryResponder? discovery;
        try
        {
            discovery = settings.DiscoveryPort is { } discoveryPort
                ? new LanDiscoveryResponder(bind, discoveryPort, port, settings.MaxDiscoveryRepliesPerSecond, time, log)
                : null;
        }
        catch (System.Net.Sockets.SocketException)
        {
            // The discovery port is taken: stop what has started, so the error ends the process cleanly.
            await app.StopAsync();
            await app.DisposeAsync();
            if (cluster is not null)
            {
                await cluster.DisposeAsync();
            }
            await store.DisposeAsync();
            throw;
        }
        var idle = new IdleConnections(lobby, settings.IdleTimeout, time);
        var stop = new CancellationTokenSource();
        var beats = Task.WhenAll(
            RepeatAsync(settings.HeartbeatInterval, () => store.MarkAliveAsync(time.GetUtcNow().ToUnixTimeMilliseconds(), cluster?.Id), log, time, stop.Token),
            // A cluster's heartbeat lives in Redis, which expires it on real time whatever clock the games run on.
            cluster is null ? Task.CompletedTask : RepeatAsync(cluster.RenewalInterval, cluster.BeatAsync, log, TimeProvider.System, stop.Token),
            cluster is null ? Task.CompletedTask : RepeatAsync(settings.HeartbeatInterval, cluster.SweepAsync, log, TimeProvider.System, stop.Token),
            RepeatAsync(settings.CheckpointInterval, store.CheckpointAsync, log, time, stop.Token),
            RepeatAsync(PairingSweep, dispatcher.PairLongWaitersAsync, log, time, stop.Token),
            RepeatAsync(IdleSweep, () => idle.CloseIdle(endpoint.Sessions), log, time, stop.Token),
            RepeatAsync(ReportPruning, () => store.PruneReportsAsync(
                (time.GetUtcNow() - settings.ReportRetention).ToUnixTimeMilliseconds(), settings.MaxStoredReports), log, time, stop.Token));
        log.LogInformation("Vantor server: listening on {Bind} port {Port}{Tls}; {Store} storage; {Resumed}{Discovery}",
            settings.BindAddress, port, tlsPort is { } t ? $" (TLS {t})" : "", store.Kind,
            cluster is null ? $"{resumed} running games resumed" : $"cluster node {cluster.Id}",
            discovery is null ? "" : $"; LAN discovery on UDP {discovery.Port}");
        return new GameServer(app, store, games, dispatcher, discovery, cluster, endpoint, stop, beats, log, time, port, tlsPort);
    }

    /// <summary>
    /// Sizes the socket budget from the descriptors still free once storage, the cluster's links and the listeners
    /// are open, and the WebSocket limit below it: the sockets between the two answer refusals (503) and short
    /// HTTP requests. Nothing has connected yet, so every descriptor counted is the server's own.
    /// </summary>
    private static void SizeConnections(ServerSettings settings, (long Before, long Soft, long Hard)? descriptors,
        SocketBudget sockets, ConnectionLimiter limiter, ServerStore store, ILogger log)
    {
        if (descriptors is not { } limits || DescriptorLimit.OpenNow() is not { } open)
        {
            return;
        }
        sockets.Resize(DescriptorLimit.SocketsFor(limits.Soft, open, DescriptorLimit.Headroom(limits.Soft) + store.MaxDatabaseConnections));
        limiter.Resize(Math.Min(settings.MaxConnections ?? int.MaxValue, sockets.Total - PlainRoom(sockets.Total)));
        log.LogInformation("Vantor server: file descriptors: soft limit {Soft} (was {Before}), hard limit {Hard}, {Open} in use; "
            + "at most {Sockets} sockets, {Connections} of them WebSocket connections, {PerAddress} per address",
            limits.Soft, limits.Before, limits.Hard, open, sockets.Total, limiter.Total, settings.MaxConnectionsPerAddress);
    }

    /// <summary>Sockets of a budget kept for what is not a WebSocket: refusals, the health check, reports, add-on downloads.</summary>
    private static int PlainRoom(int sockets) => Math.Max(8, sockets / 8);

    /// <summary>One address's sockets: its WebSocket connections and room to refuse one more of them.</summary>
    private static int SocketsPerAddress(int webSockets) => (int)Math.Min(int.MaxValue, webSockets + Math.Max(16L, webSockets / 8));

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForStopAsync()
    {
        var stopping = _app.Lifetime.ApplicationStopping;
        var done = new TaskCompletionSource();
        // Register runs the callback at once if stopping has already been signalled, so a late
        // call still completes. This only reports the request; the caller does the actual stopping
        // through DisposeAsync.
        stopping.Register(() => done.TrySetResult());
        return done.Task;
    }

    /// <summary>Stops the server; games stay stored as they are and resume on the next start.</summary>
    public async ValueTask DisposeAsync()
    {
        // Exchange returns the previous value, so only the first caller sees 0 and goes on. A
        // second call returns at once, without waiting for the first to finish.
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }
        await _stop.CancelAsync();
        // A beat already running is allowed to finish, because the token ends only the wait
        // between ticks. Going on without this await could close the store under it.
        await _beats;
        await _games.ShutDownAsync();
        _dispatcher.ShutDown();
        // Open WebSockets are requests still in progress to the host, so without aborting them
        // StopAsync would wait for them up to the five-second shutdown timeout.
        foreach (var session in _endpoint.Sessions)
        {
            session.Abort();
        }
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_discovery is not null)
        {
            await _discovery.DisposeAsync();
        }
        if (_cluster is not null)
        {
            await _cluster.DisposeAsync();
        }
        else
        {
            // A server running alone records a last alive time once requests have ended; this has
            // to come before the store is closed.
            await _store.MarkAliveAsync(_time.GetUtcNow().ToUnixTimeMilliseconds());
        }
        await _store.DisposeAsync();
        _stop.Dispose();
        _log.LogInformation("Vantor server: stopped");
    }

    /// <summary>
    /// Runs the beat after each interval, the first time one full interval after the start. The
    /// beat is awaited before the next tick, so runs of one loop never overlap, and ticks missed
    /// during a slow beat collapse into one.
    /// </summary>
    private static async Task RepeatAsync(TimeSpan every, Func<Task> beat, ILogger log, TimeProvider time, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(every, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    await beat();
                }
                catch (Exception error)
                {
                    // Caught inside the loop so that a passing error, such as a failed database
                    // call, costs one beat and the next tick tries again.
                    log.LogError(error, "Vantor server: a background beat failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
            // stopping
        }
    }
}
