namespace Vantor.Server.Cluster;

/// <summary>The Redis keys the nodes share; all under one prefix, so a Redis serving other things keeps them apart.</summary>
internal static class ClusterKeys
{
    private const string Prefix = "vantor:";

    /// <summary>Hash: game code to the node that holds it (a waiting game's node, then the node running the game).</summary>
    public const string Codes = Prefix + "codes";

    /// <summary>Sorted set of quick-match tickets by the time they started waiting.</summary>
    public const string QuickQueue = Prefix + "quick";

    /// <summary>Hash: private game code to its waiting ticket.</summary>
    public const string PrivateGames = Prefix + "private";

    /// <summary>Hash: a registered player who waits, on whichever node, to their ticket; a player waits once in the cluster.</summary>
    public const string WaitingPlayers = Prefix + "waiting";

    /// <summary>A node's heartbeat: present while the node lives, expiring when it stops answering.</summary>
    public static string Alive(string node) => Prefix + "alive:" + node;

    /// <summary>The channel a node hears the other nodes on.</summary>
    public static string Inbox(string node) => Prefix + "inbox:" + node;
}
