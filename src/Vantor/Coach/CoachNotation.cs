using System.Globalization;
using Vantor.Core;
using Vantor.Engine;
using Vantor.Rules;

namespace Vantor.Coach;

/// <summary>
/// Pure helpers shared by the live evaluation and the review: position keys, winning chances and the texts that
/// show them.
/// </summary>
public static class CoachNotation
{
    /// <summary>Slope of the logistic curve that turns centipawns into a winning chance.</summary>
    private const float ChanceSlope = 0.00368208f;

    /// <summary>The key of the position after the first <paramref name="count"/> moves: those moves joined by spaces.</summary>
    public static string Key(IReadOnlyList<string> moves, int count) =>
        string.Join(' ', moves.Take(Math.Clamp(count, 0, moves.Count)));

    /// <summary>A new list of the first <paramref name="count"/> moves.</summary>
    public static List<string> Prefix(IReadOnlyList<string> moves, int count) =>
        [.. moves.Take(Math.Clamp(count, 0, moves.Count))];

    /// <summary>The side to move's winning chance, from −1 (it loses) to +1 (it wins); being mated counts as −1.</summary>
    public static float Chance(Analysis analysis)
    {
        if (analysis.Mate is { } mate)
        {
            return mate > 0 ? 1f : -1f;
        }

        return (2f / (1f + MathF.Exp(-ChanceSlope * analysis.Centipawns))) - 1f;
    }

    /// <summary>White's winning chance in the position at <paramref name="ply"/>, whose side to move the ply gives.</summary>
    public static float WhiteChance(Analysis analysis, int ply) =>
        WhiteToMove(ply) ? Chance(analysis) : -Chance(analysis);

    /// <summary>The evaluation as White sees it: "+0.3", "-1.5", "M2", "-M3", or "1-0" / "0-1" once a side is mated.</summary>
    public static string Format(Analysis analysis, int ply)
    {
        var sign = WhiteToMove(ply) ? 1 : -1;
        if (analysis.Mate is { } mate)
        {
            if (mate == 0)
            {
                return WhiteToMove(ply) ? "0-1" : "1-0";
            }

            var forWhite = mate * sign;
            return forWhite > 0
                ? "M" + forWhite.ToString(CultureInfo.InvariantCulture)
                : "-M" + (-forWhite).ToString(CultureInfo.InvariantCulture);
        }

        var pawns = analysis.Centipawns * sign / 100f;
        var text = pawns.ToString("0.0", CultureInfo.InvariantCulture);
        return pawns >= 0 ? "+" + text : text;
    }

    /// <summary>
    /// SAN of the UCI move <paramref name="uci"/> in the position <paramref name="game"/> has reached; the UCI text
    /// itself when it does not name a legal move there. The move is played and taken back, so the game ends as it
    /// began.
    /// </summary>
    public static string San(RulesGame game, string uci)
    {
        if (ChessGameController.FromUci(uci, game.SideToMove) is not { } move
            || game.Apply(move, validate: true).HasFlag(MoveOutcome.Invalid))
        {
            return uci;
        }

        var san = game.PlayedMoves[^1].San;
        game.UndoLastMove();
        return san;
    }

    /// <summary>The square named by the two characters of <paramref name="uci"/> at <paramref name="at"/>, or null.</summary>
    public static Square? Square(string? uci, int at)
    {
        if (uci is null || at < 0 || uci.Length < at + 2)
        {
            return null;
        }

        return Rules.Square.TryParse(uci.AsSpan(at, 2), out var square) ? square : null;
    }

    /// <summary>The rating of a move that lowered its mover's chance by <paramref name="drop"/>: 0 none … 3 blunder.</summary>
    public static int Kind(float drop) => drop switch
    {
        >= 0.3f => 3,
        >= 0.2f => 2,
        >= 0.1f => 1,
        _ => 0,
    };

    /// <summary>The keys of every position of a game, from the start position to the one after the last move.</summary>
    public static IEnumerable<string> Keys(IReadOnlyList<string> moves)
    {
        yield return "";
        var key = "";
        foreach (var move in moves)
        {
            key = key.Length == 0 ? move : key + " " + move;
            yield return key;
        }
    }

    /// <summary>"White: 1 blunder, 0 mistakes, 2 inaccuracies": the rated moves of one side by kind.</summary>
    public static string Summary(Side side, IReadOnlyList<ReviewedMove> flagged)
    {
        int Count(int kind) => flagged.Count(m => m.Mover == side && m.Kind == kind);
        var blunders = Count(3);
        var mistakes = Count(2);
        var inaccuracies = Count(1);
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0}: {1} blunder{2}, {3} mistake{4}, {5} inaccurac{6}",
            side.Name(),
            blunders,
            blunders == 1 ? "" : "s",
            mistakes,
            mistakes == 1 ? "" : "s",
            inaccuracies,
            inaccuracies == 1 ? "y" : "ies");
    }

    /// <summary>
    /// The explanation of a rated move at <paramref name="index"/> among <paramref name="count"/> rated moves, naming
    /// the colours its marks are drawn in.
    /// </summary>
    public static string Describe(ReviewedMove move, int index, int count, CoachColours colours)
    {
        var better = string.IsNullOrEmpty(move.BestSan) ? "" : " Better was " + move.BestSan + " (" + colours.BetterName + ").";
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0}/{1}: {2} {3}{4} (" + colours.PlayedName + ") was {5}.{6} ",
            index + 1,
            count,
            move.MoveNumber,
            move.PlayedSan,
            move.Mark,
            move.KindName,
            better) + "Eval after: " + move.EvalAfter + ".";
    }

    /// <summary>The status line when a review starts being prepared.</summary>
    public const string ReviewStartedText = "Reviewing the game…";

    /// <summary>A share from 0 to 1 as a whole percent, halves to the even neighbour.</summary>
    public static int Percent(float share) => (int)Math.Round(share * 100d, MidpointRounding.ToEven);

    /// <summary>The line every front-end shows while a review is being prepared: "Reviewing… 40%".</summary>
    public static string ReviewProgressText(float progress) =>
        string.Format(CultureInfo.InvariantCulture, "Reviewing… {0}%", Percent(progress));

    private static bool WhiteToMove(int ply) => ply % 2 == 0;
}
