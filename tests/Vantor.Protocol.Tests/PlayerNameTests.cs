/*
 * Pins the two forms of a player name, where Filter drops other characters and cuts the length but
 * keeps outer spaces and Clean also trims them, and the Guest fallback for blank names.
 */
namespace Vantor.Protocol.Tests;

public sealed class PlayerNameTests
{
    /// <summary>
    /// In the last row, nineteen letters plus one that takes two UTF-16 units make 21, so that
    /// letter is dropped whole, not split.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "  Ann  ", "Ann")]
    [InlineData("Bob!", "Bob", "Bob")]
    [InlineData("Zoë_the-1.st", "Zoë_the-1.st", "Zoë_the-1.st")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrst", "abcdefghijklmnopqrst")]
    [InlineData("<script>", "script", "script")]
    [InlineData("!!!", "", "")]
    [InlineData(null, "", "")]
    [InlineData("𝒜nn", "𝒜nn", "𝒜nn")]
    [InlineData("abcdefghijklmnopqrs𝒜", "abcdefghijklmnopqrs", "abcdefghijklmnopqrs")]
    public void Names_keep_letters_digits_space_dash_dot_underscore_up_to_twenty(string? raw, string filtered, string cleaned) =>
        Assert.Equal((filtered, cleaned), (PlayerName.Filter(raw), PlayerName.Clean(raw)));

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("", "Guest")]
    [InlineData("   ", "Guest")]
    [InlineData(null, "Guest")]
    public void A_blank_name_is_shown_as_guest(string? cleaned, string shown) => Assert.Equal(shown, PlayerName.Shown(cleaned));
}
