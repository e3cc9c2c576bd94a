using System.Security.Cryptography;
using StackExchange.Redis;
using Vantor.Server.Lobby;

namespace Vantor.Server.Cluster;

/// <summary>
/// The game codes of the whole cluster, in one Redis hash of code to node: a code is taken by one atomic HSETNX, so two
/// nodes never hand out the same code, and freed only by the node that holds it.
/// </summary>
public sealed class ClusterCodes : ICodeBook
{
    private readonly IDatabase _redis;
    private readonly Func<string> _node;

    /// <param name="node">This node's id now (it changes when the node had to give its games up).</param>
    public ClusterCodes(IDatabase redis, Func<string> node)
    {
        _redis = redis;
        _node = node;
    }

    /// <summary>A fresh code of <paramref name="space"/> held by this node, or null when its codes are taken.</summary>
    public async Task<string?> TryReserveAsync(CodeSpace space)
    {
        var result = await _redis.ScriptEvaluateAsync(LobbyScripts.ReserveCode, [ClusterKeys.Codes],
            [_node(), RandomNumberGenerator.GetInt32(space.Count), space.Count, space.Digits]);
        return result.IsNull ? null : (string?)result;
    }

    /// <summary>Takes the code over for a game this node runs now (a waiter's code, or a game taken over from a node that is gone).</summary>
    public void Claim(string code) => Quietly(() => _redis.HashSet(ClusterKeys.Codes, code, _node(), flags: CommandFlags.FireAndForget));

    public void Release(string code) => ReleaseFor(code, _node());

    /// <summary>Frees a code while <paramref name="holder"/> still holds it; the waiter's node once its quick ticket was paired here.</summary>
    public void ReleaseFor(string code, string holder) =>
        Quietly(() => _redis.ScriptEvaluate(LobbyScripts.DeleteIfHeld, [ClusterKeys.Codes], [code, holder], CommandFlags.FireAndForget));

    /// <summary>
    /// Claims and releases run from game timers and must not throw there. One that cannot reach Redis is not lost for long:
    /// when Redis is back every node claims its games' codes again, and a node that is gone has its codes freed.
    /// </summary>
    private static void Quietly(Action change)
    {
        try
        {
            change();
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            // see above
        }
    }

    /// <summary>The node holding the code, or null when no node does.</summary>
    public async Task<string?> HolderAsync(string code) => await _redis.HashGetAsync(ClusterKeys.Codes, code);
}
