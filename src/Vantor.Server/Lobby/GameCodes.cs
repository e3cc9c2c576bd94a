using System.Security.Cryptography;

namespace Vantor.Server.Lobby;

/// <summary>The codes in use by waiting and running games; a new code is random and unique among them.</summary>
public sealed class GameCodes : ICodeBook
{
    private const int RandomTries = 32;
    // By length: the spaces' codes never look alike, so a code's length says which space holds it.
    private readonly Dictionary<int, HashSet<string>> _inUse = [];
    private readonly Lock _lock = new();

    /// <summary>A fresh code of <paramref name="space"/>, or null when all its codes are taken.</summary>
    public string? TryReserve(CodeSpace space)
    {
        lock (_lock)
        {
            var inUse = InUse(space.Digits);
            for (var i = 0; i < RandomTries; i++)
            {
                var code = space.Format(RandomNumberGenerator.GetInt32(space.Count));
                if (inUse.Add(code))
                {
                    return code;
                }
            }
            // Nearly full: walk from a random start so the search still ends.
            var start = RandomNumberGenerator.GetInt32(space.Count);
            for (var i = 0; i < space.Count; i++)
            {
                var code = space.Format((start + i) % space.Count);
                if (inUse.Add(code))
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
            InUse(code.Length).Add(code);
        }
    }

    public void Release(string code)
    {
        lock (_lock)
        {
            InUse(code.Length).Remove(code);
        }
    }

    /// <summary>How many codes of <paramref name="space"/> are free.</summary>
    public int Free(CodeSpace space)
    {
        lock (_lock)
        {
            return space.Count - InUse(space.Digits).Count;
        }
    }

    private HashSet<string> InUse(int digits)
    {
        if (!_inUse.TryGetValue(digits, out var codes))
        {
            _inUse[digits] = codes = [];
        }
        return codes;
    }
}
