using Vantor.Rules;

namespace Vantor.Core;

/// <summary>
/// A review of the finished game open beside the controller (the coach's): while it is open the controller takes no
/// moves, and a reviewed position it shows is what the boards draw.
/// </summary>
public interface IReviewView
{
    bool Reviewing { get; }

    /// <summary>The game up to the reviewed move shown, or null when none is shown.</summary>
    RulesGame? ReviewGame { get; }
}
