/*
 * Tests the JSON of whole messages: the exact text WireJson writes, and what its two readers make
 * of good, sparse and malformed input. Read sends the bytes to Deserialize for the server's side
 * or to DeserializeFromServer for a client's. The shared data sets pair each text with both
 * readers, so the two must agree on them; the last test covers nesting depth, where they differ.
 */
using System.Text;
using System.Text.Json;

namespace Vantor.Protocol.Tests;

/// <summary>Messages as both ends write them, and as each end's reader takes them: the server reading a client, a client reading its server.</summary>
public sealed class WireJsonTests
{
    private const string ServerReader = "server";
    private const string ClientReader = "client";
    private static readonly string[] BothReaders = [ServerReader, ClientReader];

    /// <summary>
    /// The spread adds one theory row for each reader name.
    /// </summary>
    public static TheoryData<string> Readers => [.. BothReaders];

    /// <summary>
    /// Any name other than ServerReader takes the client's path.
    /// </summary>
    private static Message Read(string reader, byte[] utf8) =>
        reader == ServerReader ? WireJson.Deserialize(utf8) : WireJson.DeserializeFromServer(utf8);

    [Fact]
    public void A_move_message_carries_all_38_fields_in_order_with_empty_values()
    {
        var json = Encoding.UTF8.GetString(WireJson.Serialize(new Message(MessageKinds.Move) { Uci = "e2e4" }));

        // Comparing the whole text fixes the order and spelling of the keys as well as the empty
        // values, so adding, renaming or moving a field changes this string, and adding one also
        // changes the count below.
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

    [Theory]
    [MemberData(nameof(Readers))]
    public void Lists_floats_and_64_bit_numbers_read_back_as_written(string reader)
    {
        // White and the first history Id are above the 32-bit range, and 0.5 and 2.5 are exact in
        // binary, so they can be compared without a tolerance. The second history entry sets only
        // its Id, to show that the rest comes back empty.
        var message = new Message(MessageKinds.History)
        {
            Minutes = 0.5f,
            Increment = 2,
            White = 5_000_000_000,
            Moves = ["e2e4", "e7e5"],
            Leaders = [new LeaderEntry { Name = "Ann", Rank = 1, Rating = 1612 }],
            History = [new HistoryEntry { Id = 9_000_000_000, Opponent = "Bob", Plies = 40, Minutes = 2.5f, Rated = true }, new HistoryEntry { Id = 8 }],
        };

        var written = WireJson.Serialize(message);
        var json = Encoding.UTF8.GetString(written);
        var back = Read(reader, written);

        Assert.Contains("\"minutes\":0.5,", json);
        Assert.Contains("\"white\":5000000000,", json);
        // Writing the message again must give the same text, which also covers the fields that
        // have no check of their own below.
        Assert.Equal(json, Encoding.UTF8.GetString(WireJson.Serialize(back)));
        Assert.Equal(["e2e4", "e7e5"], back.Moves);
        Assert.Equal(("Ann", 1, 1612), (back.Leaders.Single().Name, back.Leaders[0].Rank, back.Leaders[0].Rating));
        Assert.Equal([(9_000_000_000L, "Bob", 40), (8L, "", 0)], back.History.Select(h => (h.Id, h.Opponent, h.Plies)));
    }

    /// <summary>
    /// Each row holds the JSON, then the expected kind, protocol, number of moves and text. Five
    /// rows for two readers make ten cases.
    /// </summary>
    public static TheoryData<string, string, string, int, int, string> Sparse
    {
        get
        {
            (string Json, string Kind, int Protocol, int Moves, string Text)[] rows =
            [
                ("{\"t\":\"hello\",\"protocol\":1,\"name\":null,\"moves\":null,\"future\":{\"x\":[1,2]}}", "hello", 1, 0, ""),
                ("{\"t\":\"state\",\"code\":\"0427\"}", "state", 0, 0, ""),
                ("{\"code\":\"0427\",\"moves\":[\"e2e4\"]}", "", 0, 1, ""),
                ("{\"t\":\"state\",\"moves\":null,\"whiteName\":null,\"extra\":{\"deep\":[1,2,{\"x\":3}]}}", "state", 0, 0, ""),
                ("{\"t\":\"error\",\"message\":\"Game not found.\",\"future\":42}", "error", 0, 0, "Game not found."),
            ];
            var cases = new TheoryData<string, string, string, int, int, string>();
            foreach (var reader in BothReaders)
            {
                foreach (var row in rows)
                {
                    cases.Add(reader, row.Json, row.Kind, row.Protocol, row.Moves, row.Text);
                }
            }

            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(Sparse))]
    public void Reading_ignores_unknown_keys_and_reads_absent_or_null_fields_as_empty(string reader, string json, string kind, int protocol,
        int moves, string text)
    {
        var message = Read(reader, Encoding.UTF8.GetBytes(json));

        // The JSON key "message" fills the Text property. A row without "t" reads as an empty
        // kind, and a null or absent "moves" gives an empty array, so Length can be read without a
        // null check.
        Assert.Equal((kind, protocol, moves, text), (message.T, message.Protocol, message.Moves.Length, message.Text));
        Assert.Equal(("", "", ""), (message.Name, message.Player, message.WhiteName));
        Assert.Empty(message.Leaders);
        Assert.Empty(message.History);
    }

    public static TheoryData<string, string> NotMessages
    {
        get
        {
            // Some of these are close to valid: a second object after a complete message, a
            // fraction or a word for the whole number ply, and 1e40, which is too large for white.
            // A null list is accepted in Sparse, but a null entry inside history or leaders is
            // refused here.
            string[] texts =
            [
                "", "not json", "null", "[]", "[1,2]", "{\"t\":\"state\",\"moves\":[\"e2e4\"}", "{\"t\":\"state\"} {}",
                "{\"t\":5}", "{\"t\":\"move\",\"uci\":5}", "{\"t\":\"move\",\"ply\":\"two\"}", "{\"t\":\"move\",\"ply\":1.5}",
                "{\"t\":\"move\",\"white\":1e40}", "{\"t\":\"quick\",\"minutes\":true}", "{\"t\":\"state\",\"moves\":\"e2e4\"}",
                "{\"t\":\"state\",\"moves\":[5]}", "{\"t\":\"history\",\"history\":[null]}", "{\"t\":\"leaderboard\",\"leaders\":[null]}",
            ];
            var cases = new TheoryData<string, string>();
            foreach (var reader in BothReaders)
            {
                foreach (var text in texts)
                {
                    cases.Add(reader, text);
                }
            }

            return cases;
        }
    }

    /// <summary>
    /// ThrowsAny also accepts types derived from JsonException, which the JSON reader throws for
    /// malformed text.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotMessages))]
    public void Text_that_is_not_a_message_fails_the_read(string reader, string json) =>
        Assert.ThrowsAny<JsonException>(() => Read(reader, Encoding.UTF8.GetBytes(json)));

    [Fact]
    public void The_server_refuses_nesting_its_clients_never_need_that_a_client_takes_from_a_newer_server()
    {
        // The text is well-formed and its one key is unknown to both readers, so depth alone
        // decides the outcome.
        var utf8 = "{\"a\":[[[[[[[[[[1]]]]]]]]]]}"u8.ToArray();

        Assert.ThrowsAny<JsonException>(() => WireJson.Deserialize(utf8));
        // The kind is empty because the text has no "t" key; the nested lists were skipped.
        Assert.Equal("", WireJson.DeserializeFromServer(utf8).T);
    }
}
