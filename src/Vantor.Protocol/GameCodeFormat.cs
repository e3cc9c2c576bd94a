namespace Vantor.Protocol;

/// <summary>
/// A private game's code, as the server hands it out in "waiting" and a player types it into "join": four decimal
/// digits, "0427".
/// </summary>
public static class GameCodeFormat
{
    public const int PrivateDigits = 4;

    public static bool IsPrivateCode(string code) => code.Length == PrivateDigits && code.All(char.IsAsciiDigit);
}
