using System.Net.WebSockets;
using Vantor.Server.Lobby;
using Vantor.Server.Hosting;

namespace Vantor.Server.Connections;

/// <summary>
/// Closes greeted connections that hold nothing: no seat, no wait, and no message for a while. A client
/// keeps its game connection open after a game (a "rating" may follow), and one that never asks for
/// anything again would otherwise hold its socket for as long as the server runs.
/// </summary>
public sealed class IdleConnections
{
    private readonly IGameLobby _lobby;
    private readonly long _idleMs;
    private readonly TimeProvider _time;

    public IdleConnections(IGameLobby lobby, TimeSpan idleAfter, TimeProvider time)
    {
        _lobby = lobby;
        _idleMs = (long)idleAfter.TotalMilliseconds;
        _time = time;
    }

    public Task CloseIdle(IEnumerable<ClientSession> sessions)
    {
        var now = _time.MonotonicMs();
        foreach (var session in sessions)
        {
            // Ungreeted connections have their own, shorter deadline.
            if (session.Identity is not null && !session.IsPlaying && now - session.LastActiveMs >= _idleMs
                && !_lobby.IsBusy(session))
            {
                session.Close(WebSocketCloseStatus.NormalClosure, "Idle for too long.");
            }
        }
        return Task.CompletedTask;
    }
}
