using System.Globalization;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;
using Vantor.Protocol;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Core;

/// <summary>
/// The two players' remaining times: switches them as moves are made, adds the increment, and tells the
/// controller when a flag falls in a local game. Online, the server's times and decisions rule.
/// </summary>
public sealed class ChessClock : Component
{
    private ChessGameController? _controller;
    private TimeControl? _online;

    /// <summary>A time control: starting minutes per side and seconds added after each move.</summary>
    public sealed record TimeControl(string Name, float Minutes, float IncrementSeconds);

    public static IReadOnlyList<TimeControl> TimeControls { get; } =
    [
        new("Off", 0, 0),
        .. OfferedClocks.All.Select(clock => new TimeControl(OfferedClocks.Name(clock.Minutes, clock.Increment), clock.Minutes, clock.Increment)),
    ];

    public static ChessClock? Instance { get; private set; }

    /// <summary>A person ends the turn by pressing the clock (the headset's real clock buttons).</summary>
    public bool PressToSwitch { get; set; }

    /// <summary>Time does not run in local games (the headset app lost input focus).</summary>
    public bool Paused { get; set; }

    public float WhiteSeconds { get; private set; }

    public float BlackSeconds { get; private set; }

    /// <summary>The side whose time runs, else <see cref="Side.None"/>.</summary>
    public Side Running { get; private set; } = Side.None;

    /// <summary>A side's turn was ended on the clock, automatically or by a press.</summary>
    public event Action<Side>? ButtonPressed;

    public static int TimeControlIndex => StoredKeys.TimeControl.ReadClamped(TimeControls.Count);

    public static TimeControl Selected => TimeControls[TimeControlIndex];

    public TimeControl Current => _online ?? Selected;

    public bool IsOn => Current.Minutes > 0;

    /// <summary>Steps the stored time control and starts a new game with it.</summary>
    public void CycleTimeControl(int step)
    {
        StoredKeys.TimeControl.Write(ChessSettings.Cycle(TimeControlIndex, step, TimeControls.Count));
        ChessGameController.Instance?.NewGame();
    }

    /// <summary>Lets <paramref name="side"/>'s time run without changing the times.</summary>
    public void Resume(Side side)
    {
        if (_controller is null || _controller.IsOnline)
        {
            return;
        }

        Running = IsOn ? side : Side.None;
    }

    /// <summary>The online game's time control; set before the online game starts.</summary>
    public void SetOnlineTimeControl(float minutes, float increment) =>
        _online = new TimeControl(OfferedClocks.Name(minutes, increment), minutes, increment);

    /// <summary>Takes the server's times and running side.</summary>
    public void SyncOnline(float whiteSeconds, float blackSeconds, Side running)
    {
        WhiteSeconds = whiteSeconds;
        BlackSeconds = blackSeconds;
        Running = IsOn ? running : Side.None;
    }

    /// <summary>A clock button was pressed by <paramref name="side"/>: it ends that side's turn when a press is awaited.</summary>
    public void Press(Side side)
    {
        if (PressRefusal(side) is not null)
        {
            return;
        }

        SwitchFor(side);
        _controller!.PressClock(side);
    }

    /// <summary>
    /// Why a press of <paramref name="side"/>'s button would change nothing now, in words for the status line; null
    /// when it ends that side's turn.
    /// </summary>
    public string? PressRefusal(Side side)
    {
        if (!IsOn)
        {
            return "No game time is set, so the clock is off.";
        }

        if (_controller is not { } controller)
        {
            return "The clock is not timing a game.";
        }

        if (controller.AwaitingClockPress && side == Running && controller.IsHumanSide(side))
        {
            return null;
        }

        if (controller.IsOnline)
        {
            return "The server runs the clock in online games: it switches with each move.";
        }

        if (!PressToSwitch)
        {
            return "The clock switches by itself after each move.";
        }

        return controller.AwaitingClockPress
            ? $"Press the {Running.Name()} button to end {Running.Name()}'s turn."
            : "Make your move, then press your clock.";
    }

    /// <summary>
    /// "0.0" below ten seconds in the player's number format (9.4, or 9,4 where the locale writes a decimal comma),
    /// else minutes and seconds rounded up: 600 gives "10:00", 59.2 gives "1:00".
    /// </summary>
    public static string Format(float seconds) => Format(seconds, DeviceNumbers.Current);

    /// <summary>The clock text in a given number format.</summary>
    public static string Format(float seconds, NumberFormatInfo numbers)
    {
        if (seconds < 10f)
        {
            return seconds.ToString("0.0", numbers);
        }

        var whole = (int)MathF.Ceiling(seconds);
        return string.Format(numbers, "{0}:{1:00}", whole / 60, whole % 60);
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        _controller = ChessGameController.Instance;
        if (_controller is null)
        {
            return;
        }

        _controller.GameStarted += Reset;
        _controller.MoveMade += OnMoveMade;
        _controller.RequireClockPress = RequireClockPress;
        Reset();
    }

    protected override void OnFrame()
    {
        if (Running == Side.None || _controller is null)
        {
            return;
        }

        if (_controller.IsGameOver())
        {
            Running = Side.None;
            return;
        }

        var online = _controller.IsOnline;
        // A tutorial card that asks to be read holds the time, on every front-end alike.
        if (_controller.MoveHistory.Count == 0 || (!online && (Paused || _controller.GetComponent<IClockHold>()?.HoldsClock == true)))
        {
            return;
        }

        var left = Math.Max(0f, TimeOf(Running) - (float)Time.UnscaledDeltaTime);
        SetTime(Running, left);
        if (left <= 0f)
        {
            // Online the server decides a flag fall; until it does, a clock at zero has nothing left to show.
            if (!online)
            {
                var loser = Running;
                Running = Side.None;
                _controller.LoseOnTime(loser);
            }

            return;
        }

        // The screen changes only when the shown text does (and the flag falls at zero).
        Redraw.RequestIn(Math.Min(SecondsUntilTextChanges(left), left));
    }

    /// <summary>
    /// How long a clock counting down from <paramref name="seconds"/> shows the same <see cref="Format"/> text: to
    /// the next whole second above ten seconds, to the next rounding step of the tenths below, and a hair beyond it,
    /// so the frame that wakes then already shows the new text.
    /// </summary>
    public static double SecondsUntilTextChanges(float seconds)
    {
        const double Beyond = 0.002;
        if (seconds >= 10f)
        {
            var boundary = Math.Max(Math.Ceiling(seconds) - 1, 10);
            return seconds - boundary + Beyond;
        }

        // "0.0" rounds to the nearest tenth, so the text steps at every 0.05 + 0.1 n.
        var step = Math.Floor((seconds - 0.05) / 0.1) * 0.1 + 0.05;
        return Math.Max(0, seconds - step) + Beyond;
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null)
        {
            _controller.GameStarted -= Reset;
            _controller.MoveMade -= OnMoveMade;
            if (_controller.RequireClockPress == RequireClockPress)
            {
                _controller.RequireClockPress = null;
            }
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void Reset()
    {
        if (_controller is { IsOnline: false })
        {
            _online = null;
        }

        var start = Current.Minutes * 60f;
        WhiteSeconds = start;
        BlackSeconds = start;
        // The side to move rather than always White: the clock binds after the command-line moves.
        Running = IsOn ? _controller?.Game.SideToMove ?? Side.White : Side.None;
    }

    private void OnMoveMade(Side mover)
    {
        if (!IsOn || Running == Side.None || mover != Running || _controller is null)
        {
            return;
        }

        if (_controller.MoveHistory.Count == 1)
        {
            Running = Side.Black;
            ButtonPressed?.Invoke(mover);
            return;
        }

        if (!PressToSwitch || !_controller.IsHumanSide(mover) || _controller.IsOnline)
        {
            SwitchFor(mover);
        }
    }

    private bool RequireClockPress() =>
        IsOn && PressToSwitch && _controller is { IsOnline: false } controller && Running != Side.None
        && controller.IsHumanSide(Running) && controller.MoveHistory.Count > 1;

    private void SwitchFor(Side mover)
    {
        SetTime(mover, TimeOf(mover) + Current.IncrementSeconds);
        Running = mover.Opponent();
        ButtonPressed?.Invoke(mover);
    }

    private float TimeOf(Side side) => side == Side.White ? WhiteSeconds : BlackSeconds;

    private void SetTime(Side side, float seconds)
    {
        if (side == Side.White)
        {
            WhiteSeconds = seconds;
        }
        else
        {
            BlackSeconds = seconds;
        }
    }
}
