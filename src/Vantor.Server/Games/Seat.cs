using Vantor.Rules;

namespace Vantor.Server.Games;

/// <summary>One side of a game: who plays it, their rejoin token and the connection they play on now.</summary>
public sealed class Seat
{
    public Seat(GameRoom room, Side side, string? playerId, string name, int rating, string tokenHash, string? token)
    {
        Room = room;
        Side = side;
        PlayerId = playerId;
        Name = name;
        Rating = rating;
        TokenHash = tokenHash;
        Token = token;
    }

    public GameRoom Room { get; }
    public Side Side { get; }
    /// <summary>The registered player, null for a guest.</summary>
    public string? PlayerId { get; }
    public string Name { get; }
    /// <summary>The rating shown in "state"; 0 for a guest.</summary>
    public int Rating { get; }
    public string TokenHash { get; }
    /// <summary>The token itself, known once it was issued or shown back by a rejoin in this run.</summary>
    public string? Token { get; set; }

    // The fields below are changed only under the room's gate.
    public IPlayerLink? Connection { get; set; }
    public long DisconnectedAt { get; set; }
    public ITimer? AbandonTimer { get; set; }
    /// <summary>The game was read back after a restart and this player has not come back since.</summary>
    public bool AwaitedAfterRestart { get; set; }

    public bool IsRegistered => PlayerId is not null;
}
