using System.Net;
using System.Text.Json;

namespace Vantor.Tests.Services;

/// <summary>A loopback HTTP endpoint that records every report posted to it and answers with a chosen status.</summary>
public sealed class ReportListener : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<JsonElement> _reports = [];
    private readonly Task _loop;

    public ReportListener(HttpStatusCode answer = HttpStatusCode.NoContent)
    {
        Answer = answer;
        var port = FreePort.OnLoopback();
        Url = $"http://127.0.0.1:{port}/api/report";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/api/report/");
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public string Url { get; }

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

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            using var reader = new StreamReader(context.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            lock (_reports)
            {
                ContentTypes.Add(context.Request.ContentType ?? "");
                _reports.Add(JsonDocument.Parse(body).RootElement.Clone());
            }

            context.Response.StatusCode = (int)Answer;
            context.Response.Close();
        }
    }
}
