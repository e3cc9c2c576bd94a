using Vantor.Core;
using Vantor.Platform.Scenes;
using Vantor.Platform.Sound;
using Vantor.Rules;

namespace Vantor.Services;

/// <summary>
/// Reads every move aloud, and the result at the end of a game (after the move that ended it, in the same sentence),
/// while "Speak moves" is on: an accessibility aid.
/// The text-to-speech service is made on the first sentence and may need time to become ready; until then one
/// sentence waits, and a newer one replaces it.
/// </summary>
public sealed class ChessSpeech : Component
{
    private ChessGameController? _controller;
    private ITextToSpeech? _tts;
    private string? _pending;
    private RulesGame? _resultSpokenFor;

    public static ChessSpeech? Instance { get; private set; }

    /// <summary>Makes the text-to-speech service when the first sentence comes; the desktop voice when unset.</summary>
    public Func<ITextToSpeech>? CreateService { get; set; }

    /// <summary>Whether the service has been made.</summary>
    public bool HasService => _tts is not null;

    /// <summary>The sentence waiting for the service to be ready, if any.</summary>
    public string? Pending => _pending;

    /// <summary>
    /// The sentence for a move, given the piece that stands on its destination afterwards: "Pawn to e4",
    /// "Knight takes f6", "Pawn takes d8, promotes to queen", "Castles kingside".
    /// </summary>
    public static string Describe(Move move, MoveOutcome outcome, Piece? piece)
    {
        if ((outcome & MoveOutcome.Castling) != 0)
        {
            return move.From.File < move.To.File ? "Castles kingside" : "Castles queenside";
        }

        var square = move.To.ToString();
        var verb = (outcome & (MoveOutcome.Capture | MoveOutcome.EnPassant)) != 0 ? "takes" : "to";
        if (move.Promotion is { } letter)
        {
            var name = char.ToUpperInvariant(letter) switch
            {
                'B' => "bishop",
                'N' => "knight",
                'R' => "rook",
                _ => "queen",
            };
            return $"Pawn {verb} {square}, promotes to {name}";
        }

        var pieceName = piece?.Type switch
        {
            PieceType.King => "King",
            PieceType.Queen => "Queen",
            PieceType.Rook => "Rook",
            PieceType.Bishop => "Bishop",
            PieceType.Knight => "Knight",
            _ => "Pawn",
        };
        return $"{pieceName} {verb} {square}";
    }

    /// <summary>Speaks a sentence now if the service is ready, else keeps it (replacing an older one) for later.</summary>
    public void Say(string text)
    {
        if (_tts is null)
        {
            _tts = CreateService?.Invoke() ?? new DesktopTextToSpeech(AddComponent<AudioSource>());
            _pending = text;
        }
        else if (_tts.Ready)
        {
            _tts.Speak(text);
        }
        else
        {
            _pending = text;
        }
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        _controller = ChessGameController.Instance;
        if (_controller is not null)
        {
            _controller.MovePlayed += OnMovePlayed;
            _controller.GameEnded += OnGameEnded;
        }
    }

    protected override void OnFrame()
    {
        if (_tts is { Ready: true } && _pending is { } text)
        {
            _pending = null;
            Say(text);
        }
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null)
        {
            _controller.MovePlayed -= OnMovePlayed;
            _controller.GameEnded -= OnGameEnded;
        }

        _tts?.Dispose();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void OnMovePlayed(Move move, MoveOutcome outcome)
    {
        if (!ChessSettings.SpeakMoves || _controller is null)
        {
            return;
        }

        var game = _controller.Game;
        var sentence = Describe(move, outcome, game.PieceAt(move.To));
        // A sentence cuts off the one being spoken, so a move that ends the game carries the result with it;
        // otherwise the result would silence the mating move. The result's title names the mate, once.
        if (_controller.TryGetResult(out var title, out var detail))
        {
            sentence += ". " + title + " " + detail;
            _resultSpokenFor = game;
        }
        else if (game.IsInCheck(game.SideToMove))
        {
            sentence += ", check";
        }

        Say(sentence);
    }

    private void OnGameEnded()
    {
        if (ChessSettings.SpeakMoves && _controller is not null && !ReferenceEquals(_resultSpokenFor, _controller.Game)
            && _controller.TryGetResult(out var title, out var detail))
        {
            Say(title + " " + detail);
        }
    }
}
