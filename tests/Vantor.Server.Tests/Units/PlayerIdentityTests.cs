/*
 * Checks the two inputs that identify a player: the display name, which PlayerName.Clean repairs
 * rather than refuses, and the GUID and key pair, which PlayerCredentials.TryRead accepts whole or
 * answers with null.
 */
using Vantor.Server.Identity;

namespace Vantor.Server.Tests.Units;

public class PlayerIdentityTests
{
    /// <summary>
    /// Outer spaces go, other characters are dropped one by one, and 25 letters are cut to 20. A
    /// name with nothing left, or null, becomes empty.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("Bob!", "Bob")]
    [InlineData("Zoë_the-1.st", "Zoë_the-1.st")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrst")]
    [InlineData("<script>", "script")]
    [InlineData("!!!", "")]
    [InlineData(null, "")]
    public void Names_keep_letters_digits_space_dash_dot_underscore_up_to_twenty(string? raw, string expected) =>
        Assert.Equal(expected, PlayerName.Clean(raw));

    [Theory]
    [InlineData("0b6f1e52-7c1e-4a4e-9d0e-3f6a1b2c3d4e", "00112233445566778899aabbccddeeff", true)]
    [InlineData("0b6f1e52-7c1e-4a4e-9d0e-3f6a1b2c3d4e", "00112233445566778899aabbccddeef", false)]
    [InlineData("0b6f1e527c1e4a4e9d0e3f6a1b2c3d4e", "00112233445566778899aabbccddeeff", false)]
    [InlineData("", "", false)]
    [InlineData("0b6f1e52-7c1e-4a4e-9d0e-3f6a1b2c3d4e", "00112233445566778899aabbccddeefg", false)]
    public void Only_a_guid_with_a_32_hex_key_identifies_a_player(string player, string key, bool registered)
    {
        var credentials = PlayerCredentials.TryRead(player, key);

        Assert.Equal(registered, credentials is not null);
        // The "-" replaces an empty key, which any string would contain.
        Assert.DoesNotContain(key.Length > 0 ? key : "-", credentials?.KeyHash ?? "");
    }
}
