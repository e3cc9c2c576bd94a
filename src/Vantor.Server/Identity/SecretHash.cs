using System.Security.Cryptography;
using System.Text;

namespace Vantor.Server.Identity;

/// <summary>Secrets (player keys, rejoin tokens) are kept only as SHA-256 and compared in constant time.</summary>
public static class SecretHash
{
    public static string Of(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static bool Equal(string hashA, string hashB) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(hashA), Encoding.ASCII.GetBytes(hashB));
}
