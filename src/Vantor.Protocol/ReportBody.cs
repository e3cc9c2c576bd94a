using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vantor.Protocol;

/// <summary>
/// The six-field report the apps POST to <see cref="UrlPath"/>: every field present, in this order, each holding only what its
/// kind needs (a crash its device, message and stack; any other kind none of them).
/// </summary>
public sealed class ReportBody
{
    /// <summary>Where on the server reports are posted: "/api/report".</summary>
    public const string UrlPath = "/api/report";

    /// <summary>The largest body the server takes: a crash's message and stack with room to spare.</summary>
    public const int MaxBytes = 16 * 1024;

    private const string CutMark = "\n…";

    // A report is one flat object: anything nested deeper is not one.
    private static readonly JsonTypeInfo<ReportBody> Json =
        WireJsonContext.TypeInfo<ReportBody>(new JsonSerializerOptions(WireJsonContext.Default.Options) { MaxDepth = 4 });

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
            var body = JsonSerializer.Deserialize(utf8, Json);
            return body is not null && body.IsWhole ? body : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The body as UTF-8 JSON bytes, unset fields as "".</summary>
    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>
    /// The body as UTF-8 JSON bytes within <see cref="MaxBytes"/>: a crash whose stack (or, past that, message) would
    /// make it larger keeps the beginning of each, where the error and its innermost frames stand, and ends it with "…",
    /// so a long error is reported shortened rather than refused.
    /// </summary>
    public byte[] ToUtf8WithinLimit()
    {
        var bytes = ToUtf8();
        while (bytes.Length > MaxBytes)
        {
            // Escapes make a character cost up to six bytes, so each pass cuts at least the excess in characters.
            var excess = bytes.Length - MaxBytes;
            if (Stack.Length > 0)
            {
                Stack = Shortened(Stack, excess, keepAtLeast: 0);
            }
            else if (Shortened(Message, excess, keepAtLeast: 1) is var message && message.Length < Message.Length)
            {
                Message = message;
            }
            else
            {
                break;
            }

            bytes = ToUtf8();
        }

        return bytes;
    }

    private static string Shortened(string text, int excess, int keepAtLeast)
    {
        var keep = Math.Max(keepAtLeast, text.Length - excess - CutMark.Length);
        if (keep == 0)
        {
            return "";
        }

        // Never split a surrogate pair.
        if (keep < text.Length && char.IsHighSurrogate(text[keep - 1]) && keep > 1)
        {
            keep--;
        }

        return text[..keep] + CutMark;
    }

    private bool IsWhole =>
        ReportKinds.All.Contains(Kind) && Version.Length > 0 && Platform.Length > 0
        && (Kind == ReportKinds.Crash ? Message.Length > 0 : Device.Length == 0 && Message.Length == 0 && Stack.Length == 0);
}
