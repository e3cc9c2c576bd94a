using System.Security.Cryptography;

namespace Vantor.Server.Games;

/// <summary>Rejoin tokens: 128 random bits written as 32 hex digits.</summary>
public static class RejoinTokens
{
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
