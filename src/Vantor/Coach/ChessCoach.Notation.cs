using System.Globalization;
using Vantor.Core;
using Vantor.Engine;
using Vantor.Rules;

namespace Vantor.Coach;

// Pure helpers shared by the live evaluation and the review: position keys, winning chances and the texts that
// show them.
public sealed partial class ChessCoach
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

    private static bool WhiteToMove(int ply) => ply % 2 == 0;
}
