using Vantor.Rules;

namespace Vantor.Core;

/// <summary>
/// Why a selected piece cannot go to a square: it cannot move that way at all, or it could but would leave (or
/// put) its own king in check. The rules give only the legal moves, so the piece's own way of moving is read here.
/// </summary>
public static class MoveRefusal
{
    public const string KingInCheck = "Your king would be in check.";

    /// <summary>The sentence for a move of the piece on <paramref name="from"/> to <paramref name="to"/> that is not legal.</summary>
    public static string Explain(RulesGame game, Square from, Square to)
    {
        if (game.PieceAt(from) is not { } piece)
        {
            return "Select one of your pieces.";
        }

        if (piece.IsKing && Math.Abs(to.File - from.File) == 2 && to.Rank == from.Rank)
        {
            return "Your king cannot castle there now.";
        }

        return Reaches(game, piece, from, to) ? KingInCheck : $"That {NameOf(piece.Type)} cannot move there.";
    }

    /// <summary>Whether the piece moves that way on this board, checks aside.</summary>
    private static bool Reaches(RulesGame game, Piece piece, Square from, Square to)
    {
        var files = to.File - from.File;
        var ranks = to.Rank - from.Rank;
        var target = game.PieceAt(to);
        if (target is { } taken && taken.Owner == piece.Owner)
        {
            return false;
        }

        return piece.Type switch
        {
            PieceType.Knight => Math.Abs(files * ranks) == 2,
            PieceType.King => Math.Max(Math.Abs(files), Math.Abs(ranks)) == 1,
            PieceType.Rook => (files == 0 || ranks == 0) && PathClear(game, from, to),
            PieceType.Bishop => Math.Abs(files) == Math.Abs(ranks) && PathClear(game, from, to),
            PieceType.Queen => (files == 0 || ranks == 0 || Math.Abs(files) == Math.Abs(ranks)) && PathClear(game, from, to),
            _ => PawnReaches(game, piece.Owner, from, files, ranks, target is not null),
        };
    }

    private static bool PawnReaches(RulesGame game, Side side, Square from, int files, int ranks, bool capture)
    {
        var forward = side == Side.White ? 1 : -1;
        var start = side == Side.White ? 1 : 6;
        if (files == 0 && !capture)
        {
            return ranks == forward
                || (ranks == 2 * forward && from.Rank == start && game.PieceAt(new Square(from.File, from.Rank + forward)) is null);
        }

        return Math.Abs(files) == 1 && ranks == forward && capture;
    }

    /// <summary>Every square strictly between two squares on one line is empty.</summary>
    private static bool PathClear(RulesGame game, Square from, Square to)
    {
        var (stepFile, stepRank) = (Math.Sign(to.File - from.File), Math.Sign(to.Rank - from.Rank));
        for (var (file, rank) = (from.File + stepFile, from.Rank + stepRank); (file, rank) != (to.File, to.Rank); file += stepFile, rank += stepRank)
        {
            if (game.PieceAt(new Square(file, rank)) is not null)
            {
                return false;
            }
        }

        return true;
    }

    private static string NameOf(PieceType type) => type.ToString().ToLowerInvariant();
}
