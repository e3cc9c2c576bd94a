using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vantor.Protocol;

/// <summary>
/// A message's lists, read and written in place. Left to the serializer, every list property, even an empty
/// one, costs each message its own array of nested frames, and a move is read and written on every turn.
/// A JSON null reads as an empty list and a null list is written as []; a null row in a list fails the read.
/// </summary>
internal sealed class WireArrayConverter<T> : JsonConverter<T[]>
{
    public override bool HandleNull => true;

    public override T[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return [];
        }
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"Expected a list, found {reader.TokenType}.");
        }
        var item = ItemInfo(options);
        List<T>? items = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            (items ??= []).Add(JsonSerializer.Deserialize(ref reader, item) ?? throw new JsonException("A list holds a null."));
        }
        return items is null ? [] : [.. items];
    }

    public override void Write(Utf8JsonWriter writer, T[]? value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        if (value is { Length: > 0 })
        {
            var item = ItemInfo(options);
            foreach (var entry in value)
            {
                JsonSerializer.Serialize(writer, entry, item);
            }
        }
        writer.WriteEndArray();
    }

    private static JsonTypeInfo<T> ItemInfo(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
}
