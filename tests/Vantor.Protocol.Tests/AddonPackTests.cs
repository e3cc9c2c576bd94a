/*
 * Pins how AddonPack.Read turns UTF-8 JSON into a pack. Absent fields get defaults, and blank or
 * null names inside some lists survive the read, while a null or wrongly typed value elsewhere
 * throws a JsonException.
 */
using System.Text;
using System.Text.Json;

namespace Vantor.Protocol.Tests;

public sealed class AddonPackTests
{
    [Fact]
    public void Missing_fields_keep_their_defaults_and_unknown_keys_are_skipped()
    {
        var pack = AddonPack.Read("{\"id\":\"attic\",\"future\":{\"x\":[1]}}"u8);

        // An absent version reads as 1, not 0, while absent texts read as empty.
        Assert.Equal(("attic", "", "", 1, ""), (pack.Id, pack.DisplayName, pack.Description, pack.Version, pack.Credits));
        Assert.Equal([0, 0, 0, 0], new[] { pack.Rooms.Count, pack.Boards.Count, pack.PieceSets.Count, pack.Tables.Count });
    }

    [Fact]
    public void Names_inside_lists_and_piece_sets_are_read_as_written_for_the_reader_to_judge()
    {
        var pack = AddonPack.Read("""
            { "rooms": [ { "name": "Void", "scenes": [ null, "", "Attic" ] } ],
              "boards": [ { "name": "Maple", "model": "Models/Maple", "fitted": true } ],
              "pieceSets": [ { "name": "Half", "white": { "pawn": null, "king": "Models/King" }, "black": { "queen": "" } } ],
              "tables": [ "", null, "Models/Table" ] }
            """u8);

        Assert.Equal([null, "", "Attic"], pack.Scenes());
        // Seven model names stand in the text and five come back, boards first, then pieces, then
        // tables. One of the two nulls and one of the two empty names are left out; the null that
        // stays is the white pawn's, between Maple and King.
        Assert.Equal(["Models/Maple", null, "Models/King", "", "Models/Table"], pack.Models());
        Assert.Equal(["pawn", "king"], pack.PieceSets[0].White.Keys);
    }

    /// <summary>
    /// Null is judged by its place: a board's model may not be null, though a piece's model or a
    /// scene name may.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[ \"not\", \"a\", \"pack\" ]")]
    [InlineData("{\"id\":null}")]
    [InlineData("{\"rooms\":null}")]
    [InlineData("{\"rooms\":[null]}")]
    [InlineData("{\"boards\":[{\"model\":null}]}")]
    [InlineData("{\"boards\":[null]}")]
    [InlineData("{\"boards\":[\"Models/Maple\"]}")]
    [InlineData("{\"pieceSets\":[null]}")]
    [InlineData("{\"pieceSets\":[{\"white\":null}]}")]
    [InlineData("{\"version\":\"two\"}")]
    [InlineData("{\"tables\":[5]}")]
    [InlineData("{\"id\":\"deep\",\"x\":[[[[[[[[1]]]]]]]]}")]
    public void Text_that_is_not_a_pack_record_fails_the_read(string json) =>
        Assert.ThrowsAny<JsonException>(() => AddonPack.Read(Encoding.UTF8.GetBytes(json)));
}
