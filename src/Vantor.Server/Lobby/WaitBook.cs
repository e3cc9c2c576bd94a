using System.Globalization;
using Vantor.Server.Connections;
using Vantor.Server.Games;
using Vantor.Server.Hosting;

namespace Vantor.Server.Lobby;

/// <summary>
/// This node's side of the lobby: which of its connections wait (and under which ticket), which are being seated,
/// which registered players they speak for, and how many waits each address holds. Not thread-safe: the lobby
/// that owns it holds its lock around every call.
/// </summary>
/// <remarks>
/// A player holds at most one seat, so a request from a connection or a registered player that is already
/// waiting, being seated or playing is refused. A paired player counts as "entering" until the game was set up:
/// its request is no longer waiting then, and without that state a second request arriving before the seat is
/// taken would find it free.
/// </remarks>
internal sealed class WaitBook
{
    private readonly int _maxWaitingPerAddress;
    private readonly int _maxPrivatePerPrefix;
    private readonly Func<string, string?> _playingIn;
    private readonly Dictionary<ClientSession, WaitTicket> _bySession = [];
    private readonly HashSet<IPlayerLink> _entering = [];
    private readonly Dictionary<string, IPlayerLink> _players = [];
    private readonly Dictionary<string, int> _waitingByAddress = [];
    private readonly Dictionary<string, int> _privateByPrefix = [];

    public WaitBook(ServerSettings settings, Func<string, string?> playingIn)
    {
        _maxWaitingPerAddress = settings.MaxWaitingPerAddress;
        _maxPrivatePerPrefix = settings.MaxWaitingPerPrefix;
        _playingIn = playingIn;
    }

    public bool IsBusy(ClientSession session) => _bySession.ContainsKey(session) || _entering.Contains(session);

    public WaitTicket? TicketOf(ClientSession session) => _bySession.GetValueOrDefault(session);

    public IEnumerable<WaitTicket> Tickets => _bySession.Values;

    /// <summary>Why the connection may not ask for a game now, or null when it may.</summary>
    public string? Refusal(ClientSession session)
    {
        if (session.IsPlaying || IsBusy(session))
        {
            return GameLobby.AlreadyBusy;
        }
        if (session.Identity?.PlayerId is not { } player)
        {
            return null;
        }
        if (_players.ContainsKey(player))
        {
            return GameLobby.AlreadyBusy;
        }
        return _playingIn(player) is { } code ? string.Format(CultureInfo.InvariantCulture, GameLobby.StillPlaying, code) : null;
    }

    /// <summary>Why the connection may not wait for one more game, or null when it may.</summary>
    /// <remarks>
    /// Waiting games are capped per address, and private games per network too, so no party can hold the codes
    /// everyone else needs, however many connections or addresses it has.
    /// </remarks>
    public string? WaitRefusal(ClientSession session, bool isPrivate)
    {
        if (_waitingByAddress.GetValueOrDefault(session.RemoteAddress) >= _maxWaitingPerAddress)
        {
            return GameLobby.TooManyFromAddress;
        }
        return isPrivate && _privateByPrefix.GetValueOrDefault(NetworkPrefix.Of(session.RemoteAddress)) >= _maxPrivatePerPrefix
            ? GameLobby.TooManyFromNetwork
            : null;
    }

    public void Wait(WaitTicket ticket)
    {
        _entering.Remove(ticket.Session);
        _bySession[ticket.Session] = ticket;
        Count(_waitingByAddress, ticket.Session.RemoteAddress, +1);
        if (ticket.IsPrivate)
        {
            Count(_privateByPrefix, NetworkPrefix.Of(ticket.Session.RemoteAddress), +1);
        }
        Hold(ticket.Session);
    }

    /// <summary>The session waits on under another ticket (its private game has a new code).</summary>
    public void Replace(WaitTicket ticket) => _bySession[ticket.Session] = ticket;

    /// <summary>Takes the ticket off the book; false when it was not there (already paired or cancelled).</summary>
    public bool Remove(WaitTicket ticket)
    {
        if (_bySession.GetValueOrDefault(ticket.Session) != ticket)
        {
            return false;
        }
        _bySession.Remove(ticket.Session);
        Count(_waitingByAddress, ticket.Session.RemoteAddress, -1);
        if (ticket.IsPrivate)
        {
            Count(_privateByPrefix, NetworkPrefix.Of(ticket.Session.RemoteAddress), -1);
        }
        return true;
    }

    private static void Count(Dictionary<string, int> counts, string key, int change)
    {
        var count = counts.GetValueOrDefault(key) + change;
        if (count > 0)
        {
            counts[key] = count;
        }
        else
        {
            counts.Remove(key);
        }
    }

    /// <summary>The player is being seated (or asked and waits for the answer): busy, and their id taken.</summary>
    public void Enter(IPlayerLink player)
    {
        _entering.Add(player);
        Hold(player);
    }

    /// <summary>The player is neither waiting nor being seated any more.</summary>
    public void Forget(IPlayerLink player)
    {
        _entering.Remove(player);
        if (player.Identity?.PlayerId is { } id && _players.GetValueOrDefault(id) == player)
        {
            _players.Remove(id);
        }
    }

    private void Hold(IPlayerLink player)
    {
        if (player.Identity?.PlayerId is { } id)
        {
            _players[id] = player;
        }
    }
}
