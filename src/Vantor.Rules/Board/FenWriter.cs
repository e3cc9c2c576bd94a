/*
 * Builds the six FEN fields by appending to one StringBuilder in their fixed order: board, side to
 * move, castling, en passant square and the two move counters. Write scans the board and hands the
 * rights bits to AppendCastling; the position is only read.
 */
using System.Globalization;
using System.Text;

namespace Vantor.Rules.Board;

/// <summary>Writes a position as Forsyth-Edwards Notation.</summary>
internal static class FenWriter
{
    public static string Write(Position position)
    {
        var fen = new StringBuilder(90);
        // FEN starts at the eighth rank, while square 0 is a1, so ranks run downwards and files
        // upwards; e8 is (7 << 3) | 4 = 60.
        for (int rank = 7; rank >= 0; rank--)
        {
            int empty = 0;
            for (int file = 0; file < 8; file++)
            {
                int code = position.CodeAt((rank << 3) | file);
                if (code == Colors.Empty)
                {
                    empty++;
                    continue;
                }

                if (empty > 0)
                {
                    // A piece ends the run, so empty is 1 to 7 here and fits one digit.
                    fen.Append((char)('0' + empty));
                    empty = 0;
                }

                fen.Append(Colors.ToPiece(code).FenLetter);
            }

            // Flushes a run that reaches the h-file; an empty rank arrives here with 8.
            if (empty > 0)
            {
                fen.Append((char)('0' + empty));
            }

            if (rank > 0)
            {
                fen.Append('/');
            }
        }

        fen.Append(position.SideToMove == Colors.White ? " w " : " b ");
        AppendCastling(fen, position.CastlingRights);
        fen.Append(' ');
        // Recorded after every two-square advance, whether or not a capture is possible, as the published notation says.
        fen.Append(position.EnPassantSquare == Colors.NoSquare ? "-" : Square.FromIndex(position.EnPassantSquare).ToString());
        fen.Append(' ').Append(position.HalfmoveClock.ToString(CultureInfo.InvariantCulture));
        fen.Append(' ').Append(position.FullmoveNumber.ToString(CultureInfo.InvariantCulture));
        return fen.ToString();
    }

    private static void AppendCastling(StringBuilder fen, int rights)
    {
        // Without the dash the field would vanish and the later ones would move up a place.
        if (rights == 0)
        {
            fen.Append('-');
            return;
        }

        // The tests run in the order KQkq, so rights of 9 (1 + 8) give "Kq".
        if ((rights & Position.WhiteKingside) != 0)
        {
            fen.Append('K');
        }

        if ((rights & Position.WhiteQueenside) != 0)
        {
            fen.Append('Q');
        }

        if ((rights & Position.BlackKingside) != 0)
        {
            fen.Append('k');
        }

        if ((rights & Position.BlackQueenside) != 0)
        {
            fen.Append('q');
        }
    }
}
