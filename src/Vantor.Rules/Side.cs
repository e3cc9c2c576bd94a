namespace Vantor.Rules;

/// <summary>The owner of a piece, or the player whose turn it is.</summary>
public enum Side
{
    None = 0,
    White = 1,
    Black = 2,
}

public static class SideExtensions
{
    /// <summary>The other player; None stays None.</summary>
    public static Side Opponent(this Side side) => side switch
    {
        Side.White => Side.Black,
        Side.Black => Side.White,
        _ => Side.None,
    };

    /// <summary>The name shown in status texts: "White", "Black" or "None".</summary>
    public static string Name(this Side side) => side switch
    {
        Side.White => "White",
        Side.Black => "Black",
        _ => "None",
    };
}
