using Vantor.Rules;

namespace Vantor.Table3D;

/// <summary>
/// How the 3D board turns the pieces it shows into the pieces of the shown game: which objects glide where, which
/// pawn glides to become a promoted piece, which pieces appear and which were captured. Moves, captures, castling,
/// take-backs, review steps and promotions all come out of this one comparison.
/// </summary>
public sealed record BoardRefreshPlan(
    IReadOnlyList<BoardRefreshPlan.Glide> Glides,
    IReadOnlyList<BoardRefreshPlan.Glide> Promotions,
    IReadOnlyList<Square> Created,
    IReadOnlyList<Square> Captured,
    bool FirstFill)
{
    /// <summary>The object on <paramref name="From"/> goes to <paramref name="To"/>.</summary>
    public readonly record struct Glide(Square From, Square To);

    /// <summary>Compares what the board shows with what the game has, square by square (a1, b1, … h8).</summary>
    public static BoardRefreshPlan Make(IReadOnlyDictionary<Square, Piece> shown, IReadOnlyDictionary<Square, Piece> target)
    {
        var candidates = new List<(Square Square, Piece Kind)>();
        var arrived = new List<Square>();
        for (var index = 0; index < 64; index++)
        {
            var square = Square.FromIndex(index);
            var has = shown.TryGetValue(square, out var showing);
            var wants = target.TryGetValue(square, out var wanted);
            if (has && (!wants || showing != wanted))
            {
                candidates.Add((square, showing));
            }

            if (wants && (!has || showing != wanted))
            {
                arrived.Add(square);
            }
        }

        var firstFill = candidates.Count == 0 && shown.Count == 0;
        var glides = new List<Glide>();
        var waiting = new List<Square>();
        foreach (var square in arrived)
        {
            var kind = target[square];
            if (TakeNearest(candidates, square, c => c == kind) is { } from)
            {
                glides.Add(new Glide(from, square));
            }
            else
            {
                waiting.Add(square);
            }
        }

        var promotions = new List<Glide>();
        var created = new List<Square>();
        foreach (var square in waiting)
        {
            var owner = target[square].Owner;
            if (TakeNearest(candidates, square, c => c.Type == PieceType.Pawn && c.Owner == owner) is { } pawn)
            {
                promotions.Add(new Glide(pawn, square));
            }
            else
            {
                created.Add(square);
            }
        }

        return new BoardRefreshPlan(glides, promotions, created, candidates.Select(c => c.Square).ToList(), firstFill);
    }

    /// <summary>Removes and returns the candidate nearest <paramref name="to"/> (file plus rank distance; the first on a tie).</summary>
    private static Square? TakeNearest(List<(Square Square, Piece Kind)> candidates, Square to, Func<Piece, bool> fits)
    {
        var best = -1;
        var bestDistance = int.MaxValue;
        for (var i = 0; i < candidates.Count; i++)
        {
            var (square, kind) = candidates[i];
            var distance = Math.Abs(square.File - to.File) + Math.Abs(square.Rank - to.Rank);
            if (fits(kind) && distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        if (best < 0)
        {
            return null;
        }

        var found = candidates[best].Square;
        candidates.RemoveAt(best);
        return found;
    }

    /// <summary>The 64 squares of a game, read as a map of the pieces on them.</summary>
    public static Dictionary<Square, Piece> PiecesOf(RulesGame game)
    {
        var pieces = new Dictionary<Square, Piece>();
        for (var index = 0; index < 64; index++)
        {
            var square = Square.FromIndex(index);
            if (game.PieceAt(square) is { } piece)
            {
                pieces[square] = piece;
            }
        }

        return pieces;
    }
}
