using Vantor.Rules;

namespace Vantor.Core;

/// <summary>An earlier position of a finished game the player has stepped back to (the game browser's), drawn instead of the end.</summary>
public interface ISteppedView
{
    /// <summary>The stepped-to position, or null while the game's end is shown.</summary>
    RulesGame? Stepped { get; }
}
