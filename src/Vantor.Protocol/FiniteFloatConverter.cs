using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.Protocol;

/// <summary>
/// JSON has no form for NaN or infinity: such a float is written as 0 rather than failing the whole message.
/// A number too large for a float reads as infinity of its sign, so the message stays readable and whoever
/// checks the value refuses it as out of range (a time control of 1e39 minutes is "not offered", not a broken
/// message); anything but a number fails the read.
/// </summary>
internal sealed class FiniteFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var number)
            ? (float)number
            : throw new JsonException($"Expected a number, found {reader.TokenType}.");

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(float.IsFinite(value) ? value : 0f);
}
