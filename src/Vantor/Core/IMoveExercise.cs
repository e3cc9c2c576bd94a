using Vantor.Rules;

namespace Vantor.Core;

/// <summary>
/// An exercise that asks the player for a move in a position of its own (the mistake trainer's): while it waits, the
/// player's selections are made on that position and the move goes to the exercise instead of the game.
/// </summary>
public interface IMoveExercise
{
    /// <summary>The exercise waits for the player's move.</summary>
    bool AwaitsMove { get; }

    /// <summary>The position the move is asked for; set while <see cref="AwaitsMove"/>.</summary>
    RulesGame? Position { get; }

    /// <summary>Takes the player's try.</summary>
    void Try(Move move);
}
