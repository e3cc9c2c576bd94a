using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.Protocol;

/// <summary>A JSON null where text is expected reads as "", and text is never written as null, so no side sees a null string.</summary>
public sealed class NullAsEmptyStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? "" : reader.GetString() ?? "";

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? "");
}
