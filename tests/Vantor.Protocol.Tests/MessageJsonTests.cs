/*
 * Tests MessageJson, whose constructor argument limits how deeply the JSON it reads may nest. The
 * tests cover writing values that JSON has no form for, the depth limit of separate instances, and
 * floats beyond their range.
 */
using System.Text;
using System.Text.Json;

namespace Vantor.Protocol.Tests;

public sealed class MessageJsonTests
{
    private static readonly MessageJson Json = new(8);

    [Fact]
    public void Values_json_cannot_carry_are_written_as_their_empty_forms()
    {
        var message = new Message(MessageKinds.State)
        {
            Code = null!, Moves = null!, Leaders = null!, Minutes = float.NaN, Increment = float.PositiveInfinity,
            History = [new HistoryEntry { Opponent = null!, Minutes = float.NegativeInfinity }],
        };

        var written = Json.Write(message);
        var text = Encoding.UTF8.GetString(written);

        Assert.DoesNotContain("null", text);
        Assert.Contains("\"code\":\"\",", text);
        Assert.Contains("\"moves\":[],", text);
        // JSON has no token for NaN or infinity, so both are written as 0.
        Assert.Contains("\"minutes\":0,\"increment\":0,", text);
        Assert.Contains("\"leaders\":[],", text);
        Assert.Contains("\"opponent\":\"\",", text);
        // Reading the bytes and writing them again must give identical bytes, so the empty forms
        // are stable.
        Assert.Equal(written, Json.Write(Json.Read(written)));
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(16, true)]
    public void Each_reader_keeps_its_own_nesting_limit_for_unknown_keys(int depth, bool refusedAtEight)
    {
        // The message object is the first level, the unknown key's nested lists the rest.
        var utf8 = Encoding.UTF8.GetBytes("{\"t\":\"sync\",\"future\":" + new string('[', depth - 1) + new string(']', depth - 1) + "}");

        // A depth of 8 is the object plus seven lists, which the limit of 8 still takes; 9 is
        // refused there, yet the reader made with 16 accepts even 16.
        Assert.Equal(MessageKinds.Sync, new MessageJson(16).Read(utf8).T);
        if (refusedAtEight)
        {
            Assert.ThrowsAny<JsonException>(() => Json.Read(utf8));
        }
        else
        {
            Assert.Equal(MessageKinds.Sync, Json.Read(utf8).T);
        }
    }

    /// <summary>
    /// The largest float is about 3.4e38, so 1e39 overflows to infinity instead of failing the
    /// read.
    /// </summary>
    [Theory]
    [InlineData("1e39", float.PositiveInfinity)]
    [InlineData("-1e39", float.NegativeInfinity)]
    [InlineData("2.5", 2.5f)]
    public void A_float_too_large_for_its_field_reads_as_infinity_for_the_reader_to_refuse(string number, float read) =>
        Assert.Equal(read, Json.Read(Encoding.UTF8.GetBytes($"{{\"t\":\"quick\",\"minutes\":{number}}}")).Minutes);
}
