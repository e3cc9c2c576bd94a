using Vantor.Protocol;

namespace Vantor.Server.Identity;

/// <summary>
/// A registered player's claim from "hello": the installation's GUID and the hash of its secret key
/// (the key itself is never kept).
/// </summary>
public sealed record PlayerCredentials(string PlayerId, string KeyHash)
{
    /// <summary>Reads the id and key of a greeting; null when either is missing or malformed (a guest).</summary>
    public static PlayerCredentials? TryRead(string? player, string? key)
    {
        if (!PlayerIdentityFormat.IsPlayerId(player) || !PlayerIdentityFormat.IsPlayerKey(key))
        {
            return null;
        }
        return new PlayerCredentials(Guid.ParseExact(player!, "D").ToString("D"), SecretHash.Of(key!.ToLowerInvariant()));
    }

    /// <summary>Whether this claim's key matches the stored hash.</summary>
    public bool Matches(string storedHash) => SecretHash.Equal(KeyHash, storedHash);
}
