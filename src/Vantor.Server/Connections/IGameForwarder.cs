using Vantor.Protocol;

namespace Vantor.Server.Connections;

/// <summary>The cluster as the connections of one node see it: games that run on other nodes.</summary>
public interface IGameForwarder
{
    /// <summary>Sends a game request (move, resign, sync, leave) to the node that runs the game; false when it cannot be reached.</summary>
    Task<bool> ForwardAsync(ClientSession session, RemoteGame game, Message request);

    /// <summary>
    /// Rejoins a game that this node does not run: true when its owner now answers the connection (with the game, or
    /// with a refusal), false when no node of the cluster runs a game with that code.
    /// </summary>
    Task<bool> RejoinElsewhereAsync(ClientSession session, string code, string token);

    /// <summary>The connection playing another node's game has closed.</summary>
    void Gone(ClientSession session, RemoteGame game);
}
