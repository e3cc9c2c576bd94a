using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Vantor.Protocol;
using Vantor.Rules;
using Vantor.Server.Identity;
using Vantor.Server.Lobby;
using Vantor.Server.Storage;

namespace Vantor.Server.Games;

/// <summary>The games in progress (and those just finished, for a late rejoin), by code.</summary>
public sealed class GameRegistry
{
    private readonly GameContext _context;
    private readonly ICodeBook _codes;
    private readonly Dictionary<string, GameRoom> _rooms = [];
    private readonly Dictionary<string, GameRoom> _playing = [];
    private readonly Lock _lock = new();

    private readonly Func<string?> _node;

    /// <param name="node">The cluster node this registry runs games for now; null on a single server.</param>
    public GameRegistry(GameContext context, ICodeBook codes, Func<string?>? node = null)
    {
        _context = context;
        _codes = codes;
        _node = node ?? (() => null);
    }

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _rooms.Count;
            }
        }
    }

    public GameRoom? Find(string code)
    {
        lock (_lock)
        {
            return _rooms.GetValueOrDefault(code);
        }
    }

    /// <summary>The code of the running game the registered player sits in, connected or not; null when none.</summary>
    public string? PlayingIn(string playerId)
    {
        lock (_lock)
        {
            return _playing.GetValueOrDefault(playerId)?.Code;
        }
    }

    /// <summary>The rooms of running games (not those that ended and only answer late rejoins).</summary>
    public List<GameRoom> Running()
    {
        lock (_lock)
        {
            return [.. _rooms.Values.Where(r => r.Ending is null)];
        }
    }

    /// <summary>Stops every game's timers before the server goes down, so nothing ends while it is away.</summary>
    public async Task ShutDownAsync()
    {
        List<GameRoom> rooms;
        lock (_lock)
        {
            rooms = [.. _rooms.Values];
        }
        foreach (var room in rooms)
        {
            await room.ShutDownAsync();
        }
    }

    /// <summary>
    /// Gives every game up at once (a cluster node that lost touch with the cluster, whose games another node may
    /// take over): their timers stop, their players' connections close with <paramref name="reason"/>, and they are
    /// no longer answered here.
    /// </summary>
    public async Task<List<GameRoom>> GiveUpAllAsync(string reason)
    {
        List<GameRoom> rooms;
        lock (_lock)
        {
            rooms = [.. _rooms.Values];
            _rooms.Clear();
            _playing.Clear();
        }
        foreach (var room in rooms)
        {
            await room.GiveUpAsync(reason);
        }
        return rooms;
    }

    /// <summary>Stores a new game for two paired players, colours drawn at random, and starts it.</summary>
    public async Task<GameRoom> StartAsync(Pairing pairing)
    {
        var waiterIsWhite = RandomNumberGenerator.GetInt32(2) == 0;
        var whiteSession = waiterIsWhite ? pairing.Waiter : pairing.Joiner;
        var blackSession = waiterIsWhite ? pairing.Joiner : pairing.Waiter;
        var whiteToken = RejoinTokens.NewToken();
        var blackToken = RejoinTokens.NewToken();
        SeatRecord white, black;
        long id;
        try
        {
            white = await SeatRecordOf(whiteSession.Identity, whiteToken);
            black = await SeatRecordOf(blackSession.Identity, blackToken);
            id = await _context.Store.CreateGameAsync(new NewGameRecord(pairing.Code, pairing.Control, white, black, _context.WallMs, _node()));
            _codes.Claim(pairing.Code);
        }
        catch
        {
            _codes.Release(pairing.Code);
            throw;
        }
        var room = new GameRoom(_context, id, pairing.Code, pairing.Control, new ChessReferee(), new GameClock(pairing.Control),
            r => (SeatOf(r, Side.White, white, whiteToken, whiteSession), SeatOf(r, Side.Black, black, blackToken, blackSession)),
            Ended);
        Add(room, white.PlayerId, black.PlayerId);
        await room.StartAsync();
        return room;
    }

    /// <summary>
    /// Reads back every running game after a restart. Clocks are charged only for the time the server
    /// was still alive after the last stored move, never for the time it was down.
    /// </summary>
    public async Task<int> RecoverAsync() =>
        await ResumeAsync(await _context.Store.LoadRunningGamesAsync(), await _context.Store.LastAliveAsync());

    /// <summary>
    /// Resumes stored games here, as after a restart: <paramref name="lastAlive"/> is when the server (or cluster node)
    /// that ran them was last known alive, and their clocks are charged for no time after it.
    /// </summary>
    public async Task<int> ResumeAsync(IEnumerable<StoredGame> games, long? lastAlive)
    {
        var resumed = 0;
        foreach (var stored in games)
        {
            ChessReferee referee;
            try
            {
                referee = ChessReferee.Replay(stored.Moves);
            }
            catch (InvalidDataException error)
            {
                _context.Log.LogError("Vantor server: game {Game} cannot be resumed: {Reason}", stored.Id, error.Message);
                continue;
            }
            var clock = new GameClock(stored.Control);
            var white = stored.WhiteMs;
            var black = stored.BlackMs;
            if (stored.Control.HasClock && stored.Moves.Count > 0 && lastAlive is { } alive)
            {
                var charge = Math.Max(0, alive - stored.ClockAtMs);
                if (stored.Moves.Count % 2 == 0)
                {
                    white = Math.Max(0, white - charge);
                }
                else
                {
                    black = Math.Max(0, black - charge);
                }
            }
            clock.Restore(white, black, stored.Moves.Count, _context.NowMs);
            var room = new GameRoom(_context, stored.Id, stored.Code, stored.Control, referee, clock,
                r => (SeatOf(r, Side.White, stored.White, null, null), SeatOf(r, Side.Black, stored.Black, null, null)),
                Ended);
            _codes.Claim(stored.Code);
            Add(room, stored.White.PlayerId, stored.Black.PlayerId);
            await room.ResumeAsync();
            resumed++;
        }
        return resumed;
    }

    private void Add(GameRoom room, params ReadOnlySpan<string?> players)
    {
        lock (_lock)
        {
            _rooms[room.Code] = room;
            foreach (var player in players)
            {
                if (player is not null)
                {
                    _playing[player] = room;
                }
            }
        }
    }

    private static Seat SeatOf(GameRoom room, Side side, SeatRecord record, string? token, IPlayerLink? session) =>
        new(room, side, record.PlayerId, record.Name, record.Rating, record.TokenHash, token) { Connection = session };

    private async Task<SeatRecord> SeatRecordOf(PlayerIdentity? identity, string token)
    {
        var name = PlayerName.Shown(identity?.Name);
        var rating = 0;
        if (identity?.PlayerId is { } id && await _context.Store.StandingAsync(id) is { } standing)
        {
            rating = standing.Rating;
        }
        return new SeatRecord(identity?.PlayerId, name, rating, SecretHash.Of(token));
    }

    /// <summary>A finished game answers late rejoins for a while, then its code is free again.</summary>
    private void Ended(GameRoom room)
    {
        lock (_lock)
        {
            foreach (var player in room.RegisteredPlayers)
            {
                if (_playing.GetValueOrDefault(player) == room)
                {
                    _playing.Remove(player);
                }
            }
        }
        ITimer? timer = null;
        timer = _context.Time.CreateTimer(_ =>
        {
            lock (_lock)
            {
                if (_rooms.GetValueOrDefault(room.Code) == room)
                {
                    _rooms.Remove(room.Code);
                    _codes.Release(room.Code);
                }
            }
            timer?.Dispose();
        }, null, _context.Settings.FinishedGameKept, Timeout.InfiniteTimeSpan);
    }
}
