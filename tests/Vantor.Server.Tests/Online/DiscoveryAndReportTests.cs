/*
 * Checks two services beside the game: the UDP discovery reply and the HTTP endpoint that stores
 * crash and launch reports. The report tests build JSON with Report, send it with PostAsync and
 * compare the status code, then read the server's Store to see what was kept. Budgets and
 * retention are tested by moving server.Clock. Pruning by age and number happens in the
 * background, so StoredWhenAsync polls for it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Server.Reports;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

public class DiscoveryAndReportTests
{
    /// <summary>
    /// Returns the next datagram as text, or null when none comes within half a second. Silence is
    /// the expected result for ignored queries, so each of those costs the test the full wait.
    /// </summary>
    private static async Task<string?> AskAsync(UdpClient udp, int port, byte[] datagram)
    {
        await udp.SendAsync(datagram, new IPEndPoint(IPAddress.Loopback, port));
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        try
        {
            var reply = await udp.ReceiveAsync(wait.Token);
            return Encoding.ASCII.GetString(reply.Buffer);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    [Fact]
    public async Task Discovery_answers_the_exact_query_with_the_websocket_port_and_ignores_anything_else()
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { DiscoveryPort = 0, MaxDiscoveryRepliesPerSecond = 3 });
        // Port 0 lets the system choose a free port, so the real one has to be asked from the
        // running server.
        var port = server.Server.DiscoveryPort!.Value;
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));

        Assert.Equal($"ZUZAV3E {server.Server.Port}", await AskAsync(udp, port, "ZUZAV3E?"u8.ToArray()));
        // These lack the question mark, add a character, change the case or have nothing in common
        // with the query, so neither a prefix nor a match that ignores case would pass.
        foreach (var garbage in new[] { "ZUZAV3E", "ZUZAV3E?!", "zuzav3e?", "hello there" })
        {
            Assert.Null(await AskAsync(udp, port, Encoding.ASCII.GetBytes(garbage)));
        }
        var answered = 0;
        for (var i = 0; i < 6; i++)
        {
            answered += await AskAsync(udp, port, "ZUZAV3E?"u8.ToArray()) is null ? 0 : 1;
        }
        // At least one of the six queries must be answered and at least one dropped. The exact
        // number is left open.
        Assert.InRange(answered, 1, 5);
    }

    /// <summary>
    /// Puts the values into the JSON as they are, without escaping, so they must hold no quotes or
    /// backslashes. Device and stack are filled for a crash and sent empty for other kinds, since a
    /// launch is accepted only without them.
    /// </summary>
    private static string Report(string kind, string message = "", string version = "1.0") =>
        $$"""{"kind":"{{kind}}","version":"{{version}}","platform":"Linux","device":"{{(kind == "crash" ? "pc / Debian" : "")}}","message":"{{message}}","stack":"{{(kind == "crash" ? "at X" : "")}}"}""";

    private static async Task<HttpStatusCode> PostAsync(HttpClient http, string body) =>
        (await http.PostAsync("/api/report", new StringContent(body, Encoding.UTF8, "application/json"))).StatusCode;

    private static HttpClient Http(TestServer server) => new() { BaseAddress = new Uri($"http://127.0.0.1:{server.Server.Port}") };

    [Fact]
    public async Task Reports_are_stored_and_oversized_malformed_and_flooding_posts_are_refused()
    {
        // Refused posts count towards the six as well: the stored crash, the oversized body, the
        // broken JSON, the wrong media type, the unknown kind and the first launch make six, so
        // the second launch is the seventh and gets 429.
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { MaxReportsPerAddressPerMinute = 6 });
        using var http = Http(server);

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, await PostAsync(http, Report("crash", "boom")));
        // The message alone is 16 KiB, so the whole body is somewhat larger.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await PostAsync(http, Report("crash", new string('x', 16 * 1024))));
        Assert.Equal(HttpStatusCode.BadRequest, await PostAsync(http, "not json"));
        // What any web page could post to this address without asking first.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await http.PostAsync("/api/report",
            new StringContent(Report("crash", "from a page"), Encoding.UTF8, "text/plain"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, await PostAsync(http, Report("party")));
        Assert.Equal(HttpStatusCode.NoContent, await PostAsync(http, Report("launch")));
        Assert.Equal(HttpStatusCode.TooManyRequests, await PostAsync(http, Report("launch")));

        // Two of the seven posts were accepted, and the store must hold just those.
        var summary = await server.Server.Store.ReportSummaryAsync(10);
        Assert.Equal(new Dictionary<string, long> { ["crash"] = 1, ["launch"] = 1 }, summary.CountsByKind);
        Assert.Equal(("boom", "at X", "pc / Debian"), (summary.LatestCrashes[0].Message, summary.LatestCrashes[0].Stack, summary.LatestCrashes[0].Device));
    }

    /// <summary>
    /// In turn: a crash with nothing but its kind, a launch without the device, message and stack
    /// fields, a crash with an empty message, a launch with an empty version and a launch with a
    /// message. Fields that a launch leaves empty must still be present.
    /// </summary>
    [Theory]
    [InlineData("""{"kind":"crash"}""")]
    [InlineData("""{"kind":"launch","version":"1.0","platform":"Linux"}""")]
    [InlineData("""{"kind":"crash","version":"1.0","platform":"Linux","device":"pc","message":"","stack":"at X"}""")]
    [InlineData("""{"kind":"launch","version":"","platform":"Linux","device":"","message":"","stack":""}""")]
    [InlineData("""{"kind":"launch","version":"1.0","platform":"Linux","device":"","message":"a launch carries no text","stack":""}""")]
    public async Task A_report_missing_what_its_kind_needs_or_carrying_what_it_does_not_is_refused(string body)
    {
        await using var server = await TestServer.StartAsync();
        using var http = Http(server);

        Assert.Equal(HttpStatusCode.BadRequest, await PostAsync(http, body));
        Assert.Empty((await server.Server.Store.ReportSummaryAsync(10)).CountsByKind);
    }

    [Fact]
    public async Task Reports_past_the_days_budget_are_refused_until_the_next_day_and_past_the_total_the_oldest_go()
    {
        // The stored size of one report, used as the unit for both budgets. The fields must match
        // what Report sends for a crash, and the messages "crash 0" to "crash 9" are equally long,
        // so all the reports weigh the same.
        var one = new ReportBody { Kind = "crash", Version = "1.0", Platform = "Linux", Device = "pc / Debian", Message = "crash 0", Stack = "at X" }
            .ToRecord(0).Size;
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with
        {
            MaxReportsPerAddressPerMinute = 1000, MaxReportBytesPerDay = 5 * one, MaxReportBytes = 8 * one,
        });
        using var http = Http(server);
        // Five reports fill the day's budget exactly and are still accepted; the sixth is over it
        // and gets 503.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.NoContent, await PostAsync(http, Report("crash", $"crash {i}")));
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await PostAsync(http, Report("crash", "crash 5")));

        server.Clock.Advance(TimeSpan.FromDays(1));
        // "crash 5" was refused the day before and is sent again. With these five, ten reports
        // have been accepted where eight fit, so the oldest must make room.
        for (var i = 5; i < 10; i++)
        {
            Assert.Equal(HttpStatusCode.NoContent, await PostAsync(http, Report("crash", $"crash {i}")));
        }

        // Read without polling, so the total must already be within its limit when the last post
        // has been answered. The newest crash comes first.
        var kept = (await server.Server.Store.ReportSummaryAsync(20)).LatestCrashes;
        Assert.True(kept.Sum(r => r.Size) <= 8 * one, $"{kept.Count} reports kept");
        Assert.Equal("crash 9", kept[0].Message);
        Assert.DoesNotContain(kept, r => r.Message == "crash 0");
    }

    [Fact]
    public async Task Reports_are_refused_when_the_disk_has_less_free_than_the_moves_need()
    {
        // No disk has this much free space, so every report is refused, while the move below must
        // still be played.
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { ReportDiskReserve = long.MaxValue });
        using var http = Http(server);
        await using var match = await Match.StartAsync(server);

        Assert.Equal(HttpStatusCode.InsufficientStorage, await PostAsync(http, Report("launch")));
        await match.PlayAsync("e2e4");
    }

    [Fact]
    public async Task Reports_are_kept_for_the_retention_time_and_only_the_newest_of_them()
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with
        {
            ReportRetention = TimeSpan.FromDays(2), MaxStoredReports = 3,
        });
        using var http = Http(server);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.NoContent, await PostAsync(http, Report("crash", $"crash {i}")));
        }

        // Far less than the two days of retention, so it is the limit of three that removes
        // crashes 0 and 1 here.
        server.Clock.Advance(TimeSpan.FromHours(1));
        var kept = await StoredWhenAsync(server, crashes => crashes.Count == 3);
        Assert.Equal(["crash 4", "crash 3", "crash 2"], kept.Select(c => c.Message));
        // The reports are now two days and one hour old by the server's clock, past their
        // retention, so the newest three go too.
        server.Clock.Advance(TimeSpan.FromDays(2));
        await StoredWhenAsync(server, crashes => crashes.Count == 0);
    }

    /// <summary>The stored crashes once <paramref name="done"/> holds for them (the pruning runs on the server's own beat).</summary>
    private static async Task<IReadOnlyList<Server.Storage.ReportRecord>> StoredWhenAsync(TestServer server, Func<IReadOnlyList<Server.Storage.ReportRecord>, bool> done)
    {
        // The deadline runs on real time, because server.Clock moves only when a test advances it.
        var deadline = DateTime.UtcNow + TestClient.DefaultWait;
        while (true)
        {
            var crashes = (await server.Server.Store.ReportSummaryAsync(10)).LatestCrashes;
            // The condition is checked before the time, so a result that arrives late still
            // passes. On a timeout the assert fails and reports how many crashes are left.
            if (done(crashes) || DateTime.UtcNow > deadline)
            {
                Assert.True(done(crashes), $"still stored: {crashes.Count}");
                return crashes;
            }
            await Task.Delay(20);
        }
    }
}
