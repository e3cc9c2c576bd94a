/*
 * Sends reports from a headless game to a real server started for the test, then checks what its
 * database holds. Game points the reporter at the server's port. StoredOnce runs frames until the
 * expected reports are stored and sending has settled, then counts again. The server and its data
 * folder belong to one test and go when it ends.
 */
using Vantor.Core;
using Vantor.Protocol;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Platform.UserInput;
using Vantor.Platform.Services;

namespace Vantor.Tests.Services;

/// <summary>The reporter against the real game server's "/api/report" on loopback, read back from its storage.</summary>
public sealed class ReporterServerTests : IDisposable
{
    private readonly NoEngine _noEngine = new();
    private readonly string _data = Directory.CreateTempSubdirectory("vantor-reports-").FullName;
    private readonly TestServer _server;

    public ReporterServerTests()
    {
        // The raised limit keeps the server from refusing the burst of reports. A constructor
        // cannot await, so the start is waited for here.
        _server = TestServer.StartAsync(TestServer.Defaults(_data) with { MaxReportsPerAddressPerMinute = 1000 }, TimeProvider.System)
            .GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The server must have stopped before its data folder is deleted.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_data, recursive: true);
        _noEngine.Dispose();
    }

    /// <summary>Report counts by kind as the server stored them, once <paramref name="ready"/> holds.</summary>
    private IReadOnlyDictionary<string, long> StoredOnce(GameFixture game, Func<IReadOnlyDictionary<string, long>, bool> ready)
    {
        IReadOnlyDictionary<string, long> counts = new Dictionary<string, long>();
        Assert.True(game.Host.RunUntil(() => ready(counts = Counts()), TimeSpan.FromSeconds(15)), "the reports did not arrive");
        // The condition may hold while further reports are under way. Settling and then counting
        // again lets a surplus one show up and fail the test.
        ReportsSettled.RunUntilSettled(game);
        return Counts();
    }

    private IReadOnlyDictionary<string, long> Counts() => Summary().CountsByKind;

    /// <summary>What the server stored, read straight from its database.</summary>
    private Server.Storage.ReportSummary Summary() => _server.Server.Store.ReportSummaryAsync(20).GetAwaiter().GetResult();

    /// <summary>
    /// A kind with no stored reports is missing from the dictionary and counts as zero.
    /// </summary>
    private static long Count(IReadOnlyDictionary<string, long> counts, string kind) => counts.GetValueOrDefault(kind);

    private GameFixture Game(bool reports = true) => new([ChessCommandLine.ReportUrlOption, $"http://127.0.0.1:{_server.Port}/api/report"], store =>
    {
        store.SetInt(StoredKeys.SendReports.Name, reports ? 1 : 0);
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
    });

    private static void LogError(string text)
    {
        try
        {
            // Thrown and caught so that the exception carries a stack trace, which one merely
            // created would lack.
            throw new InvalidOperationException(text);
        }
        catch (InvalidOperationException ex)
        {
            Log.Exception(ex);
        }
    }

    [Fact]
    public void Launch_game_and_crash_reports_reach_the_server_once_each_within_the_limit()
    {
        using var game = Game();
        for (var i = 0; i < 50; i++)
        {
            LogError("the same");
        }

        game.Host.RunFrames(1);
        // With the repeated error these make 13 different ones, above the limit per session, so
        // some must be dropped.
        foreach (var i in Enumerable.Range(0, 12))
        {
            LogError("error " + i);
        }

        game.Host.RunFrames(1);
        // An online game that ends without a move, which must leave no "game-online" report.
        game.Controller.StartOnlineGame(Side.White, []);
        game.Controller.EndOnline("Your opponent left.", Side.None, Side.White, draw: false);
        game.Controller.NewGame();
        game.Play("f2f3", "e7e5", "g2g4", "d8h4");

        var counts = StoredOnce(game, c => Count(c, "crash") >= 10 && Count(c, "game-local") >= 1 && Count(c, "launch") >= 1);
        Assert.Equal(1, Count(counts, "launch"));
        Assert.Equal(ChessReporter.MaxCrashesPerSession, Count(counts, "crash"));
        Assert.Equal(1, Count(counts, "game-local"));
        Assert.Equal(0, Count(counts, "game-online"));
        var crashes = Summary().LatestCrashes;
        Assert.Single(crashes, c => c.Message.Contains("the same", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_longer_than_the_server_takes_still_reaches_it_shortened()
    {
        using var game = Game();
        // Three times the largest body accepted, so the report gets through only if the sender
        // shortens it.
        LogError("long " + new string('x', 3 * ReportBody.MaxBytes));

        StoredOnce(game, c => Count(c, "crash") >= 1);
        Assert.Contains("long xxx", Assert.Single(Summary().LatestCrashes).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void With_reports_off_the_server_hears_nothing_until_they_are_on()
    {
        using var game = Game(reports: false);
        LogError("while off");
        game.Play("f2f3", "e7e5", "g2g4", "d8h4");
        game.Host.RunFrames(2);
        ChessSettings.ToggleSendReports();
        LogError("after switching on");

        var counts = StoredOnce(game, c => Count(c, "crash") >= 1);
        // One crash and nothing else: the launch, the error and the game from the time reports
        // were off are not sent later.
        Assert.Equal([("crash", 1L)], counts.Select(p => (p.Key, p.Value)));
    }
}
