using Vantor.Server.Connections;
using Vantor.Server.Games;

namespace Vantor.Server.Lobby;

/// <summary>Players waiting for a game: on this server alone, or across the nodes of a cluster.</summary>
public interface IGameLobby
{
    /// <summary>Whether the connection waits for a game or is being seated in one.</summary>
    bool IsBusy(ClientSession session);

    /// <summary>The players of a pairing have their seats (or their game failed to start): they are no longer entering.</summary>
    void Entered(Pairing pairing);

    Task<LobbyAnswer> QuickAsync(ClientSession session, TimeControl control);

    Task<LobbyAnswer> CreateAsync(ClientSession session, TimeControl control);

    Task<LobbyAnswer> JoinAsync(ClientSession session, string code);

    /// <summary>Drops the session's wait, if any, and frees its code.</summary>
    Task CancelAsync(ClientSession session);

    /// <summary>
    /// Pairs quick-match waiters whose controls differ once the longest waiting of them has waited long
    /// enough, so two players never wait forever for each other's control.
    /// </summary>
    Task<List<Pairing>> PairLongWaitersAsync();
}
