/*
 * Checks what the reporter sends, using a local listener in place of the server: the fields, the
 * limits, the on-off setting and the behaviour when sending fails. Game starts a headless game
 * whose reports go to that listener, and the tests log errors or finish games to cause reports.
 * Sending runs beside the frames, so a test waits for a report or lets sending settle before it
 * counts. To show that something was not sent, tests finish a game or settle first, so that a
 * stray report has had time to arrive.
 */
using System.Net;
using Vantor.Core;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Platform.Services;

namespace Vantor.Tests.Services;

public sealed class ReporterTests : IDisposable
{
    private readonly NoEngine _noEngine = new();
    private readonly ReportListener _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _noEngine.Dispose();
    }

    /// <summary>
    /// Without a URL of its own a test reports to the listener. The player name and id are set to
    /// known values so that a test can search the reports for them.
    /// </summary>
    private GameFixture Game(bool reports = true, string? reportUrl = null) => new([ChessCommandLine.ReportUrlOption, reportUrl ?? _server.Url], store =>
    {
        store.SetInt(StoredKeys.SendReports.Name, reports ? 1 : 0);
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
        store.SetString(StoredKeys.PlayerName.Name, "Alice Liddell");
        store.SetString(StoredKeys.PlayerId.Name, "6f1c2b7e-8d3a-4f5e-9a1b-2c3d4e5f6a7b");
    });

    /// <summary>Logs one unhandled error with a stack of its own; the same text logs the same error again.</summary>
    private static void LogError(string text)
    {
        try
        {
            throw new InvalidOperationException(text);
        }
        catch (InvalidOperationException ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Ends a game by the fool's mate: a report that shows the reporter has drained everything before it.</summary>
    private void FinishAGame(GameFixture game)
    {
        // Starts afresh because the four moves are legal only from the opening position. The wait
        // is met by the first local game reported, so call this once per test.
        game.Controller.NewGame();
        game.Play("f2f3", "e7e5", "g2g4", "d8h4");
        _server.WaitFor("game-local");
    }

    [Fact]
    public void The_launch_report_holds_six_fields_in_order_and_nothing_about_the_player()
    {
        using var game = Game();
        _server.WaitFor("launch");

        var launch = _server.OfKind("launch")[0];
        Assert.Equal(["kind", "version", "platform", "device", "message", "stack"], launch.EnumerateObject().Select(p => p.Name));
        // The launch report leaves device, message and stack empty, while the crash report below
        // fills them.
        Assert.Equal(AppVersion.Text, launch.GetProperty("version").GetString());
        Assert.Equal(ChessReporter.PlatformName, launch.GetProperty("platform").GetString());
        Assert.All(["device", "message", "stack"], f => Assert.Equal("", launch.GetProperty(f).GetString()));
        Assert.StartsWith("application/json", _server.ContentTypes[0]);

        LogError("boom");
        game.Host.RunFrames(1);
        _server.WaitFor("crash");
        var crash = _server.OfKind("crash")[0];
        Assert.Contains("boom", crash.GetProperty("message").GetString());
        // The stack names the method that threw, which shows that the exception's own trace is
        // sent.
        Assert.Contains(nameof(LogError), crash.GetProperty("stack").GetString());
        Assert.Contains(" / ", crash.GetProperty("device").GetString());
        // Searches the raw JSON of both reports, so personal data would be found in whichever
        // field it sat.
        var all = string.Join("\n", _server.Reports.Select(r => r.GetRawText()));
        Assert.DoesNotContain("Alice", all);
        Assert.DoesNotContain("6f1c2b7e", all);
        Assert.DoesNotContain(Environment.MachineName, all, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void With_reports_off_nothing_is_sent_not_even_the_launch()
    {
        using var game = Game(reports: false);
        LogError("while off");
        game.Play("f2f3", "e7e5", "g2g4", "d8h4");
        game.Host.RunFrames(3);

        ChessSettings.ToggleSendReports();
        // Logged after the switch, so it is the one thing that may arrive. Single also proves that
        // the launch report is not made up for later.
        LogError("after switching on");
        game.Host.RunFrames(1);
        ReportsSettled.RunUntilSettled(game);
        var report = Assert.Single(_server.Reports);
        Assert.Contains("after switching on", report.GetProperty("message").GetString());
    }

    [Fact]
    public void One_error_logged_fifty_times_is_reported_once_and_twelve_errors_give_ten()
    {
        using var game = Game();
        for (var i = 0; i < 50; i++)
        {
            LogError("the same");
        }

        game.Host.RunFrames(2);
        // Twelve more errors bring the different ones to 13. Each gets a frame of its own, so the
        // limit must hold across frames and not just within one.
        foreach (var i in Enumerable.Range(0, 12))
        {
            LogError("error " + i);
            game.Host.RunFrames(1);
        }

        // Waits for the full quota first. The finished game and the settling then give an eleventh
        // crash report the time to turn up.
        _server.WaitFor("crash", ChessReporter.MaxCrashesPerSession);
        FinishAGame(game);
        ReportsSettled.RunUntilSettled(game);
        var crashes = _server.OfKind("crash").Select(c => c.GetProperty("message").GetString()!).ToList();
        Assert.Equal(ChessReporter.MaxCrashesPerSession, crashes.Count);
        Assert.Single(crashes, c => c.Contains("the same"));
    }

    [Fact]
    public void Warnings_errors_and_messages_are_not_reported()
    {
        using var game = Game();
        // Even a logged error line is no crash report: the reporter takes up logged exceptions.
        Log.Warning("a warning");
        Log.Error("an error line");
        Log.Info("a message");
        game.Host.RunFrames(2);

        FinishAGame(game);
        Assert.Empty(_server.OfKind("crash"));
    }

    [Fact]
    public void Games_are_reported_by_kind_but_a_game_without_moves_is_not()
    {
        using var game = Game();
        // Ends with no moves played, so it must not count. The next game starts with two moves and
        // must.
        game.Controller.StartOnlineGame(Side.White, []);
        game.Controller.EndOnline("Your opponent left.", Side.None, Side.White, draw: false);
        game.Controller.StartOnlineGame(Side.White, ["e2e4", "e7e5"]);
        game.Controller.EndOnline("Your opponent resigned.", Side.None, Side.White, draw: false);
        _server.WaitFor("game-online");

        FinishAGame(game);
        Assert.Single(_server.OfKind("game-online"));
        Assert.Single(_server.OfKind("game-local"));
    }

    [Fact]
    public void A_failing_server_is_ignored_without_a_retry_or_a_word_to_the_player()
    {
        // Set before the game starts, so that the launch report meets the failure too.
        _server.Answer = HttpStatusCode.InternalServerError;
        var logged = new List<LogEntry>();
        void Listen(LogEntry e)
        {
            // Entries may be logged from the threads that send, so the list is locked here and
            // when it is read.
            lock (logged)
            {
                logged.Add(e);
            }
        }

        // Subscribed before the game exists, so that nothing logged at launch is missed. The event
        // is static, so it must be released in the finally block or the handler would outlive the
        // test.
        Log.EntryLogged += Listen;
        try
        {
            using var game = Game();
            FinishAGame(game);
            ReportsSettled.RunUntilSettled(game);
            // Requests run side by side, so they may arrive in either order; each arrives once.
            Assert.Equal(["game-local", "launch"], _server.Reports.Select(r => r.GetProperty("kind").GetString()).Order());
            lock (logged)
            {
                Assert.DoesNotContain(logged, e => e.Type >= LogType.Warning);
            }
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }
    }

    [Fact]
    public void An_error_while_sending_is_logged_and_reported_only_within_the_limit()
    {
        var failures = 0;
        void Listen(LogEntry e)
        {
            if (e.Type == LogType.Exception && e.Message.StartsWith("Chess reports: ", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref failures);
            }
        }

        Log.EntryLogged += Listen;
        try
        {
            // Not a valid address, so sending fails within the client and the failure is logged as
            // an exception.
            using var game = Game(reportUrl: "no address at all");
            Assert.True(game.Host.RunUntil(() => Volatile.Read(ref failures) > 0, TimeSpan.FromSeconds(10)));
            ReportsSettled.RunUntilSettled(game);
            // A failure is itself a logged exception and may be reported, which fails again. The
            // session limit ends that chain: one failure for the launch and at most ten for crash
            // reports make eleven.
            Assert.InRange(Volatile.Read(ref failures), 1, 1 + ChessReporter.MaxCrashesPerSession);
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }
    }

    /// <summary>
    /// The secure scheme becomes https and the plain one http, the port is kept, and a trailing
    /// slash does not double up before the path.
    /// </summary>
    [Theory]
    [InlineData("wss://chess.example:8443", "https://chess.example:8443/api/report")]
    [InlineData("ws://127.0.0.1:8787/", "http://127.0.0.1:8787/api/report")]
    public void The_report_address_is_the_default_servers_host_over_https(string server, string url)
    {
        Assert.Equal(url, ChessReporter.ReportUrlFor(server));
    }

    [Fact]
    public void Without_the_option_reports_go_to_the_default_server_not_the_one_the_player_chose()
    {
        // Reports are off because the address under test is the real default server, which must
        // not receive anything from a test.
        using var game = new GameFixture([ChessCommandLine.ServerOption, "ws://127.0.0.1:9/"], store => store.SetInt(StoredKeys.SendReports.Name, 0));

        var reporter = game.Controller.GetComponent<ChessReporter>()!;
        Assert.Equal(ChessReporter.ReportUrlFor(Vantor.Online.ChessOnline.DefaultServerUrl), reporter.ReportUrl);
        Assert.DoesNotContain("127.0.0.1:9", reporter.ReportUrl);
    }
}
