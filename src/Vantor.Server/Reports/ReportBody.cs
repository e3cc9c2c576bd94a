using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Protocol;

namespace Vantor.Server.Reports;

/// <summary>The six-field report the apps POST to "/api/report".</summary>
public sealed class ReportBody
{
    public static readonly string[] Kinds = ["launch", "crash", "game-online", "game-engine", "game-local"];

    public string Kind { get; set; } = "";
    public string Version { get; set; } = "";
    public string Platform { get; set; } = "";
    public string Device { get; set; } = "";
    public string Message { get; set; } = "";
    public string Stack { get; set; } = "";

    /// <summary>Reads a body; null when it is not such a JSON object or names an unknown kind.</summary>
    public static ReportBody? TryRead(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var body = JsonSerializer.Deserialize(utf8, ReportJsonContext.Default.ReportBody);
            return body is not null && Kinds.Contains(body.Kind) ? body : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    MaxDepth = 4,
    Converters = [typeof(NullAsEmptyStringConverter)])]
[JsonSerializable(typeof(ReportBody))]
internal sealed partial class ReportJsonContext : JsonSerializerContext;
