using Vantor.Server.Games;

namespace Vantor.Server.Hosting;

/// <summary>Every setting of the server. The time limits are settings so tests can run them short.</summary>
public sealed record ServerSettings
{
    public string BindAddress { get; init; } = "0.0.0.0";
    /// <summary>WebSocket and HTTP port; 0 picks a free one (tests).</summary>
    public int Port { get; init; } = 8787;
    public int TlsPort { get; init; } = 8443;
    public string? CertificatePath { get; init; }
    public string? KeyPath { get; init; }
    /// <summary>Folder of the embedded SQLite database.</summary>
    public string DataFolder { get; init; } = DefaultDataFolder();
    /// <summary>When set, everything is stored in this PostgreSQL database instead.</summary>
    public string? PostgresConnection { get; init; }
    /// <summary>
    /// Connections this server opens to PostgreSQL at most. The nodes of a cluster together need
    /// nodes x this below the database's max_connections (100 by default), with room for its own tools.
    /// </summary>
    public int DatabasePoolSize { get; init; } = Storage.SqlDialect.DefaultPoolSize;
    /// <summary>
    /// When set (with <see cref="PostgresConnection"/>), this server is one node of a cluster sharing that database and
    /// this Redis (a StackExchange.Redis configuration: "host:port", options may follow).
    /// </summary>
    public string? RedisEndpoint { get; init; }
    /// <summary>How long a cluster node's heartbeat lives in Redis: a node silent this long counts as gone and its games are taken over.</summary>
    public TimeSpan NodeTimeout { get; init; } = TimeSpan.FromSeconds(6);
    /// <summary>UDP port of the LAN discovery responder; 0 takes a free port (tests), null switches discovery off.</summary>
    public int? DiscoveryPort { get; init; } = Vantor.Protocol.LanDiscoveryWire.Port;
    /// <summary>
    /// Web page origins ("https://example.org") whose pages may open the WebSocket. Browsers name the page's origin in
    /// every WebSocket request; the apps send none. Any other origin is refused, so no web page a player visits can play
    /// or query in their name.
    /// </summary>
    public IReadOnlyList<string> AllowedOrigins { get; init; } = [];
    /// <summary>The add-on folder served under "/addons/": one subfolder per platform with its catalog and bundles.</summary>
    public string AddonFolder { get; init; } = Addons.AddonFolder.DefaultRoot();

    /// <summary>The clocks a game may be asked for, besides none; the clients' own choices by default.</summary>
    public IReadOnlyList<TimeControl> TimeControls { get; init; } = TimeControl.Offered;

    /// <summary>
    /// How long a new TCP connection may take to send its whole HTTP request (the WebSocket upgrade included);
    /// also how long an HTTP connection may sit between requests. Real time: the web server keeps it.
    /// </summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// How long a new connection may take to say hello. A headset client first waits up to 10 s for its platform
    /// sign-in and 5 s for the user proof, so this leaves room for both.
    /// </summary>
    public TimeSpan HelloTimeout { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>How often a connection is pinged; a peer that does not answer within <see cref="PongTimeout"/> is dropped.</summary>
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>How long a ping waits for its answer, so a frozen peer goes at most interval plus this after its last answer.</summary>
    public TimeSpan PongTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>How long a greeted connection may sit without a game, a wait or a message before it is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(5);
    public TimeSpan AbandonAfter { get; init; } = TimeSpan.FromSeconds(60);
    public TimeSpan AbortAfter { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>How long a quick-match request waits before it takes an opponent with another time control.</summary>
    public TimeSpan CrossControlWait { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>How long a finished game still answers "rejoin" with its final state.</summary>
    public TimeSpan FinishedGameKept { get; init; } = TimeSpan.FromMinutes(2);
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>
    /// How often the embedded database folds its write-ahead log back and starts it over. The log holds
    /// everything written in between (about 140 MB at 5,000 moves a second), and each checkpoint holds the
    /// writer for a few milliseconds.
    /// </summary>
    public TimeSpan CheckpointInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Open WebSocket connections one address may hold (players behind one router share it).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 256;
    /// <summary>Open WebSocket connections in all; null: as many as the descriptor limit leaves room for.</summary>
    public int? MaxConnections { get; init; }
    public int MaxMessageBytes { get; init; } = Vantor.Protocol.WireJson.MaxClientMessageBytes;
    /// <summary>What may wait to be sent to one connection; a client that lets more pile up is dropped.</summary>
    public long MaxQueuedBytes { get; init; } = 128 * 1024;
    public int MaxMessagesPerWindow { get; init; } = 100;
    public TimeSpan MessageWindow { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>Quick-match waits and private games one address may have waiting at once.</summary>
    public int MaxWaitingPerAddress { get; init; } = 32;
    public int MaxFailedJoinsPerConnection { get; init; } = 5;
    public int MaxJoinsPerAddressPerMinute { get; init; } = 20;
    /// <summary>
    /// Failed joins from all addresses together in one second before joins close for a while for the addresses that
    /// have missed (see <see cref="Connections.JoinGuard"/>).
    /// </summary>
    public int MaxFailedJoinsPerSecond { get; init; } = 10;
    /// <summary>Failed joins from one network (a /24 or a /64) in a minute before its addresses may not join for the rest of it.</summary>
    public int MaxFailedJoinsPerPrefixPerMinute { get; init; } = 30;
    /// <summary>
    /// Wrong codes tried on the server while a private game waits before its code is retired and the creator given a new
    /// one: a walk of the codes that has not reached it yet never will.
    /// </summary>
    public int RetireCodeAfterWrongGuesses { get; init; } = 300;
    /// <summary>Private games waiting from one network (a /24 or a /64) at once.</summary>
    public int MaxWaitingPerPrefix { get; init; } = 128;
    /// <summary>
    /// Keypad codes kept free: once fewer are, each new private game takes the code of the game that has waited longest.
    /// </summary>
    public int KeypadCodesKeptFree { get; init; } = 1000;
    /// <summary>Profile, leaderboard and history queries: one connection asks once and goes, so these are generous.</summary>
    public int MaxQueriesPerConnectionPerMinute { get; init; } = 10;
    public int MaxQueriesPerAddressPerMinute { get; init; } = 120;
    public int MaxReportsPerAddressPerMinute { get; init; } = 30;
    /// <summary>Reports are kept this long, and only the newest <see cref="MaxStoredReports"/> of them (pruned hourly).</summary>
    public TimeSpan ReportRetention { get; init; } = TimeSpan.FromDays(90);
    public int MaxStoredReports { get; init; } = 100_000;
    /// <summary>What stored reports may take in all (characters of their texts); past it the oldest are deleted.</summary>
    public long MaxReportBytes { get; init; } = 256L * 1024 * 1024;
    /// <summary>What reports received in one day (UTC) may take; past it the day's further reports are refused.</summary>
    public long MaxReportBytesPerDay { get; init; } = 32L * 1024 * 1024;
    /// <summary>Free disk beside the embedded database below which reports are refused, so they never take the moves' room.</summary>
    public long ReportDiskReserve { get; init; } = 1024L * 1024 * 1024;
    public int MaxDiscoveryRepliesPerSecond { get; init; } = 5;

    public static string DefaultDataFolder()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(dataHome, "vantor-server");
    }
}
