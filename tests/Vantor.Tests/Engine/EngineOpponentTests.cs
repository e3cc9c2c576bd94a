/*
 * Plays the person's moves through the game controller and checks what the engine opponent does in
 * reply. EngineOverride selects the engine through an environment variable: the bundled build for
 * real play, a FakeEngine for scripted answers, or a path that does not exist. A move starts a
 * search in the background, and the tests run host frames until EngineThinking is false before
 * they look at the history, the status and the event journal. The override is declared before the
 * game, so it is still in force while the game is disposed.
 */
using Vantor.Rules;
using Vantor.Core;
using Vantor.Engine;
using Vantor.Services;

namespace Vantor.Tests.Engine;

/// <summary>The person against the engine opponent in the game controller, on the headless host.</summary>
public sealed class EngineOpponentTests
{
    /// <summary>
    /// An upper limit for a reply, not a delay: the wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_whole_game_of_random_moves_against_the_beginner()
    {
        using var engine = new EngineOverride(EnginePaths.Bundled);
        using var game = AtLevel(0);
        var controller = game.Controller;
        // The fixed seed repeats the same random numbers, though the game can still differ when
        // the engine replies differently.
        var random = new Random(7);
        // Each full pass adds two half-moves, the person's and the reply, so an unfinished game
        // stops at 60.
        while (!controller.IsGameOver() && controller.MoveHistory.Count < 60)
        {
            var moves = controller.Game.LegalMoves();
            var move = moves[random.Next(moves.Count)];
            // Remembers where the journal stood, so that the check below sees only the events of
            // this move and not of an earlier one.
            int journalled = game.Events.Count;
            Assert.True(controller.ApplyMove(move, move.Promotion), $"{ChessGameController.ToUci(move)}: {controller.Status}");
            if (controller.IsGameOver())
            {
                break;
            }

            // A search of one ply can be answered before the move's call returns, so the status may already have
            // moved on: the journal tells that the engine was asked.
            Assert.True(game.Host.RunUntil(() => !controller.EngineThinking, Generous));
            Assert.Contains("status Stockfish is thinking…", game.Events.Skip(journalled));
            Assert.DoesNotContain("Engine", controller.Status);
        }

        Assert.True(controller.IsGameOver() || controller.MoveHistory.Count >= 60);
        // Replaying the history from the start must reach the same position, which shows that the
        // recorded moves, promotions included, are complete.
        Assert.Equal(controller.Game.Fen, ChessGameController.Replay(controller.MoveHistory, controller.MoveHistory.Count).Fen);
        // Black's moves are the replies, so integer division counts them: 60 half-moves give 30,
        // and a game White ends on half-move 59 gives 29.
        Assert.Equal(controller.MoveHistory.Count / 2, game.Events.Count(e => e == "made Black"));
    }

    [Fact]
    public void The_reply_is_played_with_the_events_of_any_move()
    {
        using var engine = new EngineOverride(EnginePaths.Bundled);
        using var game = AtLevel(2);
        game.Play("e2e4");
        Assert.True(game.Controller.EngineThinking);
        Assert.Contains("status Stockfish is thinking…", game.Events);
        // Drops the events of the person's own move, so the four taken below begin with the reply.
        game.Events.Clear();

        Assert.True(game.Host.RunUntil(() => !game.Controller.EngineThinking, Generous));
        var reply = game.Controller.MoveHistory[1];
        Assert.Contains(reply, LegalMoves.After("e2e4"));
        // The status changes before the move is announced and the board comes last. Later events
        // are allowed, since only four are compared.
        Assert.Equal(["status Your move (White).", "made Black", $"played {reply} Move", "board"], game.Events.Take(4));
    }

    [Theory]
    [InlineData("take back", "Move taken back. Your move (White).")]
    [InlineData("new game", "New game. Your move (White).")]
    public void A_take_back_or_new_game_during_the_search_cancels_it(string action, string status)
    {
        using var engine = new EngineOverride(EnginePaths.Bundled);
        using var game = AtLevel(4);
        var controller = game.Controller;
        game.Play("d2d4");
        // The first reply is awaited so that a take back has an earlier full move to return to.
        Assert.True(game.Host.RunUntil(() => !controller.EngineThinking, Generous));
        game.Play("c2c4");
        // The condition is never true, so this just runs frames for 30 ms and lets the search get
        // under way.
        game.Host.RunUntil(() => false, TimeSpan.FromMilliseconds(30));
        Assert.True(controller.EngineThinking);

        if (action == "take back")
        {
            controller.TakeBack();
        }
        else
        {
            controller.NewGame();
        }

        var expected = controller.MoveHistory.ToArray();
        // The history held d2d4, its reply and c2c4. A take back during the search removes only
        // c2c4 and leaves 2, while a new game leaves 0.
        Assert.Equal(action == "take back" ? 2 : 0, expected.Length);
        Assert.False(controller.EngineThinking);
        game.Events.Clear();
        // Three seconds of frames give a late answer from the cancelled search time to arrive; it
        // must change neither the history nor the status, nor raise an event.
        game.Host.RunUntil(() => false, TimeSpan.FromSeconds(3));
        Assert.Equal(expected, controller.MoveHistory);
        Assert.Equal(status, controller.Status);
        Assert.Empty(game.Events);

        // The engine still answers, for the new position.
        game.Play("e2e4");
        Assert.True(game.Host.RunUntil(() => !controller.EngineThinking, Generous));
        Assert.Contains(controller.MoveHistory[^1], LegalMoves.After([.. expected, "e2e4"]));
    }

    [Fact]
    public void Changing_the_level_during_a_search_leaves_that_search_at_its_level()
    {
        // The thinking time of 400 ms leaves room to change the level while the search is still
        // running.
        using var fake = new FakeEngine(new { bestmove = "e7e5", thinkMs = 400 });
        using var engine = new EngineOverride(fake.Path);
        using var game = AtLevel(0);
        game.Play("e2e4");
        // The level may change only after the engine has received the command; otherwise the test
        // would not show which level a running search keeps.
        Assert.True(game.Host.RunUntil(() => fake.Commands.Contains("go depth 1"), Generous));
        // One step down from level 0 wraps to the top level, which the next search shows as skill
        // 20 and depth 16.
        game.Controller.CycleLevel(-1);
        Assert.True(game.Host.RunUntil(() => !game.Controller.EngineThinking, Generous));
        Assert.Equal(["e2e4", "e7e5"], game.Controller.MoveHistory);

        game.Play("g1f3");
        Assert.True(game.Host.RunUntil(() => !game.Controller.EngineThinking, Generous));
        var searches = fake.Commands.Where(c => c.StartsWith("setoption name Skill", StringComparison.Ordinal) || c.StartsWith("go", StringComparison.Ordinal));
        Assert.Equal(["setoption name Skill Level value 0", "go depth 1", "setoption name Skill Level value 20", "go depth 16"], searches);
    }

    [Theory]
    [InlineData("(none)", "Engine returned no move.")]
    [InlineData("e2e5", "Engine move rejected: e2e5")]
    [InlineData("zz", "Engine move rejected: zz")]
    public void A_missing_or_illegal_answer_leaves_the_game_as_it_was(string answer, string status)
    {
        using var fake = new FakeEngine(new { bestmove = answer });
        using var engine = new EngineOverride(fake.Path);
        using var game = AtLevel(1);
        game.Play("e2e4");
        Assert.True(game.Host.RunUntil(() => !game.Controller.EngineThinking, Generous));

        Assert.Equal(status, game.Controller.Status);
        // A reply that fails does not undo the person's move, so it stays Black's turn and
        // selecting e7 is refused.
        Assert.Equal(["e2e4"], game.Controller.MoveHistory);
        Assert.False(game.Controller.TrySelect(Square.Parse("e7")));
        Assert.Equal("Not your turn.", game.Controller.Status);
    }

    [Fact]
    public void Without_an_engine_the_status_says_why_and_selections_wait_for_a_take_back()
    {
        // The override is final, so this path leads to no engine even though a bundled build
        // exists.
        using var engine = new EngineOverride("/nonexistent/stockfish");
        using var game = AtLevel(3);
        game.Play("e2e4");
        Assert.True(game.Host.RunUntil(() => !game.Controller.EngineThinking, Generous));

        Assert.Equal("Engine error: Stockfish not found: set VANTOR_STOCKFISH or run ./run once to install it.", game.Controller.Status);
        game.Events.Clear();
        Assert.False(game.Controller.TrySelect(Square.Parse("e7")));
        Assert.Equal(["status Not your turn.", "rejected"], game.Events);
    }

    [Fact]
    public void A_killed_engine_fails_one_reply_and_the_game_goes_on_with_a_new_process()
    {
        using var engine = new EngineOverride(EnginePaths.Bundled);
        using var game = AtLevel(0);
        var controller = game.Controller;
        game.Play("e2e4");
        Assert.True(game.Host.RunUntil(() => !controller.EngineThinking, Generous));
        // The engine is idle here, so the loss shows only when the next move asks for a reply.
        ChildProcesses.KillTheOne(EnginePaths.Bundled);

        game.Play("d2d4");
        Assert.True(game.Host.RunUntil(() => !controller.EngineThinking, Generous));
        Assert.Equal("Engine failed: Stockfish is not running.", controller.Status);
        // The moves e2e4, its reply and d2d4 remain; only the second reply is missing.
        Assert.Equal(3, controller.MoveHistory.Count);

        controller.TakeBack();
        game.Play("g1f3");
        Assert.True(game.Host.RunUntil(() => !controller.EngineThinking, Generous));
        // The take back removed d2d4 alone, and g1f3 with its reply brings the count from 2 to 4.
        // That reply needs a new process, since the old one was killed.
        Assert.Equal(4, controller.MoveHistory.Count);
        Assert.Equal("Your move (White).", controller.Status);
    }

    [Fact]
    public void No_engine_process_outlives_the_host()
    {
        using var engine = new EngineOverride(EnginePaths.Bundled);
        // AtLevel is not used here because it turns the eval bar off, and this test needs the
        // coach's engine running as well.
        using (var game = new GameFixture(preferences: store => store.SetInt(StoredKeys.Level.Name, 4)))
        {
            game.Play("e2e4");
            Assert.True(game.Host.RunUntil(() => !game.Controller.EngineThinking, Generous));
            game.Play("d2d4");

            // The opponent's engine, in the middle of a search, and the coach's.
            Assert.Equal(2, ChildProcesses.Matching(EnginePaths.Bundled).Count);
        }

        // The limit is tighter than the default 5 seconds: disposing the host has to end both
        // engines promptly, even the one still searching.
        Assert.True(ChildProcesses.NoneLeft(EnginePaths.Bundled, limitSeconds: 1));
    }

    /// <summary>A game at a level, with the coach's eval bar off so the opponent's engine is the only one.</summary>
    private static GameFixture AtLevel(int level) => new(preferences: store =>
    {
        store.SetInt(StoredKeys.Level.Name, level);
        store.SetInt(StoredKeys.EvalBar.Name, 0);
    });
}

/// <summary>Points VANTOR_STOCKFISH at an engine for the test's lifetime.</summary>
internal sealed class EngineOverride : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// override. A null puts the variable back to unset. The variable belongs to the whole process,
    /// so nested overrides must be disposed in reverse order.
    /// </summary>
    private readonly string? _previous = Environment.GetEnvironmentVariable(DesktopExecutable.OverrideVariable);

    public EngineOverride(string? path) => Environment.SetEnvironmentVariable(DesktopExecutable.OverrideVariable, path);

    public void Dispose() => Environment.SetEnvironmentVariable(DesktopExecutable.OverrideVariable, _previous);
}
