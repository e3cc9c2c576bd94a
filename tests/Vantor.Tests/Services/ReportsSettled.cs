using Vantor.Services;

namespace Vantor.Tests.Services;

/// <summary>
/// Runs frames until the reporter is quiet, so a test can say that no further report comes: a whole frame
/// passed without a new post, and every post has ended (a failure a post logs is queued by then and would
/// have been sent by that frame).
/// </summary>
public static class ReportsSettled
{
    public static void RunUntilSettled(GameFixture game)
    {
        var reporter = game.Controller.GetComponent<ChessReporter>() ?? throw new InvalidOperationException("the game has no reporter");
        var seen = -1;
        Assert.True(game.Host.RunUntil(() =>
        {
            var started = reporter.PostsStarted;
            var settled = started == seen && reporter.PostsFinished == started;
            seen = started;
            return settled;
        }, TimeSpan.FromSeconds(20)), "the reports did not settle");
    }
}
