using Vantor.Rules;

namespace Vantor.Server.Games;

/// <summary>
/// The rules of one game, spoken in UCI move text: validates and plays moves and tells when the
/// position itself ends the game. The server holds thousands of these, so a game keeps its moves as
/// plain values (no text, no notation) and writes their text only when a whole game is sent.
/// </summary>
public sealed class ChessReferee
{
    private readonly RulesGame _game;
    private readonly List<Move> _moves = [];
    private readonly string? _startFen;

    public ChessReferee()
        : this(null)
    {
    }

    private ChessReferee(string? fen)
    {
        _game = RulesGame.Unrecorded(fen);
        _startFen = fen;
    }

    /// <summary>The number of moves played.</summary>
    public int Plies => _moves.Count;

    public Side SideToMove => _game.SideToMove;

    /// <summary>The moves played, as UCI text, in a list of the caller's own.</summary>
    public List<string> MoveTexts() => _moves.ConvertAll(move => move.ToUci());

    /// <summary>Replays stored moves; throws when one of them is not legal (a damaged record).</summary>
    public static ChessReferee Replay(IEnumerable<string> moves)
    {
        var referee = new ChessReferee();
        foreach (var uci in moves)
        {
            if (!referee.TryPlay(uci))
            {
                throw new InvalidDataException($"The stored move {uci} is not legal at ply {referee.Plies + 1}.");
            }
        }
        return referee;
    }

    /// <summary>A referee for a set-up position (FEN), without moves so far.</summary>
    internal static ChessReferee FromPosition(string fen) => new(fen);

    /// <summary>
    /// The game as it was before the last move, replayed from the start: for the rare move that could not be
    /// kept, so the move path never pays for a copy of the whole game.
    /// </summary>
    public ChessReferee WithoutLastMove()
    {
        var referee = new ChessReferee(_startFen);
        for (var ply = 0; ply < _moves.Count - 1; ply++)
        {
            referee.Play(_moves[ply]);
        }
        return referee;
    }

    /// <summary>Plays the move of the side to move; false, changing nothing, when the text or the move is not legal.</summary>
    public bool TryPlay(string uci) => TryParse(uci, _game.SideToMove, out var move) && Play(move);

    private bool Play(Move move)
    {
        if (_game.Apply(move) == MoveOutcome.Invalid)
        {
            return false;
        }
        _moves.Add(move);
        return true;
    }

    /// <summary>The end the position reached by the last move brings, or null while the game goes on.</summary>
    public GameEnding? PositionEnding()
    {
        var toMove = _game.SideToMove;
        if (_game.IsCheckmate(toMove))
        {
            return GameEnding.Win(toMove.Opponent(), GameResults.Checkmate);
        }
        if (_game.IsStalemate(toMove))
        {
            return GameEnding.Draw(GameResults.Stalemate);
        }
        if (!_game.IsDraw)
        {
            return null;
        }
        return GameEnding.Draw(_game.Draw switch
        {
            DrawReason.ThreefoldRepetition => GameResults.Repetition,
            DrawReason.FiftyMoveRule => GameResults.FiftyMoveRule,
            _ => GameResults.InsufficientMaterial,
        });
    }

    /// <summary>
    /// <paramref name="flagged"/> ran out of time: the other side wins, unless it has only its king left
    /// and so could never mate.
    /// </summary>
    public GameEnding FlagEnding(Side flagged) =>
        HasOnlyKing(flagged.Opponent())
            ? GameEnding.Draw(GameResults.InsufficientMaterial)
            : GameEnding.Win(flagged.Opponent(), GameResults.Time);

    private bool HasOnlyKing(Side side)
    {
        for (var file = 0; file < 8; file++)
        {
            for (var rank = 0; rank < 8; rank++)
            {
                if (_game.PieceAt(new Square(file, rank)) is { } piece && piece.Owner == side && !piece.IsKing)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Reads "e2e4" or "e7e8q": two squares and an optional lower-case promotion letter.</summary>
    public static bool TryParse(string uci, Side mover, out Move move)
    {
        move = default;
        if (uci.Length is not (4 or 5)
            || !Square.TryParse(uci.AsSpan(0, 2), out var from)
            || !Square.TryParse(uci.AsSpan(2, 2), out var to))
        {
            return false;
        }
        char? promotion = null;
        if (uci.Length == 5)
        {
            if (uci[4] is not ('q' or 'r' or 'b' or 'n'))
            {
                return false;
            }
            promotion = char.ToUpperInvariant(uci[4]);
        }
        move = new Move(from, to, mover, promotion);
        return true;
    }
}
