using Vantor.Protocol;
using Vantor.Rules;

namespace Vantor.Server.Games;

/// <summary>
/// The rules of one game, spoken in UCI move text: validates and plays moves and tells when the
/// position itself ends the game. The server holds thousands of these, so a game keeps no move text and no
/// notation; the text of its moves is written only when a whole game is sent.
/// </summary>
public sealed class ChessReferee
{
    private readonly RulesGame _game;

    public ChessReferee()
        : this(RulesGame.Unrecorded())
    {
    }

    private ChessReferee(RulesGame game) => _game = game;

    /// <summary>The number of moves played.</summary>
    public int Plies => _game.PlyCount;

    public Side SideToMove => _game.SideToMove;

    /// <summary>The moves played, as canonical UCI text, in a list of the caller's own.</summary>
    public List<string> MoveTexts() => _game.UciMoves();

    /// <summary>Replays stored moves; throws when one of them is not legal (a damaged record).</summary>
    public static ChessReferee Replay(IEnumerable<string> moves)
    {
        var referee = new ChessReferee();
        foreach (var uci in moves)
        {
            if (!referee.TryPlay(uci, out _))
            {
                throw new InvalidDataException($"The stored move {uci} is not legal at ply {referee.Plies + 1}.");
            }
        }
        return referee;
    }

    /// <summary>A referee for a set-up position (FEN), without moves so far.</summary>
    internal static ChessReferee FromPosition(string fen) => new(RulesGame.Unrecorded(fen));

    /// <summary>
    /// Plays the move of the side to move and gives its canonical text (<paramref name="played"/> is "e7e8q" for
    /// "E7E8Q"), which is what the server stores and relays; false, changing nothing, when the text or the move
    /// is not legal.
    /// </summary>
    public bool TryPlay(string uci, out string played)
    {
        played = "";
        if (!Move.TryParseUci(uci, _game.SideToMove, out var move) || _game.Apply(move).HasFlag(MoveOutcome.Invalid))
        {
            return false;
        }
        played = move.ToUci();
        return true;
    }

    /// <summary>Takes the last move back in place, repetition history included: for the rare move that could not be kept.</summary>
    public bool UndoLastMove() => _game.UndoLastMove();

    /// <summary>The end the position reached by the last move brings, or null while the game goes on.</summary>
    public GameEnding? PositionEnding() => _game.Outcome.IsOver ? EndingOf(_game.Outcome) : null;

    /// <summary>
    /// <paramref name="flagged"/> ran out of time: the other side wins, unless it could never mate with what is
    /// left on the board, which makes the game a draw by insufficient material.
    /// </summary>
    public GameEnding FlagEnding(Side flagged) => EndingOf(_game.OutcomeOnTime(flagged));

    private static GameEnding EndingOf(GameOutcome outcome) => new(outcome.Winner, outcome.Reason switch
    {
        EndReason.Checkmate => GameResults.Checkmate,
        EndReason.Stalemate => GameResults.Stalemate,
        EndReason.InsufficientMaterial => GameResults.InsufficientMaterial,
        EndReason.ThreefoldRepetition => GameResults.Repetition,
        EndReason.FiftyMoveRule => GameResults.FiftyMoveRule,
        EndReason.Time => GameResults.Time,
        _ => throw new ArgumentOutOfRangeException(nameof(outcome), outcome, "The game is not over."),
    });
}
