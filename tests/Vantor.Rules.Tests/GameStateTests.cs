
/*
 * Checks what a RulesGame reports about its current position: side to move, pieces, legal moves,
 * check, mate and stalemate, and that a clone is independent of its source. Small fixed positions
 * cover the single rules. The random-game test then drives a recorded game, an unrecorded one and
 * a game reread from FEN side by side, so that a disagreement between these ways of holding a
 * position shows up.
 */
namespace Vantor.Rules.Tests;

public class GameStateTests
{
    [Fact]
    public void Start_position_has_twenty_moves_and_white_to_move()
    {
        var game = new RulesGame();

        Assert.Equal(Side.White, game.SideToMove);
        Assert.Equal(20, game.LegalMoves().Count);
        Assert.Equal(new Piece(Side.Black, PieceType.Queen), game.PieceAt(Square.Parse("d8")));
        Assert.Null(game.PieceAt(Square.Parse("e4")));
    }

    [Theory]
    [InlineData("g1", "f3 h3")]
    [InlineData("e2", "e3 e4")]
    [InlineData("e7", "")] // Black's pawn while White is to move
    [InlineData("e4", "")] // an empty square
    [InlineData("a1", "")] // a piece with no moves
    public void Legal_moves_from_a_square_belong_to_the_side_to_move(string from, string targets)
    {
        var moves = new RulesGame().LegalMovesFrom(Square.Parse(from));

        // An empty target text splits into no entries, so those rows expect no moves, and the
        // check of the mover below then passes without looking at anything. Targets in the rows
        // must be in sorted order.
        Assert.Equal(targets.Split(' ', StringSplitOptions.RemoveEmptyEntries), moves.Select(m => m.To.ToString()).Order());
        Assert.All(moves, m => Assert.Equal(Side.White, m.Mover));
    }

    [Fact]
    public void A_promotion_is_listed_once_without_a_letter()
    {
        var game = RulesGame.FromFen("3r3k/4P3/8/8/8/8/8/K7 w - - 0 1");

        var moves = game.LegalMovesFrom(Square.Parse("e7"));

        Assert.Equal(["d8", "e8"], moves.Select(m => m.To.ToString()).Order());
        Assert.All(moves, m => Assert.Null(m.Promotion));
        // The pawn counts once for d8 and once for e8, not once per promotion piece. The king on
        // a1 adds a2, b1 and b2.
        Assert.Equal(2 + 3, game.LegalMoves().Count);
    }

    [Theory]
    [InlineData("rnb1kbnr/pppp1ppp/8/4p3/6Pq/5P2/PPPPP2P/RNBQKBNR w KQkq - 1 3", Side.White, true, true, false)]
    [InlineData("4k3/8/8/8/8/8/8/4K2r w - - 0 1", Side.White, true, false, false)]
    [InlineData("7k/5Q2/6K1/8/8/8/8/8 b - - 0 1", Side.Black, false, false, true)]
    [InlineData(Positions.Start, Side.White, false, false, false)]
    public void Check_mate_and_stalemate_are_asked_of_the_side_to_move(string fen, Side side, bool check, bool mate, bool stalemate)
    {
        var game = RulesGame.FromFen(fen);

        Assert.Equal((check, mate, stalemate), (game.IsInCheck(side), game.IsCheckmate(side), game.IsStalemate(side)));
        var other = side.Opponent();
        // The side not on move must get three times false, even where its opponent is in check or
        // mated.
        Assert.Equal((false, false, false), (game.IsInCheck(other), game.IsCheckmate(other), game.IsStalemate(other)));
        Assert.False(game.IsInCheck(Side.None));
    }

    [Fact]
    public void A_clone_goes_its_own_way()
    {
        var game = Positions.Play(Positions.Start, "e2e4");
        var clone = game.Clone();

        clone.Apply(Positions.Uci(clone, "e7e5"));

        Assert.Single(game.PlayedMoves);
        Assert.Equal(Side.Black, game.SideToMove);
        Assert.Equal(2, clone.PlayedMoves.Count);
        Assert.Equal(MoveOutcome.Move, game.Apply(Positions.Uci(game, "c7c5")));
    }

    [Fact]
    public void Random_games_keep_fen_status_and_moves_consistent()
    {
        // The fixed seed replays the same choices on a given runtime, so a failure can be
        // repeated.
        var random = new Random(20_251_223);
        for (int gameNumber = 0; gameNumber < 60; gameNumber++)
        {
            var game = new RulesGame();
            // The same game without a move record must judge every position alike.
            var unrecorded = RulesGame.Unrecorded();
            for (int ply = 0; ply < 300 && !game.IsDraw; ply++)
            {
                var moves = game.LegalMoves();
                if (moves.Count == 0)
                {
                    // Running out of moves without being mated or stalemated would mean the move
                    // list and the status disagree.
                    Assert.True(game.IsCheckmate(game.SideToMove) || game.IsStalemate(game.SideToMove));
                    break;
                }

                var move = moves[random.Next(moves.Count)];
                // Listed moves leave the promotion letter out, so one is picked here. The piece
                // has to be read before Apply, which empties its from square.
                bool promotes = game.PieceAt(move.From)!.Value.IsPawn && move.To.Rank is 0 or 7;
                var played = promotes ? move with { Promotion = "QRBN"[random.Next(4)] } : move;
                var outcome = game.Apply(played);
                Assert.True(outcome.HasFlag(MoveOutcome.Move));
                // This must run before the unrecorded game plays the move, because the helper
                // takes the mover from that game's side to move.
                Assert.Equal(played, Positions.Uci(unrecorded, played.ToUci()));
                Assert.Equal(outcome, unrecorded.Apply(played));
                Assert.Equal((game.Fen, game.Draw), (unrecorded.Fen, unrecorded.Draw));
                Assert.Empty(unrecorded.PlayedMoves);

                // FEN carries no earlier positions, so the reread game is compared on text and
                // legal moves but not on draws, which may rest on repetition.
                var reread = RulesGame.FromFen(game.Fen);
                Assert.Equal(game.Fen, reread.Fen);
                Assert.Equal(game.LegalMoves(), reread.LegalMoves());
                Assert.EndsWith(game.IsCheckmate(game.SideToMove) ? "#" : game.IsInCheck(game.SideToMove) ? "+" : "",
                    game.PlayedMoves[^1].San);
            }
        }
    }
}
