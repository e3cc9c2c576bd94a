using System.Net.Sockets;
using System.Net.WebSockets;
using System.Net;
using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Services;

namespace Vantor.Online;

/// <summary>
/// The online client: one game connection to the server (greeting, requests, moves, reconnection after a drop),
/// the match flow that mirrors the server's game on the controller and clock, one-shot queries for the standing
/// and the lists, and the installation's identity. Front-ends read <see cref="State"/> and <see cref="StatusText"/>.
/// </summary>
public sealed partial class ChessOnline : Component, IOnlineMatch
{
    public const string LanServer = "lan";
    public const int DiscoveryPort = Vantor.Protocol.LanDiscoveryWire.Port;
    public const double ReconnectSeconds = 55.0;
    public const double ResumeRefreshSeconds = 10.0;
    public const int BackgroundFrameRate = 10;
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(8);

    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _lifetime = new();
    private string? _overrideUrl;
    private string? _foundUrl;
    private ClientWebSocket? _socket;
    private CancellationTokenSource? _cts;
    private double _reconnectUntil = -1;
    private double _nextRetry;
    private int? _focusedFrameRate;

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

    private bool _quickMatchDue;

    /// <summary>How long after the last edit of the server address its standing is asked for.</summary>
    private const double AddressProfileDelay = 1.5;

    private const string IdleText = "Play someone on another phone, computer or headset.";
    private const string ConnectingText = "Connecting to the server…";

    /// <summary>The status text of the last failed connection, so it can be taken back once it no longer holds.</summary>
    private string? _reachFailure;

    public string StatusText { get; private set; } = IdleText;

    /// <summary>How a "lan" server is searched for; tests point it at loopback responders.</summary>
    internal LanDiscovery Discovery { get; set; } =
        new(() => LanDiscovery.StandardTargets(DiscoveryPort, LocalAddress()));

    /// <summary>The address given on the command line, else the stored choice ("" for the default server).</summary>
    public string ServerUrl
    {
        get => _overrideUrl ?? StoredKeys.Server.ReadText();
        set
        {
            var address = (value ?? "").Trim();
            if (address != ServerUrl)
            {
                ForgetReachFailure();

                // The standing shown belongs to the old address; once typing pauses, the new one is asked.
                _profileDueAt = Time.Now + AddressProfileDelay;
            }

            _overrideUrl = null;
            StoredKeys.Server.Write(address);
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
        _overrideUrl = commandLine.Value(ChessCommandLine.ServerOption);
        LoadIdentity();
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
            _ = AfterAsync(2.0, () => LoadList(history ? ListKind.History : ListKind.Leaderboard));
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
        if (_profileDueAt >= 0 && Time.Now >= _profileDueAt && !_profileLoading)
        {
            _ = LoadProfile();
        }
        else if (_profileDueAt >= 0)
        {
            Redraw.RequestAt(_profileDueAt);
        }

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
        CloseSocket();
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
}
