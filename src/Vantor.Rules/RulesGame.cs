using Vantor.Rules.Board;

namespace Vantor.Rules;

/// <summary>
/// One game of chess: the position, whose move it is, the clocks and the moves played, with legal move
/// lists, check, mate, stalemate, draw status and the outcome for the position reached, and the last move
/// taken back in place. Not thread-safe.
/// </summary>
public sealed class RulesGame
{
    private const string StartFen = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";

    private readonly Position _position;
    // Null for a game that keeps no record of its moves.
    private readonly List<PlayedMove>? _played;
    private readonly IReadOnlyList<PlayedMove> _playedView;
    // Every move since the game began with what the board needs to take it back, kept by every game, recorded
    // or not: a few bytes a ply, where replaying from the start would cost the whole game.
    private readonly List<Step> _steps;
    // One key per position reached, the current one last: the repetition history.
    private readonly List<ulong> _positionKeys;
    private readonly EncodedMove[] _legal = new EncodedMove[MoveGenerator.MaxMoves];
    private int _legalCount;
    private bool _inCheck;

    /// <summary>A game at the standard start position, White to move.</summary>
    public RulesGame()
        : this(ReadOrThrow(StartFen))
    {
    }

    private RulesGame(Position position, bool recordsMoves = true)
    {
        _position = position;
        _played = recordsMoves ? [] : null;
        _playedView = _played is null ? [] : _played.AsReadOnly();
        _steps = [];
        _positionKeys = [];
        EnterPosition();
    }

    private RulesGame(RulesGame source)
    {
        _position = source._position.Clone();
        _played = source._played is null ? null : [.. source._played];
        _playedView = _played is null ? [] : _played.AsReadOnly();
        _steps = [.. source._steps];
        _positionKeys = [.. source._positionKeys];
        source._legal.CopyTo(_legal, 0);
        _legalCount = source._legalCount;
        _inCheck = source._inCheck;
        Draw = source.Draw;
        Outcome = source.Outcome;
    }

    public Side SideToMove => Colors.ToSide(_position.SideToMove);

    public bool IsDraw => Draw != DrawReason.None;

    /// <summary>Why the position is drawn, or None. A checkmate is never a draw, even on the hundredth quiet ply.</summary>
    public DrawReason Draw { get; private set; }

    /// <summary>
    /// How the position reached ends the game, or <see cref="GameOutcome.Ongoing"/>: checkmate first, then
    /// stalemate, then the draws of <see cref="Draw"/>.
    /// </summary>
    public GameOutcome Outcome { get; private set; }

    public string Fen => FenWriter.Write(_position);

    /// <summary>The position's key: equal for equal placement, side to move, castling and en passant rights.</summary>
    public ulong PositionKey => _positionKeys[^1];

    /// <summary>The number of moves played since the game began (recorded or not); what <see cref="UndoLastMove"/> can take back.</summary>
    public int PlyCount => _steps.Count;

    /// <summary>The moves played since the game began, in order; a read-only view that follows moves applied and taken back.</summary>
    public IReadOnlyList<PlayedMove> PlayedMoves => _playedView;

    public int HalfmoveClock => _position.HalfmoveClock;

    public int FullmoveNumber => _position.FullmoveNumber;

    /// <summary>A game from a FEN position, with no moves played; <see cref="FormatException"/> says what is wrong.</summary>
    public static RulesGame FromFen(string fen) =>
        TryFromFen(fen, out var game, out string error) ? game! : throw new FormatException(error);

    /// <summary>
    /// A game at <paramref name="fen"/> (the standard start when null) that plays and judges moves like any
    /// other but keeps no record of them: <see cref="PlayedMoves"/> stays empty and no move text is written.
    /// For a referee that holds many games at once and keeps their moves in its own, smaller form.
    /// </summary>
    public static RulesGame Unrecorded(string? fen = null) => new(ReadOrThrow(fen ?? StartFen), recordsMoves: false);

    public static bool TryFromFen(string fen, out RulesGame? game, out string error)
    {
        if (FenReader.TryRead(fen, out var position, out error))
        {
            game = new RulesGame(position);
            return true;
        }

        game = null;
        return false;
    }

    public Piece? PieceAt(Square square)
    {
        int code = _position.CodeAt(square.Index);
        return code == Colors.Empty ? null : Colors.ToPiece(code);
    }

    /// <summary>
    /// The legal moves of the piece on <paramref name="square"/> when it belongs to the side to move, else
    /// none. A promotion is listed once, without a letter: the player picks the piece when playing it.
    /// </summary>
    public IReadOnlyList<Move> LegalMovesFrom(Square square) => CollectMoves(square.Index);

    /// <summary>All legal moves of the side to move, each promotion listed once without a letter.</summary>
    public IReadOnlyList<Move> LegalMoves() => CollectMoves(-1);

    /// <summary>
    /// Plays a move of the side to move. With <paramref name="validate"/> the move must be legal; without it
    /// the caller vouches for it and only what would corrupt the board is refused. A refused move returns
    /// <see cref="MoveOutcome.Invalid"/> and changes nothing. A pawn reaching the last rank needs a letter.
    /// </summary>
    public MoveOutcome Apply(Move move, bool validate = true)
    {
        if (move.Mover != SideToMove || !TryReadPromotion(move.Promotion, out var promotion))
        {
            return MoveOutcome.Invalid;
        }

        bool found = validate
            ? TryFindLegal(move.From.Index, move.To.Index, promotion, out var encoded)
            : UncheckedMoveEncoder.TryEncode(_position, move.From.Index, move.To.Index, promotion, out encoded);
        if (!found)
        {
            return MoveOutcome.Invalid;
        }

        char? letter = promotion is { } type ? Colors.Letters[(int)type] : null;
        return Play(move with { Promotion = letter }, encoded);
    }

    public bool IsInCheck(Side side) => side switch
    {
        Side.None => false,
        _ when side == SideToMove => _inCheck,
        _ => _position.InCheck(Colors.Of(side)),
    };

    public bool IsCheckmate(Side side) => side == SideToMove && _inCheck && _legalCount == 0;

    public bool IsStalemate(Side side) => side == SideToMove && !_inCheck && _legalCount == 0;

    /// <summary>
    /// The outcome when <paramref name="flagged"/> runs out of time: the other side wins, unless it could never
    /// mate with the pieces on the board, which makes it a draw. A game the position has already ended keeps
    /// its <see cref="Outcome"/>.
    /// </summary>
    public GameOutcome OutcomeOnTime(Side flagged)
    {
        if (flagged == Side.None)
        {
            throw new ArgumentException("Only a player's flag can fall.", nameof(flagged));
        }

        if (Outcome.IsOver)
        {
            return Outcome;
        }

        var opponent = flagged.Opponent();
        return DrawRules.CannotMate(_position, Colors.Of(opponent))
            ? GameOutcome.Drawn(EndReason.InsufficientMaterial)
            : GameOutcome.Win(opponent, EndReason.Time);
    }

    /// <summary>
    /// Takes back the last move in place: position, castling and en passant rights, clocks, repetition history,
    /// the played-move record and the outcome are as they were before it. False, changing nothing, when no move
    /// has been played.
    /// </summary>
    public bool UndoLastMove()
    {
        if (_steps.Count == 0)
        {
            return false;
        }

        var step = _steps[^1];
        _steps.RemoveAt(_steps.Count - 1);
        _played?.RemoveAt(_played.Count - 1);
        _position.Unmake(step.Move, step.Undo);
        _positionKeys.RemoveAt(_positionKeys.Count - 1);
        Survey();
        Judge();
        return true;
    }

    /// <summary>The moves played since the game began as UCI text, in a list of the caller's own.</summary>
    public List<string> UciMoves() => _steps.ConvertAll(step => step.Move.ToString());

    /// <summary>An independent copy: moves applied to it leave this game unchanged.</summary>
    public RulesGame Clone() => new(this);

    /// <summary>An independent copy of this game as it stood after its first <paramref name="plies"/> moves.</summary>
    public RulesGame CopyAt(int plies)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(plies);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(plies, PlyCount);
        var copy = new RulesGame(this);
        while (copy.PlyCount > plies)
        {
            copy.UndoLastMove();
        }

        return copy;
    }

    internal Position CopyPosition() => _position.Clone();

    private static Position ReadOrThrow(string fen) =>
        FenReader.TryRead(fen, out var position, out string error) ? position : throw new FormatException(error);

    /// <summary>No letter, or one of Q, R, B, N in either case.</summary>
    private static bool TryReadPromotion(char? letter, out PieceType? type)
    {
        type = null;
        if (letter is not { } given)
        {
            return true;
        }

        int index = "NBRQ".IndexOf(char.ToUpperInvariant(given), StringComparison.Ordinal);
        if (index < 0)
        {
            return false;
        }

        type = PieceType.Knight + index;
        return true;
    }

    private bool TryFindLegal(int from, int to, PieceType? promotion, out EncodedMove found)
    {
        for (int i = 0; i < _legalCount; i++)
        {
            var candidate = _legal[i];
            if (candidate.From == from && candidate.To == to
                && (candidate.IsPromotion ? candidate.PromotionType == promotion : promotion == null))
            {
                found = candidate;
                return true;
            }
        }

        found = default;
        return false;
    }

    private List<Move> CollectMoves(int fromIndex)
    {
        var moves = new List<Move>();
        var mover = SideToMove;
        for (int i = 0; i < _legalCount; i++)
        {
            var move = _legal[i];
            if ((fromIndex >= 0 && move.From != fromIndex) || (move.IsPromotion && move.PromotionType != PieceType.Queen))
            {
                continue;
            }

            moves.Add(new Move(Square.FromIndex(move.From), Square.FromIndex(move.To), mover));
        }

        return moves;
    }

    private MoveOutcome Play(Move move, EncodedMove encoded)
    {
        if (_played is null)
        {
            MakeStep(encoded);
            return OutcomeOf(encoded);
        }

        var piece = Colors.ToPiece(_position.CodeAt(encoded.From));
        int capturedSquare = encoded.Kind == EncodedMove.EnPassant ? encoded.To ^ 8 : encoded.To;
        Piece? captured = encoded.IsCapture ? Colors.ToPiece(_position.CodeAt(capturedSquare)) : null;
        string san = SanWriter.WriteBody(_position, encoded, _legal.AsSpan(0, _legalCount));

        MakeStep(encoded);
        if (_inCheck)
        {
            san += _legalCount == 0 ? "#" : "+";
        }

        var outcome = OutcomeOf(encoded);
        _played.Add(new PlayedMove(move, san, outcome, piece, captured));
        return outcome;
    }

    private void MakeStep(EncodedMove encoded)
    {
        _steps.Add(new Step(encoded, _position.Make(encoded)));
        EnterPosition();
    }

    private static MoveOutcome OutcomeOf(EncodedMove move)
    {
        var outcome = MoveOutcome.Move;
        if (move.Kind == EncodedMove.EnPassant)
        {
            outcome |= MoveOutcome.EnPassant;
        }
        else if (move.IsCapture)
        {
            outcome |= MoveOutcome.Capture;
        }

        if (move.IsCastling)
        {
            outcome |= MoveOutcome.Castling;
        }

        if (move.IsPromotion)
        {
            outcome |= MoveOutcome.Promotion;
        }

        return outcome;
    }

    /// <summary>Works out everything about the position just reached: legal moves, check, repetition, draw, outcome.</summary>
    private void EnterPosition()
    {
        Survey();
        _positionKeys.Add(RepetitionKey());
        Judge();
    }

    private void Survey()
    {
        _legalCount = MoveGenerator.Generate(_position, _legal);
        _inCheck = _position.InCheck(_position.SideToMove);
    }

    /// <summary>The draw and the outcome of the current position; needs its legal moves and its key in the history.</summary>
    private void Judge()
    {
        bool mated = _inCheck && _legalCount == 0;
        Draw = mated ? DrawReason.None
            : DrawRules.IsInsufficientMaterial(_position) ? DrawReason.InsufficientMaterial
            : CountRepetitions() >= 3 ? DrawReason.ThreefoldRepetition
            : _position.HalfmoveClock >= 100 ? DrawReason.FiftyMoveRule
            : DrawReason.None;
        Outcome = mated ? GameOutcome.Win(SideToMove.Opponent(), EndReason.Checkmate)
            : _legalCount == 0 ? GameOutcome.Drawn(EndReason.Stalemate)
            : Draw switch
            {
                DrawReason.InsufficientMaterial => GameOutcome.Drawn(EndReason.InsufficientMaterial),
                DrawReason.ThreefoldRepetition => GameOutcome.Drawn(EndReason.ThreefoldRepetition),
                DrawReason.FiftyMoveRule => GameOutcome.Drawn(EndReason.FiftyMoveRule),
                _ => GameOutcome.Ongoing,
            };
    }

    /// <summary>
    /// Positions repeat when placement, side to move, castling rights and en passant rights match. The
    /// board key counts an en passant square whenever a pawn stands ready to take; here it counts only
    /// when that capture is also legal.
    /// </summary>
    private ulong RepetitionKey()
    {
        ulong key = _position.Key;
        return _position.EnPassantIsKeyed() && !HasLegalEnPassant() ? key ^ Zobrist.EnPassant(_position.EnPassantSquare) : key;
    }

    private bool HasLegalEnPassant()
    {
        for (int i = 0; i < _legalCount; i++)
        {
            if (_legal[i].Kind == EncodedMove.EnPassant)
            {
                return true;
            }
        }

        return false;
    }

    private int CountRepetitions()
    {
        ulong current = _positionKeys[^1];
        int last = _positionKeys.Count - 1;
        // Only positions since the last capture or pawn move can repeat, and only with the same side to move.
        int earliest = Math.Max(0, last - _position.HalfmoveClock);
        int seen = 1;
        for (int i = last - 2; i >= earliest; i -= 2)
        {
            if (_positionKeys[i] == current)
            {
                seen++;
            }
        }

        return seen;
    }

    /// <summary>A move played and what the board needs to take it back.</summary>
    private readonly record struct Step(EncodedMove Move, Position.Undo Undo);
}
