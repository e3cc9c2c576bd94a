using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Vantor.Protocol;
using Vantor.Server.Connections;
using Vantor.Server.Games;
using Vantor.Server.Hosting;
using Vantor.Server.Identity;
using Vantor.Server.Storage;

namespace Vantor.Server.Cluster;

/// <summary>
/// This server as one node of a cluster: its heartbeat in Redis, its inbox channel there, the players of its games whose
/// sockets are on other nodes (<see cref="RemotePlayer"/>), and the other way round, its connections playing games other
/// nodes run. When a node stops answering, its games are taken over from PostgreSQL by whichever node claims them first.
/// </summary>
/// <remarks>
/// Redis expiries run on real time, so the heartbeat and the take-over run on the system clock, whatever clock the games use.
/// A node that cannot renew its heartbeat for nearly as long as the heartbeat lives gives its games up before any other node
/// may take them, then carries on under a new id once Redis answers again: two nodes never run one game.
/// </remarks>
public sealed class ClusterNode : IGameForwarder, IAsyncDisposable
{
    public const string MovedAway = "The server running your game stopped. Please rejoin it.";
    public const string LostTouch = "This server lost touch with the others. Please rejoin your game.";
    public const string GameMoving = "Your game is moving to another server. Please rejoin it in a moment.";

    /// <summary>WebSocket close code 1013, "try again later".</summary>
    public const WebSocketCloseStatus TryAgainStatus = (WebSocketCloseStatus)1013;

    private const int ResyncAttempts = 20;
    private static readonly TimeSpan ResyncPause = TimeSpan.FromMilliseconds(500);

    private readonly ConnectionMultiplexer _redis;
    private readonly ISubscriber _bus;
    private readonly ServerSettings _settings;
    private readonly ILogger _log;
    private readonly TimeProvider _realTime = TimeProvider.System;
    private readonly ConcurrentDictionary<(string Node, long Link), RemotePlayer> _players = new();
    private readonly SemaphoreSlim _takeOver = new(1, 1);
    private ChannelMessageQueue? _inbox;
    private GameRegistry? _games;
    private ServerStore? _store;
    private ClusterLobby? _lobby;
    private volatile string _id = NewId();
    private long _connectedSinceMs;
    private long _lastBeatMs;
    private volatile bool _gaveUp;

    private ClusterNode(ConnectionMultiplexer redis, SessionDirectory sessions, ServerSettings settings, ILogger log)
    {
        _redis = redis;
        Redis = redis.GetDatabase();
        _bus = redis.GetSubscriber();
        Sessions = sessions;
        _settings = settings;
        _log = log;
        Codes = new ClusterCodes(Redis, () => _id);
        _connectedSinceMs = NowMs;
        _lastBeatMs = NowMs;
        _redis.ConnectionFailed += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Interactive)
            {
                Interlocked.Exchange(ref _connectedSinceMs, -1);
            }
        };
        _redis.ConnectionRestored += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Interactive)
            {
                Interlocked.Exchange(ref _connectedSinceMs, NowMs);
                _ = Task.Run(CatchUpAsync);
            }
        };
    }

    /// <summary>This node's id in the cluster now.</summary>
    public string Id => _id;

    public IDatabase Redis { get; }

    public ClusterCodes Codes { get; }

    public SessionDirectory Sessions { get; }

    /// <summary>Connects to Redis; throws <see cref="RedisConnectionException"/> when it cannot be reached.</summary>
    public static async Task<ClusterNode> ConnectAsync(ServerSettings settings, SessionDirectory sessions, ILogger log)
    {
        var options = ConfigurationOptions.Parse(settings.RedisEndpoint ?? throw new InvalidOperationException("No Redis endpoint is set."));
        options.AbortOnConnectFail = true;
        options.ClientName = "vantor-server";
        // Once connected, the multiplexer reconnects on its own after Redis restarts or the network fails.
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        return new ClusterNode(redis, sessions, settings, log);
    }

    /// <summary>Joins the cluster: the node's inbox, then its first heartbeat.</summary>
    public async Task StartAsync(GameRegistry games, ServerStore store, ClusterLobby lobby)
    {
        _games = games;
        _store = store;
        _lobby = lobby;
        _inbox = await SubscribeAsync(_id);
        await BeatAsync();
        _log.LogInformation("Vantor server: cluster node {Node} on Redis {Redis}", _id, string.Join(", ", _redis.GetEndPoints().Select(e => e.ToString())));
    }

    // ---- the owner's side: players of this node's games whose sockets are elsewhere ----

    public GameRoom? RoomOf(string code) => _games?.Find(code);

    /// <summary>The player behind a connection of another node, as this node's games see them.</summary>
    public RemotePlayer PlayerOn(string node, long link, PlayerIdentity identity) =>
        _players.GetOrAdd((node, link), key => new RemotePlayer(this, key.Node, key.Link, identity));

    /// <summary>The player's connection no longer plays a game here; later requests from it are answered as from nobody.</summary>
    public void Forget(RemotePlayer player)
    {
        if (_players.TryRemove(new KeyValuePair<(string, long), RemotePlayer>((player.Node, player.Link), player)))
        {
            player.Complete();
        }
    }

    /// <summary>Sends an envelope to a node without waiting. One lost while Redis is away is made good when it is back.</summary>
    public void Publish(string node, ClusterEnvelope envelope)
    {
        try
        {
            _bus.Publish(RedisChannel.Literal(ClusterKeys.Inbox(node)), envelope.Encode(), CommandFlags.FireAndForget);
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            _log.LogDebug("Vantor server: could not tell node {Node}: {Reason}", node, error.Message);
        }
    }

    /// <summary>A game here has ended: its player on another node may still ask about it for a while, then is forgotten.</summary>
    public async Task ForgetLaterAsync(RemotePlayer player)
    {
        await Task.Delay(_settings.FinishedGameKept, _realTime);
        Forget(player);
    }

    public void RequestFailed(ClusterEnvelope request, Exception error) =>
        _log.LogError(error, "Vantor server: handling {Kind} from node {Node} failed", request.Kind, request.From);

    // ---- the socket's side: connections here playing games other nodes run ----

    public async Task<bool> ForwardAsync(ClientSession session, RemoteGame game, Message request)
    {
        var kind = request.T switch
        {
            MessageKinds.Move => EnvelopeKind.Move,
            MessageKinds.Resign => EnvelopeKind.Resign,
            MessageKinds.Leave => EnvelopeKind.Leave,
            _ => EnvelopeKind.Sync,
        };
        return await TryPublishAsync(game.Owner, new ClusterEnvelope(kind, _id, session.LinkId, game.Code, request.Uci));
    }

    public async Task<bool> RejoinElsewhereAsync(ClientSession session, string code, string token)
    {
        string? owner;
        try
        {
            // Redis forgets codes when it restarts; the database still says which node runs the game.
            owner = await Codes.HolderAsync(code) ?? (_store is null ? null : await _store.RunningGameOwnerAsync(code));
            if (owner is null)
            {
                return false;
            }
            if (owner.Length == 0 || (owner != _id && !await Redis.KeyExistsAsync(ClusterKeys.Alive(owner))))
            {
                if (owner.Length > 0 && !MayJudgeOthers)
                {
                    // Its node may be gone, but this node cannot tell yet: the player tries again in a moment.
                    return TryAgainLater(session);
                }
                // The game's node is gone and its game not taken over yet: take it now rather than keep the player waiting.
                await TakeOverAsync(owner);
                if (RoomOf(code) is null)
                {
                    // Another node claimed it first: the player's next attempt finds it there.
                    return TryAgainLater(session);
                }
                owner = _id;
            }
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            return TryAgainLater(session);
        }
        if (owner == _id)
        {
            return RoomOf(code) is { } room && await room.RejoinAsync(session, token);
        }
        if (!session.TryTakeRemoteSeat(new RemoteGame(owner, code)))
        {
            return true;
        }
        var identity = session.Identity;
        if (await TryPublishAsync(owner, new ClusterEnvelope(EnvelopeKind.Rejoin, _id, session.LinkId, code, token,
                identity?.PlayerId ?? "", identity?.Name ?? "")))
        {
            return true;
        }
        session.LeaveRemoteGame(code);
        return TryAgainLater(session);
    }

    /// <summary>
    /// The game can be rejoined but not right now (Redis is away, or its node is changing): the connection is closed, as a
    /// client that follows the protocol reconnects and rejoins after a close, where an error would end its game.
    /// </summary>
    private static bool TryAgainLater(ClientSession session)
    {
        session.Close(TryAgainStatus, GameMoving);
        return true;
    }

    public void Gone(ClientSession session, RemoteGame game) =>
        Publish(game.Owner, new ClusterEnvelope(EnvelopeKind.Gone, _id, session.LinkId, game.Code));

    // ---- beats: heartbeat and take-over, on real time ----

    /// <summary>Renews the heartbeat; gives the node's games up when it could not for too long.</summary>
    /// <remarks>
    /// The heartbeat lives <see cref="ServerSettings.NodeTimeout"/> from its last renewal, and no node takes this one's
    /// games before it has run out, so the node gives them up just before that (<see cref="GiveUpAfterMs"/>). A
    /// renewal waits for Redis at most until then: Redis's own client would hold it up to its time-out (5 s) while it has
    /// no connection, and a node that waited that long would notice its silence only after its heartbeat had run out,
    /// while one that waits less gives its games up over a restart of Redis that takes a moment.
    /// </remarks>
    public async Task BeatAsync()
    {
        try
        {
            if (_gaveUp)
            {
                await RenewIdAsync();
            }
            var sent = NowMs;
            var left = Math.Max(1, GiveUpAfterMs - (sent - Interlocked.Read(ref _lastBeatMs)));
            await Redis.StringSetAsync(ClusterKeys.Alive(_id), "1", _settings.NodeTimeout).WaitAsync(TimeSpan.FromMilliseconds(left), _realTime);
            // The key lives from when Redis set it, which is no earlier than when it was sent.
            Interlocked.Exchange(ref _lastBeatMs, sent);
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            var silentMs = NowMs - Interlocked.Read(ref _lastBeatMs);
            _log.LogWarning("Vantor server: cannot reach Redis for {Seconds:0.#} s: {Reason}", silentMs / 1000.0, error.Message);
            if (!_gaveUp && silentMs >= GiveUpAfterMs)
            {
                await GiveUpAsync();
            }
        }
    }

    /// <summary>
    /// How often the heartbeat is renewed: twice per beat of the server, so the last renewal before Redis went away is
    /// recent and a restart of Redis that takes a few seconds is ridden out.
    /// </summary>
    public TimeSpan RenewalInterval => _settings.HeartbeatInterval / 2;

    /// <summary>How long without renewing its heartbeat a node keeps its games: until half a renewal before it runs out.</summary>
    private long GiveUpAfterMs => (long)(_settings.NodeTimeout - RenewalInterval / 2).TotalMilliseconds;

    /// <summary>Takes over the running games of every node that has stopped answering, and of none (given up, or from a single server).</summary>
    public async Task SweepAsync()
    {
        if (_store is null || _gaveUp)
        {
            return;
        }
        var nodes = new HashSet<string>(await _store.RunningGameOwnersAsync());
        foreach (var session in Sessions.All)
        {
            if (session.Remote is { } remote)
            {
                nodes.Add(remote.Owner);
            }
        }
        foreach (var key in _players.Keys)
        {
            nodes.Add(key.Node);
        }
        nodes.Remove(_id);
        foreach (var node in nodes)
        {
            if (node.Length == 0 || (MayJudgeOthers && !await Redis.KeyExistsAsync(ClusterKeys.Alive(node))))
            {
                await TakeOverAsync(node);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_inbox is not null)
            {
                await _inbox.UnsubscribeAsync();
            }
            if (_store is not null)
            {
                await _store.MarkAliveAsync(_realTime.GetUtcNow().ToUnixTimeMilliseconds(), _id);
            }
            // Stopping on purpose: the other nodes need not wait for the heartbeat to run out to take the games over.
            await Redis.KeyDeleteAsync(ClusterKeys.Alive(_id));
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            _log.LogWarning("Vantor server: leaving the cluster: {Reason}", error.Message);
        }
        await _redis.DisposeAsync();
    }

    /// <summary>
    /// Judging another node gone by its missing heartbeat needs a Redis that this node has seen for a whole heartbeat:
    /// a Redis that has just restarted holds no heartbeat at all until every node has renewed its own.
    /// </summary>
    private bool MayJudgeOthers
    {
        get
        {
            var since = Interlocked.Read(ref _connectedSinceMs);
            return since >= 0 && NowMs - since >= _settings.NodeTimeout.TotalMilliseconds;
        }
    }

    private long NowMs => _realTime.MonotonicMs();

    private async Task TakeOverAsync(string node)
    {
        if (_store is null || _games is null)
        {
            return;
        }
        await _takeOver.WaitAsync();
        try
        {
            var lastAlive = await _store.LastAliveAsync(node.Length == 0 ? null : node);
            var claimed = await _store.ClaimGamesAsync(node, _id);
            if (claimed.Count > 0)
            {
                var resumed = await _games.ResumeAsync(await _store.LoadRunningGamesAsync(claimed), lastAlive);
                _log.LogWarning("Vantor server: took over {Count} running games of {Node}", resumed,
                    node.Length == 0 ? "no node" : "node " + node);
            }
            if (node.Length > 0)
            {
                await Redis.ScriptEvaluateAsync(LobbyScripts.ForgetNode,
                    [ClusterKeys.QuickQueue, ClusterKeys.PrivateGames, ClusterKeys.Codes, ClusterKeys.WaitingPlayers], [node]);
                await ForgetNodeAsync(node);
            }
        }
        finally
        {
            _takeOver.Release();
        }
    }

    /// <summary>A node is gone: connections here that played its games are closed so they rejoin, and its players leave our games.</summary>
    private async Task ForgetNodeAsync(string node)
    {
        foreach (var session in Sessions.All)
        {
            if (session.Remote is { Ended: false } remote && remote.Owner == node)
            {
                session.LeaveRemoteGame(remote.Code);
                session.Close(WebSocketCloseStatus.EndpointUnavailable, MovedAway);
            }
        }
        foreach (var player in _players.Values.Where(p => p.Node == node).ToList())
        {
            player.MarkGone();
            Forget(player);
            if (player.Room is { } room)
            {
                await room.DisconnectedAsync(player);
            }
        }
    }

    /// <summary>
    /// This node cannot renew its heartbeat, so another node may soon take its games: it stops them and closes their
    /// players' connections now (they rejoin through any node), and drops its waits.
    /// </summary>
    private async Task GiveUpAsync()
    {
        _gaveUp = true;
        var rooms = _games is null ? [] : await _games.GiveUpAllAsync(LostTouch);
        foreach (var player in _players.Values.ToList())
        {
            player.MarkGone();
            Forget(player);
        }
        // Connections here that play another node's game cannot reach it either, and it is likely giving its games up
        // too: left open they would wait for moves that cannot come. Closed, their players rejoin once a node runs it.
        var elsewhere = 0;
        foreach (var session in Sessions.All)
        {
            if (session.Remote is { Ended: false } remote)
            {
                session.LeaveRemoteGame(remote.Code);
                session.Close(WebSocketCloseStatus.EndpointUnavailable, LostTouch);
                elsewhere++;
            }
        }
        _lobby?.DropAll();
        _log.LogError("Vantor server: lost touch with the cluster; gave up {Count} running games to the other nodes and closed {Elsewhere} "
            + "connections playing on them", rooms.Count, elsewhere);
    }

    /// <summary>Back in touch after giving up: the node goes on under a new id, so its old games count as a gone node's.</summary>
    private async Task RenewIdAsync()
    {
        var old = _id;
        var id = NewId();
        var inbox = await SubscribeAsync(id);
        _id = id;
        var previous = _inbox;
        _inbox = inbox;
        _gaveUp = false;
        Interlocked.Exchange(ref _connectedSinceMs, NowMs);
        if (previous is not null)
        {
            await previous.UnsubscribeAsync();
        }
        _log.LogWarning("Vantor server: back in the cluster as node {Node} (was {Old})", _id, old);
    }

    /// <summary>
    /// Redis is back after an outage: the node renews its heartbeat and its games' codes at once (a restarted Redis has
    /// lost them), checks its waits, and has every game its connections play elsewhere sent again, since envelopes may
    /// have been lost meanwhile.
    /// </summary>
    private async Task CatchUpAsync()
    {
        try
        {
            await BeatAsync();
            foreach (var room in _games?.Running() ?? [])
            {
                Codes.Claim(room.Code);
            }
            if (_lobby is not null)
            {
                await _lobby.CheckWaitsAsync();
            }
            foreach (var session in Sessions.All)
            {
                if (session.Remote is { Ended: false } remote)
                {
                    _ = ResyncAsync(session, remote);
                }
            }
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            _log.LogWarning("Vantor server: catching up with Redis failed: {Reason}", error.Message);
        }
    }

    /// <summary>
    /// Asks the owner of a connection's game for a fresh state, until it hears: the owner's own subscription may come
    /// back a moment after this node's connection.
    /// </summary>
    private async Task ResyncAsync(ClientSession session, RemoteGame game)
    {
        for (var attempt = 0; attempt < ResyncAttempts && session.Remote == game; attempt++)
        {
            if (await TryPublishAsync(game.Owner, new ClusterEnvelope(EnvelopeKind.Sync, _id, session.LinkId, game.Code)))
            {
                return;
            }
            await Task.Delay(ResyncPause, _realTime);
        }
    }

    private async Task<ChannelMessageQueue> SubscribeAsync(string id)
    {
        var queue = await _bus.SubscribeAsync(RedisChannel.Literal(ClusterKeys.Inbox(id)));
        queue.OnMessage(Receive);
        return queue;
    }

    private async Task<bool> TryPublishAsync(string node, ClusterEnvelope envelope)
    {
        try
        {
            return await _bus.PublishAsync(RedisChannel.Literal(ClusterKeys.Inbox(node)), envelope.Encode()) > 0;
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            _log.LogDebug("Vantor server: could not reach node {Node}: {Reason}", node, error.Message);
            return false;
        }
    }

    /// <summary>One envelope from another node, in the order that node sent them; requests for a game are queued per player.</summary>
    private void Receive(ChannelMessage message)
    {
        ClusterEnvelope envelope;
        try
        {
            envelope = ClusterEnvelope.Decode((byte[])message.Message!);
        }
        catch (InvalidDataException error)
        {
            _log.LogWarning("Vantor server: ignored a malformed cluster message: {Reason}", error.Message);
            return;
        }
        if (envelope.Kind >= EnvelopeKind.Move)
        {
            if (_gaveUp || message.Channel != RedisChannel.Literal(ClusterKeys.Inbox(_id)))
            {
                // For the id this node gave its games up under: whoever asks plays a game that another node takes over.
                if (envelope.Kind != EnvelopeKind.Gone)
                {
                    Publish(envelope.From, new ClusterEnvelope(EnvelopeKind.Released, _id, envelope.Link, envelope.Code));
                    Publish(envelope.From, new ClusterEnvelope(EnvelopeKind.Close, _id, envelope.Link, "", LostTouch,
                        Status: (int)WebSocketCloseStatus.EndpointUnavailable));
                }
                return;
            }
            ReceiveRequest(envelope);
            return;
        }
        var session = Sessions.Find(envelope.Link);
        switch (envelope.Kind)
        {
            case EnvelopeKind.Seat:
                if (session is not null)
                {
                    _lobby?.StopWaiting(session);
                }
                if (session is null || !session.TryTakeRemoteSeat(new RemoteGame(envelope.From, envelope.Code)))
                {
                    Publish(envelope.From, new ClusterEnvelope(EnvelopeKind.Gone, _id, envelope.Link, envelope.Code));
                }
                break;
            case EnvelopeKind.Send when envelope.Payload is { } payload:
                session?.SendRaw(payload);
                break;
            case EnvelopeKind.Ended:
                session?.EndRemoteGame(envelope.Code);
                break;
            case EnvelopeKind.Released:
                session?.LeaveRemoteGame(envelope.Code);
                break;
            case EnvelopeKind.Close:
                session?.Close((WebSocketCloseStatus)envelope.Status, envelope.Text);
                break;
            case EnvelopeKind.Refused:
                session?.LeaveRemoteGame(envelope.Code);
                session?.Send(Message.Error(RequestDispatcher.CannotRejoin));
                break;
        }
    }

    private void ReceiveRequest(ClusterEnvelope request)
    {
        if (request.Kind == EnvelopeKind.Rejoin)
        {
            PlayerOn(request.From, request.Link, new PlayerIdentity(request.Player.Length == 0 ? null : request.Player, request.Name))
                .Request(request);
        }
        else if (_players.TryGetValue((request.From, request.Link), out var player))
        {
            player.Request(request);
        }
        else if (request.Kind != EnvelopeKind.Gone)
        {
            // No game here knows this connection (its game moved on, or ended long ago).
            Publish(request.From, new ClusterEnvelope(EnvelopeKind.Released, _id, request.Link, request.Code));
            Publish(request.From, new ClusterEnvelope(EnvelopeKind.Send, _id, request.Link, "",
                Payload: Protocol.WireJson.Serialize(Message.Error("You are not playing a game."))));
        }
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
}
