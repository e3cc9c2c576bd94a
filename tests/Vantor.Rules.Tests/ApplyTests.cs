
/*
 * Checks what RulesGame.Apply returns, records and refuses, with moves checked for legality and
 * with validate set to false. Positions are given as FEN and moves mostly in UCI form, turned into
 * moves by Positions.Uci. Comparing the FEN afterwards shows whether the whole position changed,
 * and PlayedMoves shows what was recorded.
 */
namespace Vantor.Rules.Tests;

public class ApplyTests
{
    /// <summary>
    /// Flags add up: a promotion that takes a piece carries Move, Promotion and Capture. En passant
    /// is the exception, reported without Capture although a pawn is taken.
    /// </summary>
    [Theory]
    [InlineData(Positions.Start, "e2e4", MoveOutcome.Move)]
    [InlineData("4k3/8/8/3p4/4P3/8/8/4K3 w - - 0 1", "e4d5", MoveOutcome.Move | MoveOutcome.Capture)]
    [InlineData("4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 1", "e5d6", MoveOutcome.Move | MoveOutcome.EnPassant)]
    [InlineData("4k3/8/8/8/8/8/8/4K2R w K - 0 1", "e1g1", MoveOutcome.Move | MoveOutcome.Castling)]
    [InlineData("r3k3/8/8/8/8/8/8/4K3 b q - 0 1", "e8c8", MoveOutcome.Move | MoveOutcome.Castling)]
    [InlineData("8/4P3/8/8/8/k7/8/7K w - - 0 1", "e7e8r", MoveOutcome.Move | MoveOutcome.Promotion)]
    [InlineData("3r3k/4P3/8/8/8/8/8/K7 w - - 0 1", "e7d8q", MoveOutcome.Move | MoveOutcome.Promotion | MoveOutcome.Capture)]
    [InlineData(Positions.Start, "e2e5", MoveOutcome.Invalid)]
    [InlineData(Positions.Start, "e7e5", MoveOutcome.Invalid)] // not White's pawn
    [InlineData(Positions.Start, "e3e4", MoveOutcome.Invalid)] // empty square
    [InlineData(Positions.Start, "e2e4q", MoveOutcome.Invalid)] // a letter where nothing promotes
    [InlineData("8/4P3/8/8/8/k7/8/7K w - - 0 1", "e7e8", MoveOutcome.Invalid)] // promotion needs its letter
    [InlineData("8/4P3/8/8/8/k7/8/7K w - - 0 1", "e7e8k", MoveOutcome.Invalid)]
    [InlineData("4k3/8/8/8/8/8/8/4K2R w - - 0 1", "e1g1", MoveOutcome.Invalid)] // no castling right
    [InlineData("4k3/8/8/8/8/8/8/4K2R w K - 0 1", "e1f2", MoveOutcome.Move)]
    [InlineData("4k3/4r3/8/8/8/8/4B3/4K3 w - - 0 1", "e2d3", MoveOutcome.Invalid)] // pinned
    [InlineData("4k3/8/8/8/8/8/8/4K2r w - - 0 1", "e1f1", MoveOutcome.Invalid)] // still in check
    public void Outcome_flags_tell_what_the_move_did(string fen, string uci, MoveOutcome expected)
    {
        var game = RulesGame.FromFen(fen);

        var outcome = game.Apply(Positions.Uci(game, uci));

        Assert.Equal(expected, outcome);
        if (expected == MoveOutcome.Invalid)
        {
            // A refused move leaves no trace in position or history. The text comparison needs
            // each FEN in the table to be spelled exactly as the game writes it.
            Assert.Equal(fen, game.Fen);
            Assert.Empty(game.PlayedMoves);
        }
        else
        {
            Assert.Equal(expected, Assert.Single(game.PlayedMoves).Outcome);
        }
    }

    [Fact]
    public void A_move_for_the_side_not_to_move_is_refused()
    {
        var game = new RulesGame();

        // The squares make a legal move for White; only the side stated in the move is wrong. The
        // next check shows that skipping validation does not skip this rule.
        var outcome = game.Apply(new Move(Square.Parse("e2"), Square.Parse("e4"), Side.Black));

        Assert.Equal(MoveOutcome.Invalid, outcome);
        Assert.Equal(MoveOutcome.Invalid, game.Apply(new Move(Square.Parse("e2"), Square.Parse("e4"), Side.None), validate: false));
        Assert.Equal(Positions.Start, game.Fen);
    }

    [Fact]
    public void Played_move_records_piece_capture_and_normalised_letter()
    {
        var game = RulesGame.FromFen("3r3k/4P3/8/8/8/8/8/K7 w - - 0 1");

        game.Apply(new Move(Square.Parse("e7"), Square.Parse("d8"), Side.White, 'n'));

        var played = Assert.Single(game.PlayedMoves);
        Assert.Equal('N', played.Move.Promotion);
        // The record keeps the pawn that moved, while the board holds the knight it became; the
        // lower-case letter is stored as 'N'.
        Assert.Equal(new Piece(Side.White, PieceType.Pawn), played.Piece);
        Assert.Equal(new Piece(Side.Black, PieceType.Rook), played.Captured);
        Assert.Equal(new Piece(Side.White, PieceType.Knight), game.PieceAt(Square.Parse("d8")));
    }

    [Fact]
    public void En_passant_records_the_captured_pawn_and_empties_its_square()
    {
        var game = RulesGame.FromFen("4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 1");

        game.Apply(Positions.Uci(game, "e5d6"));

        // The captured pawn stood on d5, not on the target square d6, so both the record and the
        // emptied square need a check of their own.
        Assert.Equal(new Piece(Side.Black, PieceType.Pawn), game.PlayedMoves[0].Captured);
        Assert.Null(game.PieceAt(Square.Parse("d5")));
    }

    /// <summary>
    /// The first game castles, takes en passant and promotes on c8; the second promotes to a knight
    /// while capturing on a1 and also takes en passant. These are the moves that touch more than a
    /// from and a to square.
    /// </summary>
    [Theory]
    [InlineData(Positions.Start, "e2e4 e7e5 g1f3 b8c6 f1c4 g8f6 e1g1 f8c5 d2d4 e5d4 e4e5 d7d5 e5d6 c8e6 d6c7 d8d7 c7c8q a8c8")]
    [InlineData("r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1", "d2d4 b2a1n e4e5 d7d5 e5d6")]
    public void Unchecked_moves_give_the_same_game_as_checked_ones(string fen, string moves)
    {
        var checkedGame = Positions.Play(fen, moves);
        var trusted = RulesGame.FromFen(fen);
        foreach (string uci in moves.Split(' '))
        {
            // Asserted per move, so a refusal shows at the move that caused it rather than as a
            // differing final position.
            Assert.NotEqual(MoveOutcome.Invalid, trusted.Apply(Positions.Uci(trusted, uci), validate: false));
        }

        Assert.Equal(checkedGame.Fen, trusted.Fen);
        Assert.Equal(checkedGame.PlayedMoves, trusted.PlayedMoves);
    }

    /// <summary>
    /// Even without validation Apply needs a piece to move, a target not held by its own side, a
    /// promotion letter only where it fits, a pawn step that suits the board, and a rook to castle
    /// with.
    /// </summary>
    [Theory]
    [InlineData(Positions.Start, "e3e4")] // nothing there
    [InlineData(Positions.Start, "d1d2")] // onto its own pawn
    [InlineData(Positions.Start, "e2e3q")] // a letter where nothing promotes
    [InlineData(Positions.Start, "e2d3")] // a pawn stepping diagonally onto an empty square
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1", "e1g1")] // castling without a rook
    public void Unchecked_moves_that_would_corrupt_the_board_are_still_refused(string fen, string uci)
    {
        var game = RulesGame.FromFen(fen);

        Assert.Equal(MoveOutcome.Invalid, game.Apply(Positions.Uci(game, uci), validate: false));
        Assert.Equal(fen, game.Fen);
    }

    [Fact]
    public void A_king_is_never_captured_even_after_an_unchecked_blunder()
    {
        var game = RulesGame.FromFen("4k3/8/8/8/8/8/8/4K3 w - - 0 1");
        game.Apply(Positions.Uci(game, "e1e7"), validate: false);

        // With the white king on e7, next to the black one on e8, a plain king step would take it.
        // The move must be missing from the generated list and also be refused when applied
        // unchecked.
        Assert.DoesNotContain(game.LegalMoves(), m => m.To == Square.Parse("e7"));
        Assert.Equal(MoveOutcome.Invalid, game.Apply(Positions.Uci(game, "e8e7"), validate: false));
    }
}
