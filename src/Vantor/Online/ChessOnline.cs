using System.Net.WebSockets;
using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Protocol;
using Vantor.Rules;

namespace Vantor.Online;

/// <summary>
/// The online client: the match flow that mirrors the server's game on the controller and clock, and the online
/// state machine with its status line, which every front-end reads (<see cref="State"/>, <see cref="StatusText"/>).
/// It owns its collaborators and listens to them: the <see cref="GameConnection"/> (socket, greeting, receiving,
/// drops, the reconnect window), the <see cref="OnlineStanding"/> (standing and lists, each asked for on a
/// connection of its own), the <see cref="PlayerIdentity"/> (id, key, name and headset account) and the
/// <see cref="ResumeStore"/> (the rejoin record); what front-ends read of them it passes on.
/// </summary>
public sealed class ChessOnline : Component, IOnlineMatch
{
    public const string LanServer = "lan";
    public const int DiscoveryPort = Vantor.Protocol.LanDiscoveryWire.Port;
    public const int BackgroundFrameRate = 10;
    public const int MaxNameLength = Protocol.PlayerName.MaxLength;

    /// <summary>How long after the last edit of the server address or the name the standing is asked for.</summary>
    private const double ProfileDelay = 1.5;

    private const string IdleText = "Play someone on another phone, computer or headset.";
    private const string ConnectingText = "Connecting to the server…";
    private const string OpponentAwayText = "Your opponent lost their connection. They have a minute to come back.";

    private readonly CancellationTokenSource _lifetime = new();
    private readonly ServerChoice _servers = new();
    private readonly GameConnection _connection;
    private readonly OnlineStanding _standing;
    private readonly PlayerIdentity _identity = new();
    private readonly ResumeStore _resume = new();
    private int? _focusedFrameRate;

    /// <summary>The status a first attempt shows once the server has its request.</summary>
    private string? _sentText;

    private bool _quickMatchDue;

    /// <summary>The status text of the last failed connection, so it can be taken back once it no longer holds.</summary>
    private string? _reachFailure;

    private float _waitMinutes = -1;
    private float _waitIncrement;
    private ChessClock.TimeControl? _asked;
    private string? _token;
    private string? _gameCode;
    private bool _resuming;
    private string? _shownGame;
    private string _opponentName = Protocol.PlayerName.Blank;
    private int _opponentRating;

    public ChessOnline()
    {
        _connection = new GameConnection(_servers, _identity.HelloAsync);
        _connection.Received += Handle;
        _connection.Lost += OnConnectionLost;
        _connection.Progressed += OnConnectionProgress;
        _connection.Failed += OnConnectionFailed;
        _standing = new OnlineStanding(_servers, _identity.HelloAsync, _lifetime.Token);
        _standing.Answered += ForgetReachFailure;
        _identity.NameChanged += () => _standing.RefreshProfileIn(ProfileDelay);
    }

    /// <summary>Which list the front-ends should show.</summary>
    public enum ListKind
    {
        None = 0,
        Leaderboard = 1,
        History = 2,
    }

    /// <summary>The online state every front-end reads.</summary>
    public enum Phase
    {
        Offline = 0,
        Connecting = 1,
        Waiting = 2,
        Playing = 3,
        Over = 4,
    }

    public static ChessOnline? Instance { get; private set; }

    /// <summary>The default server: a secure WebSocket address whose host is a build setting.</summary>
    public static string DefaultServerUrl => ServerAddress.Default;

    public Phase State { get; private set; } = Phase.Offline;

    /// <summary>A new game may be started: nothing is connecting, waiting or playing.</summary>
    public bool CanStart => State is Phase.Offline or Phase.Over;

    /// <summary>An online game is being sought or played, or the command line's quick match is still to start.</summary>
    public bool Busy => _quickMatchDue || State is Phase.Connecting or Phase.Waiting or Phase.Playing;

    public bool Playing => State == Phase.Playing;

    public string StatusText { get; private set; } = IdleText;

    /// <summary>How a "lan" server is searched for; tests point it at loopback responders.</summary>
    internal LanDiscovery Discovery
    {
        get => _servers.Discovery;
        set => _servers.Discovery = value;
    }

    /// <summary>The game connection; tests watch its dialogue.</summary>
    internal GameConnection Connection => _connection;

    /// <summary>The address given on the command line, else the stored choice ("" for the default server).</summary>
    public string ServerUrl
    {
        get => _servers.Setting;
        set
        {
            if ((value ?? "").Trim() != ServerUrl)
            {
                ForgetReachFailure();

                // The standing shown belongs to the old address; once typing pauses, the new one is asked.
                _standing.RefreshProfileIn(ProfileDelay);
            }

            _servers.Choose(value);
        }
    }

    /// <summary>A failure to reach the server stops being news once another address is chosen or the server answered.</summary>
    private void ForgetReachFailure()
    {
        if (_reachFailure is not null && State == Phase.Offline && StatusText == _reachFailure)
        {
            StatusText = IdleText;
        }

        _reachFailure = null;
    }

    /// <summary>The message of the innermost cause of an error.</summary>
    public static string Short(Exception error)
    {
        var inner = error;
        while (inner.InnerException is not null)
        {
            inner = inner.InnerException;
        }

        return inner.Message;
    }

    /// <summary>
    /// Raised with a one-line description (two when the time control is not the one asked for) when a game this
    /// run of the app asked for starts, whether the player waited for it or was matched at once.
    /// </summary>
    public event Action<string>? MatchFound;

    /// <summary>Code of the current or awaited game, shown to the player.</summary>
    public string Code { get; private set; } = "";

    /// <summary>The last wait was for a created, private game.</summary>
    public bool PrivateGame { get; private set; }

    public string OpponentName => _opponentName;

    /// <summary>The opponent's rating; 0 or less when the server gave none.</summary>
    public int OpponentRating => _opponentRating;

    public void QuickMatch() => Start(new Message(MessageKinds.Quick), "Looking for an opponent…");

    public void CreateGame() => Start(new Message(MessageKinds.Create), "Creating a game…");

    /// <summary>Joins a private game by its 4-digit code; anything else only sets the hint text.</summary>
    public void JoinGame(string code)
    {
        code = (code ?? "").Trim();
        if (!GameCodeFormat.IsPrivateCode(code))
        {
            StatusText = "Enter the 4-digit code your opponent sees.";
            return;
        }

        Start(new Message(MessageKinds.Join) { Code = code }, "Joining game " + code + "…");
    }

    /// <summary>Resigns the running game; the server's "end" finishes it.</summary>
    public void Resign()
    {
        if (State == Phase.Playing)
        {
            Send(new Message(MessageKinds.Resign));
        }
    }

    /// <summary>Hands a local move to the server: each move the player makes online (the controller's OnlineMoveMade).</summary>
    public void SendMove(string uci)
    {
        if (State == Phase.Playing)
        {
            Send(new Message(MessageKinds.Move) { Uci = uci });
        }
    }

    /// <summary>Leaves any online activity at once.</summary>
    public void Leave() => _ = LeaveAsync();

    private async Task LeaveAsync()
    {
        var socket = _connection.Socket;
        Code = "";
        var old = State;
        State = Phase.Offline;
        _token = null;
        _connection.CloseWindow();
        ClearResume();
        if (old is Phase.Connecting or Phase.Waiting or Phase.Playing)
        {
            StatusText = "Left the online game.";
        }
        else if (old == Phase.Over)
        {
            // Back to local play: the finished game's result is no news for whatever the player does next.
            StatusText = IdleText;
        }

        if (socket is { State: WebSocketState.Open })
        {
            await _connection.SendAsync(socket, new Message(MessageKinds.Leave));
        }

        if (socket is not null && socket == _connection.Socket)
        {
            _connection.Close();
        }
    }

    /// <summary>The player's standing and the lists, each asked for on a connection of its own.</summary>
    public OnlineStanding Standing => _standing;

    /// <summary>The server has sent the player's standing.</summary>
    public bool HasProfile => _standing.HasProfile;

    public int Rating => _standing.Rating;

    public int Rank => _standing.Rank;

    public ListKind ListShown => _standing.ListShown;

    public IReadOnlyList<LeaderEntry> Leaders => _standing.Leaders;

    public IReadOnlyList<HistoryEntry> History => _standing.History;

    /// <summary>Loading, empty-list or error text of the list; "" when the list has rows.</summary>
    public string ListStatus => _standing.ListStatus;

    /// <summary>A profile load is scheduled.</summary>
    internal bool ProfileDue => _standing.ProfileDue;

    /// <summary>The player's standing in one line: "Ann  ·  rating 1500  ·  #3  ·  2W 1L 0D".</summary>
    public string ProfileLine => OnlineTexts.ProfileLine(PlayerName, _standing);

    /// <summary>Loads the standing on the next frame (front-ends call this when their online page opens).</summary>
    public void RefreshProfile() => _standing.RefreshProfile();

    public void LoadLeaderboard() => _standing.LoadLeaderboard();

    public void LoadHistory() => _standing.LoadHistory();

    /// <summary>Hides the list; a reply still in flight is stored when it arrives.</summary>
    public void CloseList() => _standing.CloseList();

    /// <summary>
    /// Applies "profile", "guest" and "rating"; after a rated game that is over, the new rating joins the result.
    /// </summary>
    public void HandleStanding(Message message)
    {
        _standing.Apply(message);
        if (message is { T: MessageKinds.Rating, Rated: true } && State == Phase.Over)
        {
            StatusText += OnlineTexts.RatingChange(message.Rating, message.Delta, Controller?.LocalOutcome ?? 0);
            Controller?.ShowStatus(StatusText);
            // The opponent's rating changed too, and the server tells each player only their own.
            _opponentRating = 0;
        }
    }

    /// <summary>The installation's identity and name.</summary>
    public PlayerIdentity Identity => _identity;

    /// <summary>The installation's player identifier, a GUID in its 36-character form.</summary>
    public string PlayerId => _identity.PlayerId;

    /// <summary>The headset account's name while signed in, else the stored display name; writing filters and stores it.</summary>
    public string PlayerName
    {
        get => _identity.PlayerName;
        set => _identity.PlayerName = value;
    }

    /// <summary>The greeting each connection opens with.</summary>
    public Task<Message> HelloAsync() => _identity.HelloAsync();

    /// <summary>Sends on the game connection, if there is one.</summary>
    public void Send(Message message) => _connection.Send(message);

    protected override void OnCreated()
    {
        Instance = this;
        _controller = Controller;
        if (_controller is { } controller)
        {
            controller.LeavingGame += OnLeavingGame;
            controller.OnlineMoveMade += SendMove;
        }

        var commandLine = ChessCommandLine.Current;
        _servers.Override = commandLine.Value(ChessCommandLine.ServerOption);
        _identity.Load();
        if (commandLine.Has(ChessCommandLine.QuickMatchOption))
        {
            _quickMatchDue = true;
            _ = AfterAsync(3.0, () =>
            {
                _quickMatchDue = false;
                QuickMatch();
            });
        }

        if (commandLine.OnlineListIsHistory() is { } history)
        {
            _ = AfterAsync(2.0, () => _standing.LoadList(history ? ListKind.History : ListKind.Leaderboard));
        }
    }

    protected override void OnFirstFrame()
    {
        Runtime.Current.Display.FocusChanged += OnFocusChanged;
        TryResume();
    }

    protected override void OnFrame()
    {
        RefreshResume();
        _standing.Step();

        ReconnectStep();
    }

    protected override void OnDestroyed()
    {
        if (_controller is { } controller)
        {
            controller.LeavingGame -= OnLeavingGame;
            controller.OnlineMoveMade -= SendMove;
        }

        Runtime.Current.Display.FocusChanged -= OnFocusChanged;
        _lifetime.Cancel();
        _connection.Close();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static ChessGameController? Controller => ChessGameController.Instance;

    /// <summary>The controller whose moves this client sends and whose new games end its match.</summary>
    private ChessGameController? _controller;

    /// <summary>Another game takes the board: a match being made or played, or a finished online game, is left.</summary>
    private void OnLeavingGame()
    {
        if (_controller?.IsOnline == true || State is Phase.Connecting or Phase.Waiting or Phase.Playing)
        {
            Leave();
        }
    }

    /// <summary>
    /// A desktop app in the background keeps its game connection alive but needs few frames; phones and headsets
    /// manage their own background behaviour.
    /// </summary>
    private void OnFocusChanged(bool focused)
    {
        if (!ChessFrontend.Current.SlowsDownUnfocused)
        {
            return;
        }

        var display = Runtime.Current.Display;
        if (!focused && _focusedFrameRate is null)
        {
            _focusedFrameRate = display.TargetFrameRate;
            display.TargetFrameRate = BackgroundFrameRate;
        }
        else if (focused && _focusedFrameRate is { } rate)
        {
            display.TargetFrameRate = rate;
            _focusedFrameRate = null;
        }
    }

    /// <summary>Runs <paramref name="action"/> after some seconds on the run-time clock, unless the component goes first.</summary>
    private async Task AfterAsync(double seconds, Action action)
    {
        try
        {
            await Time.Delay(seconds, _lifetime.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Chess online: ");
        }
    }

    private void Start(Message request, string text)
    {
        if (!CanStart)
        {
            return;
        }

        var control = ChessClock.Instance is not null ? ChessClock.Selected : ChessClock.TimeControls[3];
        request.Minutes = control.Minutes;
        request.Increment = control.IncrementSeconds;
        _asked = control;
        _waitMinutes = -1;
        StatusText = ConnectingText;
        Connect(request, reconnecting: false, sentText: text);
    }

    /// <summary>Acts on one message from the game connection.</summary>
    internal void Handle(Message? message)
    {
        switch (message?.T)
        {
            case MessageKinds.State:
                OnState(message);
                break;
            case MessageKinds.Move:
                OnMove(message);
                break;
            case MessageKinds.End:
                SyncClock(message.White, message.Black, "");
                Finish(message.Result, message.Reason);
                break;
            case MessageKinds.Waiting:
                OnWaiting(message);
                break;
            case MessageKinds.Opponent:
                OnOpponent(message.Connected);
                break;
            case MessageKinds.Error:
                OnError(message.Text);
                break;
            case MessageKinds.Profile or MessageKinds.Guest or MessageKinds.Rating:
                HandleStanding(message);
                break;
        }
    }

    private void OnMove(Message message)
    {
        if (State != Phase.Playing || Controller is not { } controller)
        {
            return;
        }

        if (!controller.ApplyOnlineMove(message.Uci, message.Ply))
        {
            Send(new Message(MessageKinds.Sync));
        }

        SyncClock(message.White, message.Black, message.Running);
    }

    private void OnWaiting(Message message)
    {
        State = Phase.Waiting;
        Code = message.Code;
        PrivateGame = message.Status == MessageStatuses.Private;
        _waitMinutes = message.Minutes;
        _waitIncrement = message.Increment;
        StatusText = PrivateGame
            ? "Game code " + Code + ". Tell your opponent to join with it."
            : "Looking for an opponent (" + OnlineTexts.TimeControlName(message.Minutes, message.Increment) + ")…";
    }

    private void OnOpponent(bool connected)
    {
        if (connected)
        {
            StatusText = OpponentLine();
            Controller?.RefreshTurnStatus();
        }
        else
        {
            StatusText = OpponentAwayText;
            Controller?.ShowStatus(StatusText);
        }
    }

    private void OnError(string text)
    {
        // While a reconnect window is open the only request on the line is the rejoin, so this refuses it; the
        // window would otherwise stay open with the game still "playing".
        if (_connection.Reconnecting)
        {
            EndReconnect(text);
            return;
        }

        // A move or resignation that crossed the end is answered after the end: the result stays on show.
        if (State == Phase.Over || (State == Phase.Playing && Controller?.IsGameOver() == true))
        {
            Log.Info("Chess online: after the end of the game: " + text);
            return;
        }

        StatusText = text;
        if (State == Phase.Playing)
        {
            Controller?.ShowStatus(text);
            return;
        }

        // A server that gives up a wait (it needed the game's code back, or lost its list of waiting games) says why
        // with an error; the wait is over then, as a refused request is.
        if ((State == Phase.Connecting && !_resuming) || State == Phase.Waiting)
        {
            State = Phase.Offline;
            _connection.Close();
        }
    }

    /// <summary>The server's whole view of the game: starts or resynchronises the local game, the clock and the rejoin record.</summary>
    private void OnState(Message message)
    {
        if (Controller is not { } controller)
        {
            return;
        }

        // Two fresh games of the same colour look alike on the board, so the game's code and token tell them apart.
        var game = message.Code + " " + message.Token;
        if (State == Phase.Over && game == _shownGame)
        {
            // The final state that answers a move or sync which crossed the end: the result is shown already.
            return;
        }

        _connection.CloseWindow();
        _token = message.Token;
        _gameCode = message.Code;
        Code = message.Code;
        var side = message.Color == MessageColors.Black ? Side.Black : Side.White;
        var opponentIsWhite = side == Side.Black;
        _opponentName = Protocol.PlayerName.Shown(opponentIsWhite ? message.WhiteName : message.BlackName);
        _opponentRating = opponentIsWhite ? message.WhiteRating : message.BlackRating;

        var restart = game != _shownGame || controller.OnlineColor != side || !controller.MoveHistory.SequenceEqual(message.Moves);
        // A player matched at once never waits, and needs the card as much as the one who did; a rejoin does not.
        var asked = (State == Phase.Waiting || (State == Phase.Connecting && !_resuming)) && message.Status != MessageStatuses.Over;
        if (restart)
        {
            _shownGame = game;
            ChessClock.Instance?.SetOnlineTimeControl(message.Minutes, message.Increment);
            controller.StartOnlineGame(side, message.Moves);
        }

        SyncClock(message.White, message.Black, message.Running);
        if (message.Status == MessageStatuses.Over)
        {
            Finish(message.Result, message.Reason);
            return;
        }

        _resuming = false;
        State = Phase.Playing;
        SaveResume();
        StatusText = message.OpponentConnected ? OpponentLine() : OpponentAwayText;
        if (!restart)
        {
            controller.RefreshTurnStatus();
        }

        if (asked)
        {
            MatchFound?.Invoke(MatchLine(message, side));
        }
    }

    /// <summary>Sets the clock from the server's milliseconds; "white" or "black" names the running side.</summary>
    private static void SyncClock(long whiteMs, long blackMs, string running)
    {
        var side = running switch
        {
            MessageColors.White => Side.White,
            MessageColors.Black => Side.Black,
            _ => Side.None,
        };
        ChessClock.Instance?.SyncOnline(whiteMs / 1000f, blackMs / 1000f, side);
    }

    /// <summary>The game is over: the result text, the rejoin record cleared, and the controller told.</summary>
    private void Finish(string result, string reason)
    {
        State = Phase.Over;
        _token = null;
        _connection.CloseWindow();
        ClearResume();
        var outcome = OnlineOutcome.Of(result, reason, Controller?.OnlineColor ?? Side.None);
        StatusText = outcome.Text;
        Controller?.EndOnline(outcome.Text, reason == GameResults.Time ? outcome.Loser : Side.None, outcome.Winner, outcome.Draw);

        // The server stores a game before it announces the end, so an open game list can show it at once.
        if (ListShown == ListKind.History)
        {
            LoadHistory();
        }
    }

    private string OpponentLine()
    {
        var color = Controller?.OnlineColor is { } side && side != Side.None ? side.Name() : "";
        return $"Playing {color} against {_opponentName}{RatingPart()}. Game {Code}.";
    }

    private string MatchLine(Message message, Side side)
    {
        var line = $"You play {side.Name().ToLowerInvariant()} against {_opponentName}{RatingPart()}, "
            + OnlineTexts.TimeControlName(message.Minutes, message.Increment) + ".";
        if (_waitMinutes >= 0)
        {
            // The creator of a private game set its time; a quick-match waiter may have been paired across controls.
            if (!PrivateGame && (_waitMinutes != message.Minutes || _waitIncrement != message.Increment))
            {
                line += "\nNobody was waiting for " + OnlineTexts.TimeControlName(_waitMinutes, _waitIncrement)
                    + ", so you were matched with another time.";
            }
        }
        else if (_asked is { } asked && (asked.Minutes != message.Minutes || asked.IncrementSeconds != message.Increment))
        {
            // Matched at once into a game someone else set up: its clock is not the one this player chose.
            line += "\n" + OnlineTexts.OpponentsControlLine(message.Minutes, message.Increment);
        }

        return line;
    }

    private string RatingPart() => _opponentRating > 0 ? $" ({_opponentRating})" : "";

    /// <summary>Writes the rejoin record of the running game.</summary>
    private void SaveResume() => _resume.Save(_gameCode ?? "", _token ?? "");

    private void ClearResume()
    {
        _resuming = false;
        _resume.Clear();
    }

    /// <summary>Keeps the rejoin record fresh while a game runs, so a crash leaves a usable one.</summary>
    private void RefreshResume()
    {
        if (State == Phase.Playing && _connection.Socket is not null && _token is not null && _resume.Stale)
        {
            SaveResume();
        }
    }

    /// <summary>On the first frame: rejoins a game that an earlier run of the app left running.</summary>
    private void TryResume()
    {
        if (_resume.Read() is not { } record)
        {
            return;
        }

        if (record.IsExpired(DateTimeOffset.UtcNow.ToUnixTimeSeconds()))
        {
            ClearResume();
            return;
        }

        _gameCode = record.Code;
        _token = record.Token;
        StatusText = "Rejoining your online game…";
        _resuming = true;
        State = Phase.Connecting;
        _connection.OpenWindow(GameConnection.RetrySeconds);
        Connect(RejoinRequest(), reconnecting: true);
    }

    /// <summary>
    /// Opens a new game connection that greets the server, sends <paramref name="first"/> and reads until it ends.
    /// <paramref name="sentText"/> becomes the status once the server has taken the request; until then the status
    /// says that the app is connecting.
    /// </summary>
    private void Connect(Message first, bool reconnecting, string? sentText = null)
    {
        if (!reconnecting)
        {
            State = Phase.Connecting;
        }

        _sentText = sentText;
        _connection.Open(first, reconnecting);
    }

    private void OnConnectionProgress(ConnectionStep step)
    {
        switch (step)
        {
            case ConnectionStep.Searching:
                StatusText = "Looking for the chess server on your network…";
                break;
            case ConnectionStep.Found:
                StatusText = ConnectingText;
                break;
            case ConnectionStep.RequestSent when _sentText is not null && State == Phase.Connecting:
                StatusText = _sentText;
                break;
        }
    }

    private void OnConnectionFailed(string text)
    {
        State = Phase.Offline;
        StatusText = text;
        _reachFailure = text;
    }

    /// <summary>The current connection ended: reconnect during a game that can be rejoined, else go offline.</summary>
    private void OnConnectionLost()
    {
        if (State == Phase.Connecting && _resuming)
        {
            return;
        }

        if (State == Phase.Over)
        {
            return;
        }

        if (State == Phase.Playing && _token is not null)
        {
            _connection.OpenWindow(GameConnection.FirstRetrySeconds);
            StatusText = "Connection lost. Reconnecting…";
            Controller?.ShowStatus(StatusText);
            return;
        }

        StatusText = "Disconnected from the server.";
        State = Phase.Offline;
    }

    /// <summary>Once per frame while a reconnect window is open and no connection exists: retry, or give up.</summary>
    private void ReconnectStep()
    {
        if (_connection.WindowRanOut)
        {
            EndReconnect(null);
            return;
        }

        _connection.RetryWhenDue(RejoinRequest);
    }

    /// <summary>
    /// Gives the game up: the window ran out, or the server refused the rejoin with <paramref name="refusal"/>.
    /// A game saved by an earlier run goes back offline; a game of this run is over.
    /// </summary>
    private void EndReconnect(string? refusal)
    {
        _connection.CloseWindow();
        var wasResuming = _resuming;
        ClearResume();
        _connection.Close();
        State = wasResuming ? Phase.Offline : Phase.Over;
        var text = wasResuming ? "Your online game could not be rejoined." : "Could not reconnect to the game.";
        StatusText = refusal is null ? text : text + " The server said: " + refusal;
        Controller?.EndOnline(StatusText, Rules.Side.None, Rules.Side.None, draw: false);
    }

    private Message RejoinRequest() => new(MessageKinds.Rejoin) { Code = _gameCode ?? "", Token = _token ?? "" };
}
