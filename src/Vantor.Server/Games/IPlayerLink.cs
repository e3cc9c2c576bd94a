using System.Net.WebSockets;
using Vantor.Protocol;
using Vantor.Server.Identity;

namespace Vantor.Server.Games;

/// <summary>
/// How a game reaches one player: their socket on this node, or a socket on another node of the cluster
/// that the messages travel to through Redis.
/// </summary>
public interface IPlayerLink
{
    /// <summary>Who the player is, as the node that greeted them established it.</summary>
    PlayerIdentity? Identity { get; }

    /// <summary>Takes a seat unless the connection has already gone (then the seat counts as disconnected).</summary>
    bool TryTakeSeat(Seat seat);

    /// <summary>The seat's game has ended: the player is free for a new game and may still ask about this one.</summary>
    void LeaveEndedSeat(Seat seat);

    /// <summary>
    /// The player rejoined this seat after its game had ended: like <see cref="LeaveEndedSeat"/>, the connection is free
    /// for a new game, and a move or sync it sends is answered by the ended game ("The game is over.", its final state).
    /// </summary>
    void KeepEndedSeat(Seat seat);

    /// <summary>Another connection took the seat over.</summary>
    void ReleaseSeat(Seat seat);

    void Send(Message message);

    void SendRaw(byte[] utf8);

    void Close(WebSocketCloseStatus status, string reason);
}
