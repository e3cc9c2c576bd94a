using System.Globalization;
using Vantor.Protocol;

namespace Vantor.Server.Lobby;

/// <summary>
/// A range of game codes. Private games take the 4-digit codes a player types on a keypad; quick-match games,
/// whose code nobody types, are named from a much larger range of 6-digit numbers of their own, so no quick
/// match is ever refused because the keypad codes are taken.
/// </summary>
public sealed record CodeSpace(int Digits)
{
    public static readonly CodeSpace Keypad = new(GameCodeFormat.PrivateDigits);
    public static readonly CodeSpace Match = new(6);

    public int Count { get; } = (int)Math.Pow(10, Digits);

    public string Format(int value) => value.ToString("D" + Digits.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    public bool Holds(string code) => code.Length == Digits && code.All(char.IsAsciiDigit);

    /// <summary>Whether <paramref name="code"/> can name a game: a keypad code or a quick-match code.</summary>
    public static bool IsGameCode(string code) => Keypad.Holds(code) || Match.Holds(code);
}
