using Microsoft.Extensions.Logging;
using Vantor.Protocol;
using Vantor.Rules;
using Vantor.Server.Identity;
using Vantor.Server.Storage;

namespace Vantor.Server.Games;

/// <summary>
/// One game between two seats: referee, clocks, timers and the players' connections. Every change
/// happens under one gate, is stored before it is told to anyone, and is then sent to both players.
/// </summary>
public sealed class GameRoom
{
    private readonly GameContext _context;
    private readonly Action<GameRoom> _ended;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly Seat _white;
    private readonly Seat _black;
    private readonly ChessReferee _referee;
    private GameClock _clock;
    private ITimer? _flagTimer;
    private ITimer? _abortTimer;
    private bool _shutDown;

    internal GameRoom(GameContext context, long id, string code, TimeControl control, ChessReferee referee, GameClock clock,
        Func<GameRoom, (Seat White, Seat Black)> seats, Action<GameRoom> ended)
    {
        _context = context;
        Id = id;
        Code = code;
        Control = control;
        _referee = referee;
        _clock = clock;
        _ended = ended;
        (_white, _black) = seats(this);
    }

    public long Id { get; }
    public string Code { get; }
    public TimeControl Control { get; }
    /// <summary>The ids of the game's registered players (fixed for the game's life, so read without the gate).</summary>
    public IEnumerable<string> RegisteredPlayers => Seats.Select(s => s.PlayerId).OfType<string>();

    /// <summary>Set once the game has ended.</summary>
    public GameEnding? Ending { get; private set; }

    /// <summary>Seats the players of a new game and sends each the whole game.</summary>
    public Task StartAsync() => UnderGate(() =>
    {
        foreach (var seat in Seats)
        {
            TakeSeat(seat, seat.Connection);
        }
        foreach (var seat in Seats)
        {
            seat.Connection?.Send(StateFor(seat));
        }
        ScheduleAbort(_context.Settings.AbortAfter);
        return Task.CompletedTask;
    });

    /// <summary>
    /// Brings a game read back after a restart to life: nobody is connected yet, each player has the full
    /// abandonment time to rejoin, and an unstarted game gets the full time for White's first move. The
    /// player to move pays no time until they are back: reconnecting after an outage is not thinking.
    /// </summary>
    public Task ResumeAsync() => UnderGate(() =>
    {
        foreach (var seat in Seats)
        {
            MarkGone(seat);
            seat.AwaitedAfterRestart = true;
        }
        _clock.Hold(_context.NowMs);
        if (_referee.Plies == 0)
        {
            ScheduleAbort(_context.Settings.AbortAfter);
        }
        ScheduleFlag();
        return Task.CompletedTask;
    });

    /// <summary>Answers "rejoin": true when <paramref name="token"/> belongs to a seat of this game.</summary>
    public Task<bool> RejoinAsync(IPlayerLink session, string token) => UnderGate(() =>
    {
        var hash = SecretHash.Of(token);
        var seat = Seats.FirstOrDefault(s => SecretHash.Equal(s.TokenHash, hash));
        // A registered player's seat is theirs alone: another id holding its token does not take it.
        if (seat is null || (seat.PlayerId is { } owner && session.Identity?.PlayerId is { } id && id != owner))
        {
            return Task.FromResult(false);
        }
        seat.Token = token;
        if (Ending is not null)
        {
            // The newest connection answers for the ended seat, so its move hears that the game is over.
            seat.Connection = session;
            session.KeepEndedSeat(seat);
            session.Send(StateFor(seat));
            return Task.FromResult(true);
        }
        var previous = seat.Connection;
        var wasGone = previous is null;
        if (previous is not null && previous != session)
        {
            previous.ReleaseSeat(seat);
            previous.Close(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "Replaced by a newer connection.");
        }
        TakeSeat(seat, session);
        if (seat.Connection is null)
        {
            return Task.FromResult(true);
        }
        seat.AbandonTimer?.Dispose();
        seat.AbandonTimer = null;
        var opponent = OpponentOf(seat);
        if (wasGone)
        {
            opponent.Connection?.Send(new Message { T = MessageKinds.Opponent, Connected = true });
        }
        seat.AwaitedAfterRestart = false;
        if (seat.Side == _referee.SideToMove && _clock.Release(_context.NowMs))
        {
            // The opponent's clock showed this side's time standing still; from now on it runs.
            opponent.Connection?.Send(StateFor(opponent));
            ScheduleFlag();
        }
        session.Send(StateFor(seat));
        return Task.FromResult(true);
    });

    /// <summary>
    /// The busiest request, so it takes the gate itself rather than through <see cref="UnderGate(Func{Task})"/>:
    /// a move then costs one state machine and no closure.
    /// </summary>
    public async Task MoveAsync(IPlayerLink session, string uci)
    {
        // Squares are read in either case; what is relayed and stored is the lower case every list shows.
        // (Already lower case, as every client sends it, the text is returned as it is: no copy per move.)
        uci = uci.ToLowerInvariant();
        await _gate.WaitAsync();
        try
        {
            if (_shutDown)
            {
                return;
            }
            if (SeatOf(session) is not { } seat)
            {
                return;
            }
            if (Ending is not null)
            {
                Refuse(seat, "The game is over.");
                return;
            }
            if (seat.Side != _referee.SideToMove)
            {
                Refuse(seat, "It is not your turn.");
                return;
            }
            var now = _context.NowMs;
            if (_clock.Counting == seat.Side && _clock.Remaining(seat.Side, now) <= 0)
            {
                await FinishAsync(_referee.FlagEnding(seat.Side));
                return;
            }
            if (!_referee.TryPlay(uci, out var played))
            {
                Refuse(seat, "That move is not legal.");
                return;
            }
            var ply = _referee.Plies;
            var ending = _referee.PositionEnding();
            var clock = _clock.Clone();
            clock.Moved(seat.Side, ply, now);
            if (OpponentOf(seat).AwaitedAfterRestart)
            {
                clock.Hold(now);
            }
            if (ending is not null)
            {
                // The final move stops both clocks at once, so "move" and "end" carry the same times.
                clock.Stop(now);
            }
            var white = clock.Remaining(Side.White, now);
            var black = clock.Remaining(Side.Black, now);
            try
            {
                await _context.Store.AppendMoveAsync(new MoveRecord(Id, ply, played, white, black, _context.WallMs));
            }
            catch (Exception error)
            {
                _context.Log.LogError(error, "Vantor server: could not store move {Ply} of game {Game}", ply, Id);
                _referee.UndoLastMove();
                Refuse(seat, "The server could not save that move. Please play it again.");
                return;
            }
            _clock = clock;
            var relayed = WireJson.Serialize(new Message
            {
                T = MessageKinds.Move, Uci = played, Ply = ply, White = white, Black = black, Running = ending is null ? RunningWord() : "",
            });
            // The opponent is the one waiting for this move; the mover's copy is only its echo.
            OpponentOf(seat).Connection?.SendRaw(relayed);
            seat.Connection?.SendRaw(relayed);
            if (ply == 1)
            {
                CancelTimer(ref _abortTimer);
            }
            if (ending is not null)
            {
                await FinishAsync(ending);
                return;
            }
            ScheduleFlag();
        }
        finally
        {
            _gate.Release();
        }
    }

    public Task ResignAsync(IPlayerLink session) => EndBy(session, GameResults.Resign);

    /// <summary>"leave" during the game: the leaver loses by abandonment.</summary>
    public Task LeaveAsync(IPlayerLink session) => EndBy(session, GameResults.Abandoned);

    public Task SyncAsync(IPlayerLink session) => UnderGate(() =>
    {
        if (SeatOf(session) is { } seat)
        {
            seat.Connection?.Send(StateFor(seat));
        }
        return Task.CompletedTask;
    });

    public Task DisconnectedAsync(IPlayerLink session) => UnderGate(() =>
    {
        if (SeatOf(session) is not { } seat)
        {
            return Task.CompletedTask;
        }
        MarkGone(seat);
        if (Ending is null)
        {
            OpponentOf(seat).Connection?.Send(new Message { T = MessageKinds.Opponent, Connected = false });
        }
        return Task.CompletedTask;
    });

    /// <summary>The server is stopping: no timer may end the game now; the next start resumes it from the store.</summary>
    public Task ShutDownAsync() => UnderGate(() =>
    {
        CancelTimer(ref _flagTimer);
        CancelTimer(ref _abortTimer);
        foreach (var seat in Seats)
        {
            seat.AbandonTimer?.Dispose();
            seat.AbandonTimer = null;
        }
        _shutDown = true;
        return Task.CompletedTask;
    });

    /// <summary>
    /// The game will run on another node: it stops here like <see cref="ShutDownAsync"/>, and its players' connections
    /// are closed with <paramref name="reason"/>, so they rejoin it wherever it runs now.
    /// </summary>
    public async Task GiveUpAsync(string reason)
    {
        await _gate.WaitAsync();
        try
        {
            _shutDown = true;
            CancelTimer(ref _flagTimer);
            CancelTimer(ref _abortTimer);
            foreach (var seat in Seats)
            {
                seat.AbandonTimer?.Dispose();
                seat.AbandonTimer = null;
                if (seat.Connection is { } connection)
                {
                    connection.ReleaseSeat(seat);
                    connection.Close(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, reason);
                    seat.Connection = null;
                }
            }
        }
        finally
        {
            _gate.Release();
        }
    }

    // ---- inside the gate ----

    private IEnumerable<Seat> Seats
    {
        get
        {
            yield return _white;
            yield return _black;
        }
    }

    private Seat? SeatOf(IPlayerLink session) =>
        _white.Connection == session ? _white : _black.Connection == session ? _black : null;

    private Seat OpponentOf(Seat seat) => seat == _white ? _black : _white;

    private void TakeSeat(Seat seat, IPlayerLink? session)
    {
        seat.Connection = session is not null && session.TryTakeSeat(seat) ? session : null;
        if (seat.Connection is null)
        {
            MarkGone(seat);
        }
    }

    private void MarkGone(Seat seat)
    {
        seat.Connection = null;
        if (Ending is not null || seat.AbandonTimer is not null)
        {
            return;
        }
        seat.DisconnectedAt = _context.NowMs;
        seat.AbandonTimer = StartTimer(_context.Settings.AbandonAfter, () => AbandonedAsync(seat));
    }

    private void Refuse(Seat seat, string text)
    {
        seat.Connection?.Send(Message.Error(text));
        seat.Connection?.Send(StateFor(seat));
    }

    private Task EndBy(IPlayerLink session, string reason) => UnderGate(async () =>
    {
        if (SeatOf(session) is { } seat && Ending is null)
        {
            await FinishAsync(GameEnding.Win(OpponentOf(seat).Side, reason));
        }
    });

    private async Task FinishAsync(GameEnding ending)
    {
        var now = _context.NowMs;
        _clock.Stop(now);
        Ending = ending;
        CancelTimer(ref _flagTimer);
        CancelTimer(ref _abortTimer);
        foreach (var seat in Seats)
        {
            seat.AbandonTimer?.Dispose();
            seat.AbandonTimer = null;
        }
        var white = _clock.Remaining(Side.White, now);
        var black = _clock.Remaining(Side.Black, now);
        // The store decides at last: a game too short to count is not rated either.
        var rated = !ending.IsAborted && _white.IsRegistered && _black.IsRegistered;
        FinishOutcome? outcome = null;
        try
        {
            outcome = await _context.Store.FinishGameAsync(new GameFinishRecord(
                Id, ending.Result, ending.Reason, ending.WhiteScore, rated, white, black, _context.WallMs));
        }
        catch (Exception error)
        {
            _context.Log.LogError(error, "Vantor server: could not store the end of game {Game}", Id);
        }
        // The players are free before they hear of the end, so a new game asked for at once finds them free; each
        // connection keeps the ended seat, so a move or a sync that crossed the end is answered with the final state.
        foreach (var seat in Seats)
        {
            seat.Connection?.LeaveEndedSeat(seat);
        }
        _ended(this);
        var end = WireJson.Serialize(new Message
        {
            T = MessageKinds.End, Code = Code, Result = ending.Result, Reason = ending.Reason, White = white, Black = black,
        });
        foreach (var seat in Seats)
        {
            seat.Connection?.SendRaw(end);
        }
        if (outcome is not null)
        {
            SendRating(_white, outcome.White, outcome.WhiteDelta, outcome.Rated);
            SendRating(_black, outcome.Black, outcome.BlackDelta, outcome.Rated);
        }
    }

    private static void SendRating(Seat seat, Standing? standing, int delta, bool rated)
    {
        if (standing is null)
        {
            return;
        }
        seat.Connection?.Send(new Message
        {
            T = MessageKinds.Rating, Rating = standing.Rating, Delta = rated ? delta : 0, Rank = standing.Rank,
            Games = standing.Games, Wins = standing.Wins, Losses = standing.Losses, Draws = standing.Draws, Rated = rated,
        });
    }

    private Message StateFor(Seat seat)
    {
        var now = _context.NowMs;
        return new Message
        {
            T = MessageKinds.State,
            Token = seat.Token ?? "",
            Code = Code,
            Color = ColorWord(seat.Side),
            Moves = [.. _referee.MoveTexts()],
            WhiteName = _white.Name,
            BlackName = _black.Name,
            WhiteRating = _white.Rating,
            BlackRating = _black.Rating,
            Minutes = Control.Minutes,
            Increment = Control.Increment,
            White = _clock.Remaining(Side.White, now),
            Black = _clock.Remaining(Side.Black, now),
            Running = RunningWord(),
            Status = Ending is null ? MessageStatuses.Playing : MessageStatuses.Over,
            Result = Ending?.Result ?? "",
            Reason = Ending?.Reason ?? "",
            OpponentConnected = OpponentOf(seat).Connection is not null,
        };
    }

    /// <summary>Whose clock runs; White's before the first move too, as the clients show it (time starts with that move).</summary>
    private string RunningWord()
    {
        if (Ending is not null || !Control.HasClock || _clock.Held)
        {
            return "";
        }
        return ColorWord(_clock.Counting == Side.None ? Side.White : _clock.Counting);
    }

    private static string ColorWord(Side side) => side == Side.Black ? MessageColors.Black : MessageColors.White;

    // ---- timers: each one takes the gate and checks again, since a move may have come first ----

    /// <summary>
    /// Re-arms the game's one flag timer rather than making a new one each move: thousands of games moving
    /// every second would otherwise keep thousands of fresh timers alive for the collector to promote.
    /// </summary>
    private void ScheduleFlag()
    {
        if (_clock.FlagDueIn(_context.NowMs) is not { } due)
        {
            _flagTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        _flagTimer ??= _context.Time.CreateTimer(_ => _ = RunTimerAsync(FlagFellAsync), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _flagTimer.Change(TimeSpan.FromMilliseconds(due), Timeout.InfiniteTimeSpan);
    }

    private void ScheduleAbort(TimeSpan after)
    {
        CancelTimer(ref _abortTimer);
        _abortTimer = StartTimer(after, () => UnderGate(async () =>
        {
            if (Ending is null && _referee.Plies == 0)
            {
                await FinishAsync(GameEnding.Aborted);
            }
        }));
    }

    private Task FlagFellAsync() => UnderGate(async () =>
    {
        if (Ending is not null || _clock.Counting == Side.None)
        {
            return;
        }
        var side = _clock.Counting;
        if (_clock.Remaining(side, _context.NowMs) > 0)
        {
            ScheduleFlag();
            return;
        }
        await FinishAsync(_referee.FlagEnding(side));
    });

    private Task AbandonedAsync(Seat seat) => UnderGate(async () =>
    {
        if (Ending is not null || seat.Connection is not null)
        {
            return;
        }
        // Nobody came back after a restart: the outage ended the game, not a player, so nobody loses by it.
        var other = OpponentOf(seat);
        if (seat.AwaitedAfterRestart && other.AwaitedAfterRestart)
        {
            await FinishAsync(GameEnding.Aborted);
            return;
        }
        // When both players are gone, the one who left first loses; after a restart, one who never came back.
        var loser = seat;
        if (other.Connection is null
            && (other.DisconnectedAt < seat.DisconnectedAt
                || (other.DisconnectedAt == seat.DisconnectedAt && other.Side == _referee.SideToMove)))
        {
            loser = other;
        }
        await FinishAsync(GameEnding.Win(OpponentOf(loser).Side, GameResults.Abandoned));
    });

    private ITimer StartTimer(TimeSpan due, Func<Task> fired) =>
        _context.Time.CreateTimer(_ => _ = RunTimerAsync(fired), null, due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan);

    private async Task RunTimerAsync(Func<Task> fired)
    {
        try
        {
            await fired();
        }
        catch (Exception error)
        {
            _context.Log.LogError(error, "Vantor server: a timer of game {Game} failed", Id);
        }
    }

    private static void CancelTimer(ref ITimer? timer)
    {
        timer?.Dispose();
        timer = null;
    }

    private async Task UnderGate(Func<Task> action)
    {
        await _gate.WaitAsync();
        try
        {
            if (!_shutDown)
            {
                await action();
            }
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<bool> UnderGate(Func<Task<bool>> action)
    {
        await _gate.WaitAsync();
        try
        {
            return !_shutDown && await action();
        }
        finally
        {
            _gate.Release();
        }
    }
}
