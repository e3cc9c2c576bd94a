using Vantor.Protocol;
using Vantor.Server.Connections;
using Vantor.Server.Games;

namespace Vantor.Server.Lobby;

/// <summary>A player waiting for an opponent: quick match by time control, or a private game by code.</summary>
/// <param name="GuessMark">The lobby's count of wrong codes tried when this ticket took its code: a private game's code is
/// retired once enough more have been tried.</param>
public sealed record WaitTicket(ClientSession Session, TimeControl Control, string Code, long SinceMs, bool IsPrivate, long GuessMark = 0)
{
    /// <summary>What the waiting player is told: the code to give an opponent, or the control a quick match waits with.</summary>
    public Message Waiting() => new()
    {
        T = MessageKinds.Waiting,
        Code = Code,
        Status = IsPrivate ? MessageStatuses.Private : MessageStatuses.Quick,
        Minutes = Control.Minutes,
        Increment = Control.Increment,
    };
}

/// <summary>Two players to seat in a new game: <paramref name="Waiter"/> waited, <paramref name="Joiner"/> came.</summary>
/// <remarks>In a cluster the waiter may sit on another node; the joiner's node starts and runs the game.</remarks>
public sealed record Pairing(IPlayerLink Waiter, IPlayerLink Joiner, TimeControl Control, string Code);

/// <summary>The lobby's answer to a request: a pairing to start, a ticket to wait on, or a sentence for the player.</summary>
/// <param name="Missed">The request named a private game that is not waiting: a wrong guess of a code.</param>
public sealed record LobbyAnswer(Pairing? Pairing, WaitTicket? Ticket, string? Error, bool Missed = false)
{
    public static LobbyAnswer NoGame(string code) => new(null, null, $"No game is waiting with code {code}.", Missed: true);

    public static LobbyAnswer Paired(Pairing pairing) => new(pairing, null, null);

    public static LobbyAnswer Wait(WaitTicket ticket) => new(null, ticket, null);

    public static LobbyAnswer Refused(string error) => new(null, null, error);

    /// <summary>Nothing more to say: the player has already heard (a cluster node seated them while they were asking).</summary>
    public static LobbyAnswer Told => new(null, null, null);
}
