namespace Vantor.Server.Identity;

/// <summary>
/// A registered player's claim from "hello": the installation's GUID and the hash of its secret key
/// (the key itself is never kept).
/// </summary>
public sealed record PlayerCredentials(string PlayerId, string KeyHash)
{
    private const int KeyLength = 32;

    /// <summary>Reads the id and key of a greeting; null when either is missing or malformed (a guest).</summary>
    public static PlayerCredentials? TryRead(string? player, string? key)
    {
        if (player is not { Length: 36 } || !Guid.TryParseExact(player, "D", out var id))
        {
            return null;
        }
        if (key is not { Length: KeyLength } || !key.All(char.IsAsciiHexDigit))
        {
            return null;
        }
        return new PlayerCredentials(id.ToString("D"), SecretHash.Of(key.ToLowerInvariant()));
    }

    /// <summary>Whether this claim's key matches the stored hash.</summary>
    public bool Matches(string storedHash) => SecretHash.Equal(KeyHash, storedHash);
}
