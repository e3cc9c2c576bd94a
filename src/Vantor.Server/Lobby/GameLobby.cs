/*
 * Matches connections into two-player games held in memory. A request first passes the refusal
 * check of WaitBook, then either takes a waiting ticket through Pair or leaves its own through
 * Enqueue. A ticket sits in the book and in either the quick list or the private table, and
 * Enqueue and Remove keep these in step under one lock. Pair marks both players as entering, so
 * the caller must report back through Entered once the seats are taken or the start failed.
 * PairLongWaitersAsync has to be called repeatedly, since nothing here runs on a timer.
 */
using Vantor.Server.Connections;
using Vantor.Server.Games;
using Vantor.Server.Hosting;

namespace Vantor.Server.Lobby;

/// <summary>
/// Players waiting for a game on a single server. Quick match pairs equal time controls at once; a request
/// that finds only other controls pairs with someone who has waited long enough, on the control of whoever
/// waited longer. Private games wait under their code until someone joins with it.
/// </summary>
public sealed class GameLobby : IGameLobby
{
    public const string ServerFull = "The server has no free game codes right now. Please try again in a minute.";
    public const string AlreadyBusy = "You are already in a game or waiting for one.";
    /// <summary>
    /// WaitBook fills {0} with the code of the running game.
    /// </summary>
    public const string StillPlaying = "You are still playing game {0}. Rejoin it, or wait until it has ended.";
    public const string TooManyFromAddress = "Too many games are waiting from your address. Please try again in a minute.";
    public const string OwnGame = "That is your own game. Give the code to your opponent.";

    private readonly GameCodes _codes;
    private readonly TimeProvider _time;
    private readonly TimeSpan _crossControlWait;
    private readonly WaitBook _book;
    private readonly Lock _lock = new();
    /// <summary>
    /// Tickets are appended under the lock with the current time, so index 0 is the longest waiter
    /// and a search from the front favours whoever came first.
    /// </summary>
    private readonly List<WaitTicket> _quick = [];
    /// <summary>
    /// Keyed by code. Quick-match tickets hold codes too but are not listed here, so joining with
    /// one of theirs answers that no game is waiting.
    /// </summary>
    private readonly Dictionary<string, WaitTicket> _private = [];

    /// <param name="playingIn">The code of the running game a registered player sits in, or null.</param>
    public GameLobby(GameCodes codes, TimeProvider time, ServerSettings settings, Func<string, string?> playingIn)
    {
        _codes = codes;
        _time = time;
        _crossControlWait = settings.CrossControlWait;
        // The book calls playingIn from Refusal while this lobby's lock is held, so the callback
        // must not wait for a thread that needs the lobby.
        _book = new WaitBook(settings.MaxWaitingPerAddress, playingIn);
    }

    public static string NoGameWaiting(string code) => $"No game is waiting with code {code}.";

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
                return Task.FromResult(LobbyAnswer.Refused(NoGameWaiting(code)));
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

    /// <summary>
    /// Counted from timestamp zero of the time provider, not from a calendar date; only differences
    /// between two readings mean anything.
    /// </summary>
    private long NowMs => (long)_time.GetElapsedTime(0).TotalMilliseconds;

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
        // Checked before a code is reserved, so a refusal here leaves no code to give back.
        if (_book.AddressIsFull(session))
        {
            return LobbyAnswer.Refused(TooManyFromAddress);
        }
        if (_codes.TryReserve() is not { } code)
        {
            return LobbyAnswer.Refused(ServerFull);
        }
        var ticket = new WaitTicket(session, control, code, NowMs, isPrivate);
        if (isPrivate)
        {
            _private[code] = ticket;
        }
        else
        {
            _quick.Add(ticket);
        }
        _book.Wait(ticket);
        return LobbyAnswer.Wait(ticket);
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
