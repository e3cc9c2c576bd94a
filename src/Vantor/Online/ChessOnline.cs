using System.Net.Sockets;
using System.Net;
using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Protocol;
using Vantor.Services;

namespace Vantor.Online;

/// <summary>
/// The online client: one game connection to the server (greeting, requests, moves, reconnection after a drop),
/// the match flow that mirrors the server's game on the controller and clock, one-shot queries for the standing
/// and the lists, and the installation's identity. Front-ends read <see cref="State"/> and <see cref="StatusText"/>.
/// </summary>
public sealed partial class ChessOnline : Component
{
    public const string LanServer = "lan";
    public const int DiscoveryPort = 8788;
    public const double ReconnectSeconds = 55.0;
    public const double ResumeRefreshSeconds = 10.0;
    public const int BackgroundFrameRate = 10;

    private readonly CancellationTokenSource _lifetime = new();
    private readonly ServerChoice _servers = new();
    private readonly GameConnection _connection;
    private readonly OnlineStanding _standing;
    private readonly PlayerIdentity _identity = new();
    private int? _focusedFrameRate;

    /// <summary>The status a first attempt shows once the server has its request.</summary>
    private string? _sentText;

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

    private bool _quickMatchDue;

    public const int MaxNameLength = PlayerIdentity.MaxNameLength;

    /// <summary>How long after the last edit of the server address or the name the standing is asked for.</summary>
    private const double ProfileDelay = 1.5;

    private const string IdleText = "Play someone on another phone, computer or headset.";
    private const string ConnectingText = "Connecting to the server…";

    /// <summary>The status text of the last failed connection, so it can be taken back once it no longer holds.</summary>
    private string? _reachFailure;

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

    /// <summary>The device's IPv4 address for outgoing traffic, or null.</summary>
    public static IPAddress? LocalAddress()
    {
        try
        {
            // Connecting a datagram socket sends nothing; it only makes the system pick the outgoing interface.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Connect(new IPEndPoint(IPAddress.Parse("8.8.8.8"), 53));
            return (socket.LocalEndPoint as IPEndPoint)?.Address;
        }
        catch (SocketException)
        {
            return null;
        }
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

    protected override void OnCreated()
    {
        Instance = this;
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
        Runtime.Current.Display.FocusChanged -= OnFocusChanged;
        _lifetime.Cancel();
        _connection.Close();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static ChessGameController? Controller => ChessGameController.Instance;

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
}
