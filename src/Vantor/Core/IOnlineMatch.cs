namespace Vantor.Core;

/// <summary>The online client's match as the rest of the game sees it, without reaching into the online client.</summary>
public interface IOnlineMatch
{
    /// <summary>An online game is being sought or played, or one is about to be sought.</summary>
    bool Busy { get; }

    /// <summary>An online game is being played.</summary>
    bool Playing { get; }
}
