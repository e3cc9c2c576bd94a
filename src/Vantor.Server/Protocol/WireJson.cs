using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vantor.Server.Protocol;

/// <summary>Reads and writes wire messages with the source-generated serializer.</summary>
public static class WireJson
{
    /// <summary>Deepest nesting a message may have; the real records need three levels.</summary>
    public const int MaxDepth = 8;

    public static byte[] Serialize(Message message) =>
        JsonSerializer.SerializeToUtf8Bytes(message, WireJsonContext.Default.Message);

    /// <summary>Parses one message; throws <see cref="JsonException"/> for malformed or too deeply nested text.</summary>
    public static Message Deserialize(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, WireJsonContext.Default.Message) ?? throw new JsonException("The message is null.");
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    MaxDepth = WireJson.MaxDepth,
    Converters = [typeof(NullAsEmptyStringConverter), typeof(WireListConverter<string>), typeof(WireListConverter<LeaderEntry>),
        typeof(WireListConverter<HistoryEntry>)])]
[JsonSerializable(typeof(Message))]
internal sealed partial class WireJsonContext : JsonSerializerContext;

/// <summary>A JSON null where text is expected reads as "", so handlers never see a null string.</summary>
internal sealed class NullAsEmptyStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? "" : reader.GetString() ?? "";

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value);
}

/// <summary>
/// A message's lists, read and written in place. Left to the serializer, every list property, even an empty
/// one, costs each message its own array of nested frames, and a move is read and written on every turn.
/// A JSON null reads as an empty list.
/// </summary>
internal sealed class WireListConverter<T> : JsonConverter<IReadOnlyList<T>>
{
    public override bool HandleNull => true;

    public override IReadOnlyList<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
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
        return items ?? (IReadOnlyList<T>)[];
    }

    public override void Write(Utf8JsonWriter writer, IReadOnlyList<T> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        if (value.Count > 0)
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
