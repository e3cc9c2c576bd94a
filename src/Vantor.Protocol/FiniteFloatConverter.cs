using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.Protocol;

/// <summary>
/// JSON has no form for NaN or infinity: such a float is written as 0 rather than failing the whole message,
/// and a number that does not fit a finite float fails the read.
/// </summary>
internal sealed class FiniteFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var number) && float.IsFinite(number)
            ? number
            : throw new JsonException($"Expected a number, found {reader.TokenType}.");

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(float.IsFinite(value) ? value : 0f);
}
