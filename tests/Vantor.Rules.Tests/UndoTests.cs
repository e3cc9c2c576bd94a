/*
 * Checks that taking moves back restores a RulesGame completely, and that CopyAt gives the game as
 * it stood at an earlier ply. The property test stores a Snapshot after each ply and compares
 * against those while undoing. The fixed cases cover what undo could easily leave behind:
 * repetition counts and a finished outcome.
 */
using FsCheck.Xunit;

namespace Vantor.Rules.Tests;

public class UndoTests
{
    private static readonly string[] Starts =
        [Positions.Start, Positions.Kiwipete, Positions.Position3, Positions.Position4, Positions.Position5, Positions.Position6];

    /// <summary>
    /// Plays moves chosen by <paramref name="choices"/> from one of the perft positions (castling, en passant and
    /// promotions all come up there), alternately with and without the legality check, then takes them back one
    /// by one: each take-back must give back the game exactly as it stood, and a copy at any earlier ply too.
    /// </summary>
    [Property(MaxTest = 300)]
    public void Undo_after_any_legal_moves_gives_back_every_earlier_game(byte start, int[] choices, bool recorded)
    {
        string fen = Starts[start % Starts.Length];
        var game = recorded ? RulesGame.FromFen(fen) : RulesGame.Unrecorded(fen);
        // Entry i holds the game after i plies, so the list is one longer than the number of moves
        // played. With no choices it holds the start alone, and the undo loop is skipped.
        var seen = new List<Snapshot> { Snapshot.Of(game) };
        foreach (int choice in choices)
        {
            var moves = game.LegalMoves();
            // Only a lack of moves ends the game here. A draw does not, so undo is also tried on
            // games that went on past one.
            if (moves.Count == 0)
            {
                break;
            }

            // Choices may be negative, and a signed remainder would then give a negative index. As
            // unsigned, -1 is 4294967295, which with 20 moves picks index 15.
            var move = moves[(int)((uint)choice % (uint)moves.Count)];
            if (game.PieceAt(move.From)!.Value.IsPawn && move.To.Rank is 0 or 7)
            {
                // Bits 8 and 9 choose the piece, apart from bit 0, which chooses validation: 768
                // gives index 3, a knight.
                move = move with { Promotion = "QRBN"[(choice >> 8) & 3] };
            }

            Assert.True(game.Apply(move, validate: (choice & 1) == 0).HasFlag(MoveOutcome.Move));
            seen.Add(Snapshot.Of(game));
        }

        int copied = start % seen.Count;
        Assert.Equal(seen[copied], Snapshot.Of(game.CopyAt(copied)));
        // Making the copy must not have disturbed the game it came from.
        Assert.Equal(seen[^1], Snapshot.Of(game));

        for (int ply = seen.Count - 2; ply >= 0; ply--)
        {
            Assert.True(game.UndoLastMove());
            Assert.Equal(seen[ply], Snapshot.Of(game));
        }

        Assert.False(game.UndoLastMove());
    }

    [Fact]
    public void Undo_forgets_the_position_it_leaves_so_repetitions_count_alike_when_replayed()
    {
        var game = Positions.Play(Positions.Start, "g1f3 g8f6 f3g1 f6g8 g1f3 g8f6 f3g1 f6g8");
        Assert.Equal(DrawReason.ThreefoldRepetition, game.Draw);

        // The start position stands at plies 0, 4 and 8. Four take-backs return to ply 4, its
        // second occurrence. Had the undone positions stayed counted, replaying g1f3 would already
        // make a third occurrence.
        for (int i = 0; i < 4; i++)
        {
            game.UndoLastMove();
        }

        Assert.Equal((DrawReason.None, GameOutcome.Ongoing), (game.Draw, game.Outcome));
        foreach (string uci in new[] { "g1f3", "g8f6", "f3g1" })
        {
            game.Apply(Positions.Uci(game, uci));
        }

        Assert.Equal(DrawReason.None, game.Draw);
        game.Apply(Positions.Uci(game, "f6g8"));
        Assert.Equal(GameOutcome.Drawn(EndReason.ThreefoldRepetition), game.Outcome);
    }

    [Fact]
    public void Undo_of_a_mating_move_reopens_the_game()
    {
        var game = Positions.Play(Positions.Start, "f2f3 e7e5 g2g4 d8h4");
        Assert.Equal(EndReason.Checkmate, game.Outcome.Reason);

        Assert.True(game.UndoLastMove());

        Assert.Equal(GameOutcome.Ongoing, game.Outcome);
        Assert.Equal((Side.Black, 3), (game.SideToMove, game.PlayedMoves.Count));
        Assert.Contains(game.LegalMoves(), move => move.ToUci() == "d8h4");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_copy_is_made_only_at_a_ply_the_game_has_reached(int plies) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Positions.Play(Positions.Start, "e2e4").CopyAt(plies));

    /// <summary>Everything a game tells about itself, with value equality.</summary>
    private sealed record Snapshot(
        string Fen, ulong Key, DrawReason Draw, GameOutcome Outcome, bool InCheck, int Plies, string Uci, string San, string Legal)
    {
        /// <summary>
        /// The lists are joined into strings because a record compares list members by reference,
        /// which would make equal games look different.
        /// </summary>
        public static Snapshot Of(RulesGame game) => new(
            game.Fen,
            game.PositionKey,
            game.Draw,
            game.Outcome,
            game.IsInCheck(game.SideToMove),
            game.PlyCount,
            string.Join(' ', game.UciMoves()),
            string.Join(' ', game.PlayedMoves.Select(move => $"{move.San}:{move.Outcome}:{move.Piece}:{move.Captured}")),
            string.Join(' ', game.LegalMoves().Select(move => move.ToUci())));
    }
}
