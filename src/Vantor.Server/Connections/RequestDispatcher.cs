using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Vantor.Protocol;
using Vantor.Server.Games;
using Vantor.Server.Hosting;
using Vantor.Server.Identity;
using Vantor.Server.Lobby;
using Vantor.Server.Storage;

namespace Vantor.Server.Connections;

/// <summary>What each client message means: greeting, the ways into a game, moves and the one-shot queries.</summary>
public sealed class RequestDispatcher
{
    private const int QueriesAtOnce = 4;
    public const string GuestNotice = "Playing as a guest: games are not rated.";
    public const string WrongKey = "This player id is registered to another installation.";
    public const string CannotRejoin = "That game cannot be rejoined.";
    public const string TooManyQueries = "Too many requests. Please wait a minute and try again.";
    private static readonly byte[] TooManyQueriesError = WireJson.Serialize(Message.Error(TooManyQueries));
    public const string OwnerUnreachable = "The server running your game cannot be reached right now. Please try again in a moment.";

    private readonly ServerStore _store;
    private readonly IGameLobby _lobby;
    private readonly GameRegistry _games;
    private readonly IGameForwarder? _cluster;
    private readonly ServerSettings _settings;
    private readonly JoinGuard _joins;
    private readonly KeyedRateLimiter _queriesByAddress;
    private readonly LeaderboardSnapshot _leaderboard;
    // Queries read the database; a few at a time, so a flood of them queues here rather than crowding the
    // thread pool and the database that every move needs.
    private readonly SemaphoreSlim _queryGate = new(QueriesAtOnce, QueriesAtOnce);
    private readonly TimeProvider _time;
    private readonly ILogger _log;

    /// <param name="cluster">The other nodes' games; null on a single server.</param>
    public RequestDispatcher(ServerStore store, IGameLobby lobby, GameRegistry games, IGameForwarder? cluster, ServerSettings settings,
        TimeProvider time, ILogger log)
    {
        _cluster = cluster;
        _store = store;
        _lobby = lobby;
        _games = games;
        _settings = settings;
        _time = time;
        _log = log;
        _joins = new JoinGuard(settings, time);
        _queriesByAddress = new KeyedRateLimiter(settings.MaxQueriesPerAddressPerMinute, TimeSpan.FromMinutes(1), time);
        _leaderboard = new LeaderboardSnapshot(store, time);
    }

    private volatile bool _shutDown;

    /// <summary>From now on connections that end change no game: the server is stopping, not the players leaving.</summary>
    public void ShutDown() => _shutDown = true;

    public Task HandleAsync(ClientSession session, Message message)
    {
        if (_shutDown)
        {
            return Task.CompletedTask;
        }
        if (session.Identity is null)
        {
            if (message.T == MessageKinds.Hello)
            {
                return HelloAsync(session, message);
            }
            session.Send(Message.Error("Say hello first."));
            session.Close(WebSocketCloseStatus.PolicyViolation, "The first message must be hello.");
            return Task.CompletedTask;
        }
        return message.T switch
        {
            MessageKinds.Quick => QuickAsync(session, message),
            MessageKinds.Create => CreateAsync(session, message),
            MessageKinds.Join => JoinAsync(session, message),
            MessageKinds.Rejoin => RejoinAsync(session, message),
            MessageKinds.Move => InGame(session, message, static (room, session, move) => room.MoveAsync(session, move.Uci), orJustEnded: true),
            MessageKinds.Resign => InGame(session, message, static (room, session, _) => room.ResignAsync(session)),
            MessageKinds.Sync => InGame(session, message, static (room, session, _) => room.SyncAsync(session), orJustEnded: true),
            MessageKinds.Leave => LeaveAsync(session),
            MessageKinds.Profile => QueryAsync(session, ProfileAsync),
            MessageKinds.Leaderboard => QueryAsync(session, LeaderboardAsync),
            MessageKinds.History => QueryAsync(session, HistoryAsync),
            _ => Task.CompletedTask, // a repeated hello or a kind from a newer client
        };
    }

    /// <summary>The end of a connection: its wait is dropped, its game learns that it is gone.</summary>
    public async Task ClosedAsync(ClientSession session)
    {
        if (_shutDown)
        {
            return;
        }
        await _lobby.CancelAsync(session);
        if (session.Seat is { } seat)
        {
            await seat.Room.DisconnectedAsync(session);
        }
        else if (session.Remote is { Ended: false } remote)
        {
            _cluster?.Gone(session, remote);
        }
    }

    /// <summary>Starts games for quick-match players who waited long enough for another time control.</summary>
    public async Task PairLongWaitersAsync()
    {
        foreach (var pairing in await _lobby.PairLongWaitersAsync())
        {
            await StartAsync(pairing);
        }
    }

    private async Task HelloAsync(ClientSession session, Message hello)
    {
        if (hello.Protocol != WireProtocol.Version)
        {
            Refuse(session, $"This server speaks protocol {WireProtocol.Version}. Please update the app.");
            return;
        }
        var name = PlayerName.Shown(PlayerName.Clean(hello.Name));
        // The headset account's proof (metaUser, metaProof) cannot be checked here, so it identifies no one.
        if (PlayerCredentials.TryRead(hello.Player, hello.Key) is not { } credentials)
        {
            session.Identity = new PlayerIdentity(null, name);
            session.Send(new Message { T = MessageKinds.Guest, Text = GuestNotice });
            return;
        }
        var player = await _store.FindPlayerAsync(credentials.PlayerId)
            ?? await _store.RegisterPlayerAsync(credentials.PlayerId, credentials.KeyHash, name, _time.GetUtcNow().ToUnixTimeMilliseconds());
        if (!credentials.Matches(player.KeyHash))
        {
            _log.LogWarning("Vantor server: {Address} greeted with a registered player id and the wrong key", session.RemoteAddress);
            Refuse(session, WrongKey);
            return;
        }
        if (player.Name != name)
        {
            await _store.RenamePlayerAsync(player.Id, name);
        }
        session.Identity = new PlayerIdentity(player.Id, name);
        await ProfileAsync(session);
    }

    private Task QuickAsync(ClientSession session, Message request) =>
        EnterAsync(session, request, control => _lobby.QuickAsync(session, control));

    private Task CreateAsync(ClientSession session, Message request) =>
        EnterAsync(session, request, control => _lobby.CreateAsync(session, control));

    /// <remarks>
    /// As with queries, a connection past its join budget hears the refusal once and nothing for its later joins: the
    /// apps join once per connection, and a walk answered refusal by refusal costs the server a message per guess.
    /// </remarks>
    private Task JoinAsync(ClientSession session, Message request)
    {
        if (session.JoinsRefused)
        {
            return Task.CompletedTask;
        }
        if (_joins.Refusal(session.RemoteAddress) is { } refusal)
        {
            session.JoinsRefused = true;
            session.Send(Message.Error(refusal));
            return Task.CompletedTask;
        }
        var code = request.Code.Trim();
        return EnterAsync(session, request,
            _ => CodeSpace.Keypad.Holds(code) ? _lobby.JoinAsync(session, code) : Task.FromResult(LobbyAnswer.Refused("A game code has 4 digits.")),
            needsControl: false, missed: () => CountFailedJoin(session));
    }

    /// <summary>Codes are only 4 digits, so a connection that keeps missing is walking them and is closed.</summary>
    private void CountFailedJoin(ClientSession session)
    {
        _joins.Missed(session.RemoteAddress);
        if (++session.FailedJoins >= _settings.MaxFailedJoinsPerConnection)
        {
            session.Close(WebSocketCloseStatus.PolicyViolation, "Too many failed joins.");
        }
    }

    /// <summary>The shared path into a game: asks the lobby (which refuses a player who holds a seat), then waits or starts.</summary>
    private async Task EnterAsync(ClientSession session, Message request, Func<TimeControl, Task<LobbyAnswer>> ask,
        bool needsControl = true, Action? missed = null)
    {
        session.ForgetEndedSeat();
        var control = TimeControl.TryCreate(request.Minutes, request.Increment, _settings.TimeControls);
        if (control is null && needsControl)
        {
            session.Send(Message.Error("That time control is not offered."));
            return;
        }
        var answer = await ask(control ?? default);
        if (answer.Error is { } error)
        {
            session.Send(Message.Error(error));
            if (answer.Missed)
            {
                missed?.Invoke();
            }
        }
        else if (answer.Ticket is { } ticket)
        {
            session.Send(ticket.Waiting());
        }
        else if (answer.Pairing is { } pairing)
        {
            await StartAsync(pairing);
        }
    }

    private async Task StartAsync(Pairing pairing)
    {
        try
        {
            await _games.StartAsync(pairing);
        }
        catch (Exception error)
        {
            _log.LogError(error, "Vantor server: could not start game {Code}", pairing.Code);
            foreach (var player in new[] { pairing.Waiter, pairing.Joiner })
            {
                player.Send(Message.Error("The game could not be started. Please try again."));
            }
        }
        finally
        {
            _lobby.Entered(pairing);
        }
    }

    private async Task RejoinAsync(ClientSession session, Message request)
    {
        if (session.IsPlaying || _lobby.IsBusy(session))
        {
            session.Send(Message.Error(GameLobby.AlreadyBusy));
            return;
        }
        // One seat per player: a registered id sitting in another running game may not take a second seat.
        if (session.Identity?.PlayerId is { } player && await PlayingElsewhereAsync(player, request.Code) is { } other)
        {
            session.Send(Message.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, GameLobby.StillPlaying, other)));
            return;
        }
        if (CodeSpace.IsGameCode(request.Code) && request.Token.Length > 0)
        {
            if (_games.Find(request.Code) is { } room)
            {
                if (await room.RejoinAsync(session, request.Token))
                {
                    return;
                }
            }
            else if (_cluster is not null && await _cluster.RejoinElsewhereAsync(session, request.Code, request.Token))
            {
                return;
            }
        }
        session.Send(Message.Error(CannotRejoin));
    }

    /// <summary>The code of the running game, other than <paramref name="code"/>, that the player sits in on any node; or null.</summary>
    private async Task<string?> PlayingElsewhereAsync(string player, string code)
    {
        var playing = _games.PlayingIn(player) ?? (_cluster is null ? null : await _store.RunningGameOfAsync(player));
        return playing is not null && playing != code ? playing : null;
    }

    private async Task LeaveAsync(ClientSession session)
    {
        await _lobby.CancelAsync(session);
        if (session.Seat is { } seat)
        {
            await seat.Room.LeaveAsync(session);
        }
        else if (session.Remote is { Ended: false } remote)
        {
            await ForwardAsync(session, remote, new Message { T = MessageKinds.Leave });
        }
    }

    /// <summary>
    /// Runs a game request on the sender's game; the actions are static, so a move allocates no closure. With
    /// <paramref name="orJustEnded"/> a connection whose game has just ended is answered by that game, which sends
    /// its final state: a move that crossed a flag fall or a resignation must not read as "not playing".
    /// </summary>
    private Task InGame(ClientSession session, Message message, Func<GameRoom, ClientSession, Message, Task> action,
        bool orJustEnded = false)
    {
        if ((session.Seat ?? (orJustEnded ? session.EndedSeat : null)) is { } seat)
        {
            return action(seat.Room, session, message);
        }
        if (session.Remote is { } remote && (orJustEnded || !remote.Ended))
        {
            return ForwardAsync(session, remote, message);
        }
        session.Send(Message.Error("You are not playing a game."));
        return Task.CompletedTask;
    }

    /// <summary>A request about a game another node runs goes there; the answer comes back from it.</summary>
    private async Task ForwardAsync(ClientSession session, RemoteGame game, Message request)
    {
        if (_cluster is null || !await _cluster.ForwardAsync(session, game, request))
        {
            session.Send(Message.Error(OwnerUnreachable));
        }
    }

    private async Task ProfileAsync(ClientSession session)
    {
        if (session.Identity?.PlayerId is not { } id || await _store.StandingAsync(id) is not { } standing)
        {
            session.Send(new Message { T = MessageKinds.Guest, Text = GuestNotice });
            return;
        }
        session.Send(new Message
        {
            T = MessageKinds.Profile, Name = session.Identity.Name, Rating = standing.Rating, Rank = standing.Rank,
            Games = standing.Games, Wins = standing.Wins, Losses = standing.Losses, Draws = standing.Draws,
        });
    }

    /// <summary>
    /// A one-shot query, within its limits per connection and per address, behind the query gate. Past a
    /// limit the first refusal is answered and later queries on that connection are not: the apps ask once
    /// per connection, and a flood answered refusal by refusal is still a flood. (Closing the connection
    /// instead made it worse: the flood reconnected, and a new connection costs far more than a refusal.)
    /// </summary>
    private async Task QueryAsync(ClientSession session, Func<ClientSession, Task> answer)
    {
        if (session.QueriesRefused)
        {
            return;
        }
        if (!session.CountQuery() || !_queriesByAddress.TryAcquire(session.RemoteAddress))
        {
            session.QueriesRefused = true;
            session.SendRaw(TooManyQueriesError);
            return;
        }
        await _queryGate.WaitAsync();
        try
        {
            await answer(session);
        }
        finally
        {
            _queryGate.Release();
        }
    }

    private async Task LeaderboardAsync(ClientSession session) => session.SendRaw(await _leaderboard.GetAsync());

    private async Task HistoryAsync(ClientSession session)
    {
        var history = session.Identity?.PlayerId is { } id ? await _store.HistoryAsync(id) : [];
        session.Send(new Message { T = MessageKinds.History, History = [.. history] });
    }

    private static void Refuse(ClientSession session, string text)
    {
        session.Send(Message.Error(text));
        session.Close(WebSocketCloseStatus.PolicyViolation, "Greeting refused.");
    }
}
