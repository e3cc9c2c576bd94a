using Vantor.Protocol;
using Vantor.Server.Connections;
using Vantor.Server.Games;
using Vantor.Server.Hosting;

namespace Vantor.Server.Lobby;

/// <summary>
/// Players waiting for a game on a single server. Quick match pairs equal time controls at once; a request
/// that finds only other controls pairs with someone who has waited long enough, on the control of whoever
/// waited longer. Private games wait under their code until someone joins with it.
/// </summary>
/// <remarks>
/// The 4-digit codes are few, so they are defended twice: a private game's code is retired and its creator
/// given a new one once many wrong codes have been tried while it waited (a walk of the codes that has not
/// reached it yet never will), and when few codes are left each new private game takes back the code of the
/// game that has waited longest. Quick matches take their codes from a range of their own.
/// </remarks>
public sealed class GameLobby : IGameLobby
{
    public const string ServerFull = "The server has no free game codes right now. Please try again in a minute.";
    public const string AlreadyBusy = "You are already in a game or waiting for one.";
    public const string StillPlaying = "You are still playing game {0}. Rejoin it, or wait until it has ended.";
    public const string TooManyFromAddress = "Too many games are waiting from your address. Please try again in a minute.";
    public const string OwnGame = "That is your own game. Give the code to your opponent.";
    public const string TooManyFromNetwork = "Too many games are waiting from your network. Please try again in a minute.";
    public const string CodeTakenBack = "Nobody joined your game for a long time, and the server needed its code. Please create a new game.";

    private readonly GameCodes _codes;
    private readonly TimeProvider _time;
    private readonly TimeSpan _crossControlWait;
    private readonly int _retireAfter;
    private readonly int _keptFree;
    private readonly WaitBook _book;
    private readonly Lock _lock = new();
    private readonly List<WaitTicket> _quick = [];
    private readonly Dictionary<string, WaitTicket> _private = [];
    // Private tickets in the order they took their codes, and in the order they began to wait; entries whose
    // ticket has gone (paired, cancelled, given a new code) are skipped when they come up.
    private readonly Queue<WaitTicket> _byCodeAge = new();
    private readonly Queue<WaitTicket> _byWaitAge = new();
    private long _misses;

    /// <param name="playingIn">The code of the running game a registered player sits in, or null.</param>
    public GameLobby(GameCodes codes, TimeProvider time, ServerSettings settings, Func<string, string?> playingIn)
    {
        _codes = codes;
        _time = time;
        _crossControlWait = settings.CrossControlWait;
        _retireAfter = settings.RetireCodeAfterWrongGuesses;
        _keptFree = settings.KeypadCodesKeptFree;
        _book = new WaitBook(settings, playingIn);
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
            // Pair already took the ticket away; this ends the entering state and frees the
            // registered ids. Without it both players would be refused as busy on their next
            // request.
            _book.Forget(pairing.Waiter);
            _book.Forget(pairing.Joiner);
        }
    }

    public Task<LobbyAnswer> QuickAsync(ClientSession session, TimeControl control)
    {
        lock (_lock)
        {
            if (_book.Refusal(session) is { } refusal)
            {
                return Task.FromResult(LobbyAnswer.Refused(refusal));
            }
            var now = NowMs;
            // An equal control wins even over someone who has waited longer. Otherwise the wait
            // must have reached the limit: at 5 s, a waiter of 4,999 ms is passed over and one of
            // 5,000 ms is taken, on the waiter's control.
            var partner = _quick.FirstOrDefault(t => t.Control == control && CanMeet(t.Session, session))
                ?? _quick.FirstOrDefault(t => now - t.SinceMs >= _crossControlWait.TotalMilliseconds && CanMeet(t.Session, session));
            if (partner is not null)
            {
                return Task.FromResult(LobbyAnswer.Paired(Pair(partner, session, partner.Control, partner.Code)));
            }
            return Task.FromResult(Enqueue(session, control, isPrivate: false));
        }
    }

    public Task<LobbyAnswer> CreateAsync(ClientSession session, TimeControl control)
    {
        lock (_lock)
        {
            return Task.FromResult(_book.Refusal(session) is { } refusal
                ? LobbyAnswer.Refused(refusal)
                : Enqueue(session, control, isPrivate: true));
        }
    }

    public Task<LobbyAnswer> JoinAsync(ClientSession session, string code)
    {
        lock (_lock)
        {
            if (_book.Refusal(session) is { } refusal)
            {
                return Task.FromResult(LobbyAnswer.Refused(refusal));
            }
            if (!_private.TryGetValue(code, out var ticket))
            {
                _misses++;
                RetireGuessedCodes();
                return Task.FromResult(LobbyAnswer.NoGame(code));
            }
            if (!CanMeet(ticket.Session, session))
            {
                return Task.FromResult(LobbyAnswer.Refused(OwnGame));
            }
            return Task.FromResult(LobbyAnswer.Paired(Pair(ticket, session, ticket.Control, ticket.Code)));
        }
    }

    public Task CancelAsync(ClientSession session)
    {
        lock (_lock)
        {
            // A player being seated has no ticket any more, so cancelling then changes nothing and
            // the pairing goes ahead.
            if (_book.TicketOf(session) is { } ticket)
            {
                Remove(ticket);
                _book.Forget(session);
                _codes.Release(ticket.Code);
            }
        }
        return Task.CompletedTask;
    }

    public Task<List<Pairing>> PairLongWaitersAsync()
    {
        var pairings = new List<Pairing>();
        lock (_lock)
        {
            var now = NowMs;
            // Each pass removes two tickets, so the loop ends. With a 5 s limit and waits begun at
            // 0 s and 3 s, the two pair at 5 s although the second has waited only 2 s.
            while (_quick.Count >= 2 && now - _quick[0].SinceMs >= _crossControlWait.TotalMilliseconds)
            {
                var oldest = _quick[0];
                var partner = _quick.Skip(1).FirstOrDefault(t => CanMeet(oldest.Session, t.Session));
                if (partner is null)
                {
                    // The oldest ticket stays at index 0, so going on would repeat the same search
                    // forever.
                    break;
                }
                Remove(partner);
                // Both waiters hold a code but the game runs under the oldest one's, so the
                // partner's goes back to the pool.
                _codes.Release(partner.Code);
                pairings.Add(Pair(oldest, partner.Session, oldest.Control, oldest.Code));
            }
        }
        return Task.FromResult(pairings);
    }

    private long NowMs => _time.MonotonicMs();

    /// <summary>Takes the waiter's ticket off the lobby; both players are entering the game until it is set up.</summary>
    private Pairing Pair(WaitTicket waiter, ClientSession joiner, TimeControl control, string code)
    {
        // Removing the ticket leaves its code reserved, because the pairing carries it on into the
        // game.
        Remove(waiter);
        _book.Enter(waiter.Session);
        _book.Enter(joiner);
        return new Pairing(waiter.Session, joiner, control, code);
    }

    private LobbyAnswer Enqueue(ClientSession session, TimeControl control, bool isPrivate)
    {
        if (_book.WaitRefusal(session, isPrivate) is { } full)
        {
            return LobbyAnswer.Refused(full);
        }
        if (isPrivate && _codes.Free(CodeSpace.Keypad) < _keptFree)
        {
            TakeBackLongestWaiting();
        }
        if (_codes.TryReserve(isPrivate ? CodeSpace.Keypad : CodeSpace.Match) is not { } code)
        {
            return LobbyAnswer.Refused(ServerFull);
        }
        var ticket = new WaitTicket(session, control, code, NowMs, isPrivate, _misses);
        if (isPrivate)
        {
            _private[code] = ticket;
            Append(_byCodeAge, ticket);
            Append(_byWaitAge, ticket);
        }
        else
        {
            _quick.Add(ticket);
        }
        _book.Wait(ticket);
        return LobbyAnswer.Wait(ticket);
    }

    /// <summary>Gives each private game that has drawn too many wrong codes a fresh code, and tells its creator.</summary>
    private void RetireGuessedCodes()
    {
        while (_byCodeAge.TryPeek(out var oldest) && _misses - oldest.GuessMark >= _retireAfter)
        {
            _byCodeAge.Dequeue();
            if (_private.GetValueOrDefault(oldest.Code) != oldest || _codes.TryReserve(CodeSpace.Keypad) is not { } fresh)
            {
                continue;
            }
            var renewed = oldest with { Code = fresh, GuessMark = _misses };
            _private.Remove(oldest.Code);
            _codes.Release(oldest.Code);
            _private[fresh] = renewed;
            _book.Replace(renewed);
            Append(_byCodeAge, renewed);
            renewed.Session.Send(renewed.Waiting());
        }
    }

    /// <summary>Ends the private game that has waited longest, so its code serves a new one; its creator is told.</summary>
    private void TakeBackLongestWaiting()
    {
        while (_byWaitAge.TryDequeue(out var oldest))
        {
            if (_book.TicketOf(oldest.Session) is { IsPrivate: true } current && current.SinceMs == oldest.SinceMs)
            {
                Remove(current);
                _book.Forget(current.Session);
                _codes.Release(current.Code);
                current.Session.Send(Message.Error(CodeTakenBack));
                return;
            }
        }
    }

    /// <summary>Adds to one of the lazy queues, first dropping its stale entries once they outnumber the waiting games.</summary>
    private void Append(Queue<WaitTicket> queue, WaitTicket ticket)
    {
        if (queue.Count > 2 * _private.Count + 64)
        {
            var live = queue.Where(t => _book.TicketOf(t.Session) is { IsPrivate: true } current
                && (queue == _byWaitAge ? current.SinceMs == t.SinceMs : current == t)).ToList();
            queue.Clear();
            foreach (var kept in live)
            {
                queue.Enqueue(kept);
            }
        }
        queue.Enqueue(ticket);
    }

    private void Remove(WaitTicket ticket)
    {
        // This lowers the address's count but keeps the registered id held; Enter or Forget
        // settles that afterwards.
        _book.Remove(ticket);
        if (ticket.IsPrivate)
        {
            _private.Remove(ticket.Code);
        }
        else
        {
            _quick.Remove(ticket);
        }
    }

    /// <summary>A player never meets their own connection or their own registered id.</summary>
    private static bool CanMeet(ClientSession a, ClientSession b) =>
        a != b && (a.Identity?.PlayerId is not { } id || id != b.Identity?.PlayerId);
}
