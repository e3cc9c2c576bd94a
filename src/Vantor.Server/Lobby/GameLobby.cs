using Vantor.Server.Connections;
using Vantor.Server.Games;

namespace Vantor.Server.Lobby;

/// <summary>
/// Players waiting for a game. Quick match pairs equal time controls at once; a request that finds
/// only other controls pairs with someone who has waited long enough, on the control of whoever waited
/// longer. Private games wait under their code until someone joins with it.
/// </summary>
public sealed class GameLobby
{
    public const string ServerFull = "The server has no free game codes right now. Please try again in a minute.";

    private readonly GameCodes _codes;
    private readonly TimeProvider _time;
    private readonly TimeSpan _crossControlWait;
    private readonly Lock _lock = new();
    private readonly List<WaitTicket> _quick = [];
    private readonly Dictionary<string, WaitTicket> _private = [];
    private readonly Dictionary<ClientSession, WaitTicket> _bySession = [];

    public GameLobby(GameCodes codes, TimeProvider time, TimeSpan crossControlWait)
    {
        _codes = codes;
        _time = time;
        _crossControlWait = crossControlWait;
    }

    public bool IsWaiting(ClientSession session)
    {
        lock (_lock)
        {
            return _bySession.ContainsKey(session);
        }
    }

    public LobbyAnswer Quick(ClientSession session, TimeControl control)
    {
        lock (_lock)
        {
            var now = NowMs;
            var partner = _quick.FirstOrDefault(t => t.Control == control && CanMeet(t.Session, session))
                ?? _quick.FirstOrDefault(t => now - t.SinceMs >= _crossControlWait.TotalMilliseconds && CanMeet(t.Session, session));
            if (partner is not null)
            {
                Remove(partner);
                return LobbyAnswer.Paired(new Pairing(partner.Session, session, partner.Control, partner.Code));
            }
            return Enqueue(session, control, isPrivate: false);
        }
    }

    public LobbyAnswer Create(ClientSession session, TimeControl control)
    {
        lock (_lock)
        {
            return Enqueue(session, control, isPrivate: true);
        }
    }

    public LobbyAnswer Join(ClientSession session, string code)
    {
        lock (_lock)
        {
            if (!_private.TryGetValue(code, out var ticket))
            {
                return LobbyAnswer.Refused($"No game is waiting with code {code}.");
            }
            if (!CanMeet(ticket.Session, session))
            {
                return LobbyAnswer.Refused("That is your own game. Give the code to your opponent.");
            }
            Remove(ticket);
            return LobbyAnswer.Paired(new Pairing(ticket.Session, session, ticket.Control, ticket.Code));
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
                Remove(oldest);
                Remove(partner);
                _codes.Release(partner.Code);
                pairings.Add(new Pairing(oldest.Session, partner.Session, oldest.Control, oldest.Code));
            }
        }
        return pairings;
    }

    private long NowMs => (long)_time.GetElapsedTime(0).TotalMilliseconds;

    private LobbyAnswer Enqueue(ClientSession session, TimeControl control, bool isPrivate)
    {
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
        return LobbyAnswer.Wait(ticket);
    }

    private void Remove(WaitTicket ticket)
    {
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
