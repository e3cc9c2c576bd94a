using Vantor.Rules;
using Vantor.Rules.Notation;

namespace Vantor.Keyboard;

/// <summary>
/// A move typed by the player: SAN ("e4", "Nf3", "exd5", "O-O", "e8=Q", with or without "+"), coordinates
/// ("e2e4"), piece letters in lower case where that is not a file ("nf3") and spoken-style words ("knight f3",
/// "knight takes f3", "castle kingside", "e8 promotes to queen").
/// </summary>
public static class MoveText
{
    public const int MaxLength = 40;

    public static SanReading Read(RulesGame game, string typed)
    {
        var text = FromWords(typed);
        var reading = SanReader.Read(game, text);
        if (reading.IsMove || text.Length < 2 || text[0] is not ('n' or 'b' or 'r' or 'q' or 'k'))
        {
            return reading;
        }

        // A lower-case piece letter: "nf3" can only mean the knight; "bc4" is the b-pawn's when it has one, as in
        // SAN, and the bishop's otherwise.
        var asPiece = SanReader.Read(game, char.ToUpperInvariant(text[0]) + text[1..]);
        return asPiece.IsMove ? asPiece : reading;
    }

    /// <summary>The legal moves whose SAN begins like the typed text, for the move line to offer as the player types.</summary>
    public static IReadOnlyList<string> Matching(RulesGame game, string typed, int limit = 8)
    {
        var text = FromWords(typed).Replace("x", "", StringComparison.Ordinal).Replace("+", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        if (text.Length == 0)
        {
            return [];
        }

        var lowerPiece = text[0] is 'n' or 'r' or 'q' or 'k' ? char.ToUpperInvariant(text[0]) + text[1..] : null;
        var matches = new List<string>();
        foreach (var move in AllMoves(game))
        {
            var san = SanReader.Write(game, move);
            var bare = san.Replace("x", "", StringComparison.Ordinal).Replace("+", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
            if (bare.StartsWith(text, StringComparison.Ordinal) || (lowerPiece is not null && bare.StartsWith(lowerPiece, StringComparison.Ordinal))
                || move.ToUci().StartsWith(text, StringComparison.OrdinalIgnoreCase))
            {
                matches.Add(san);
                if (matches.Count == limit)
                {
                    break;
                }
            }
        }

        return matches;
    }

    /// <summary>Spoken words made into notation: "knight takes f3" becomes "Nxf3", "castle kingside" "O-O".</summary>
    public static string FromWords(string typed)
    {
        var words = typed.Trim().ToLowerInvariant();
        if (words.Length > MaxLength)
        {
            return typed.Trim();
        }

        switch (words)
        {
            case "castle kingside" or "castles kingside" or "castle short" or "short castle" or "kingside castle":
                return "O-O";
            case "castle queenside" or "castles queenside" or "castle long" or "long castle" or "queenside castle":
                return "O-O-O";
        }

        if (!words.Contains(' ', StringComparison.Ordinal))
        {
            return typed.Trim();
        }

        var text = new System.Text.StringBuilder();
        bool promoting = false;
        foreach (var word in words.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (PieceLetter(word) is { } letter)
            {
                text.Append(promoting ? "=" + letter : letter);
                promoting = false;
                continue;
            }

            switch (word)
            {
                case "takes" or "captures" or "x":
                    text.Append('x');
                    break;
                case "promotes" or "promote" or "promoting" or "=":
                    promoting = true;
                    break;
                case "to" or "on" or "moves" or "check" or "mate" or "checkmate":
                    break;
                default:
                    text.Append(word);
                    break;
            }
        }

        return text.ToString();
    }

    private static string? PieceLetter(string word) => word switch
    {
        "king" => "K",
        "queen" => "Q",
        "rook" => "R",
        "bishop" => "B",
        "knight" => "N",
        "pawn" => "",
        _ => null,
    };

    private static IEnumerable<Move> AllMoves(RulesGame game)
    {
        foreach (var move in game.LegalMoves())
        {
            if (game.PieceAt(move.From) is { IsPawn: true } && move.To.Rank is 0 or 7)
            {
                foreach (var letter in "QRBN")
                {
                    yield return move with { Promotion = letter };
                }
            }
            else
            {
                yield return move;
            }
        }
    }
}
