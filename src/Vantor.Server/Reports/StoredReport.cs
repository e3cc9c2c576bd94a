using Vantor.Protocol;
using Vantor.Server.Storage;

namespace Vantor.Server.Reports;

/// <summary>A report as the server keeps it: each field cut to what a report needs.</summary>
public static class StoredReport
{
    /// <summary>The longest a field is kept: a version and a platform are short names, a crash one message and one stack.</summary>
    private const int MaxNameChars = 64;
    private const int MaxDeviceChars = 256;
    private const int MaxMessageChars = 2_000;
    private const int MaxStackChars = 8_000;

    public static ReportRecord ToRecord(this ReportBody body, long receivedAtMs) => new(body.Kind, Cut(body.Version, MaxNameChars),
        Cut(body.Platform, MaxNameChars), Cut(body.Device, MaxDeviceChars), Cut(body.Message, MaxMessageChars),
        Cut(body.Stack, MaxStackChars), receivedAtMs);

    private static string Cut(string text, int chars) => text.Length <= chars ? text : text[..chars];
}
