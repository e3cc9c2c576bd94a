/*
 * Pins the JSON text of online messages from both sides: what is written field by field, and what
 * a read tolerates or rejects. The tests go through Write and Read, which put UTF-8 conversion
 * around WireJson so that cases can be stated as plain strings. Nothing is shared between tests,
 * so they can run in any order.
 */
using System.Text;
using System.Text.Json;

namespace Vantor.Tests.Online;

public sealed class WireFormatTests
{
    private static string Write(Message message) => Encoding.UTF8.GetString(WireJson.Serialize(message));

    /// <summary>
    /// Reads through the entry point for messages from the server, so the leniency and the failures
    /// below are those of that path.
    /// </summary>
    private static Message Read(string json) => WireJson.DeserializeFromServer(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_move_message_carries_all_38_fields_in_order_with_empty_values()
    {
        // Only the kind and Uci are set; the rest must still be written, as an empty string, an
        // empty list, 0 or false, and never as null or left out.
        var json = Write(new Message("move") { Uci = "e2e4" });

        Assert.Equal(
            "{\"t\":\"move\",\"code\":\"\",\"color\":\"\",\"status\":\"\",\"uci\":\"e2e4\",\"result\":\"\",\"reason\":\"\","
            + "\"message\":\"\",\"token\":\"\",\"running\":\"\",\"moves\":[],\"protocol\":0,\"ply\":0,\"minutes\":0,"
            + "\"increment\":0,\"white\":0,\"black\":0,\"opponentConnected\":false,\"connected\":false,\"player\":\"\","
            + "\"key\":\"\",\"name\":\"\",\"whiteName\":\"\",\"blackName\":\"\",\"metaUser\":\"\",\"metaProof\":\"\","
            + "\"rating\":0,\"delta\":0,\"rank\":0,\"games\":0,\"wins\":0,\"losses\":0,\"draws\":0,\"whiteRating\":0,"
            + "\"blackRating\":0,\"rated\":false,\"leaders\":[],\"history\":[]}",
            json);
        Assert.Equal(38, JsonDocument.Parse(json).RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void Nested_rows_floats_and_64_bit_times_round_trip()
    {
        // The halves are exact in binary, so they print as 0.5 and 2.5 without rounding noise.
        // 5,000,000,000 and 9,000,000,000 lie beyond the 32-bit limit of 2,147,483,647 and would
        // not survive an int field.
        var message = new Message("history")
        {
            Minutes = 0.5f,
            Increment = 2,
            White = 5_000_000_000,
            Moves = ["e2e4", "e7e5"],
            History = [new HistoryEntry { Id = 9_000_000_000, Opponent = "Bob", Minutes = 2.5f, Rated = true }],
            Leaders = [new LeaderEntry { Name = "Ann", Rank = 1, Rating = 1612 }],
        };

        var json = Write(message);
        var back = Read(json);

        Assert.Contains("\"minutes\":0.5,", json);
        Assert.Contains("\"white\":5000000000,", json);
        // Comparing the rewritten text covers the whole message, nested rows included, without
        // naming each field.
        Assert.Equal(json, Write(back));
        Assert.Equal("Bob", back.History[0].Opponent);
        Assert.Equal(9_000_000_000, back.History[0].Id);
    }

    /// <summary>
    /// The second row has no "t", so its kind reads as empty. The third gives null for a list and a
    /// name, which must come back as empty values, and hides arrays and objects under an unknown
    /// key that has to be skipped whole.
    /// </summary>
    [Theory]
    [InlineData("{\"t\":\"state\",\"code\":\"0427\"}", "state", 0, "")]
    [InlineData("{\"code\":\"0427\",\"moves\":[\"e2e4\"]}", "", 1, "")]
    [InlineData("{\"t\":\"state\",\"moves\":null,\"whiteName\":null,\"extra\":{\"deep\":[1,2,{\"x\":3}]}}", "state", 0, "")]
    [InlineData("{\"t\":\"error\",\"message\":\"Game not found.\",\"future\":42}", "error", 0, "Game not found.")]
    public void Reading_ignores_unknown_keys_and_leaves_absent_fields_empty(string json, string kind, int moves, string text)
    {
        var message = Read(json);

        Assert.Equal(kind, message.T);
        Assert.Equal(moves, message.Moves.Length);
        Assert.Equal(text, message.Text);
        Assert.Empty(message.Leaders);
        Assert.Equal("", message.WhiteName);
    }

    /// <summary>
    /// Several rows are valid JSON of the wrong shape: a number as the kind, a fraction or a word
    /// for the whole number ply, a value too large for white, a string for a list. A second
    /// document after the first and empty input fail too.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"t\":5}")]
    [InlineData("{\"t\":\"move\",\"ply\":\"two\"}")]
    [InlineData("{\"t\":\"move\",\"ply\":1.5}")]
    [InlineData("{\"t\":\"move\",\"white\":1e40}")]
    [InlineData("{\"t\":\"state\",\"moves\":\"e2e4\"}")]
    [InlineData("{\"t\":\"state\"} {}")]
    [InlineData("")]
    public void Text_that_is_not_a_message_fails_the_read(string json) =>
        Assert.ThrowsAny<JsonException>(() => Read(json));
}
