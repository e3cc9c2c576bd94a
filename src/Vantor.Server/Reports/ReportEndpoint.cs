using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vantor.Protocol;
using Vantor.Server.Connections;
using Vantor.Server.Storage;

namespace Vantor.Server.Reports;

/// <summary>
/// POST "/api/report": a body that is not JSON gets 415, over 16 KiB 413, unreadable or too slow 400,
/// floods from one address 429, a spent day's budget 503 and a nearly full disk 507; accepted reports are
/// stored with the time they arrived and answered 204, and the oldest go once they take more than their
/// budget. Each refusal is one line in the log.
/// </summary>
/// <remarks>
/// Only "application/json" is taken: a web page may post "text/plain" to any address without asking
/// first, and JSON it can only send after a preflight this server never grants.
/// </remarks>
public sealed class ReportEndpoint
{
    /// <summary>A crash's message and stack with room to spare; longer fields are cut when stored anyway.</summary>
    public const int MaxBodyBytes = ReportBody.MaxBytes;

    private static readonly TimeSpan RefusalPause = TimeSpan.FromSeconds(1);

    private readonly ServerStore _store;
    private readonly KeyedRateLimiter _perAddress;
    private readonly ReportBudget _budget;
    private readonly SemaphoreSlim _pruning = new(1, 1);
    private readonly TimeProvider _time;
    private readonly ILogger _log;

    public ReportEndpoint(ServerStore store, int perAddressPerMinute, ReportBudget budget, TimeProvider time, ILogger log)
    {
        _store = store;
        _perAddress = new KeyedRateLimiter(perAddressPerMinute, TimeSpan.FromMinutes(1), time);
        _budget = budget;
        _time = time;
        _log = log;
    }

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        if (!_perAddress.TryAcquire(address))
        {
            // A flood answered at once just posts again at once (4,200 refusals a second from 100 addresses doubled the
            // moves' p99); held a moment, each of its connections posts about once a second. The apps send a few reports
            // a run and never meet this. Real time: it paces a network peer, not a game.
            await Task.Delay(RefusalPause, TimeProvider.System, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
            return Refuse(address, StatusCodes.Status429TooManyRequests, "too many reports");
        }
        if (!context.Request.HasJsonContentType())
        {
            return Refuse(address, StatusCodes.Status415UnsupportedMediaType, "not JSON");
        }
        if (context.Request.ContentLength > MaxBodyBytes)
        {
            return Refuse(address, StatusCodes.Status413PayloadTooLarge, "too long");
        }
        byte[]? body;
        try
        {
            body = await ReadBodyAsync(context.Request);
        }
        catch (Exception error) when (error is BadHttpRequestException or IOException or OperationCanceledException)
        {
            // A client that sends too slowly or goes away: its own fault, worth one line and no stack trace.
            return Refuse(address, StatusCodes.Status400BadRequest, error.Message);
        }
        if (body is null)
        {
            return Refuse(address, StatusCodes.Status413PayloadTooLarge, "too long");
        }
        if (ReportBody.TryRead(body) is not { } report)
        {
            return Refuse(address, StatusCodes.Status400BadRequest, "not a report");
        }
        var record = report.ToRecord(_time.GetUtcNow().ToUnixTimeMilliseconds());
        if (_budget.TryTake(record.Size) is { } full)
        {
            return Refuse(address, full == ReportBudget.DiskFull ? StatusCodes.Status507InsufficientStorage : StatusCodes.Status503ServiceUnavailable, full);
        }
        try
        {
            await _store.AddReportAsync(record);
            await DropOldestAsync();
        }
        catch (Exception error)
        {
            _log.LogError(error, "Vantor server: could not store a report");
            return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        }
        return Results.NoContent();
    }

    /// <summary>Deletes the oldest reports while they take more than their budget, a tenth of it at a time so it is seldom.</summary>
    private async Task DropOldestAsync()
    {
        if (_budget.Excess == 0 || !await _pruning.WaitAsync(0))
        {
            return;
        }
        try
        {
            _budget.Dropped(await _store.DropOldestReportsAsync(_budget.Excess + _budget.Slack));
        }
        finally
        {
            _pruning.Release();
        }
    }

    private IResult Refuse(string address, int status, string reason)
    {
        _log.LogInformation("Vantor server: refused a report from {Address} ({Status}): {Reason}", address, status, reason);
        return Results.StatusCode(status);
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
