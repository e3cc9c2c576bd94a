/*
 * Turns a move into its SAN body from the position before the move, since the moving piece is
 * looked up on its origin square. WriteBody settles castling and pawn moves first and returns
 * early; other pieces get a letter, then whatever AppendDisambiguation finds necessary among the
 * legal moves, then the capture sign and destination.
 */
using System.Text;

namespace Vantor.Rules.Board;

/// <summary>Standard Algebraic Notation for a move, written before it is played; the caller adds "+" or "#".</summary>
internal static class SanWriter
{
    /// <param name="legal">The legal moves of the position, for disambiguation.</param>
    public static string WriteBody(Position position, EncodedMove move, ReadOnlySpan<EncodedMove> legal)
    {
        if (move.Kind == EncodedMove.KingCastle)
        {
            return "O-O";
        }

        if (move.Kind == EncodedMove.QueenCastle)
        {
            return "O-O-O";
        }

        var san = new StringBuilder(8);
        int from = move.From;
        var to = Square.FromIndex(move.To);
        int code = position.CodeAt(from);
        if (Colors.TypeOf(code) == PieceType.Pawn)
        {
            // The origin file is enough here, since two pawns taking on one square come from
            // different files; from e4 (28), 28 & 7 = 4 gives "exd5".
            if (move.IsCapture)
            {
                san.Append((char)('a' + (from & 7))).Append('x');
            }

            san.Append(to.ToString());
            if (move.IsPromotion)
            {
                san.Append('=').Append(Colors.Letters[(int)move.PromotionType]);
            }

            return san.ToString();
        }

        san.Append(Colors.Letters[(int)Colors.TypeOf(code)]);
        AppendDisambiguation(san, position, move, legal);
        if (move.IsCapture)
        {
            san.Append('x');
        }

        return san.Append(to.ToString()).ToString();
    }

    /// <summary>The origin's file if that tells the rivals apart, else its rank, else both.</summary>
    private static void AppendDisambiguation(StringBuilder san, Position position, EncodedMove move, ReadOnlySpan<EncodedMove> legal)
    {
        int from = move.From;
        int code = position.CodeAt(from);
        bool rivals = false;
        bool sameFile = false;
        bool sameRank = false;
        foreach (var other in legal)
        {
            // A rival has the same type and colour and the same destination. A pinned piece that
            // may not go there is absent from legal, so it forces no extra letter.
            if (other.To != move.To || other.From == from || position.CodeAt(other.From) != code)
            {
                continue;
            }

            rivals = true;
            sameFile |= (other.From & 7) == (from & 7);
            sameRank |= (other.From >> 3) == (from >> 3);
        }

        if (!rivals)
        {
            return;
        }

        // Knights on b1 and f3 that both reach d2 share neither file nor rank, yet still need
        // telling apart: "Nbd2".
        if (!sameFile)
        {
            san.Append((char)('a' + (from & 7)));
        }
        else if (!sameRank)
        {
            san.Append((char)('1' + (from >> 3)));
        }
        else
        {
            // One rival shares the file and another the rank: with queens on e1, h1 and h4 all
            // able to reach e4, the one on h1 gives "Qh1e4".
            san.Append((char)('a' + (from & 7))).Append((char)('1' + (from >> 3)));
        }
    }
}
