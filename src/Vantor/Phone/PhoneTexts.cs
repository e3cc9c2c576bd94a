using System.Globalization;
using System.Text;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Online;
using Vantor.Rules;

namespace Vantor.Phone;

/// <summary>The texts of the phone screen's player cards, status and moves lines, as pure functions of the game.</summary>
public static class PhoneTexts
{
    public const int NameLimit = 18;
    private const string EntryGap = "   ";
    private const string LeftOut = "… ";

    /// <summary>Piece letter, pieces at the start and value, in the order the captured line lists them.</summary>
    public static readonly IReadOnlyList<(PieceType Type, char Glyph, int Start, int Value)> Material =
    [
        (PieceType.Queen, 'Q', 1, 9),
        (PieceType.Rook, 'R', 2, 5),
        (PieceType.Bishop, 'B', 2, 3),
        (PieceType.Knight, 'N', 2, 3),
        (PieceType.Pawn, 'P', 8, 1),
    ];

    /// <summary>
    /// What <paramref name="side"/> has taken, as glyphs per kind, then "+n" when it is n points of material ahead:
    /// "R PP +4". A promoted pawn counts as missing and its new piece counts in the material.
    /// </summary>
    public static string Captured(RulesGame game, Side side)
    {
        Span<int> own = stackalloc int[6];
        Span<int> theirs = stackalloc int[6];
        for (var i = 0; i < 64; i++)
        {
            if (game.PieceAt(Square.FromIndex(i)) is { } piece)
            {
                (piece.Owner == side ? own : theirs)[(int)piece.Type]++;
            }
        }

        var text = new StringBuilder();
        var balance = 0;
        foreach (var (type, glyph, start, value) in Material)
        {
            var missing = start - theirs[(int)type];
            if (missing > 0)
            {
                text.Append(glyph, missing).Append(' ');
            }

            balance += value * (own[(int)type] - theirs[(int)type]);
        }

        if (balance > 0)
        {
            text.Append('+').Append(balance);
        }

        return text.ToString().Trim();
    }

    /// <summary>An online name as shown: "Guest" when missing, cut to 18 characters.</summary>
    public static string Shorten(string? name)
    {
        var shown = Protocol.PlayerName.Shown(name);
        return shown.Length <= NameLimit ? shown : shown[..NameLimit];
    }

    /// <summary>The game in SAN: "1. e4 e5   2. Nf3", numbered before White's moves, three spaces after Black's.</summary>
    public static string MovesLine(RulesGame game) => string.Join(EntryGap, MoveEntries(game));

    /// <summary>
    /// The newest end of the moves line that <paramref name="fits"/>, cut only between whole moves and marked with
    /// "… " where earlier moves were left out, so no entry is ever shown in half.
    /// </summary>
    public static string MovesLine(RulesGame game, Func<string, bool> fits)
    {
        var entries = MoveEntries(game);
        for (var first = 0; first < entries.Count; first++)
        {
            var line = (first > 0 ? LeftOut : "") + string.Join(EntryGap, entries.Skip(first));
            if (fits(line))
            {
                return line;
            }
        }

        return entries.Count == 0 ? "" : LeftOut + entries[^1];
    }

    /// <summary>One entry per move number: "12. Nf3 Nc6"; a game that starts with Black opens with Black's move alone.</summary>
    private static List<string> MoveEntries(RulesGame game)
    {
        var entries = new List<string>();
        var number = 1;
        var open = false;
        foreach (var played in game.PlayedMoves)
        {
            if (played.Move.Mover == Side.White)
            {
                entries.Add($"{number}. {played.San}");
                open = true;
            }
            else
            {
                if (open)
                {
                    entries[^1] += " " + played.San;
                }
                else
                {
                    entries.Add(played.San);
                }

                open = false;
                number++;
            }
        }

        return entries;
    }

    /// <summary>The status line while the coach reviews: progress, then the shown move's explanation or a summary.</summary>
    public static string ReviewStatus(ChessCoach coach)
    {
        if (!coach.ReviewReady)
        {
            return coach.ReviewProgressText;
        }

        var flagged = coach.Flagged;
        if (coach.ReviewIndex >= 0 && coach.ReviewIndex < flagged.Count)
        {
            return coach.Describe(flagged[coach.ReviewIndex]);
        }

        return ReviewSummary(flagged.Count);
    }

    /// <summary>What a finished review found, before a flagged move is shown.</summary>
    public static string ReviewSummary(int flagged) => flagged switch
    {
        0 => "No mistakes found. Well played!",
        1 => "1 move to look at.",
        _ => string.Format(CultureInfo.InvariantCulture, "{0} moves to look at.", flagged),
    };

    /// <summary>The name on a player's card.</summary>
    public static string Name(ChessGameController controller, Side side)
    {
        if (controller.IsOnline && ChessOnline.Instance is { } online)
        {
            return Shorten(side == controller.OnlineColor ? online.PlayerName : online.OpponentName);
        }

        if (controller.PlaysEngine)
        {
            return side == controller.HumanColor ? "You" : Shorten(controller.OpponentName);
        }

        return side.Name();
    }

    /// <summary>The line under a player's name: the rating online, "Same phone" for two players, the engine's level.</summary>
    public static string Detail(ChessGameController controller, Side side)
    {
        if (controller.IsOnline && ChessOnline.Instance is { } online)
        {
            // This device's own rating shows only once its profile has loaded.
            var rating = side != controller.OnlineColor ? online.OpponentRating
                : online.HasProfile ? online.Rating
                : 0;
            return rating > 0 ? $"{side.Name()} · {rating}" : side.Name();
        }

        if (!controller.PlaysEngine)
        {
            return "Same phone";
        }

        return side == controller.HumanColor ? side.Name() : $"{side.Name()} · {ChessGameController.LevelName}";
    }
}
