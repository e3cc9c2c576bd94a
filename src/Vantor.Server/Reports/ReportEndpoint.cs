using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vantor.Server.Connections;
using Vantor.Server.Storage;

namespace Vantor.Server.Reports;

/// <summary>
/// POST "/api/report": bodies over 64 KiB get 413, unreadable ones 400, floods from one address 429;
/// accepted reports are stored with the time they arrived and answered 204.
/// </summary>
public sealed class ReportEndpoint
{
    public const int MaxBodyBytes = 64 * 1024;

    private readonly ServerStore _store;
    private readonly KeyedRateLimiter _perAddress;
    private readonly TimeProvider _time;
    private readonly ILogger _log;

    public ReportEndpoint(ServerStore store, int perAddressPerMinute, TimeProvider time, ILogger log)
    {
        _store = store;
        _perAddress = new KeyedRateLimiter(perAddressPerMinute, TimeSpan.FromMinutes(1), time);
        _time = time;
        _log = log;
    }

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        if (!_perAddress.TryAcquire(context.Connection.RemoteIpAddress?.ToString() ?? ""))
        {
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
        }
        if (context.Request.ContentLength > MaxBodyBytes)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }
        var body = await ReadBodyAsync(context.Request);
        if (body is null)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }
        if (ReportBody.TryRead(body) is not { } report)
        {
            return Results.BadRequest("The body is not a report.");
        }
        try
        {
            await _store.AddReportAsync(new ReportRecord(report.Kind, report.Version, report.Platform, report.Device,
                report.Message, report.Stack, _time.GetUtcNow().ToUnixTimeMilliseconds()));
        }
        catch (Exception error)
        {
            _log.LogError(error, "Vantor server: could not store a report");
            return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        }
        return Results.NoContent();
    }

    /// <summary>Reads at most the limit plus one byte; null when the body is longer (a chunked body has no length to check first).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request)
    {
        var buffer = new byte[MaxBodyBytes + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(total))) > 0)
        {
            total += read;
        }
        return total > MaxBodyBytes ? null : buffer.AsSpan(0, total).ToArray();
    }
}
