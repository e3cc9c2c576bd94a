using System.Net.WebSockets;
using Vantor.Core;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Protocol;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Online;

// The match flow: the three ways into a game, the server's messages on the game connection, the local game and
// clock kept in step with the server's copy, the rejoin record, and the end of a game.
public sealed partial class ChessOnline
{
    private const string OpponentAwayText = "Your opponent lost their connection. They have a minute to come back.";

    private float _waitMinutes = -1;
    private float _waitIncrement;
    private ChessClock.TimeControl? _asked;
    private string? _token;
    private string? _gameCode;
    private double _resumeSavedAt = -1;
    private bool _resuming;
    private string? _shownGame;
    private string _opponentName = Protocol.PlayerName.Blank;
    private int _opponentRating;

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

    /// <summary>Hands a local move to the server; the controller calls it for each move the player makes online.</summary>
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
        var socket = _socket;
        Code = "";
        var old = State;
        State = Phase.Offline;
        _token = null;
        _reconnectUntil = -1;
        ClearResume();
        if (old is Phase.Connecting or Phase.Waiting or Phase.Playing)
        {
            StatusText = "Left the online game.";
        }
        else if (old == Phase.Over)
        {
            // Back to offline play: the finished game's result is no news for whatever the player does next.
            StatusText = IdleText;
        }

        if (socket is { State: WebSocketState.Open })
        {
            await SendAsync(socket, new Message(MessageKinds.Leave));
        }

        if (socket is not null && socket == _socket)
        {
            CloseSocket();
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
            : "Looking for an opponent (" + TimeControlName(message.Minutes, message.Increment) + ")…";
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
        if (_reconnectUntil >= 0)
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
            CloseSocket();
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

        _reconnectUntil = -1;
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
        _reconnectUntil = -1;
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

    /// <summary>"no clock", else "3 + 2 min" with at most two decimals per number.</summary>
    public static string TimeControlName(float minutes, float increment) =>
        minutes <= 0 ? "no clock" : OfferedClocks.Name(minutes, increment) + " min";

    private string OpponentLine()
    {
        var color = Controller?.OnlineColor is { } side && side != Side.None ? side.Name() : "";
        return $"Playing {color} against {_opponentName}{RatingPart()}. Game {Code}.";
    }

    private string MatchLine(Message message, Side side)
    {
        var line = $"You play {side.Name().ToLowerInvariant()} against {_opponentName}{RatingPart()}, "
            + TimeControlName(message.Minutes, message.Increment) + ".";
        if (_waitMinutes >= 0)
        {
            // The creator of a private game set its time; a quick-match waiter may have been paired across controls.
            if (!PrivateGame && (_waitMinutes != message.Minutes || _waitIncrement != message.Increment))
            {
                line += "\nNobody was waiting for " + TimeControlName(_waitMinutes, _waitIncrement)
                    + ", so you were matched with another time.";
            }
        }
        else if (_asked is { } asked && (asked.Minutes != message.Minutes || asked.IncrementSeconds != message.Increment))
        {
            // Matched at once into a game someone else set up: its clock is not the one this player chose.
            line += "\n" + OpponentsControlLine(message.Minutes, message.Increment);
        }

        return line;
    }

    /// <summary>"Playing 3 + 2: your opponent's time control." for a game whose clock the opponent chose.</summary>
    public static string OpponentsControlLine(float minutes, float increment) =>
        minutes <= 0
            ? "Playing without a clock: your opponent's choice."
            : $"Playing {OfferedClocks.Name(minutes, increment)}: your opponent's time control.";

    private string RatingPart() => _opponentRating > 0 ? $" ({_opponentRating})" : "";

    /// <summary>Writes the rejoin record of the running game.</summary>
    private void SaveResume()
    {
        _resumeSavedAt = Time.Now;
        var record = new ResumeRecord(_gameCode ?? "", _token ?? "", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        StoredKeys.OnlineResume.Write(record.Format());
    }

    private void ClearResume()
    {
        _resuming = false;
        if (Prefs.HasKey(StoredKeys.OnlineResume.Name))
        {
            Prefs.DeleteKey(StoredKeys.OnlineResume.Name);
            Prefs.Save();
        }
    }

    /// <summary>Keeps the rejoin record fresh while a game runs, so a crash leaves a usable one.</summary>
    private void RefreshResume()
    {
        if (State == Phase.Playing && _socket is not null && _token is not null
            && Time.Now - _resumeSavedAt > ResumeRefreshSeconds)
        {
            SaveResume();
        }
    }

    /// <summary>On the first frame: rejoins a game that an earlier run of the app left running.</summary>
    private void TryResume()
    {
        if (ResumeRecord.Parse(Prefs.GetString(StoredKeys.OnlineResume.Name, "")) is not { } record)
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
        _reconnectUntil = Time.Now + ReconnectSeconds;
        _nextRetry = Time.Now + 3.0;
        Connect(RejoinRequest(), reconnecting: true);
    }
}
