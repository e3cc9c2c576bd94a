using System.Globalization;
using System.Security.Cryptography;

namespace Vantor.Server.Lobby;

/// <summary>The 4-digit codes in use by waiting and running games; a new code is random and unique among them.</summary>
public sealed class GameCodes : ICodeBook
{
    private const int CodeCount = 10_000;
    private const int RandomTries = 32;
    private readonly HashSet<string> _inUse = [];
    private readonly Lock _lock = new();

    /// <summary>A fresh code, or null when all 10,000 are taken.</summary>
    public string? TryReserve()
    {
        lock (_lock)
        {
            for (var i = 0; i < RandomTries; i++)
            {
                var code = Format(RandomNumberGenerator.GetInt32(CodeCount));
                if (_inUse.Add(code))
                {
                    return code;
                }
            }
            // Nearly full: walk from a random start so the search still ends.
            var start = RandomNumberGenerator.GetInt32(CodeCount);
            for (var i = 0; i < CodeCount; i++)
            {
                var code = Format((start + i) % CodeCount);
                if (_inUse.Add(code))
                {
                    return code;
                }
            }
            return null;
        }
    }

    /// <summary>Marks a code taken by a game read back after a restart (a new game's code is already taken).</summary>
    public void Claim(string code)
    {
        lock (_lock)
        {
            _inUse.Add(code);
        }
    }

    public void Release(string code)
    {
        lock (_lock)
        {
            _inUse.Remove(code);
        }
    }

    public static bool IsWellFormed(string code) => code.Length == 4 && code.All(char.IsAsciiDigit);

    private static string Format(int value) => value.ToString("D4", CultureInfo.InvariantCulture);
}
