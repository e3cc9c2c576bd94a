/*
 * Gives the reporter tests a small local server to post to. RecordAsync handles each request: it
 * stores the body and content type, then replies with the current Answer. Requests can arrive on
 * other threads, so the list of reports is guarded by a lock and handed out as a copy, which
 * OfKind and WaitFor poll.
 */
using System.Net;
using System.Text.Json;

namespace Vantor.Tests.Services;

/// <summary>A loopback HTTP endpoint that records every report posted to it and answers with a chosen status.</summary>
public sealed class ReportListener : IDisposable
{
    private readonly List<JsonElement> _reports = [];
    private readonly LoopbackHttpListener _listener;

    public ReportListener(HttpStatusCode answer = HttpStatusCode.NoContent)
    {
        Answer = answer;
        _listener = new LoopbackHttpListener("/api/report/", RecordAsync);
        Url = _listener.Root + "/api/report";
    }

    public string Url { get; }

    /// <summary>
    /// Read anew for each request, so a test can change it while the listener runs.
    /// </summary>
    public HttpStatusCode Answer { get; set; }

    public List<string> ContentTypes { get; } = [];

    public IReadOnlyList<JsonElement> Reports
    {
        get
        {
            lock (_reports)
            {
                return _reports.ToList();
            }
        }
    }

    public IReadOnlyList<JsonElement> OfKind(string kind) => Reports.Where(r => r.GetProperty("kind").GetString() == kind).ToList();

    /// <summary>Waits (real time, for the HTTP round trip) until a report of this kind arrived.</summary>
    public void WaitFor(string kind, int count = 1) =>
        Assert.True(SpinWait.SpinUntil(() => OfKind(kind).Count >= count, TimeSpan.FromSeconds(10)), $"no {kind} report arrived");

    public void Dispose() => _listener.Dispose();

    private async Task RecordAsync(HttpListenerContext context)
    {
        using var reader = new StreamReader(context.Request.InputStream);
        var body = await reader.ReadToEndAsync();
        lock (_reports)
        {
            ContentTypes.Add(context.Request.ContentType ?? "");
            // Stored before the reply goes out, so a sender that has its answer can count on the
            // report being listed. Clone detaches the element from its document.
            _reports.Add(JsonDocument.Parse(body).RootElement.Clone());
        }

        context.Response.StatusCode = (int)Answer;
        context.Response.Close();
    }
}
