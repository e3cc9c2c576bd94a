/*
 * Checks the rules by which the coach turns analyses and moves into numbers and text, on fixed
 * inputs with no engine and no fixture. An analysis speaks for the side to move, so the ply
 * decides whether a value is turned round for White: even plies are White's, odd ones Black's. The
 * same parity gives the mover and the dots of a move number. Because CoachNotation is imported
 * statically, Square on its own is its method here, and the type has to be written Rules.Square.
 */
using System.Numerics;
using Vantor.Coach;
using Vantor.Services;
using Vantor.Rules;
using Vantor.Core;
using Vantor.Platform.Overlay;
using Vantor.Platform.UserInput;
using static Vantor.Coach.CoachNotation;
using Analysis = Vantor.Engine.Analysis;

namespace Vantor.Tests.Coach;

public sealed class CoachNotationTests
{
    /// <summary>
    /// A mate overrides the centipawns: the rows with 999 give 1 or -1 by the mate alone. Above
    /// zero the side to move mates, below zero it gets mated, and 0 means it is already mated,
    /// hence -1. Those rows have no tolerance, while the curve is checked to 0.01.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0.0, 0.0)]
    [InlineData(100, null, 0.18, 0.01)]
    [InlineData(300, null, 0.50, 0.01)]
    [InlineData(-300, null, -0.50, 0.01)]
    [InlineData(999, 3, 1.0, 0.0)]
    [InlineData(999, 1, 1.0, 0.0)]
    [InlineData(-999, 0, -1.0, 0.0)]
    [InlineData(999, -2, -1.0, 0.0)]
    public void Chance_follows_the_curve_and_a_mate_is_certain(int cp, int? mate, double expected, double tolerance)
    {
        var chance = Chance(new Analysis(null, cp, mate));
        Assert.InRange(chance, expected - tolerance, expected + tolerance);
    }

    [Fact]
    public void White_chance_turns_the_side_to_moves_chance_around_at_odd_plies()
    {
        var blackBetter = new Analysis(null, 300, null);
        Assert.Equal(Chance(blackBetter), WhiteChance(blackBetter, 4));
        // At ply 5 Black is to move, so 300 centipawns in Black's favour, about 0.50, become about
        // -0.50 for White.
        Assert.Equal(-Chance(blackBetter), WhiteChance(blackBetter, 5));
    }

    /// <summary>
    /// At odd plies the sign turns: 150 for Black to move reads -1.5. An even score stays +0.0 when
    /// turned, not -0.0. With mate 0 the side to move has lost, so ply 1 gives 1-0 and ply 0 gives
    /// 0-1.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0, "+0.0")]
    [InlineData(0, null, 1, "+0.0")]
    [InlineData(-150, null, 0, "-1.5")]
    [InlineData(150, null, 1, "-1.5")]
    [InlineData(130, null, 2, "+1.3")]
    [InlineData(0, 2, 0, "M2")]
    [InlineData(0, -2, 1, "M2")]
    [InlineData(0, 2, 1, "-M2")]
    [InlineData(0, -3, 0, "-M3")]
    [InlineData(0, 0, 1, "1-0")]
    [InlineData(0, 0, 0, "0-1")]
    public void Format_writes_the_evaluation_from_whites_side(int cp, int? mate, int ply, string expected) =>
        Assert.Equal(expected, Format(new Analysis(null, cp, mate), ply));

    /// <summary>
    /// The classes begin at 0.1, 0.2 and 0.3, each limit included. A negative drop, a move that
    /// improved the mover's chance, is class 0, and the top class has no upper limit.
    /// </summary>
    [Theory]
    [InlineData(0.0999f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(0.1999f, 1)]
    [InlineData(0.2f, 2)]
    [InlineData(0.2999f, 2)]
    [InlineData(0.3f, 3)]
    [InlineData(1.5f, 3)]
    [InlineData(-0.5f, 0)]
    public void A_drop_on_a_threshold_falls_in_the_higher_class(float drop, int kind) =>
        Assert.Equal(kind, Kind(drop));

    /// <summary>
    /// A count beyond the end takes the whole game: 9 of 3 moves gives all three.
    /// </summary>
    [Theory]
    [InlineData(new[] { "e2e4", "e7e5", "g1f3" }, 0, "")]
    [InlineData(new[] { "e2e4", "e7e5", "g1f3" }, 2, "e2e4 e7e5")]
    [InlineData(new[] { "e2e4", "e7e5", "g1f3" }, 9, "e2e4 e7e5 g1f3")]
    public void A_key_joins_the_first_moves(string[] moves, int count, string key)
    {
        Assert.Equal(key, Key(moves, count));
        // Key and Prefix must cut the game at the same place, or an analysis would be stored under
        // a different position from the one its moves describe.
        Assert.Equal(key, string.Join(' ', Prefix(moves, count)));
    }

    /// <summary>
    /// Castling is legal at ply 6 because the knight and bishop have left by then. The last four
    /// rows fall back to the text as given: e2e4 is not Black's to play at ply 1, e2e5 is no pawn
    /// move, and the other two are not valid UCI.
    /// </summary>
    [Theory]
    [InlineData(0, "g1f3", "Nf3")]
    [InlineData(1, "g8f6", "Nf6")]
    [InlineData(2, "f1b5", "Bb5")]
    [InlineData(6, "e1g1", "O-O")]
    [InlineData(1, "e2e4", "e2e4")]
    [InlineData(0, "e2e5", "e2e5")]
    [InlineData(0, "zz", "zz")]
    [InlineData(0, "e7e8x", "e7e8x")]
    public void San_names_a_legal_move_and_falls_back_to_the_uci_text(int ply, string uci, string san)
    {
        string[] moves = ["e2e4", "e7e5", "g1f3", "b8c6", "f1b5", "g8f6"];
        var game = ChessGameController.Replay(moves, ply);
        var fen = game.Fen;

        Assert.Equal(san, San(game, uci));
        // San works on the caller's own game, so it must leave the position and the ply count as
        // it found them.
        Assert.Equal((fen, ply), (game.Fen, game.PlyCount));
    }

    /// <summary>
    /// The number is an offset into the text: 0 reads the from-square, 2 the to-square, and a
    /// promotion letter after them is ignored. Text that is too short, is no square or is null
    /// gives null.
    /// </summary>
    [Fact]
    public void Square_reads_either_end_of_a_move_and_nothing_from_bad_text()
    {
        Assert.Equal(Rules.Square.Parse("e2"), Square("e2e4", 0));
        Assert.Equal(Rules.Square.Parse("h8"), Square("g7h8q", 2));
        Assert.Null(Square("e2", 2));
        Assert.Null(Square("(none)", 0));
        Assert.Null(Square(null, 0));
    }

    // Progress is a share of the game's positions, so exact halves come up (1 of 8, 3 of 8): they go to the even percent.
    [Theory]
    [InlineData(0f, "Reviewing… 0%")]
    [InlineData(0.125f, "Reviewing… 12%")]
    [InlineData(0.375f, "Reviewing… 38%")]
    [InlineData(2f / 3, "Reviewing… 67%")]
    [InlineData(1f, "Reviewing… 100%")]
    public void The_review_progress_reads_as_a_whole_percent_with_halves_to_even(float progress, string text) =>
        Assert.Equal(text, ReviewProgressText(progress));

    /// <summary>
    /// The ply counts half-moves from 0 and two make a full move: 26 / 2 + 1 = 14, and 27 gives 14
    /// as well, with three dots for Black.
    /// </summary>
    [Theory]
    [InlineData(26, "14.")]
    [InlineData(27, "14...")]
    [InlineData(0, "1.")]
    public void A_move_number_counts_full_moves_with_dots_for_the_mover(int ply, string number) =>
        Assert.Equal(number, Move(ply, kind: 1).MoveNumber);

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "?!")]
    [InlineData(2, "?")]
    [InlineData(3, "??")]
    public void The_mark_names_the_kind(int kind, string mark) => Assert.Equal(mark, Move(10, kind).Mark);

    [Fact]
    public void Summary_counts_each_kind_with_singular_and_plural()
    {
        // Even plies are White's and odd ones Black's, so the first row holds White's moves and
        // the second Black's. White's kinds 3, 2, 2, 1 add up to 1 blunder, 2 mistakes and 1
        // inaccuracy.
        ReviewedMove[] flagged =
        [
            Move(0, 3), Move(2, 2), Move(4, 2), Move(6, 1),
            Move(1, 3), Move(3, 3), Move(5, 1), Move(7, 1),
        ];
        Assert.Equal("White: 1 blunder, 2 mistakes, 1 inaccuracy", Summary(Side.White, flagged));
        Assert.Equal("Black: 2 blunders, 0 mistakes, 2 inaccuracies", Summary(Side.Black, flagged));
        // Zero takes the plural, and a side without flagged moves is still listed in full.
        Assert.Equal("White: 0 blunders, 0 mistakes, 0 inaccuracies", Summary(Side.White, []));
        Assert.Equal("Black: 0 blunders, 1 mistake, 0 inaccuracies", Summary(Side.Black, [Move(9, 2)]));
    }

    [Theory]
    [InlineData(false, "red", "green")]
    [InlineData(true, "orange", "blue")]
    public void Describe_explains_a_flagged_move_naming_the_colours_shown(bool colourBlind, string played, string better)
    {
        var colours = colourBlind ? CoachColours.ColorBlind : CoachColours.Standard;
        var move = new ReviewedMove(27, Side.Black, "g8f6", "Nf6", "b8c6", "Nc6", 2, "+1.2");
        // The index counts from 0 and the text from 1, so index 1 of 5 reads 2/5.
        Assert.Equal(
            $"2/5: 14... Nf6? ({played}) was a mistake. Better was Nc6 ({better}). Eval after: +1.2.",
            Describe(move, 1, 5, colours));
        // Without a best move the sentence about the better one is left out whole, colour name
        // included.
        Assert.Equal(
            $"1/1: 3. Qxf7?! ({played}) was an inaccuracy. Eval after: -0.4.",
            Describe(new ReviewedMove(4, Side.White, "h5f7", "Qxf7", null, "", 1, "-0.4"), 0, 1, colours));
    }

    [Fact]
    public void The_hint_has_a_colour_of_its_own_beside_the_last_move_in_both_palettes()
    {
        foreach (var (colours, palette) in new[] { (CoachColours.Standard, Palette.Standard), (CoachColours.ColorBlind, Palette.ColorBlind) })
        {
            // Far apart in hue and brightness from the last move's mark, and from the review's two colours.
            foreach (var other in new[] { palette.LastMove, colours.Played, colours.Better })
            {
                // This is the straight distance between the red, green and blue values; the alpha
                // is left out, so a fainter mark does not count as a different colour.
                var distance = Vector3.Distance(new Vector3(colours.Hint.X, colours.Hint.Y, colours.Hint.Z), new Vector3(other.X, other.Y, other.Z));
                Assert.True(distance > 0.35f, $"{colours.HintName} hint too close to {other}");
            }
        }
    }

    /// <summary>
    /// Takes the mover from the ply, so the two cannot disagree. The moves and the evaluation are
    /// the same for every call, as the tests using it look only at the ply, the mover and the kind.
    /// </summary>
    private static ReviewedMove Move(int ply, int kind) =>
        new(ply, ply % 2 == 0 ? Side.White : Side.Black, "e2e4", "e4", "d2d4", "d4", kind, "+0.1");
}
