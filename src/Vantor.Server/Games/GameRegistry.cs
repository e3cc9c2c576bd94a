using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Vantor.Rules;
using Vantor.Server.Identity;
using Vantor.Server.Lobby;
using Vantor.Server.Storage;

namespace Vantor.Server.Games;

/// <summary>The games in progress (and those just finished, for a late rejoin), by code.</summary>
public sealed class GameRegistry
{
    private readonly GameContext _context;
    private readonly GameCodes _codes;
    private readonly Dictionary<string, GameRoom> _rooms = [];
    private readonly Dictionary<string, GameRoom> _playing = [];
    private readonly Lock _lock = new();

    public GameRegistry(GameContext context, GameCodes codes)
    {
        _context = context;
        _codes = codes;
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
            id = await _context.Store.CreateGameAsync(new NewGameRecord(pairing.Code, pairing.Control, white, black, _context.WallMs));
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
    public async Task<int> RecoverAsync()
    {
        var lastAlive = await _context.Store.LastAliveAsync();
        var recovered = 0;
        foreach (var stored in await _context.Store.LoadRunningGamesAsync())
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
            _codes.Reserve(stored.Code);
            Add(room, stored.White.PlayerId, stored.Black.PlayerId);
            await room.ResumeAsync();
            recovered++;
        }
        return recovered;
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

    private static Seat SeatOf(GameRoom room, Side side, SeatRecord record, string? token, Connections.ClientSession? session) =>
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
