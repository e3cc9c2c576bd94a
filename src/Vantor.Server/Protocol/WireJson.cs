using System.Text.Json;
using System.Text.Json.Serialization;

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
    Converters = [typeof(NullAsEmptyStringConverter)])]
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
