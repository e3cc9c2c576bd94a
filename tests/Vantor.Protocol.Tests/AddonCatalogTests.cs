/*
 * Pins what AddonCatalog.Read accepts from UTF-8 JSON: absent fields and unknown keys are
 * tolerated, while wrong types, null lists or entries and deep nesting end in a JsonException.
 */
using System.Text;
using System.Text.Json;

namespace Vantor.Protocol.Tests;

public sealed class AddonCatalogTests
{
    /// <summary>
    /// The last row's size of 5,000,000,000 does not fit in 32 bits, and its bundle and crc are
    /// absent, so they read as "" and 0.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, "")]
    [InlineData("{\"addons\":[]}", 0, "")]
    [InlineData("{\"addons\":[{\"id\":\"attic\",\"name\":null,\"size\":5000000000,\"future\":{\"x\":[1]}}]}", 1, "attic")]
    public void Missing_fields_read_empty_a_null_text_reads_as_empty_and_unknown_keys_are_skipped(string json, int count, string id)
    {
        var catalog = AddonCatalog.Read(Encoding.UTF8.GetBytes(json));

        Assert.Equal(count, catalog.Addons.Count);
        if (count > 0)
        {
            Assert.Equal((id, "", "", 0u, 5_000_000_000L), (catalog.Addons[0].Id, catalog.Addons[0].Name, catalog.Addons[0].Bundle, catalog.Addons[0].Crc, catalog.Addons[0].Size));
        }
    }

    /// <summary>
    /// The last row is well-formed JSON under an unknown key, so only its depth can fail it: eight
    /// lists inside an entry, a list and the root object.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"addons\":null}")]
    [InlineData("{\"addons\":[null]}")]
    [InlineData("{\"addons\":[{\"crc\":-1}]}")]
    [InlineData("{\"addons\":[{\"version\":\"two\"}]}")]
    [InlineData("{\"addons\":[{\"id\":\"deep\",\"x\":[[[[[[[[1]]]]]]]]}]}")]
    public void Text_that_is_not_a_catalog_fails_the_read(string json) =>
        Assert.ThrowsAny<JsonException>(() => AddonCatalog.Read(Encoding.UTF8.GetBytes(json)));
}
