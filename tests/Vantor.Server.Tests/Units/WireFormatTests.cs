/*
 * Checks the JSON wire format and the cleaning of what players send. WireJson.Serialize must write
 * every field in a fixed order, and Deserialize must forgive unknown, null or missing fields but
 * throw on wrong types, broken syntax and deep nesting. The name and credential tests cover the
 * values a client supplies about itself.
 */
using System.Text;
using System.Text.Json;
using Vantor.Server.Identity;

namespace Vantor.Server.Tests.Units;

public class WireFormatTests
{
    [Fact]
    public void Every_field_is_written_in_wire_order_with_empty_values()
    {
        // Sets just two fields, so the rest of the names in the output show that unset fields are
        // written too.
        var json = Encoding.UTF8.GetString(WireJson.Serialize(new Message { T = "move", Uci = "e2e4" }));
        using var document = JsonDocument.Parse(json);
        var names = document.RootElement.EnumerateObject().Select(p => p.Name).ToList();

        // Compares whole sequences, so a field that is added, removed or moved in Message fails
        // here until this list follows.
        Assert.Equal(
            ["t", "code", "color", "status", "uci", "result", "reason", "message", "token", "running", "moves", "protocol", "ply",
             "minutes", "increment", "white", "black", "opponentConnected", "connected", "player", "key", "name", "whiteName",
             "blackName", "metaUser", "metaProof", "rating", "delta", "rank", "games", "wins", "losses", "draws", "whiteRating",
             "blackRating", "rated", "leaders", "history"], names);
        Assert.Equal("", document.RootElement.GetProperty("code").GetString());
        Assert.Equal(0, document.RootElement.GetProperty("moves").GetArrayLength());
        Assert.False(document.RootElement.GetProperty("rated").GetBoolean());
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_treats_null_and_missing_as_empty()
    {
        // Name and moves are null, player and history are missing, and the unknown key holds a
        // nested object that has to be skipped as a whole.
        var message = WireJson.Deserialize("""{"t":"hello","protocol":1,"name":null,"moves":null,"future":{"x":[1,2]}}"""u8);

        Assert.Equal("hello", message.T);
        Assert.Equal(1, message.Protocol);
        Assert.Equal("", message.Name);
        Assert.Equal("", message.Player);
        Assert.Empty(message.Moves);
        Assert.Empty(message.History);
    }

    [Fact]
    public void Lists_read_back_as_written()
    {
        var written = new Message
        {
            T = "state", Moves = ["e2e4", "e7e5"],
            Leaders = [new LeaderEntry { Name = "Ann", Rank = 1, Rating = 1612 }],
            History = [new HistoryEntry { Id = 7, Opponent = "Bob", Plies = 40 }, new HistoryEntry { Id = 8 }],
        };

        var read = WireJson.Deserialize(WireJson.Serialize(written));

        Assert.Equal(["e2e4", "e7e5"], read.Moves);
        Assert.Equal(("Ann", 1, 1612), (read.Leaders.Single().Name, read.Leaders[0].Rank, read.Leaders[0].Rating));
        Assert.Equal([(7L, "Bob", 40), (8L, "", 0)], read.History.Select(h => (h.Id, h.Opponent, h.Plies)));
    }

    /// <summary>
    /// In order: a root that is no object, a number for a string, deep nesting under an unknown
    /// key, a string for a list, a number inside a list of strings, a null list entry, and an
    /// unclosed list. The nesting row shows that skipped content is held to the depth limit as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("""[1,2]""")]
    [InlineData("""{"t":"move","uci":5}""")]
    [InlineData("""{"a":[[[[[[[[[[1]]]]]]]]]]}""")]
    [InlineData("""{"t":"state","moves":"e2e4"}""")]
    [InlineData("""{"t":"state","moves":[5]}""")]
    [InlineData("""{"t":"history","history":[null]}""")]
    [InlineData("""{"t":"state","moves":["e2e4"}""")]
    public void Malformed_or_too_deep_text_is_refused(string json) =>
        Assert.ThrowsAny<JsonException>(() => WireJson.Deserialize(Encoding.UTF8.GetBytes(json)));

    /// <summary>
    /// Letters beyond ASCII, such as ë, are kept. Markup loses only its brackets, so
    /// "&lt;script&gt;" leaves "script".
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

    /// <summary>
    /// The refused rows are a key one digit short, a GUID without dashes, both values empty, and a
    /// key of the right length ending in a non-hex letter.
    /// </summary>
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
        // Refused credentials have no hash and are compared as empty text; "-" replaces an empty
        // key, which would be found in any string.
        Assert.DoesNotContain(key.Length > 0 ? key : "-", credentials?.KeyHash ?? "");
    }
}
