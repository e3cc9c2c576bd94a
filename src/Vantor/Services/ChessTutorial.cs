using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;
using Vantor.Rules;

namespace Vantor.Services;

/// <summary>
/// The first-run guide: six steps from selecting a piece and making a first move to seeing the reply, then the
/// controls and the menu. It holds only the step index and moves on by itself when the awaited action happens;
/// each front-end draws the current step as a card. It steps aside while an online game is sought or played and
/// comes back on the next local board.
/// </summary>
public sealed class ChessTutorial : Component, IClockHold
{
    public const double ReplySeconds = 8;

    /// <summary>The status when the tutorial is asked for during an online game.</summary>
    public const string AfterOnlineText = "The tutorial starts after this online game.";

    /// <summary>How long the reply step stays once the reply is on the board, so a fast engine's move is seen.</summary>
    public const double ReplySeenSeconds = 3;

    private ChessGameController? _controller;
    private int _step;
    private double _replyDeadline;
    private Square? _nudgedAt;
    private bool _replied;
    private bool _steppedAside;

    /// <summary>What a step waits for.</summary>
    public enum WaitKind
    {
        /// <summary>The Next (or Done) button.</summary>
        None = 0,

        /// <summary>A selected pawn (every list's step asks for one of the player's pawns), tested once per frame.</summary>
        Select = 1,

        /// <summary>A move played by a human side.</summary>
        Move = 2,

        /// <summary>A move by the other side, then a moment to see it; or eight seconds without one.</summary>
        Reply = 3,
    }

    /// <summary>One card of the guide.</summary>
    public sealed record Step(string Title, string Body, int Wait)
    {
        public WaitKind Kind => (WaitKind)Wait;
    }

    /// <summary>The status line when the card asks for a pawn and another piece was picked.</summary>
    public const string PickPawnStatus = "For this first move, pick one of your pawns.";

    private const string WelcomeTitle = "Welcome to Vantor";
    private const string ReplyTitle = "Your opponent replies";
    private const string ReplyBody = "The last move stays lit up so you can see what changed.";

    public static IReadOnlyList<Step> Phone { get; } =
    [
        new(WelcomeTitle, "You play the pieces at the bottom. Let's make a first move together.", 0),
        new("Pick a piece", "Tap one of your pawns.", 1),
        new("Make a move", "Dots show where it can go, rings show what it can capture. Tap a dot, or drag the piece there.", 2),
        new(ReplyTitle, ReplyBody, 3),
        new("Learn as you play", "Hint shows a good move, Take back undoes yours, and after a game Review finds your mistakes.", 0),
        new("Menu", "Change your opponent, level and clock, play online, or open Settings for sound, colour-blind highlights and spoken moves.", 0),
    ];

    public static IReadOnlyList<Step> Vr { get; } =
    [
        new(WelcomeTitle, "You play the pieces nearest you. Let's make a first move together.", 0),
        new("Pick up a piece", "Reach out and pinch one of your pawns, or squeeze the controller's grip.", 1),
        new("Put it down", "Move it over a square with a dot (it lights up as a frame) and let go. This first move starts your opponent's clock by itself; after your later moves, touch your clock to hand over the turn.", 2),
        new(ReplyTitle, ReplyBody, 3),
        new("Getting around", "Thumbstick left or right walks around the board; up or down sets your height. Touch a button, or point at it and pinch.", 0),
        new("Make it yours", "Comfort: seated, table height, mixed reality on your real table. Settings: sound, text size, colours, left-handed.", 0),
    ];

    public static IReadOnlyList<Step> Desktop { get; } =
    [
        new(WelcomeTitle, "You play the pieces nearest you. Let's make a first move together.", 0),
        new("Pick a piece", "Click one of your pawns.", 1),
        new("Make a move", "Dots show where it can go, rings show what it can capture. Click a dot.", 2),
        new(ReplyTitle, ReplyBody, 3),
        new("Look around", "Right-drag (or Alt+drag) to turn the view, scroll to zoom, R to reset it.", 0),
        new("Options", "Change your opponent, clock, board, room and table, or play online. Settings has sound, colour-blind highlights and spoken moves. Hint and Review help you learn.", 0),
    ];

    /// <summary>The steps of this build's front-end.</summary>
    public static IReadOnlyList<Step> Steps => ChessFrontend.Current.TutorialSteps;

    public static ChessTutorial? Instance { get; private set; }

    public bool Showing { get; private set; }

    /// <summary>Raised on every change of <see cref="Showing"/> or of the step.</summary>
    public event Action? Changed;

    public int StepIndex => _step;

    public Step Current => Steps[_step];

    public string Title => Current.Title;

    public string Body => Current.Body;

    /// <summary>The step moves on by itself; once the reply is on the board, Next may also end it early.</summary>
    public bool WaitsForAction => Current.Kind != WaitKind.None && !(Current.Kind == WaitKind.Reply && _replied);

    /// <summary>
    /// The card asks the player to read rather than to play: a step waiting for Next, or the reply step once the
    /// reply is on the board. No clock runs meanwhile.
    /// </summary>
    public bool AsksToRead => Showing && (Current.Kind == WaitKind.None || (Current.Kind == WaitKind.Reply && _replied));

    public bool IsLast => _step == Steps.Count - 1;

    bool IClockHold.HoldsClock => AsksToRead;

    public string Progress => $"{_step + 1} / {Steps.Count}";

    /// <summary>Starts from the first step, on a fresh local board; asked for during an online game, after it.</summary>
    public void Begin()
    {
        if (OnlineBusy)
        {
            _steppedAside = true;
            _controller?.ShowStatus(AfterOnlineText);
            return;
        }

        if (_controller is not null && (_controller.IsOnline || _controller.MoveHistory.Count > 0))
        {
            _controller.NewGame();
        }
        else
        {
            // The board is fresh already, but the last refusal or result would stand under the first card.
            _controller?.RefreshTurnStatus();
        }

        _step = 0;
        _steppedAside = false;
        Showing = true;
        Changed?.Invoke();
    }

    /// <summary>Goes to the next step, passing over the reply step when nobody replies; finishes on the last.</summary>
    public void Next()
    {
        if (!Showing)
        {
            return;
        }

        if (IsLast)
        {
            Finish();
            return;
        }

        _step++;
        if (Current.Kind == WaitKind.Reply)
        {
            if (_controller is not { PlaysEngine: true })
            {
                _step++;
            }
            else
            {
                _replied = false;
                _replyDeadline = Time.Now + ReplySeconds;
            }
        }

        Changed?.Invoke();
    }

    public void Skip() => Finish();

    /// <summary>Hides the guide and remembers that it is done.</summary>
    public void Finish()
    {
        Showing = false;
        _steppedAside = false;
        StoredKeys.TutorialDone.Write(1);
        Changed?.Invoke();
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        _controller = ChessGameController.Instance;
        if (_controller is not null)
        {
            _controller.MovePlayed += OnMovePlayed;
        }

        // A first launch that replays command-line moves keeps its game: the guide waits for the next launch
        // rather than clearing the board, unless it was asked for by name.
        var commandLine = ChessCommandLine.Current;
        if (commandLine.Has(ChessCommandLine.TutorialOption)
            || (StoredKeys.TutorialDone.ReadInt() == 0 && !commandLine.HasValue(ChessCommandLine.MovesOption)))
        {
            // Started by the frame update on the first local board: a launch straight into a quick match plays
            // that first.
            _steppedAside = true;
        }
    }

    protected override void OnFrame()
    {
        if (_controller is null)
        {
            return;
        }

        StepAsideForOnline(_controller);
        if (!Showing)
        {
            return;
        }

        if (Current.Kind == WaitKind.Reply)
        {
            Redraw.RequestAt(_replyDeadline);
        }

        var completed = Current.Kind switch
        {
            WaitKind.Reply => Time.Now > _replyDeadline,
            WaitKind.Select => SelectedPawn(),
            _ => false,
        };
        if (completed)
        {
            Next();
        }
    }

    /// <summary>
    /// Whether the player has picked a pawn, as the card asks. Another piece may be picked and moved as usual, but it
    /// does not count: the status line says once per such pick that the card wants a pawn.
    /// </summary>
    private bool SelectedPawn()
    {
        if (_controller!.Selected is not { } square)
        {
            _nudgedAt = null;
            return false;
        }

        if (_controller.Game.PieceAt(square) is { Type: PieceType.Pawn })
        {
            if (_nudgedAt is not null)
            {
                _nudgedAt = null;
                _controller.RefreshTurnStatus();
            }

            return true;
        }

        if (_nudgedAt != square)
        {
            _nudgedAt = square;
            _controller.ShowStatus(PickPawnStatus);
        }

        return false;
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null)
        {
            _controller.MovePlayed -= OnMovePlayed;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static bool OnlineBusy => ChessGameController.Instance?.GetComponent<IOnlineMatch>()?.Busy == true;

    /// <summary>
    /// An online game needs the board and the first move's deadline runs: the guide hides while one is sought or
    /// played, and starts again once the player is back on a local board.
    /// </summary>
    private void StepAsideForOnline(ChessGameController controller)
    {
        var online = controller.IsOnline || OnlineBusy;
        if (online && Showing)
        {
            Showing = false;
            _steppedAside = true;
            Changed?.Invoke();
        }
        else if (!online && _steppedAside)
        {
            Begin();
        }
    }

    private void OnMovePlayed(Move move, MoveOutcome outcome)
    {
        if (!Showing || _controller is null)
        {
            return;
        }

        var human = _controller.IsHumanSide(move.Mover);
        if (Current.Kind == WaitKind.Move && human)
        {
            Next();
        }
        else if (Current.Kind == WaitKind.Reply && !human && !_replied)
        {
            // The reply is the step's point: it stays until the player has had a moment to see the move.
            _replied = true;
            _replyDeadline = Time.Now + ReplySeenSeconds;
            Changed?.Invoke();
        }
    }
}
