using Vantor.Rules;

namespace Vantor.Core;

/// <summary>The finished game opened from the archive onto the board (the game browser's), as the coach's trainer sees it.</summary>
public interface IOpenedGame
{
    /// <summary>The side the player had in the opened game (none for two players); null when no game is opened.</summary>
    Side? OpenedPlayerSide { get; }
}
