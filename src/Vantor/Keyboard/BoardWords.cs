using Vantor.Core;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Keyboard;

/// <summary>
/// What a player who cannot see the board at a glance asks for, in sentences for the speech service: a square and
/// its piece, the last move, the clocks, where a kind of piece stands, the material and whose move it is.
/// </summary>
public static class BoardWords
{
    private static readonly int[] Values = [1, 3, 3, 5, 9, 0];

    /// <summary>"e4, white pawn" or "e4, empty".</summary>
    public static string Square(RulesGame game, Square square) =>
        game.PieceAt(square) is { } piece ? $"{square}, {Name(piece.Owner)} {Name(piece.Type)}" : $"{square}, empty";

    /// <summary>"Last move: Black, knight to f6." or "No move has been played yet."</summary>
    public static string LastMove(RulesGame game)
    {
        if (game.PlayedMoves.Count == 0)
        {
            return "No move has been played yet.";
        }

        var last = game.PlayedMoves[^1];
        var sentence = ChessSpeech.Describe(last.Move, last.Outcome, last.Piece);
        return $"Last move: {last.Move.Mover.Name()}, {char.ToLowerInvariant(sentence[0])}{sentence[1..]}.";
    }

    /// <summary>"White 9:53, Black 10:00." or, without a clock, "This game has no clock."</summary>
    public static string Clocks(ChessClock? clock) => clock is { IsOn: true }
        ? $"White {ChessClock.Format(clock.WhiteSeconds)}, Black {ChessClock.Format(clock.BlackSeconds)}."
        : "This game has no clock.";

    /// <summary>"White knights: b1, f3." "Black queen: none." Squares in the order of files, then ranks.</summary>
    public static string Pieces(RulesGame game, Side side, PieceType type)
    {
        var squares = Enumerable.Range(0, 64).Select(Rules.Square.FromIndex)
            .Where(s => game.PieceAt(s) is { } piece && piece.Owner == side && piece.Type == type)
            .OrderBy(s => s.File).ThenBy(s => s.Rank)
            .Select(s => s.ToString())
            .ToList();
        var kind = squares.Count == 1 || type == PieceType.King ? Name(type) : Plural(type);
        var owner = Name(side);
        return $"{char.ToUpperInvariant(owner[0])}{owner[1..]} {kind}: {(squares.Count == 0 ? "none" : string.Join(", ", squares))}.";
    }

    /// <summary>"Material: White 39, Black 36; White is 3 ahead." or "…; even."</summary>
    public static string Material(RulesGame game)
    {
        int white = Count(game, Side.White);
        int black = Count(game, Side.Black);
        var balance = white == black ? "even"
            : white > black ? $"White is {white - black} ahead"
            : $"Black is {black - white} ahead";
        return $"Material: White {white}, Black {black}; {balance}.";
    }

    /// <summary>Whose move it is, or how the game ended.</summary>
    public static string Turn(ChessGameController controller)
    {
        if (controller.TryGetResult(out var title, out var detail))
        {
            return $"{title} {detail}".Trim();
        }

        var side = controller.Game.SideToMove;
        return controller.IsHumanSide(side) && !controller.LocalTwoPlayer ? $"Your move, {side.Name()}." : $"{side.Name()} to move.";
    }

    private static int Count(RulesGame game, Side side) => Enumerable.Range(0, 64)
        .Select(i => game.PieceAt(Rules.Square.FromIndex(i)))
        .Where(piece => piece is { } p && p.Owner == side)
        .Sum(piece => Values[(int)piece!.Value.Type]);

    private static string Name(Side side) => side == Side.White ? "white" : "black";

    private static string Name(PieceType type) => type.ToString().ToLowerInvariant();

    private static string Plural(PieceType type) => Name(type) + "s";
}
