using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.UserInput;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Keyboard;

/// <summary>
/// Plays the game from the keyboard: a move line that takes typed moves in any common notation and shows the
/// matching moves as the player types, a square cursor moved with the arrow keys that picks up and drops pieces,
/// and shortcuts that speak what cannot be seen at a glance. Front-ends draw the line and the cursor; how the keys
/// reach it is the front-end's <see cref="ChessFrontend.KeyboardPlay"/>: always (the phone, whose keys do nothing
/// else), once Enter opens the line (the desktop, whose letters and arrows also move the camera) or never (the
/// headset, whose desk keys drive the simulated hands). Everything said goes through the speech service.
/// </summary>
public sealed class KeyboardPlay : Component
{
    private ChessGameController? _controller;
    private string _line = "";

    public static KeyboardPlay? Instance { get; private set; }

    /// <summary>Whether the keys go to keyboard play now: always on the phone, on the desktop while the line is open.</summary>
    public bool Active { get; private set; }

    /// <summary>The text typed so far.</summary>
    public string Line => _line;

    /// <summary>The moves that begin like the typed text, in SAN.</summary>
    public IReadOnlyList<string> Candidates { get; private set; } = [];

    /// <summary>The square the arrow keys have reached; null until the player first uses them.</summary>
    public Square? Cursor { get; private set; }

    /// <summary>The last sentence this component produced (also spoken when spoken moves are on).</summary>
    public string Feedback { get; private set; } = "";

    /// <summary>
    /// Set by a front-end while one of its controls has keyboard focus: Enter on an empty line presses that control
    /// instead of picking up or dropping at the cursor (Space still does that).
    /// </summary>
    public Action? PressFocused { get; set; }

    /// <summary>Raised when the line, the candidates, the cursor or the feedback changes, so front-ends redraw.</summary>
    public event Action? Changed;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        Active = ChessFrontend.Current.KeyboardPlay == KeyboardPlayMode.Always;
        _controller = ChessGameController.Instance;
        if (_controller is not null)
        {
            _controller.BoardChanged += RefreshCandidates;
        }
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null)
        {
            _controller.BoardChanged -= RefreshCandidates;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnFrame()
    {
        var mode = ChessFrontend.Current.KeyboardPlay;
        if (_controller is null || Input.KeyboardCaptured || mode == KeyboardPlayMode.Never)
        {
            return;
        }

        foreach (var e in Input.Events)
        {
            if (!Active)
            {
                if (e is { Kind: InputEventKind.KeyDown, Key: Key.Enter or Key.KeypadEnter })
                {
                    Open();
                }

                continue;
            }

            switch (e.Kind)
            {
                // The Enter that opened the line has its character too; control and alt chords are shortcuts.
                case InputEventKind.Character when (e.Modifiers & (Modifiers.Control | Modifiers.Alt)) == 0:
                    Type(e.Character);
                    break;
                case InputEventKind.KeyDown:
                    HandleKey(e.Key, e.Modifiers);
                    break;
            }
        }
    }

    /// <summary>Opens the move line where Enter opens it (the desktop); the cursor starts on the player's king's pawn.</summary>
    public void Open()
    {
        if (Active)
        {
            return;
        }

        Active = true;
        Say("Keyboard play: type a move, or move the cursor with the arrow keys. Escape closes.");
    }

    /// <summary>Closes the line where Enter opened it; where it is always on, only clears it.</summary>
    public void Close()
    {
        SetLine("");
        if (ChessFrontend.Current.KeyboardPlay == KeyboardPlayMode.OnEnter)
        {
            Active = false;
            Cursor = null;
            Say("Keyboard play closed.");
        }
    }

    /// <summary>Adds a typed character to the line; characters that no move text uses are ignored.</summary>
    public void Type(char character)
    {
        if (_line.Length >= MoveText.MaxLength || !(char.IsAsciiLetterOrDigit(character) || character is ' ' or '-' or '=' or '+' or '#'))
        {
            return;
        }

        if (character == ' ' && _line.Length == 0)
        {
            return;
        }

        SetLine(_line + character);
    }

    /// <summary>The keys of keyboard play; returns whether the key was used.</summary>
    public bool HandleKey(Key key, Modifiers modifiers)
    {
        if ((modifiers & Modifiers.Control) != 0)
        {
            return Announce(key, (modifiers & Modifiers.Shift) != 0);
        }

        switch (key)
        {
            case Key.Backspace when _line.Length > 0:
                SetLine(_line[..^1]);
                return true;
            case Key.Enter or Key.KeypadEnter when _line.Trim().Length > 0:
                Submit();
                return true;
            case Key.Enter or Key.KeypadEnter when _line.Length == 0 && PressFocused is { } press:
                press();
                return true;
            case Key.Enter or Key.KeypadEnter or Key.Space when _line.Length == 0 && Cursor is not null:
                PickOrDrop();
                return true;
            case Key.Escape when _line.Length > 0:
                SetLine("");
                return true;
            case Key.Escape when _controller?.Selected is not null:
                _controller.TrySelect(_controller.Selected.Value);
                Say("Selection cancelled.");
                return true;
            case Key.Escape when ChessFrontend.Current.KeyboardPlay == KeyboardPlayMode.OnEnter:
                Close();
                return true;
            case Key.Left:
                MoveCursor(-1, 0);
                return true;
            case Key.Right:
                MoveCursor(1, 0);
                return true;
            case Key.Up:
                MoveCursor(0, 1);
                return true;
            case Key.Down:
                MoveCursor(0, -1);
                return true;
        }

        return false;
    }

    /// <summary>Plays the typed move, or says why it cannot be played, naming the moves it could mean.</summary>
    public void Submit()
    {
        if (_controller is not { } controller)
        {
            return;
        }

        var reading = MoveText.Read(controller.Game, _line);
        if (reading.Move is not { } move)
        {
            var candidates = reading.Candidates.Count > 0 ? " " + string.Join(" or ", reading.Candidates) + "?" : "";
            Say(reading.Error + candidates);
            return;
        }

        if (!controller.IsHumanSide(move.Mover) || !controller.ApplyMove(move, move.Promotion))
        {
            Say(controller.Status);
            return;
        }

        SetLine("");
    }

    /// <summary>
    /// Moves the cursor a square as the board is drawn: up is away from the player, whose side is the engine or online
    /// game's colour and White's on one device. The first press puts it on the king's pawn of the side to move.
    /// </summary>
    public void MoveCursor(int files, int ranks)
    {
        if (_controller is not { } controller)
        {
            return;
        }

        bool flipped = (controller.IsOnline || controller.PlaysEngine) && controller.HumanColor == Side.Black;
        Square square;
        if (Cursor is { } from)
        {
            int step = flipped ? -1 : 1;
            square = new Square(Math.Clamp(from.File + (step * files), 0, 7), Math.Clamp(from.Rank + (step * ranks), 0, 7));
        }
        else
        {
            square = new Square(4, controller.Game.SideToMove == Side.White ? 1 : 6);
        }

        Cursor = square;
        Say(BoardWords.Square(controller.ShownGame, square));
    }

    private void PickOrDrop()
    {
        var controller = _controller!;
        var square = Cursor!.Value;
        bool had = controller.Selected is not null;
        int plies = controller.MoveHistory.Count;
        var status = controller.Status;
        controller.TrySelect(square);
        if (controller.MoveHistory.Count > plies)
        {
            Changed?.Invoke();
        }
        else if (controller.Selected == square)
        {
            Say($"{BoardWords.Square(controller.Game, square)} picked up.");
        }
        else
        {
            // Refused, with the controller's reason, or put back where it stood.
            Say(controller.Status != status || !had ? controller.Status : "Put back.");
        }
    }

    private bool Announce(Key key, bool opponent)
    {
        if (_controller is not { } controller)
        {
            return false;
        }

        var game = controller.ShownGame;
        var mine = controller.IsOnline || controller.PlaysEngine ? controller.HumanColor : game.SideToMove;
        var side = opponent ? mine.Opponent() : mine;
        string? text = key switch
        {
            Key.L => BoardWords.LastMove(game),
            Key.T => BoardWords.Clocks(ChessClock.Instance),
            Key.M => BoardWords.Material(game),
            Key.W => BoardWords.Turn(controller),
            Key.S when Cursor is { } square => BoardWords.Square(game, square),
            Key.P => BoardWords.Pieces(game, side, PieceType.Pawn),
            Key.N => BoardWords.Pieces(game, side, PieceType.Knight),
            Key.B => BoardWords.Pieces(game, side, PieceType.Bishop),
            Key.R => BoardWords.Pieces(game, side, PieceType.Rook),
            Key.Q => BoardWords.Pieces(game, side, PieceType.Queen),
            Key.K => BoardWords.Pieces(game, side, PieceType.King),
            _ => null,
        };
        if (text is null)
        {
            return false;
        }

        Say(text);
        return true;
    }

    private void SetLine(string line)
    {
        _line = line;
        RefreshCandidates();
    }

    private void RefreshCandidates()
    {
        Candidates = _controller is { } controller && _line.Trim().Length > 0 ? MoveText.Matching(controller.Game, _line) : [];
        Changed?.Invoke();
        Redraw.Request();
    }

    /// <summary>Shows a sentence and speaks it when spoken moves are on.</summary>
    private void Say(string text)
    {
        Feedback = text;
        if (ChessSettings.SpeakMoves)
        {
            ChessSpeech.Instance?.Say(text);
        }

        Changed?.Invoke();
        Redraw.Request();
    }
}
