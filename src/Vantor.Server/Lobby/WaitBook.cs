using System.Globalization;
using Vantor.Server.Connections;
using Vantor.Server.Games;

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
    private readonly Func<string, string?> _playingIn;
    private readonly Dictionary<ClientSession, WaitTicket> _bySession = [];
    private readonly HashSet<IPlayerLink> _entering = [];
    private readonly Dictionary<string, IPlayerLink> _players = [];
    private readonly Dictionary<string, int> _waitingByAddress = [];

    public WaitBook(int maxWaitingPerAddress, Func<string, string?> playingIn)
    {
        _maxWaitingPerAddress = maxWaitingPerAddress;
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

    /// <remarks>Waiting games are capped per address too, so no address can hold every code and starve the rest.</remarks>
    public bool AddressIsFull(ClientSession session) =>
        _waitingByAddress.GetValueOrDefault(session.RemoteAddress) >= _maxWaitingPerAddress;

    public void Wait(WaitTicket ticket)
    {
        _entering.Remove(ticket.Session);
        _bySession[ticket.Session] = ticket;
        _waitingByAddress[ticket.Session.RemoteAddress] = _waitingByAddress.GetValueOrDefault(ticket.Session.RemoteAddress) + 1;
        Hold(ticket.Session);
    }

    /// <summary>Takes the ticket off the book; false when it was not there (already paired or cancelled).</summary>
    public bool Remove(WaitTicket ticket)
    {
        if (_bySession.GetValueOrDefault(ticket.Session) != ticket)
        {
            return false;
        }
        _bySession.Remove(ticket.Session);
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
        return true;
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
