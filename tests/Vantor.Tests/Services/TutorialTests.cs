/*
 * Walks the in-game guide through its six steps and through the situations in which it must start,
 * wait or step aside. Each test builds a game with chosen preferences and launch arguments, acts
 * through the controller or the guide's own Next, Skip and Begin, and reads the current card from
 * ChessTutorial.Instance. Selections are picked up on a frame, so tests run one after TrySelect,
 * whereas a completed move advances the guide directly. The instance is static, so a test works
 * with one game at a time.
 */
using Vantor.Rules;
using Vantor.Core;
using Vantor.Services;
using Vantor.Platform.Services;

namespace Vantor.Tests.Services;

public sealed class TutorialTests : IDisposable
{
    private readonly NoEngine _noEngine = new();

    public void Dispose() => _noEngine.Dispose();

    private static ChessTutorial Tutorial => ChessTutorial.Instance!;

    /// <summary>
    /// The defaults describe a first launch against the engine: guide not done and no arguments. A
    /// done value of 1 stands for an install where it was finished or skipped.
    /// </summary>
    private static GameFixture Game(bool twoPlayers = false, int done = 0, params string[] arguments) =>
        new(arguments, store =>
        {
            store.SetInt(StoredKeys.TwoPlayer.Name, twoPlayers ? 1 : 0);
            store.SetInt(StoredKeys.TutorialDone.Name, done);
        });

    [Fact]
    public void The_first_launch_starts_the_guide_and_once_skipped_it_needs_the_option_or_the_menu()
    {
        // The block disposes this game before the next one is created, so Tutorial refers to the
        // right instance in each part.
        using (var first = Game())
        {
            Assert.True(Tutorial.Showing);
            Assert.Equal(("Welcome to Vantor", "1 / 6", false), (Tutorial.Title, Tutorial.Progress, Tutorial.WaitsForAction));
            var changes = 0;
            // Subscribed after the guide has opened, so the count covers Skip alone.
            Tutorial.Changed += () => changes++;
            Tutorial.Skip();
            // Skipping hides the guide, stores 1 so it stays closed at the next launch, and raises
            // Changed once.
            Assert.Equal((false, 1, 1), (Tutorial.Showing, Prefs.GetInt(StoredKeys.TutorialDone.Name), changes));
        }

        using (Game(done: 1))
        {
            Assert.False(Tutorial.Showing);
            Tutorial.Begin();
            Assert.Equal((true, 0), (Tutorial.Showing, Tutorial.StepIndex));
        }

        // The launch option wins over the stored 1.
        using (Game(done: 1, arguments: ChessCommandLine.TutorialOption))
        {
            Assert.True(Tutorial.Showing);
        }
    }

    [Fact]
    public void Two_players_go_from_their_first_move_straight_past_the_reply_step()
    {
        using var game = Game(twoPlayers: true);
        Tutorial.Next();
        Assert.Equal(("Pick a piece", true), (Tutorial.Title, Tutorial.WaitsForAction));
        game.Controller.TrySelect(Square.Parse("e2"));
        game.Host.RunFrames(1);
        Assert.Equal("Make a move", Tutorial.Title);

        game.Controller.TrySelect(Square.Parse("e4"));
        // The move takes the guide from step 3 to step 5 without a frame: with two players there
        // is no opponent's reply to wait for.
        Assert.Equal(("Learn as you play", "5 / 6"), (Tutorial.Title, Tutorial.Progress));
        Tutorial.Next();
        Assert.Equal(("Menu", "6 / 6", true), (Tutorial.Title, Tutorial.Progress, Tutorial.IsLast));
        Tutorial.Next();
        // Next on the last card closes the guide and stores it as done, just as Skip does.
        Assert.Equal((false, 1), (Tutorial.Showing, Prefs.GetInt(StoredKeys.TutorialDone.Name)));
    }

    [Fact]
    public void Against_the_engine_the_reply_step_moves_on_by_itself_after_eight_seconds()
    {
        using var game = Game();
        Tutorial.Next();
        game.Controller.TrySelect(Square.Parse("e2"));
        game.Host.RunFrames(1);
        game.Controller.TrySelect(Square.Parse("e4"));
        Assert.Equal((ChessTutorial.WaitKind.Reply, "4 / 6"), (Tutorial.Current.Kind, Tutorial.Progress));

        // Ends 0.2 s before the limit, and the 0.3 s below reaches 0.1 s past it, so the card must
        // change within that window.
        game.Host.RunFor(ChessTutorial.ReplySeconds - 0.2);
        Assert.Equal("Your opponent replies", Tutorial.Title);
        game.Host.RunFor(0.3);
        Assert.Equal("Learn as you play", Tutorial.Title);
    }

    [Fact]
    public void A_selection_during_the_welcome_completes_only_the_selection_step_once_it_shows()
    {
        using var game = Game(twoPlayers: true);
        game.Controller.TrySelect(Square.Parse("d2"));
        // Five frames pass with a piece selected, and the welcome card still waits for Next.
        game.Host.RunFrames(5);
        Assert.Equal(0, Tutorial.StepIndex);

        Tutorial.Next();
        // Next moves a single step, to the pick card; the selection made earlier counts there on
        // the following frame, giving step 2.
        Assert.Equal(1, Tutorial.StepIndex);
        game.Host.RunFrames(1);
        Assert.Equal(2, Tutorial.StepIndex);
    }

    [Fact]
    public void The_pick_step_waits_for_a_pawn_and_says_so_when_another_piece_is_picked()
    {
        using var game = Game(twoPlayers: true);
        Tutorial.Next();

        // The knight is a legal selection, so the controller accepts it; it is the guide that
        // holds out for a pawn and puts its own hint in the status.
        Assert.True(game.Controller.TrySelect(Square.Parse("g1")));
        game.Host.RunFrames(3);
        Assert.Equal(("Pick a piece", ChessTutorial.PickPawnStatus), (Tutorial.Title, game.Controller.Status));

        Assert.True(game.Controller.TrySelect(Square.Parse("e2")));
        game.Host.RunFrames(1);
        // Picking the pawn also clears the hint and brings back the normal turn message.
        Assert.Equal(("Make a move", "White to move."), (Tutorial.Title, game.Controller.Status));
    }

    [Fact]
    public void Beginning_during_an_online_game_or_after_moves_starts_a_fresh_local_game()
    {
        using var game = Game(twoPlayers: true, done: 1);
        game.Controller.StartOnlineGame(Side.Black, ["e2e4"]);
        Tutorial.Begin();
        // Begin left the online game and dropped its one move, because the guide needs a local
        // board at the starting position.
        Assert.Equal((false, 0), (game.Controller.IsOnline, game.Controller.MoveHistory.Count));

        game.Play("e2e4");
        Tutorial.Begin();
        Assert.Empty(game.Controller.MoveHistory);
        Assert.Equal(0, Tutorial.StepIndex);

        // On a board that is fresh already, an old message does not stay under the first card.
        game.Controller.TrySelect(Square.Parse("e4"));
        // After the reset e4 is empty, so selecting it leaves a message that the next Begin has to
        // clear.
        Assert.StartsWith("Empty square.", game.Controller.Status);
        Tutorial.Begin();
        Assert.Equal("White to move.", game.Controller.Status);
    }

    [Fact]
    public void The_guide_steps_aside_for_an_online_game_and_comes_back_on_the_next_local_board()
    {
        using var game = Game();
        Assert.True(Tutorial.Showing);

        game.Controller.StartOnlineGame(Side.White, []);
        game.Host.RunFrames(1);
        Assert.False(Tutorial.Showing);
        game.Controller.EndOnline("Game called off: White did not make a first move.", Side.None, Side.None, false);
        game.Host.RunFrames(1);
        // The end of the online game is not enough: its final position and result stay up without
        // the guide over them.
        Assert.False(Tutorial.Showing);

        // A new local game is the signal to return, and the guide restarts at its first step on
        // the next frame.
        game.Controller.NewGame();
        game.Host.RunFrames(1);
        Assert.Equal((true, 0), (Tutorial.Showing, Tutorial.StepIndex));
    }

    [Fact]
    public void A_launch_into_a_quick_match_leaves_the_guide_for_the_local_board_after_it()
    {
        using var game = Game(arguments: ChessCommandLine.QuickMatchOption);
        Assert.False(Tutorial.Showing);

        // Asked for by name meanwhile, it still waits rather than give up the game being sought.
        Tutorial.Begin();
        game.Host.RunFrames(1);
        Assert.False(Tutorial.Showing);
        // The request is answered in the status line, so the player learns that the guide comes
        // later.
        Assert.Equal(ChessTutorial.AfterOnlineText, game.Controller.Status);
    }

    [Fact]
    public void A_first_launch_that_replays_command_line_moves_keeps_the_game_and_leaves_the_guide_for_later()
    {
        using var game = Game(arguments: [ChessCommandLine.MovesOption, "e2e4,e7e5"]);
        Assert.False(Tutorial.Showing);
        Assert.Equal(["e2e4", "e7e5"], game.Controller.MoveHistory);
        // The guide was put off, not finished, so the stored 0 keeps it due at a later launch.
        Assert.Equal(0, Prefs.GetInt(StoredKeys.TutorialDone.Name));
    }

    [Fact]
    public void Every_front_end_has_six_steps_in_the_same_pattern()
    {
        foreach (var steps in new[] { ChessTutorial.Phone, ChessTutorial.Vr, ChessTutorial.Desktop })
        {
            // In card order: the welcome waits for nothing, then come selection, move and reply,
            // and the last two wait for nothing again. Code that counts on these positions works
            // for each front end.
            Assert.Equal([0, 1, 2, 3, 0, 0], steps.Select(s => s.Wait));
            Assert.Equal("Welcome to Vantor", steps[0].Title);
            // The reply card has the same content everywhere, while the others may word their
            // controls differently.
            Assert.Equal(ChessTutorial.Phone[3], steps[3]);
        }

        // The test assembly selects the phone front end when it loads, so the steps in use are the
        // phone's list itself.
        Assert.Same(ChessTutorial.Phone, ChessTutorial.Steps);
    }
}
