using Vantor.Archive;
using Vantor.Coach;
using Vantor.Keyboard;
using Vantor.Online;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Core;

/// <summary>
/// The hub of the game: owns the current game, who plays which side, the move list in UCI text and the one status
/// line, accepts selections and moves, decides how the game ended, and announces every change through its events,
/// always in the order status, <see cref="MoveMade"/>, <see cref="MovePlayed"/>, <see cref="BoardChanged"/>,
/// <see cref="GameEnded"/>.
/// </summary>
public sealed class ChessGameController : Component
{
    private readonly List<string> _moveHistory = [];
    private readonly List<Move> _validTargets = [];
    private readonly EngineOpponent _opponent;
    private bool _onlineEnded;
    private Side _onlineWinner = Side.None;
    private bool _onlineDraw;
    private bool _endAnnounced;
    private Side _resigned = Side.None;

    /// <summary>How a game opened from the archive ended, as it was kept; null for a game played here.</summary>
    private OpenedEnd? _opened;
    private Side _awaitingSide = Side.None;

    public ChessGameController()
    {
        _opponent = new EngineOpponent(this);
    }

    public static ChessGameController? Instance { get; private set; }

    /// <summary>The playing levels: name, the engine's "Skill Level" (0–20) and the search depth in plies.</summary>
    public static IReadOnlyList<(string Name, int SkillLevel, int Depth)> Levels { get; } =
    [
        ("Beginner", 0, 1),
        ("Easy", 4, 4),
        ("Medium", 10, 8),
        ("Hard", 16, 12),
        ("Master", 20, 16),
    ];

    public static int LevelIndex => StoredKeys.Level.ReadClamped(Levels.Count);

    public static string LevelName => Levels[LevelIndex].Name;

    /// <summary>The local opponent is the engine unless two-player mode is on.</summary>
    public bool PlayAgainstEngine { get; set; } = true;

    /// <summary>The local player's side against the engine; the online colour during an online game.</summary>
    public Side HumanColor { get; private set; } = Side.White;

    public RulesGame Game { get; private set; } = new();

    public Square? Selected { get; private set; }

    public IReadOnlyList<Move> ValidTargets => _validTargets;

    /// <summary>Every ply of <see cref="Game"/> in UCI text, in order.</summary>
    public IReadOnlyList<string> MoveHistory => _moveHistory;

    public string Status { get; private set; } = "Your move.";

    public bool EngineThinking => _opponent.Thinking;

    /// <summary>The engine that plays, by the name it gave itself once it has started ("Stockfish" until then).</summary>
    public string OpponentName => _opponent.Name ?? "Stockfish";

    /// <summary>The local colour while an online game is played, else <see cref="Side.None"/>.</summary>
    public Side OnlineColor { get; private set; } = Side.None;

    public bool IsOnline => OnlineColor != Side.None;

    public bool AwaitingClockPress { get; private set; }

    /// <summary>The side whose flag fell, else <see cref="Side.None"/>.</summary>
    public Side LostOnTime { get; private set; } = Side.None;

    /// <summary>Installed by the clock: whether a person's move must be confirmed by a clock press.</summary>
    public Func<bool>? RequireClockPress { get; set; }

    public bool TwoPlayer => StoredKeys.TwoPlayer.ReadBool();

    public bool LocalTwoPlayer => TwoPlayer && !IsOnline;

    public bool PlaysEngine => PlayAgainstEngine && !TwoPlayer && !IsOnline;

    /// <summary>
    /// The game the boards draw: the coach's review position while one is shown, else the position the player has
    /// stepped back to in a finished game, else the live game.
    /// </summary>
    public RulesGame ShownGame => CoachReviewGame ?? SteppedGame ?? Game;

    /// <summary>Whether the game on the board was opened from the archive rather than played here.</summary>
    public bool IsOpenedGame => _opened is not null;

    public bool CanTakeBack =>
        !IsOnline && LostOnTime == Side.None && _resigned == Side.None && !CoachReviewing && HumanPlyCount() > 0;

    /// <summary>The side that resigned the local game, else <see cref="Side.None"/>.</summary>
    public Side Resigned => _resigned;

    public event Action? BoardChanged;

    public event Action<string>? StatusChanged;

    public event Action<Move[]>? PromotionRequired;

    public event Action? GameStarted;

    public event Action<Side>? MoveMade;

    public event Action<Move, MoveOutcome>? MovePlayed;

    public event Action? Rejected;

    public event Action? GameEnded;

    /// <summary>
    /// Raised first when a new local game or a game from the archive is about to replace the game on the board, while
    /// <see cref="IsOnline"/> still tells whether it was an online game; the online client leaves its match then.
    /// </summary>
    public event Action? LeavingGame;

    /// <summary>
    /// Raised for each move the local player makes in an online game, in UCI text, before its status and move
    /// events; the online client sends it to the server.
    /// </summary>
    public event Action<string>? OnlineMoveMade;

    public bool IsHumanSide(Side side)
    {
        if (IsOnline)
        {
            return side == OnlineColor;
        }

        return !PlayAgainstEngine || TwoPlayer || side == HumanColor;
    }

    public bool IsGameOver() => Outcome.IsOver || _onlineEnded || _opened is not null;

    /// <summary>
    /// How the rules end the game: a fallen flag first (a draw when the other side could never mate), then the
    /// position. Online, a flag is the server's word, and its other endings are not the rules' to tell.
    /// </summary>
    private GameOutcome Outcome => _resigned != Side.None ? GameOutcome.Win(_resigned.Opponent(), EndReason.Resignation)
        : LostOnTime == Side.None ? Game.Outcome
        : IsOnline ? GameOutcome.Win(LostOnTime.Opponent(), EndReason.Time)
        : Game.OutcomeOnTime(LostOnTime);

    protected override void OnCreated()
    {
        Instance = this;
        AddCompanions();
        NewGame();
        PlayCommandLineMoves();
    }

    protected override void OnFirstFrame() => Raise(BoardChanged);

    protected override void OnDestroyed()
    {
        _opponent.Cancel();
        _opponent.Release();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    // Each companion is added beside the controller on creation, in this order: online client, coach, mistake
    // trainer, audio, speech, tutorial, reporter, game recorder, game browser, keyboard play. They listen to the
    // controller's events; the few things the controller asks of them it asks through the interfaces of Core
    // (IReviewView, ISteppedView, IMoveExercise), so until a companion exists, the controller also works alone.
    private void AddCompanions()
    {
        AddCompanion<ChessOnline>();
        AddCompanion<ChessCoach>();
        AddCompanion<MistakeTrainer>();
        AddCompanion<ChessAudio>();
        AddCompanion<ChessSpeech>();
        AddCompanion<ChessTutorial>();
        AddCompanion<ChessReporter>();
        AddCompanion<GameRecorder>();
        AddCompanion<GameBrowser>();
        AddCompanion<KeyboardPlay>();
    }

    private void AddCompanion<T>() where T : Component, new()
    {
        if (GetComponent<T>() is null)
        {
            AddComponent<T>();
        }
    }

    /// <summary>A review is open beside the controller.</summary>
    private bool CoachReviewing => GetComponent<IReviewView>()?.Reviewing == true;

    private RulesGame? CoachReviewGame => GetComponent<IReviewView>()?.ReviewGame;

    private IMoveExercise? Trainer => GetComponent<IMoveExercise>();

    /// <summary>The earlier position of a finished game the player has stepped back to, if any.</summary>
    private RulesGame? SteppedGame => GetComponent<ISteppedView>()?.Stepped;

    private void ResumeClock() => ChessClock.Instance?.Resume(Game.SideToMove);

    /// <summary>Selects, deselects or moves to a square; returns false when nothing was selected or moved.</summary>
    public bool TrySelect(Square square)
    {
        if (Trainer is { AwaitsMove: true } trainer)
        {
            return TrySelectForTrainer(trainer, square);
        }

        if (CoachReviewing)
        {
            return Refuse("Reviewing the game. Close the review to play.");
        }

        if (EngineThinking)
        {
            return Refuse("Wait, Stockfish is thinking…");
        }

        if (IsGameOver())
        {
            return false;
        }

        if (AwaitingClockPress)
        {
            return Refuse("Press the clock first.");
        }

        var toMove = Game.SideToMove;
        if (!IsHumanSide(toMove))
        {
            return Refuse("Not your turn.");
        }

        var piece = Game.PieceAt(square);
        if (Selected is not { } selected)
        {
            if (piece is null)
            {
                SetStatus("Empty square. Select one of your pieces.");
                return false;
            }

            if (piece.Value.Owner != toMove)
            {
                return Refuse(IsOnline || PlaysEngine
                    ? $"That piece is not yours. You play {HumanColor.Name()}."
                    : $"That piece is not yours. {toMove.Name()} to move.");
            }

            Select(square);
            return true;
        }

        if (selected == square)
        {
            ClearSelection();
            Raise(BoardChanged);
            return true;
        }

        foreach (var target in _validTargets)
        {
            if (target.To == square)
            {
                return TryTarget(target);
            }
        }

        if (piece is { } own && own.Owner == toMove)
        {
            Select(square);
            return true;
        }

        var reason = MoveRefusal.Explain(Game, selected, square);
        ClearSelection();
        Raise(BoardChanged);
        return Refuse(reason);
    }

    /// <summary>Applies a person's move, with the promotion piece (Q, R, B or N) when a pawn reaches the last rank.</summary>
    public bool ApplyMove(Move move, char? promotion = null)
    {
        if (Trainer is { AwaitsMove: true } trainer)
        {
            ClearSelection();
            trainer.Try(promotion is { } chosen ? move with { Promotion = char.ToUpperInvariant(chosen) } : move);
            Raise(BoardChanged);
            return true;
        }

        if (EngineThinking || IsGameOver() || !IsHumanSide(move.Mover))
        {
            return false;
        }

        // The last move is not finished until its player presses the clock; a move now would be charged to the
        // wrong clock and hand the awaited press to the other side.
        if (AwaitingClockPress)
        {
            return Refuse("Press the clock first.");
        }

        if (promotion is { } letter)
        {
            move = move with { Promotion = char.ToUpperInvariant(letter) };
        }

        // The move normally comes from the legal targets; checking it again keeps a wrong caller from
        // corrupting the game.
        var outcome = Game.Apply(move, validate: true);
        if (outcome.HasFlag(MoveOutcome.Invalid))
        {
            return false;
        }

        ClearSelection();
        var uci = ToUci(move);
        _moveHistory.Add(uci);
        if (IsOnline)
        {
            Raise(OnlineMoveMade, uci);
        }

        UpdateStatusAfterMove();
        Played(move, outcome);
        if (!IsGameOver() && RequireClockPress?.Invoke() == true)
        {
            AwaitingClockPress = true;
            _awaitingSide = move.Mover;
            SetStatus("Press your clock button to end your turn.");
            return true;
        }

        MaybeEngineMove();
        return true;
    }

    /// <summary>The clock button of <paramref name="side"/> ends that side's turn when a press is awaited.</summary>
    public void PressClock(Side side)
    {
        if (!AwaitingClockPress || side != _awaitingSide)
        {
            return;
        }

        AwaitingClockPress = false;
        UpdateStatusAfterMove();
        MaybeEngineMove();
    }

    public void NewGame()
    {
        Raise(LeavingGame);

        OnlineColor = Side.None;
        _onlineEnded = false;
        _onlineWinner = Side.None;
        _onlineDraw = false;
        _endAnnounced = false;
        HumanColor = Side.White;
        _opponent.Cancel();
        ResetGame();
        SetStatus("New game. " + TurnLabel());
        Raise(GameStarted);
        Raise(BoardChanged);
        MaybeEngineMove();
    }

    public void SetTwoPlayer(bool on)
    {
        StoredKeys.TwoPlayer.Write(on ? 1 : 0);
        NewGame();
    }

    /// <summary>Steps the stored level; the running game goes on and the new level applies from the next engine move.</summary>
    public void CycleLevel(int step)
    {
        StoredKeys.Level.Write(ChessSettings.Cycle(LevelIndex, step, Levels.Count));
        Raise(StatusChanged, Status);
    }

    public void TakeBack()
    {
        if (!CanTakeBack)
        {
            SetStatus(IsOnline ? "No takebacks in online games." : "Nothing to take back.");
            return;
        }

        _opponent.Cancel();
        var i = _moveHistory.Count - 1;
        while (i > 0 && !IsHumanSide(PlySide(i)))
        {
            i--;
        }

        _moveHistory.RemoveRange(i, _moveHistory.Count - i);
        // A copy, as a new game is: a view that remembers the game it showed a result for sees one that may end anew.
        Game = Game.CopyAt(i);
        _resigned = Side.None;
        ClearSelection();
        AwaitingClockPress = false;
        ResumeClock();
        SetStatus("Move taken back. " + TurnLabel());
        Raise(BoardChanged);
        MaybeEngineMove();
    }

    /// <summary>
    /// The player gives up the local game under way: it ends with its result like any finished game (the result
    /// card, the review, the reports), and a new game is the player's next choice. In a two-player game the side to
    /// move resigns.
    /// </summary>
    public void Resign()
    {
        if (IsOnline || IsGameOver() || _moveHistory.Count == 0)
        {
            return;
        }

        _opponent.Cancel();
        ClearSelection();
        AwaitingClockPress = false;
        _resigned = PlaysEngine ? HumanColor : Game.SideToMove;
        var winner = _resigned.Opponent();
        SetStatus(PlaysEngine
            ? "You resigned. Stockfish wins."
            : $"{_resigned.Name()} resigned. {winner.Name()} wins.");
        Raise(BoardChanged);
        AnnounceEnd();
    }

    /// <summary>The clock's flag fell for <paramref name="loser"/>.</summary>
    public void LoseOnTime(Side loser)
    {
        if (IsGameOver())
        {
            return;
        }

        _opponent.Cancel();
        ClearSelection();
        LostOnTime = loser;
        AwaitingClockPress = false;
        var opponent = loser.Opponent();
        SetStatus(Outcome.IsDraw
            ? $"{loser.Name()} ran out of time. {opponent.Name()} cannot mate: draw."
            : $"{loser.Name()} ran out of time. {opponent.Name()} wins.");
        Raise(BoardChanged);
        AnnounceEnd();
    }

    /// <summary>
    /// Shows a finished game kept in the archive, from the side of <paramref name="viewer"/> (White for a game of two
    /// players or one read from a file): its moves, and how it ended as it was kept. It is over as it stands, so it
    /// can be stepped through and reviewed, and it is not kept again.
    /// </summary>
    public void OpenFinishedGame(IReadOnlyList<string> moves, Side viewer, Side winner, bool draw, string ending)
    {
        Raise(LeavingGame);

        OnlineColor = Side.None;
        _onlineEnded = false;
        _opponent.Cancel();
        ResetGame();
        HumanColor = viewer == Side.Black ? Side.Black : Side.White;
        foreach (var uci in moves)
        {
            if (!TryPlayChecked(uci))
            {
                Log.Warning("Games: the kept game stops at " + uci + ", which cannot be played there");
                break;
            }
        }

        _opened = new OpenedEnd(winner, draw && winner == Side.None);
        _endAnnounced = true;
        SetStatus(ending.Length > 0 ? ending : "Game over.");
        Raise(GameStarted);
        Raise(BoardChanged);
    }

    /// <summary>Sets up an online game in <paramref name="color"/>, replaying the server's moves.</summary>
    public void StartOnlineGame(Side color, IEnumerable<string> moves)
    {
        _opponent.Cancel();
        OnlineColor = color;
        HumanColor = color;
        _onlineEnded = false;
        _onlineWinner = Side.None;
        _onlineDraw = false;
        _endAnnounced = false;
        ResetGame();
        foreach (var uci in moves)
        {
            if (!TryPlayChecked(uci))
            {
                Log.Warning("Chess online: could not replay " + uci);
                break;
            }
        }

        UpdateStatusAfterMove();
        Raise(GameStarted);
        Raise(BoardChanged);
    }

    /// <summary>
    /// A move relayed by the server, <paramref name="ply"/> counting from 1: the echo of the last move is accepted
    /// without change, the next ply is applied, anything else is refused.
    /// </summary>
    public bool ApplyOnlineMove(string uci, int ply)
    {
        if (!IsOnline)
        {
            return false;
        }

        if (FromUci(uci, Game.SideToMove) is not { } move)
        {
            return false;
        }

        // Compared and kept in canonical form, so "E2E4" from the server is the echo of "e2e4".
        var text = ToUci(move);
        if (ply == _moveHistory.Count && _moveHistory.Count > 0 && _moveHistory[^1] == text)
        {
            return true;
        }

        if (ply != _moveHistory.Count + 1)
        {
            return false;
        }

        var outcome = Game.Apply(move, validate: true);
        if (outcome.HasFlag(MoveOutcome.Invalid))
        {
            return false;
        }

        ClearSelection();
        _moveHistory.Add(text);
        UpdateStatusAfterMove();
        Played(move, outcome);
        return true;
    }

    /// <summary>The server ended the online game.</summary>
    public void EndOnline(string message, Side lostOnTime, Side winner, bool draw)
    {
        if (!IsOnline)
        {
            return;
        }

        _onlineWinner = winner;
        _onlineEnded = true;
        _onlineDraw = draw;
        if (lostOnTime != Side.None)
        {
            LostOnTime = lostOnTime;
        }

        ClearSelection();
        SetStatus(message);
        Raise(BoardChanged);
        AnnounceEnd();
    }

    /// <summary>Tells the player why an action was refused.</summary>
    public void Reject(string text)
    {
        SetStatus(text);
        Raise(Rejected);
    }

    public void ShowStatus(string text) => SetStatus(text);

    public void RefreshTurnStatus()
    {
        if (!IsGameOver())
        {
            UpdateStatusAfterMove();
        }
    }

    /// <summary>The side that won, else <see cref="Side.None"/>.</summary>
    public Side Winner => Outcome.IsOver ? Outcome.Winner : _onlineEnded ? _onlineWinner : _opened?.Winner ?? Side.None;

    /// <summary>+1 when the local player won (or any win in a two-player game), −1 when lost, 0 for a draw, null while open.</summary>
    public int? LocalOutcome
    {
        get
        {
            var winner = Winner;
            if (winner != Side.None)
            {
                if (IsOnline || PlaysEngine)
                {
                    return winner == HumanColor ? 1 : -1;
                }

                return 1;
            }

            return Outcome.IsDraw || (_onlineEnded && _onlineDraw) || _opened is { Draw: true } ? 0 : null;
        }
    }

    /// <summary>Whether the game is over, with a title and a detail for the result card.</summary>
    public bool TryGetResult(out string title, out string detail)
    {
        title = "";
        detail = "";
        if (!IsGameOver())
        {
            return false;
        }

        var outcome = Outcome;
        title = LostOnTime != Side.None ? "Out of time" : _resigned != Side.None ? "Resigned" : outcome.Reason switch
        {
            EndReason.None => "Game over",
            EndReason.Checkmate => "Checkmate!",
            EndReason.Stalemate => "Stalemate",
            EndReason.Resignation => "Resigned",
            _ => "Draw",
        };
        // A resignation's card says who resigned, as the status line does.
        detail = outcome.IsOver && outcome.Reason != EndReason.Resignation ? ResultDetail(outcome.Winner) : Status;
        return true;
    }

    /// <summary>UCI text of a move: both squares in lower case, then the promotion letter in lower case.</summary>
    public static string ToUci(Move move) => move.ToUci();

    /// <summary>The move that UCI text names for <paramref name="side"/> (read as <see cref="Move.TryParseUci"/> reads it), or null when the text is malformed.</summary>
    public static Move? FromUci(string? text, Side side) => Move.TryParseUci(text, side, out var move) ? move : null;

    /// <summary>A new game from the start with the first <paramref name="count"/> moves applied; stops at a bad one.</summary>
    public static RulesGame Replay(IReadOnlyList<string> uciMoves, int count)
    {
        var game = new RulesGame();
        for (var i = 0; i < Math.Min(count, uciMoves.Count); i++)
        {
            if (FromUci(uciMoves[i], game.SideToMove) is not { } move
                || game.Apply(move, validate: false).HasFlag(MoveOutcome.Invalid))
            {
                break;
            }
        }

        return game;
    }

    /// <summary>Plays the engine's answer to the position it was asked about.</summary>
    internal void PlayEngineAnswer(string? answer)
    {
        if (string.IsNullOrEmpty(answer) || answer == "(none)")
        {
            SetStatus("Engine returned no move.");
            return;
        }

        var outcome = MoveOutcome.Invalid;
        var move = FromUci(answer, Game.SideToMove);
        if (move is { } reply)
        {
            outcome = Game.Apply(reply, validate: true);
        }

        if (move is not { } played || outcome.HasFlag(MoveOutcome.Invalid))
        {
            SetStatus("Engine move rejected: " + answer);
            return;
        }

        _moveHistory.Add(ToUci(played));
        UpdateStatusAfterMove();
        Played(played, outcome);
    }

    private static Side PlySide(int ply) => ply % 2 == 0 ? Side.White : Side.Black;

    private int HumanPlyCount()
    {
        var count = 0;
        for (var i = 0; i < _moveHistory.Count; i++)
        {
            if (IsHumanSide(PlySide(i)))
            {
                count++;
            }
        }

        return count;
    }

    private bool TryTarget(Move target)
    {
        var lastRank = target.Mover == Side.White ? 7 : 0;
        if (target.Promotion is null && target.To.Rank == lastRank && Game.PieceAt(target.From)?.IsPawn == true)
        {
            Raise(PromotionRequired, [target]);
            return false;
        }

        return ApplyMove(target);
    }

    /// <summary>Starts the engine's reply when it is the engine's turn.</summary>
    private void MaybeEngineMove()
    {
        if (!PlayAgainstEngine || TwoPlayer || IsOnline || IsGameOver() || Game.SideToMove == HumanColor)
        {
            return;
        }

        _opponent.Reply();
    }

    private void PlayCommandLineMoves()
    {
        var moves = ChessCommandLine.Current.Moves();
        if (moves.Count == 0)
        {
            return;
        }

        _opponent.Cancel();
        foreach (var item in moves)
        {
            if (!TryPlayChecked(item))
            {
                break;
            }
        }

        UpdateStatusAfterMove();
        ResumeClock();
        Raise(BoardChanged);
        MaybeEngineMove();
    }

    /// <summary>Applies outside UCI text with the legality check and records it; no move events.</summary>
    private bool TryPlayChecked(string uci)
    {
        if (FromUci(uci, Game.SideToMove) is not { } move
            || Game.Apply(move, validate: true).HasFlag(MoveOutcome.Invalid))
        {
            return false;
        }

        // Recorded in canonical form, so "E2E4" from a command line reaches the engine as "e2e4".
        _moveHistory.Add(ToUci(move));
        return true;
    }

    private void ResetGame()
    {
        Game = new RulesGame();
        ClearSelection();
        _moveHistory.Clear();
        AwaitingClockPress = false;
        LostOnTime = Side.None;
        _resigned = Side.None;
        _opened = null;
    }

    /// <summary>How an opened game ended: its winner, or a draw when it has none and was drawn.</summary>
    private sealed record OpenedEnd(Side Winner, bool Draw);

    private void Select(Square square, RulesGame? position = null)
    {
        Selected = square;
        _validTargets.Clear();
        _validTargets.AddRange((position ?? Game).LegalMovesFrom(square));
        Raise(BoardChanged);
    }

    /// <summary>A selection on the position the mistake trainer asks about: the player's try goes to the trainer.</summary>
    private bool TrySelectForTrainer(IMoveExercise trainer, Square square)
    {
        var position = trainer.Position!;
        var piece = position.PieceAt(square);
        if (Selected is { } selected)
        {
            if (selected == square)
            {
                ClearSelection();
                Raise(BoardChanged);
                return true;
            }

            foreach (var target in _validTargets.Where(t => t.To == square))
            {
                if (target.Promotion is null && position.PieceAt(target.From)?.IsPawn == true && square.Rank is 0 or 7)
                {
                    Raise(PromotionRequired, [target]);
                    return false;
                }

                return ApplyMove(target);
            }
        }

        if (piece is { } own && own.Owner == position.SideToMove)
        {
            Select(square, position);
            return true;
        }

        ClearSelection();
        Raise(BoardChanged);
        return Refuse($"Pick one of {position.SideToMove.Name()}'s pieces to find the better move.");
    }

    private void ClearSelection()
    {
        Selected = null;
        _validTargets.Clear();
    }

    private bool Refuse(string text)
    {
        Reject(text);
        return false;
    }

    private void Played(Move move, MoveOutcome outcome)
    {
        Raise(MoveMade, move.Mover);
        Raise(MovePlayed, move, outcome);
        Raise(BoardChanged);
        AnnounceEnd();
    }

    private void AnnounceEnd()
    {
        if (IsGameOver() && !_endAnnounced)
        {
            _endAnnounced = true;
            Raise(GameEnded);
        }
    }

    private string TurnLabel()
    {
        var toMove = Game.SideToMove;
        if (IsOnline)
        {
            return (toMove == OnlineColor ? "Your move" : "Opponent's move") + $" ({toMove.Name()}).";
        }

        if (LocalTwoPlayer || !PlayAgainstEngine)
        {
            return $"{toMove.Name()} to move.";
        }

        return (toMove == HumanColor ? "Your move" : "Engine move") + $" ({toMove.Name()}).";
    }

    private void UpdateStatusAfterMove()
    {
        var outcome = Game.Outcome;
        if (outcome.Reason == EndReason.Checkmate)
        {
            SetStatus($"Checkmate. {outcome.Winner.Name()} wins.");
        }
        else if (outcome.IsDraw)
        {
            SetStatus("Draw.");
        }
        else
        {
            SetStatus((Game.IsInCheck(Game.SideToMove) ? "Check! " : "") + TurnLabel());
        }
    }

    private string ResultDetail(Side winner)
    {
        if (winner == Side.None)
        {
            return "The game is a draw.";
        }

        if (IsOnline)
        {
            return winner == OnlineColor ? "You win!" : $"{winner.Name()} wins.";
        }

        if (LocalTwoPlayer || !PlayAgainstEngine)
        {
            return $"{winner.Name()} wins.";
        }

        return winner == HumanColor ? "You win!" : "Stockfish wins.";
    }

    private void SetStatus(string text)
    {
        Status = text;
        Raise(StatusChanged, text);
    }

    // Subscribers run inside the raising call; one that throws is logged so the game and the other
    // subscribers carry on.
    private static void Raise(Action? handlers) => Invoke(handlers, h => ((Action)h)());

    private static void Raise<T>(Action<T>? handlers, T arg) => Invoke(handlers, h => ((Action<T>)h)(arg));

    private static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b) => Invoke(handlers, h => ((Action<T1, T2>)h)(a, b));

    private static void Invoke(Delegate? handlers, Action<Delegate> call)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                call(handler);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Chess: event handler failed: ");
            }
        }
    }
}
