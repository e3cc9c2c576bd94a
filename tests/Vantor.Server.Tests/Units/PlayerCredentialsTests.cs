/*
 * Checks that PlayerCredentials.TryRead accepts just a dashed GUID with a key of 32 hex digits,
 * gives null otherwise, and never shows the key inside its hash.
 */
using Vantor.Server.Identity;

namespace Vantor.Server.Tests.Units;

public class PlayerCredentialsTests
{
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
        // Every string contains the empty string, so an empty key is swapped for "-" to keep the
        // check meaningful.
        Assert.DoesNotContain(key.Length > 0 ? key : "-", credentials?.KeyHash ?? "");
    }
}
