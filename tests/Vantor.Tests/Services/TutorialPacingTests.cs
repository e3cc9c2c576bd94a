/*
 * Plays the opening of the guide against a running engine and measures its timing on the host's
 * clock. A warm-up move gets the engine going, then Begin resets the board and the test walks
 * through the cards in order, checking how long the reply card stays and when White's time starts
 * to fall. The steps build on one another and cannot be reordered.
 */
using Vantor.Core;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Tests.Services;

/// <summary>The guide against the real engine at its fastest level: the reply is seen, and reading costs no time.</summary>
public sealed class TutorialPacingTests
{
    /// <summary>
    /// Bounds each wait for the engine, so a missing reply fails with the controller's status
    /// instead of hanging.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private static ChessTutorial Tutorial => ChessTutorial.Instance!;

    private static ChessClock Clock => ChessClock.Instance!;

    [Fact]
    public void A_fast_reply_keeps_its_step_on_show_and_no_clock_runs_while_a_card_asks_to_be_read()
    {
        using var game = new GameFixture([], store =>
        {
            store.SetInt(StoredKeys.Level.Name, 0);
            store.SetInt(StoredKeys.TimeControl.Name, 3);
            store.SetInt(StoredKeys.TutorialDone.Name, 1);
        });
        // One exchange first, so the engine process is up and its next answer takes a few frames.
        game.Play("d2d4");
        Assert.True(game.Host.RunUntil(() => game.Controller.MoveHistory.Count == 2, Limit), game.Controller.Status);
        Tutorial.Begin();
        Assert.Empty(game.Controller.MoveHistory);
        Assert.True(Tutorial.AsksToRead);

        Tutorial.Next();
        game.Controller.TrySelect(Square.Parse("e2"));
        // The guide notices a selection on a frame, so this must run before the move is made.
        game.Host.RunFrames(1);
        game.Controller.TrySelect(Square.Parse("e4"));
        Assert.True(game.Host.RunUntil(() => game.Controller.MoveHistory.Count == 2, Limit), game.Controller.Status);

        Assert.Equal(("Your opponent replies", true, false), (Tutorial.Title, Tutorial.AsksToRead, Tutorial.WaitsForAction));
        var white = Clock.WhiteSeconds;
        // Stops 0.3 s short of the limit; the 0.5 s below then lands 0.2 s past it, which brackets
        // the change of card.
        game.Host.RunFor(ChessTutorial.ReplySeenSeconds - 0.3);
        Assert.Equal("Your opponent replies", Tutorial.Title);
        game.Host.RunFor(0.5);
        Assert.Equal("Learn as you play", Tutorial.Title);
        game.Host.RunFor(20);
        Tutorial.Next();
        Assert.Equal(white, Clock.WhiteSeconds);
        // It is White's turn on the clock although no time was taken off: the cards hold the
        // countdown, not the turn.
        Assert.Equal(Side.White, Clock.Running);

        Tutorial.Next();
        game.Host.RunFor(2);
        // The last Next closed the guide, so these 2 s do count, give or take 0.1 s.
        Assert.InRange(Clock.WhiteSeconds, white - 2.1f, white - 1.9f);
    }
}
