namespace Vantor.Rules;

/// <summary>Why a game is over; None while it goes on.</summary>
public enum EndReason
{
    None,
    Checkmate,
    Stalemate,
    InsufficientMaterial,
    ThreefoldRepetition,
    FiftyMoveRule,
    /// <summary>A flag fell and the other side could still mate.</summary>
    Time,
    /// <summary>A player gave the game up.</summary>
    Resignation,
}
