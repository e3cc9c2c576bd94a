using StackExchange.Redis;
using Vantor.Protocol;
using Vantor.Server.Connections;
using Vantor.Server.Games;
using Vantor.Server.Hosting;
using Vantor.Server.Lobby;
using Vantor.Server.Storage;

namespace Vantor.Server.Cluster;

/// <summary>
/// The lobby of a cluster: the quick-match queue and the private games live in Redis, and every change to them is one
/// atomic script (<see cref="LobbyScripts"/>), so two nodes never pair one player twice or hand out one code twice. This
/// node keeps only its own connections' side (<see cref="WaitBook"/>). The node that completes a pairing runs the game;
/// a waiter on another node is seated there through the cluster.
/// </summary>
public sealed class ClusterLobby : IGameLobby
{
    public const string LobbyUnreachable = "The server cannot reach its matchmaking right now. Please try again in a minute.";
    public const string WaitLost = "The server lost its list of waiting games. Please ask for a game again.";

    private const string Busy = "busy";

    private readonly ClusterNode _cluster;
    private readonly ServerStore _store;
    private readonly IDatabase _redis;
    private readonly TimeProvider _time;
    private readonly long _crossControlWaitMs;
    private readonly WaitBook _book;
    private readonly Dictionary<ClientSession, (WaitTicket Wait, ClusterTicket Ticket)> _tickets = [];
    private readonly Lock _lock = new();
    private readonly int _retireAfter;
    // Wrong codes tried on this node: each node retires the codes of its own waiting games by what it sees itself.
    private long _misses;

    /// <param name="playingIn">The code of the running game a registered player sits in on this node, or null.</param>
    public ClusterLobby(ClusterNode cluster, ServerStore store, TimeProvider time, ServerSettings settings, Func<string, string?> playingIn)
    {
        _cluster = cluster;
        _store = store;
        _redis = cluster.Redis;
        _time = time;
        _crossControlWaitMs = (long)settings.CrossControlWait.TotalMilliseconds;
        _book = new WaitBook(settings, playingIn);
        _retireAfter = settings.RetireCodeAfterWrongGuesses;
    }

    public bool IsBusy(ClientSession session)
    {
        lock (_lock)
        {
            return _book.IsBusy(session);
        }
    }

    public void Entered(Pairing pairing)
    {
        lock (_lock)
        {
            _book.Forget(pairing.Waiter);
            _book.Forget(pairing.Joiner);
        }
    }

    public Task<LobbyAnswer> QuickAsync(ClientSession session, TimeControl control) =>
        AskAsync(session, control, isPrivate: false, async ticket =>
        {
            var partner = await _redis.ScriptEvaluateAsync(LobbyScripts.Quick, [ClusterKeys.QuickQueue, ClusterKeys.WaitingPlayers],
                [ticket.Text, NowMs, _crossControlWaitMs]);
            if (partner.IsNull)
            {
                return new Placed(null, false);
            }
            var text = (string)partner!;
            return text == Busy ? new Placed(null, true) : new Placed(ClusterTicket.Parse(text), false);
        });

    public Task<LobbyAnswer> CreateAsync(ClientSession session, TimeControl control) =>
        AskAsync(session, control, isPrivate: true, async ticket =>
        {
            var created = await _redis.ScriptEvaluateAsync(LobbyScripts.Create, [ClusterKeys.PrivateGames, ClusterKeys.WaitingPlayers], [ticket.Text]);
            return new Placed(null, (string?)created == Busy);
        });

    public async Task<LobbyAnswer> JoinAsync(ClientSession session, string code)
    {
        if (await EnterAsync(session) is { } refusal)
        {
            return LobbyAnswer.Refused(refusal);
        }
        try
        {
            var joiner = TicketFor(session, default, code);
            var waiting = await _redis.ScriptEvaluateAsync(LobbyScripts.Join, [ClusterKeys.PrivateGames, ClusterKeys.WaitingPlayers],
                [code, joiner.Text]);
            var answer = waiting.IsNull ? null : (string?)waiting;
            if (answer is null or "own" or Busy)
            {
                Leave(session);
                if (answer is null)
                {
                    await RetireGuessedCodesAsync(Interlocked.Increment(ref _misses));
                }
                return answer switch
                {
                    null => LobbyAnswer.NoGame(code),
                    Busy => LobbyAnswer.Refused(GameLobby.AlreadyBusy),
                    _ => LobbyAnswer.Refused(GameLobby.OwnGame),
                };
            }
            var ticket = ClusterTicket.Parse(answer);
            return LobbyAnswer.Paired(new Pairing(Seat(ticket), session, ticket.Control, ticket.Code));
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            Leave(session);
            return LobbyAnswer.Refused(LobbyUnreachable);
        }
    }

    public async Task CancelAsync(ClientSession session)
    {
        (WaitTicket Wait, ClusterTicket Ticket) taken;
        lock (_lock)
        {
            if (TakeTicket(session) is not { } found)
            {
                return;
            }
            taken = found;
            _book.Forget(session);
        }
        var ticket = taken.Ticket;
        try
        {
            // Only a wait still in Redis frees its code: one that is gone was paired, and its code is the game's now.
            var removed = taken.Wait.IsPrivate
                ? (long)await _redis.ScriptEvaluateAsync(LobbyScripts.DeleteIfHeld, [ClusterKeys.PrivateGames], [ticket.Code, ticket.Text]) == 1
                : await _redis.SortedSetRemoveAsync(ClusterKeys.QuickQueue, ticket.Text);
            if (removed)
            {
                _cluster.Codes.Release(ticket.Code);
                if (ticket.PlayerId is { } player)
                {
                    await _redis.ScriptEvaluateAsync(LobbyScripts.DeleteIfHeld, [ClusterKeys.WaitingPlayers], [player, ticket.Text]);
                }
            }
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            // Redis is away: when it is back the node's waits are checked again, and a node that is gone has them dropped.
        }
    }

    public async Task<List<Pairing>> PairLongWaitersAsync()
    {
        var pairs = (RedisResult[]?)await _redis.ScriptEvaluateAsync(LobbyScripts.Sweep, [ClusterKeys.QuickQueue, ClusterKeys.WaitingPlayers],
            [_cluster.Id, NowMs, _crossControlWaitMs]) ?? [];
        var pairings = new List<Pairing>();
        for (var i = 0; i + 1 < pairs.Length; i += 2)
        {
            var oldest = ClusterTicket.Parse((string)pairs[i]!);
            var partner = ClusterTicket.Parse((string)pairs[i + 1]!);
            _cluster.Codes.ReleaseFor(partner.Code, partner.Node);
            pairings.Add(new Pairing(Seat(oldest), Seat(partner), oldest.Control, oldest.Code));
        }
        return pairings;
    }

    /// <summary>A waiting connection of this node was paired (here or by another node): it waits no more.</summary>
    public void StopWaiting(ClientSession session)
    {
        lock (_lock)
        {
            if (TakeTicket(session) is not null)
            {
                _book.Forget(session);
            }
        }
    }

    /// <summary>
    /// After Redis came back: a wait Redis no longer holds (it restarted empty) is dropped, and its player is told to
    /// ask again rather than wait for a game that cannot come.
    /// </summary>
    public async Task CheckWaitsAsync()
    {
        List<(ClientSession Session, WaitTicket Wait, ClusterTicket Ticket)> waits;
        lock (_lock)
        {
            waits = [.. _tickets.Select(t => (t.Key, t.Value.Wait, t.Value.Ticket))];
        }
        foreach (var (session, wait, ticket) in waits)
        {
            var held = wait.IsPrivate
                ? await _redis.HashGetAsync(ClusterKeys.PrivateGames, ticket.Code) == ticket.Text
                : await _redis.SortedSetScoreAsync(ClusterKeys.QuickQueue, ticket.Text) is not null;
            if (!held)
            {
                await CancelAsync(session);
                session.Send(Message.Error(WaitLost));
            }
        }
    }

    /// <summary>Every wait of this node is dropped (the node has lost touch with the cluster), and each player told.</summary>
    public void DropAll()
    {
        List<ClientSession> sessions;
        lock (_lock)
        {
            sessions = [.. _tickets.Keys];
            foreach (var session in sessions)
            {
                TakeTicket(session);
                _book.Forget(session);
            }
        }
        foreach (var session in sessions)
        {
            session.Send(Message.Error(WaitLost));
        }
    }

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// All keypad codes are taken: the private game that has waited longest on this node gives its code back, and its
    /// creator is told. False when none waits here.
    /// </summary>
    private async Task<bool> TakeBackLongestWaitingAsync()
    {
        ClientSession? session;
        lock (_lock)
        {
            session = _tickets.Where(t => t.Value.Wait.IsPrivate).MinBy(t => t.Value.Wait.SinceMs).Key;
        }
        if (session is null)
        {
            return false;
        }
        await CancelAsync(session);
        if (!session.IsPlaying)
        {
            session.Send(Message.Error(GameLobby.CodeTakenBack));
        }
        return true;
    }

    /// <summary>
    /// Gives each private game waiting here that has drawn too many wrong codes a fresh code, and tells its creator; a
    /// game joined meanwhile keeps its pairing and gives the fresh code back.
    /// </summary>
    private async Task RetireGuessedCodesAsync(long misses)
    {
        List<(ClientSession Session, WaitTicket Wait, ClusterTicket Ticket)> due;
        lock (_lock)
        {
            due = [.. _tickets.Where(t => t.Value.Wait.IsPrivate && misses - t.Value.Wait.GuessMark >= _retireAfter)
                .Select(t => (t.Key, t.Value.Wait, t.Value.Ticket))];
        }
        foreach (var (session, wait, ticket) in due)
        {
            if (await _cluster.Codes.TryReserveAsync(CodeSpace.Keypad) is not { } fresh)
            {
                return;
            }
            var renewed = (Wait: wait with { Code = fresh, GuessMark = misses }, Ticket: ticket with { Code = fresh });
            var recoded = (long)await _redis.ScriptEvaluateAsync(LobbyScripts.Recode, [ClusterKeys.PrivateGames],
                [ticket.Code, ticket.Text, fresh, renewed.Ticket.Text]) == 1;
            bool moved;
            lock (_lock)
            {
                moved = recoded && _tickets.GetValueOrDefault(session).Ticket == ticket;
                if (moved)
                {
                    _tickets[session] = renewed;
                    _book.Replace(renewed.Wait);
                }
            }
            if (recoded && !moved)
            {
                // The player stopped waiting while the code changed: the wait under the fresh code goes too.
                await _redis.ScriptEvaluateAsync(LobbyScripts.DeleteIfHeld, [ClusterKeys.PrivateGames], [fresh, renewed.Ticket.Text]);
            }
            _cluster.Codes.Release(moved ? ticket.Code : fresh);
            if (moved)
            {
                session.Send(renewed.Wait.Waiting());
            }
        }
    }

    /// <summary>
    /// The shared path of quick and create: a code for the wait, then <paramref name="place"/> either finds a partner
    /// (the game starts here) or leaves the ticket waiting in Redis.
    /// </summary>
    private async Task<LobbyAnswer> AskAsync(ClientSession session, TimeControl control, bool isPrivate,
        Func<ClusterTicket, Task<Placed>> place)
    {
        if (await EnterAsync(session) is { } refusal)
        {
            return LobbyAnswer.Refused(refusal);
        }
        lock (_lock)
        {
            if (_book.WaitRefusal(session, isPrivate) is { } full)
            {
                _book.Forget(session);
                return LobbyAnswer.Refused(full);
            }
        }
        try
        {
            var space = isPrivate ? CodeSpace.Keypad : CodeSpace.Match;
            var code = await _cluster.Codes.TryReserveAsync(space);
            if (code is null && isPrivate && await TakeBackLongestWaitingAsync())
            {
                code = await _cluster.Codes.TryReserveAsync(space);
            }
            if (code is null)
            {
                Leave(session);
                return LobbyAnswer.Refused(GameLobby.ServerFull);
            }
            // The ticket is known here before it is in Redis: a node may pair it and seat the player at once. It counts
            // as waiting (against the address) only once it turns out to wait.
            var ticket = TicketFor(session, control, code);
            var wait = new WaitTicket(session, control, code, NowMs, isPrivate, Interlocked.Read(ref _misses));
            lock (_lock)
            {
                _tickets[session] = (wait, ticket);
            }
            Placed placed;
            try
            {
                placed = await place(ticket);
            }
            catch (Exception error) when (error is RedisException or TimeoutException)
            {
                StopWaiting(session);
                _cluster.Codes.Release(code);
                throw;
            }
            if (placed.PlayerWaitsElsewhere)
            {
                StopWaiting(session);
                _cluster.Codes.Release(code);
                return LobbyAnswer.Refused(GameLobby.AlreadyBusy);
            }
            var partner = placed.Partner;
            lock (_lock)
            {
                if (partner is not null)
                {
                    _tickets.Remove(session);
                }
                else if (!_tickets.ContainsKey(session))
                {
                    // Paired by another node in the meantime: its game has told the player already.
                    return LobbyAnswer.Told;
                }
                else
                {
                    _book.Wait(wait);
                }
            }
            if (partner is null)
            {
                return LobbyAnswer.Wait(wait);
            }
            _cluster.Codes.Release(code);
            return LobbyAnswer.Paired(new Pairing(Seat(partner), session, partner.Control, partner.Code));
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            Leave(session);
            return LobbyAnswer.Refused(LobbyUnreachable);
        }
    }

    /// <summary>
    /// Marks the connection as asking (busy, its id taken) unless it may not ask now. A registered player who sits in a
    /// game another node runs is found in the database, which every node shares.
    /// </summary>
    private async Task<string?> EnterAsync(ClientSession session)
    {
        lock (_lock)
        {
            if (_book.Refusal(session) is { } busy)
            {
                return busy;
            }
        }
        if (session.Identity?.PlayerId is { } player && await _store.RunningGameOfAsync(player) is { } code)
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, GameLobby.StillPlaying, code);
        }
        lock (_lock)
        {
            if (_book.Refusal(session) is { } refusal)
            {
                return refusal;
            }
            _book.Enter(session);
            return null;
        }
    }

    private void Leave(ClientSession session)
    {
        lock (_lock)
        {
            _book.Forget(session);
        }
    }

    /// <summary>The ticket's player, to be seated in a game this node starts: a connection here, or one on another node.</summary>
    private IPlayerLink Seat(ClusterTicket ticket)
    {
        IPlayerLink player;
        if (ticket.Node == _cluster.Id && _cluster.Sessions.Find(ticket.Link) is { } session)
        {
            StopWaiting(session);
            player = session;
        }
        else
        {
            player = _cluster.PlayerOn(ticket.Node, ticket.Link, ticket.Identity);
        }
        lock (_lock)
        {
            _book.Enter(player);
        }
        return player;
    }

    private ClusterTicket TicketFor(ClientSession session, TimeControl control, string code) =>
        new(_cluster.Id, session.LinkId, session.Identity?.PlayerId, session.Identity?.Name ?? "", control, code);

    private (WaitTicket Wait, ClusterTicket Ticket)? TakeTicket(ClientSession session)
    {
        if (!_tickets.Remove(session, out var taken))
        {
            return null;
        }
        _book.Remove(taken.Wait);
        return taken;
    }

    /// <summary>What placing a ticket found: a partner to play at once, or that the player already waits on some node.</summary>
    private readonly record struct Placed(ClusterTicket? Partner, bool PlayerWaitsElsewhere);
}
