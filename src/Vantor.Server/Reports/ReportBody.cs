using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Protocol;
using Vantor.Server.Storage;

namespace Vantor.Server.Reports;

/// <summary>The six-field report the apps POST to "/api/report": every field present, each holding only what its kind needs.</summary>
public sealed class ReportBody
{
    public static readonly string[] Kinds = ["launch", "crash", "game-online", "game-engine", "game-local"];

    /// <summary>The longest a field is kept: a version and a platform are short names, a crash one message and one stack.</summary>
    private const int MaxNameChars = 64;
    private const int MaxDeviceChars = 256;
    private const int MaxMessageChars = 2_000;
    private const int MaxStackChars = 8_000;

    [JsonRequired] public string Kind { get; set; } = "";
    [JsonRequired] public string Version { get; set; } = "";
    [JsonRequired] public string Platform { get; set; } = "";
    [JsonRequired] public string Device { get; set; } = "";
    [JsonRequired] public string Message { get; set; } = "";
    [JsonRequired] public string Stack { get; set; } = "";

    /// <summary>
    /// Reads a body; null when it is not such a JSON object, names an unknown kind, lacks a field, leaves out the version
    /// or platform, is a crash without a message, or carries crash details in another kind of report.
    /// </summary>
    public static ReportBody? TryRead(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var body = JsonSerializer.Deserialize(utf8, ReportJsonContext.Default.ReportBody);
            return body is not null && body.IsWhole ? body : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The report as stored, each field cut to what a report needs.</summary>
    public ReportRecord ToRecord(long receivedAtMs) => new(Kind, Cut(Version, MaxNameChars), Cut(Platform, MaxNameChars),
        Cut(Device, MaxDeviceChars), Cut(Message, MaxMessageChars), Cut(Stack, MaxStackChars), receivedAtMs);

    private bool IsWhole =>
        Kinds.Contains(Kind) && Version.Length > 0 && Platform.Length > 0
        && (Kind == "crash" ? Message.Length > 0 : Device.Length == 0 && Message.Length == 0 && Stack.Length == 0);

    private static string Cut(string text, int chars) => text.Length <= chars ? text : text[..chars];
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    MaxDepth = 4,
    Converters = [typeof(NullAsEmptyStringConverter)])]
[JsonSerializable(typeof(ReportBody))]
internal sealed partial class ReportJsonContext : JsonSerializerContext;
