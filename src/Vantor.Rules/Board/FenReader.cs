using System.Globalization;

namespace Vantor.Rules.Board;

/// <summary>
/// Reads Forsyth-Edwards Notation strictly: six fields (or the first four, with the clocks defaulting to
/// 0 and 1), one king per side, legal material, castling rights that match the kings and rooks, an en
/// passant square behind a pawn that has just advanced two squares, and the side not to move not in check.
/// </summary>
internal static class FenReader
{
    /// <summary>The longest FEN a real position needs is under 100 characters.</summary>
    public const int MaxLength = 128;

    /// <summary>
    /// The largest move clock read. The fifty-move rule ends every game in under 6,000 moves, so this is far beyond
    /// any real game, yet far enough below the integer limit that counting on from it can never wrap.
    /// </summary>
    public const int MaxClock = 100_000;

    public static bool TryRead(string? fen, out Position position, out string error)
    {
        position = new Position();
        error = Read(fen, position) ?? "";
        return error.Length == 0;
    }

    private static string? Read(string? fen, Position position)
    {
        if (string.IsNullOrWhiteSpace(fen))
        {
            return "FEN is empty.";
        }

        if (fen.Length > MaxLength)
        {
            return $"FEN is {fen.Length} characters long; a position needs at most {MaxLength}.";
        }

        // Number parsing quietly drops trailing NULs, and a control character is never part of a FEN: text
        // carrying one was cut or padded on its way and may not say what it seems to.
        int control = fen.AsSpan().IndexOfAnyInRange('\0', '\u001f');
        if (control >= 0 || (control = fen.IndexOf('\u007f')) >= 0)
        {
            return $"FEN has a control character (U+{(int)fen[control]:X4}) at position {control + 1}.";
        }

        string[] fields = fen.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length is not (4 or 6))
        {
            return $"FEN has {fields.Length} fields; expected 6 (placement, side, castling, en passant, halfmove clock, fullmove number) or the first 4.";
        }

        string? problem = ReadPlacement(fields[0], position) ?? CheckMaterial(position);
        if (problem != null)
        {
            return problem;
        }

        int side;
        switch (fields[1])
        {
            case "w":
                side = Colors.White;
                break;
            case "b":
                side = Colors.Black;
                break;
            default:
                return $"FEN side to move is \"{fields[1]}\"; expected \"w\" or \"b\".";
        }

        problem = ReadCastling(fields[2], position, out int castling);
        if (problem != null)
        {
            return problem;
        }

        problem = ReadEnPassant(fields[3], position, side, out int enPassant);
        if (problem != null)
        {
            return problem;
        }

        int halfmove = 0;
        int fullmove = 1;
        if (fields.Length == 6)
        {
            if (!int.TryParse(fields[4], NumberStyles.None, CultureInfo.InvariantCulture, out halfmove) || halfmove > MaxClock)
            {
                return $"FEN halfmove clock is \"{fields[4]}\"; expected a whole number from 0 to {MaxClock}.";
            }

            if (!int.TryParse(fields[5], NumberStyles.None, CultureInfo.InvariantCulture, out fullmove) || fullmove is < 1 or > MaxClock)
            {
                return $"FEN fullmove number is \"{fields[5]}\"; expected a whole number from 1 to {MaxClock}.";
            }
        }

        position.FinishSetup(side, castling, enPassant, halfmove, fullmove);
        return position.InCheck(side ^ 1)
            ? $"FEN position is impossible: {Colors.ToSide(side ^ 1).Name()} is in check but it is {Colors.ToSide(side).Name()}'s move."
            : null;
    }

    private static string? ReadPlacement(string placement, Position position)
    {
        string[] ranks = placement.Split('/');
        if (ranks.Length != 8)
        {
            return $"FEN placement has {ranks.Length} ranks; expected 8 separated by '/'.";
        }

        for (int row = 0; row < 8; row++)
        {
            int rank = 7 - row;
            int file = 0;
            string wrongWidth = $"FEN placement rank {rank + 1} (\"{ranks[row]}\") does not cover exactly 8 squares.";
            foreach (char c in ranks[row])
            {
                if (c is >= '1' and <= '8')
                {
                    file += c - '0';
                    if (file > 8)
                    {
                        return wrongWidth;
                    }

                    continue;
                }

                int type = Colors.Letters.IndexOf(char.ToUpperInvariant(c));
                if (type < 0)
                {
                    return $"FEN placement has '{c}' on rank {rank + 1}; expected a piece letter (PNBRQK, pnbrqk) or a digit 1-8.";
                }

                if (file > 7)
                {
                    return wrongWidth;
                }

                if (type == (int)PieceType.Pawn && rank is 0 or 7)
                {
                    return $"FEN placement has a pawn on rank {rank + 1}; pawns never stand on the first or last rank.";
                }

                position.Place(Colors.Code(char.IsUpper(c) ? Colors.White : Colors.Black, (PieceType)type), (rank << 3) | file);
                file++;
            }

            if (file != 8)
            {
                return wrongWidth;
            }
        }

        return null;
    }

    /// <summary>Material that a game can reach: one king, at most 8 pawns, promoted pieces paid for by missing pawns.</summary>
    private static string? CheckMaterial(Position position)
    {
        int[] startCounts = [8, 2, 2, 2, 1, 1];
        for (int color = 0; color < 2; color++)
        {
            string name = Colors.ToSide(color).Name();
            if (Bitboard.Count(position.Pieces(color, PieceType.King)) != 1)
            {
                return $"FEN placement must have exactly one {name} king.";
            }

            int pawns = Bitboard.Count(position.Pieces(color, PieceType.Pawn));
            int promoted = 0;
            for (int type = 1; type < 5; type++)
            {
                promoted += Math.Max(0, Bitboard.Count(position.Pieces(color, (PieceType)type)) - startCounts[type]);
            }

            if (pawns + promoted > 8)
            {
                return $"FEN placement has more {name} pieces than promotions of its {pawns} pawns can explain.";
            }
        }

        return null;
    }

    private static string? ReadCastling(string text, Position position, out int rights)
    {
        rights = 0;
        if (text == "-")
        {
            return null;
        }

        foreach (char c in text)
        {
            int right = c switch
            {
                'K' => Position.WhiteKingside,
                'Q' => Position.WhiteQueenside,
                'k' => Position.BlackKingside,
                'q' => Position.BlackQueenside,
                _ => 0,
            };
            if (right == 0 || (rights & right) != 0)
            {
                return $"FEN castling field is \"{text}\"; expected \"-\" or each of K, Q, k, q at most once.";
            }

            int color = char.IsUpper(c) ? Colors.White : Colors.Black;
            int home = color == Colors.White ? 4 : 60;
            int rookHome = right is Position.WhiteKingside or Position.BlackKingside ? home + 3 : home - 4;
            if (position.CodeAt(home) != Colors.Code(color, PieceType.King)
                || position.CodeAt(rookHome) != Colors.Code(color, PieceType.Rook))
            {
                return $"FEN castling right '{c}' needs the king on {Square.FromIndex(home)} and a rook on {Square.FromIndex(rookHome)}.";
            }

            rights |= right;
        }

        return null;
    }

    private static string? ReadEnPassant(string text, Position position, int side, out int square)
    {
        square = Colors.NoSquare;
        if (text == "-")
        {
            return null;
        }

        if (!Square.TryParse(text, out var target) || text != text.ToLowerInvariant())
        {
            return $"FEN en passant field is \"{text}\"; expected \"-\" or a square such as e3.";
        }

        // The target is behind a pawn of the side that just moved, with its two squares of travel empty.
        int expectedRank = side == Colors.White ? 5 : 2;
        int pawnSquare = target.Index + (side == Colors.White ? -8 : 8);
        int startSquare = target.Index + (side == Colors.White ? 8 : -8);
        if (target.Rank != expectedRank
            || position.CodeAt(pawnSquare) != Colors.Code(side ^ 1, PieceType.Pawn)
            || position.CodeAt(target.Index) != Colors.Empty
            || position.CodeAt(startSquare) != Colors.Empty)
        {
            return $"FEN en passant square {text} does not lie behind a pawn that has just advanced two squares.";
        }

        square = target.Index;
        return null;
    }
}
