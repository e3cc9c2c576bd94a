namespace Vantor.Protocol;

/// <summary>
/// The installation's identity in "hello": a player identifier, a GUID in its 36-character form, and the secret key
/// that proves it, 32 hexadecimal digits. The server takes a greeting with anything else as a guest's.
/// </summary>
public static class PlayerIdentityFormat
{
    public const int KeyLength = 32;

    public static bool IsPlayerId(string? id) => id is { Length: 36 } && Guid.TryParseExact(id, "D", out _);

    public static bool IsPlayerKey(string? key) => key is { Length: KeyLength } && key.All(char.IsAsciiHexDigit);
}
