namespace Vantor.Rules;

/// <summary>Why a game is drawn without a claim. Stalemate is asked separately.</summary>
public enum DrawReason
{
    None,
    InsufficientMaterial,
    ThreefoldRepetition,
    FiftyMoveRule,
}
