namespace Vantor.Rules;

/// <summary>How a game stands: the winner (None for a draw or a game that goes on) and why it ended.</summary>
public readonly record struct GameOutcome(Side Winner, EndReason Reason)
{
    public static readonly GameOutcome Ongoing = new(Side.None, EndReason.None);

    public bool IsOver => Reason != EndReason.None;

    public bool IsDraw => IsOver && Winner == Side.None;

    public static GameOutcome Win(Side winner, EndReason reason) => new(winner, reason);

    public static GameOutcome Drawn(EndReason reason) => new(Side.None, reason);
}
