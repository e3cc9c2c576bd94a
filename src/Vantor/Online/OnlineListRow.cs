namespace Vantor.Online;

/// <summary>One row of an online list: its line, and whether it is the player's own.</summary>
public readonly record struct OnlineListRow(string Text, bool IsPlayer);
