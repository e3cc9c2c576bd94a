namespace Vantor.Core;

/// <summary>Something beside the controller that holds a local game's clock while the player reads it (the tutorial's cards).</summary>
public interface IClockHold
{
    bool HoldsClock { get; }
}
