/*
 * Resolves written moves by filtering a position's legal moves, so a move it finds is one the
 * position offered. Read first normalises the text, then either looks for castling or splits the
 * text with a pattern into piece, origin, target and promotion. Choose turns the remaining
 * candidates into one move or a refusal that says why, with the alternatives written as SAN where
 * there are some. The game passed in is not advanced: Write plays the move on a clone.
 */
using System.Text.RegularExpressions;

namespace Vantor.Rules.Notation;

/// <summary>
/// Reads a move as people and programs write it, against the legal moves of a position: standard algebraic
/// notation with or without capture, check, mate and judgement signs ("Nf3", "exd5", "e8=Q+", "Qxf7#!"), castling
/// with letters or zeros ("O-O", "0-0-0"), the "e.p." suffix, over-specified origins ("Ngf3", "Qh4xe1") and
/// coordinate forms ("e2e4", "e2-e4", "e7e8q").
/// </summary>
public static partial class SanReader
{
    /// <summary>
    /// Measured after normalising. The longest text the pattern accepts has 8 characters, as in
    /// "Qe1-e8=Q", so longer input is turned away before any legal moves are generated.
    /// </summary>
    private const int MaxTextLength = 16;

    public static SanReading Read(RulesGame game, string text)
    {
        ArgumentNullException.ThrowIfNull(game);
        var body = Normalise(text);
        // Also reached by text made only of signs, such as "!!".
        if (body.Length == 0)
        {
            return SanReading.Refused("No move was given.");
        }

        if (body.Length > MaxTextLength)
        {
            return SanReading.Refused($"\"{Shorten(text)}\" is not a move.");
        }

        var legal = game.LegalMoves();
        if (body is "O-O" or "O-O-O")
        {
            return ReadCastling(game, legal, kingSide: body == "O-O", text);
        }

        var match = MovePattern().Match(body);
        if (!match.Success)
        {
            return SanReading.Refused($"\"{Shorten(text)}\" is not a move.");
        }

        // No piece letter means a pawn, as in "e4" or "exd5".
        var type = match.Groups["piece"].Success ? TypeOf(match.Groups["piece"].Value[0]) : PieceType.Pawn;
        // Files and ranks count from 0, so "e2" gives 4 and 1. Null means the text does not
        // restrict that part. For plain "e4" the pattern backs off until both are null, because
        // the target square is required.
        int? fromFile = match.Groups["file"].Success ? match.Groups["file"].Value[0] - 'a' : null;
        int? fromRank = match.Groups["rank"].Success ? match.Groups["rank"].Value[0] - '1' : null;
        var to = Square.Parse(match.Groups["to"].Value);
        char? promotion = match.Groups["promotion"].Success ? char.ToUpperInvariant(match.Groups["promotion"].Value[0]) : null;

        // A coordinate move ("e2e4", "g1f3") names its origin, whatever stands there.
        bool coordinates = !match.Groups["piece"].Success && fromFile is not null && fromRank is not null;
        // For coordinates the type test is left out; "g1f3" would otherwise be looked for among
        // pawn moves and never find the knight.
        var matching = legal.Where(move =>
                move.To == to
                && (fromFile is null || move.From.File == fromFile)
                && (fromRank is null || move.From.Rank == fromRank)
                && (coordinates || game.PieceAt(move.From)?.Type == type))
            .ToList();
        return Choose(game, matching, promotion, text, type);
    }

    /// <summary>The SAN of a legal move of the position, with its check or mate sign.</summary>
    public static string Write(RulesGame game, Move move)
    {
        var copy = game.Clone();
        if (copy.Apply(move).HasFlag(MoveOutcome.Invalid))
        {
            throw new ArgumentException($"{move.ToUci()} is not a legal move here.", nameof(move));
        }

        return copy.PlayedMoves[^1].San;
    }

    /// <summary>
    /// The promotion checks come before the count, so a missing letter is reported first: with
    /// pawns on c7 and e7 that can both take on d8, "d8" offers eight choices. This relies on the
    /// legal moves holding one entry for each origin and target, not one for each promotion piece;
    /// the letter is filled in here.
    /// </summary>
    private static SanReading Choose(RulesGame game, List<Move> matching, char? promotion, string text, PieceType type)
    {
        if (matching.Count == 0)
        {
            return SanReading.Refused($"{Shorten(text)} is not a legal move here: {Explain(game, type)}.");
        }

        bool promotes = matching.Exists(move => IsPromotion(game, move));
        if (promotes && promotion is null)
        {
            var choices = matching.SelectMany(move => "QRBN".Select(letter => move with { Promotion = letter })).ToList();
            return SanReading.Refused($"{Shorten(text)} needs the piece to promote to.", Candidates(game, choices));
        }

        if (!promotes && promotion is not null)
        {
            return SanReading.Refused($"{Shorten(text)} is not a promotion.");
        }

        if (matching.Count > 1)
        {
            return SanReading.Refused($"{Shorten(text)} could be more than one move.", Candidates(game, matching));
        }

        return SanReading.Found(promotes ? matching[0] with { Promotion = promotion } : matching[0]);
    }

    private static SanReading ReadCastling(RulesGame game, IReadOnlyList<Move> legal, bool kingSide, string text)
    {
        foreach (var move in legal)
        {
            // Castling is a king move of two files. From the e-file (4), the g-file (6) is higher
            // and so king side, the c-file (2) queen side.
            if (game.PieceAt(move.From) is { IsKing: true } && Math.Abs(move.To.File - move.From.File) == 2
                && move.To.File > move.From.File == kingSide)
            {
                return SanReading.Found(move);
            }
        }

        return SanReading.Refused($"{Shorten(text)} is not possible here: castling {(kingSide ? "king" : "queen")}side is not allowed.");
    }

    /// <summary>
    /// Goes from the broadest reason to the narrowest: no such piece, then check, then whether that
    /// kind of piece has a legal move elsewhere.
    /// </summary>
    private static string Explain(RulesGame game, PieceType type)
    {
        string name = type.ToString().ToLowerInvariant();
        bool onBoard = Enumerable.Range(0, 64).Any(i => game.PieceAt(Square.FromIndex(i)) is { } piece
            && piece.Type == type && piece.Owner == game.SideToMove);
        if (!onBoard)
        {
            return $"{game.SideToMove} has no {name}";
        }

        if (game.IsInCheck(game.SideToMove))
        {
            return "the king is in check";
        }

        bool anyMoves = game.LegalMoves().Any(move => game.PieceAt(move.From)?.Type == type);
        return anyMoves ? $"no {name} can go there" : $"no {name} can move";
    }

    /// <summary>
    /// The colour need not be tested, since a pawn can only ever reach the last rank on its
    /// opponent's side.
    /// </summary>
    private static bool IsPromotion(RulesGame game, Move move) =>
        game.PieceAt(move.From) is { IsPawn: true } && move.To.Rank is 0 or 7;

    /// <summary>
    /// Each move must be legal and carry its promotion letter where it needs one, or Write throws.
    /// </summary>
    private static IReadOnlyList<string> Candidates(RulesGame game, IEnumerable<Move> moves) =>
        moves.Select(move => Write(game, move)).ToList();

    /// <summary>The move text without spaces, judgement, check and mate signs or "e.p.", castling in letters.</summary>
    private static string Normalise(string text)
    {
        var body = text.Trim().Replace(" ", "", StringComparison.Ordinal);
        if (body.EndsWith("e.p.", StringComparison.OrdinalIgnoreCase))
        {
            body = body[..^4];
        }

        body = body.TrimEnd('+', '#', '!', '?');
        // Tried again because the signs may follow the suffix: "exd6e.p.+" ends in "e.p." only
        // once the "+" is gone.
        if (body.EndsWith("e.p.", StringComparison.OrdinalIgnoreCase))
        {
            body = body[..^4];
        }

        // Upper case serves only to recognise castling, so "o-o" is accepted; other text keeps its
        // case, which tells a bishop from the b-file.
        return body.ToUpperInvariant() switch
        {
            "O-O" or "0-0" => "O-O",
            "O-O-O" or "0-0-0" => "O-O-O",
            _ => body,
        };
    }

    /// <summary>
    /// The pattern lets only K, Q, R, B and N through, so the last arm stands for K.
    /// </summary>
    private static PieceType TypeOf(char letter) => letter switch
    {
        'N' => PieceType.Knight,
        'B' => PieceType.Bishop,
        'R' => PieceType.Rook,
        'Q' => PieceType.Queen,
        _ => PieceType.King,
    };

    /// <summary>
    /// Keeps messages short when the text is long: at most 20 characters and an ellipsis.
    /// </summary>
    private static string Shorten(string text)
    {
        var trimmed = text.Trim();
        return trimmed.Length <= 20 ? trimmed : trimmed[..20] + "…";
    }

    // The piece letter is upper case only, so "b" stays a pawn's file and "B" a bishop.
    [GeneratedRegex("^(?<piece>[KQRBN])?(?<file>[a-h])?(?<rank>[1-8])?[x:-]?(?<to>[a-h][1-8])(=?(?<promotion>[QRBNqrbn]))?$")]
    private static partial Regex MovePattern();
}
