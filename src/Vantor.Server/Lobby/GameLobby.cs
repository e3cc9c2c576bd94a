using System.Globalization;
using Vantor.Server.Connections;
using Vantor.Server.Games;
using Vantor.Server.Hosting;

namespace Vantor.Server.Lobby;

/// <summary>
/// Players waiting for a game. Quick match pairs equal time controls at once; a request that finds
/// only other controls pairs with someone who has waited long enough, on the control of whoever waited
/// longer. Private games wait under their code until someone joins with it.
/// </summary>
/// <remarks>
/// A player holds at most one seat, so the lobby refuses a request from a connection or a registered
/// player that is already waiting, being seated or playing. A paired player counts as "entering" until
/// <see cref="Entered"/> says the game was set up: its request is no longer waiting then, and without that
/// state a second request arriving before the seat is taken would find it free.
/// </remarks>
public sealed class GameLobby
{
    public const string ServerFull = "The server has no free game codes right now. Please try again in a minute.";
    public const string AlreadyBusy = "You are already in a game or waiting for one.";
    public const string StillPlaying = "You are still playing game {0}. Rejoin it, or wait until it has ended.";
    public const string TooManyFromAddress = "Too many games are waiting from your address. Please try again in a minute.";

    private readonly GameCodes _codes;
    private readonly TimeProvider _time;
    private readonly TimeSpan _crossControlWait;
    private readonly int _maxWaitingPerAddress;
    private readonly Func<string, string?> _playingIn;
    private readonly Lock _lock = new();
    private readonly List<WaitTicket> _quick = [];
    private readonly Dictionary<string, WaitTicket> _private = [];
    private readonly Dictionary<ClientSession, WaitTicket> _bySession = [];
    private readonly HashSet<ClientSession> _entering = [];
    private readonly Dictionary<string, ClientSession> _players = [];
    private readonly Dictionary<string, int> _waitingByAddress = [];

    /// <param name="playingIn">The code of the running game a registered player sits in, or null.</param>
    public GameLobby(GameCodes codes, TimeProvider time, ServerSettings settings, Func<string, string?> playingIn)
    {
        _codes = codes;
        _time = time;
        _crossControlWait = settings.CrossControlWait;
        _maxWaitingPerAddress = settings.MaxWaitingPerAddress;
        _playingIn = playingIn;
    }

    /// <summary>Whether the connection waits for a game or is being seated in one.</summary>
    public bool IsBusy(ClientSession session)
    {
        lock (_lock)
        {
            return _bySession.ContainsKey(session) || _entering.Contains(session);
        }
    }

    /// <summary>The players of a pairing have their seats (or their game failed to start): they are no longer entering.</summary>
    public void Entered(Pairing pairing)
    {
        lock (_lock)
        {
            Forget(pairing.Waiter);
            Forget(pairing.Joiner);
        }
    }

    public LobbyAnswer Quick(ClientSession session, TimeControl control)
    {
        lock (_lock)
        {
            if (Refusal(session) is { } refusal)
            {
                return LobbyAnswer.Refused(refusal);
            }
            var now = NowMs;
            var partner = _quick.FirstOrDefault(t => t.Control == control && CanMeet(t.Session, session))
                ?? _quick.FirstOrDefault(t => now - t.SinceMs >= _crossControlWait.TotalMilliseconds && CanMeet(t.Session, session));
            if (partner is not null)
            {
                return LobbyAnswer.Paired(Pair(partner, session, partner.Control, partner.Code));
            }
            return Enqueue(session, control, isPrivate: false);
        }
    }

    public LobbyAnswer Create(ClientSession session, TimeControl control)
    {
        lock (_lock)
        {
            return Refusal(session) is { } refusal ? LobbyAnswer.Refused(refusal) : Enqueue(session, control, isPrivate: true);
        }
    }

    public LobbyAnswer Join(ClientSession session, string code)
    {
        lock (_lock)
        {
            if (Refusal(session) is { } refusal)
            {
                return LobbyAnswer.Refused(refusal);
            }
            if (!_private.TryGetValue(code, out var ticket))
            {
                return LobbyAnswer.Refused($"No game is waiting with code {code}.");
            }
            if (!CanMeet(ticket.Session, session))
            {
                return LobbyAnswer.Refused("That is your own game. Give the code to your opponent.");
            }
            return LobbyAnswer.Paired(Pair(ticket, session, ticket.Control, ticket.Code));
        }
    }

    /// <summary>Drops the session's wait, if any, and frees its code.</summary>
    public void Cancel(ClientSession session)
    {
        lock (_lock)
        {
            if (_bySession.TryGetValue(session, out var ticket))
            {
                Remove(ticket);
                Forget(session);
                _codes.Release(ticket.Code);
            }
        }
    }

    /// <summary>
    /// Pairs quick-match waiters whose controls differ once the longest waiting of them has waited long
    /// enough, so two players never wait forever for each other's control.
    /// </summary>
    public List<Pairing> PairLongWaiters()
    {
        var pairings = new List<Pairing>();
        lock (_lock)
        {
            var now = NowMs;
            while (_quick.Count >= 2 && now - _quick[0].SinceMs >= _crossControlWait.TotalMilliseconds)
            {
                var oldest = _quick[0];
                var partner = _quick.Skip(1).FirstOrDefault(t => CanMeet(oldest.Session, t.Session));
                if (partner is null)
                {
                    break;
                }
                Remove(partner);
                _codes.Release(partner.Code);
                pairings.Add(Pair(oldest, partner.Session, oldest.Control, oldest.Code));
            }
        }
        return pairings;
    }

    private long NowMs => (long)_time.GetElapsedTime(0).TotalMilliseconds;

    /// <summary>Why the connection may not ask for a game now, or null when it may.</summary>
    private string? Refusal(ClientSession session)
    {
        if (session.Seat is not null || _bySession.ContainsKey(session) || _entering.Contains(session))
        {
            return AlreadyBusy;
        }
        if (session.Identity?.PlayerId is not { } player)
        {
            return null;
        }
        if (_players.ContainsKey(player))
        {
            return AlreadyBusy;
        }
        return _playingIn(player) is { } code ? string.Format(CultureInfo.InvariantCulture, StillPlaying, code) : null;
    }

    /// <summary>Takes the waiter's ticket off the lobby; both players are entering the game until it is set up.</summary>
    private Pairing Pair(WaitTicket waiter, ClientSession joiner, TimeControl control, string code)
    {
        Remove(waiter);
        _entering.Add(waiter.Session);
        _entering.Add(joiner);
        Hold(joiner);
        return new Pairing(waiter.Session, joiner, control, code);
    }

    private void Hold(ClientSession session)
    {
        if (session.Identity?.PlayerId is { } player)
        {
            _players[player] = session;
        }
    }

    private void Forget(ClientSession session)
    {
        _entering.Remove(session);
        if (session.Identity?.PlayerId is { } player && _players.GetValueOrDefault(player) == session)
        {
            _players.Remove(player);
        }
    }

    /// <remarks>Waiting games are capped per address too, so no address can hold every code and starve the rest.</remarks>
    private LobbyAnswer Enqueue(ClientSession session, TimeControl control, bool isPrivate)
    {
        var fromAddress = _waitingByAddress.GetValueOrDefault(session.RemoteAddress);
        if (fromAddress >= _maxWaitingPerAddress)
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
        _bySession[session] = ticket;
        _waitingByAddress[session.RemoteAddress] = fromAddress + 1;
        Hold(session);
        return LobbyAnswer.Wait(ticket);
    }

    private void Remove(WaitTicket ticket)
    {
        var address = ticket.Session.RemoteAddress;
        var left = _waitingByAddress.GetValueOrDefault(address) - 1;
        if (left > 0)
        {
            _waitingByAddress[address] = left;
        }
        else
        {
            _waitingByAddress.Remove(address);
        }
        if (ticket.IsPrivate)
        {
            _private.Remove(ticket.Code);
        }
        else
        {
            _quick.Remove(ticket);
        }
        _bySession.Remove(ticket.Session);
    }

    /// <summary>A player never meets their own connection or their own registered id.</summary>
    private static bool CanMeet(ClientSession a, ClientSession b) =>
        a != b && (a.Identity?.PlayerId is not { } id || id != b.Identity?.PlayerId);
}
