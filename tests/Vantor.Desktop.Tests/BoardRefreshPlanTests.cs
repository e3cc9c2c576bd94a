/*
 * Tests how BoardRefreshPlan.Make turns the difference between two placements of pieces into
 * glides, promotions, created and captured squares. Games are played with RulesGame, PiecesOf
 * takes the placement before and after a change, and the plan is written out as text to compare it
 * with the expected squares. No scene is needed.
 */
using Vantor.Rules;
using Vantor.Table3D;

namespace Vantor.Desktop.Tests;

public sealed class BoardRefreshPlanTests
{
    // Each case: a position, the moves played from it, and the plan the board makes to show them.
    public static TheoryData<string, string, string, string, string, string> Cases => new()
    {
        // position, moves, glides, promotions, created, captured
        { "start", "e2e4", "e2-e4", "", "", "" },
        { "start", "e2e4 d7d5 e4d5", "e4-d5", "", "", "d5" },
        { "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "e1g1", "h1-f1 e1-g1", "", "", "" },
        { "r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 0 1", "e8c8", "e8-c8 a8-d8", "", "", "" },
        { "4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 1", "e5d6", "e5-d6", "", "", "d5" },
        { "k7/4P3/8/8/8/8/8/4K3 w - - 0 1", "e7e8q", "", "e7-e8", "", "" },
        { "3rk3/4P3/8/8/8/8/8/4K3 w - - 0 1", "e7d8n", "", "e7-d8", "", "d8" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_change_of_the_game_becomes_glides_promotions_appearances_and_captures(
        string position, string moves, string glides, string promotions, string created, string captured)
    {
        var game = position == "start" ? new RulesGame() : RulesGame.FromFen(position);
        // Only the last move is under test: "e2e4 d7d5 e4d5" plays two moves first and plans the
        // third. A single move leaves nothing to play beforehand.
        var before = moves.Split(' ');
        foreach (var uci in before[..^1])
        {
            Play(game, uci);
        }

        // Must be taken before the last move, or both placements would be equal and the plan
        // empty.
        var shown = BoardRefreshPlan.PiecesOf(game);
        Play(game, before[^1]);

        var plan = BoardRefreshPlan.Make(shown, BoardRefreshPlan.PiecesOf(game));

        // The text fixes the order as well: when castling, the glide to f1 comes before the one to
        // g1.
        Assert.Equal(glides, Describe(plan.Glides));
        // A promoting pawn is listed here and not among the glides.
        Assert.Equal(promotions, Describe(plan.Promotions));
        Assert.Equal(created, string.Join(' ', plan.Created.Select(s => s.ToString())));
        Assert.Equal(captured, string.Join(' ', plan.Captured.Select(s => s.ToString())));
        Assert.False(plan.FirstFill);
    }

    [Fact]
    public void A_take_back_glides_the_capturer_home_and_brings_the_captured_piece_back()
    {
        // A take-back is just the later placement compared with the earlier one; Make is told
        // nothing of the direction.
        var captured = BoardRefreshPlan.PiecesOf(Played("e2e4", "d7d5", "e4d5"));

        var plan = BoardRefreshPlan.Make(captured, BoardRefreshPlan.PiecesOf(Played("e2e4", "d7d5")));

        Assert.Equal("d5-e4", Describe(plan.Glides));
        Assert.Equal(["d5"], plan.Created.Select(s => s.ToString()));
        Assert.Empty(plan.Captured);
    }

    [Fact]
    public void An_empty_board_is_filled_without_anything_gliding()
    {
        var plan = BoardRefreshPlan.Make(new Dictionary<Square, Piece>(), BoardRefreshPlan.PiecesOf(new RulesGame()));

        Assert.True(plan.FirstFill);
        Assert.Equal(32, plan.Created.Count);
        Assert.Empty(plan.Glides);
    }

    private static RulesGame Played(params string[] moves)
    {
        var game = new RulesGame();
        foreach (var uci in moves)
        {
            Play(game, uci);
        }

        return game;
    }

    /// <summary>
    /// First throws when no legal move fits, so a mistyped case fails here.
    /// </summary>
    private static void Play(RulesGame game, string uci)
    {
        // A promotion is listed once, without its piece; the fifth letter chooses it.
        var move = game.LegalMoves().First(m => m.ToUci()[..4] == uci[..4]);
        game.Apply(uci.Length == 5 ? move with { Promotion = char.ToUpperInvariant(uci[4]) } : move, validate: true);
    }

    /// <summary>
    /// No glides give an empty string, which is what the cases use for none.
    /// </summary>
    private static string Describe(IEnumerable<BoardRefreshPlan.Glide> glides) =>
        string.Join(' ', glides.Select(g => $"{g.From}-{g.To}"));
}
