using System.Numerics;
using Vantor.Platform.Ui;
using Vantor.Rules;

namespace Vantor.Phone;

/// <summary>
/// Square numbering and display cells of the phone board: index = file + 8 × (rank − 1), so a1 is 0, h1 is 7, a8 is
/// 56; a cell is the display column and row from the board's lower-left corner.
/// </summary>
public static class PhoneBoardCells
{
    public static int Index(Square square) => square.Index;

    public static Square At(int index) => Square.FromIndex(index);

    /// <summary>The display column and row of a square index, both 0…7 from the lower-left corner.</summary>
    public static (int Column, int Row) Cell(int index, bool flipped) => flipped
        ? (7 - index % 8, 7 - index / 8)
        : (index % 8, index / 8);

    /// <summary>The square under a point given relative to the board's lower-left corner, or null off the board.</summary>
    public static Square? SquareAt(Vector2 point, Vector2 boardSize, bool flipped)
    {
        if (boardSize.X <= 0 || boardSize.Y <= 0)
        {
            return null;
        }

        var column = (int)MathF.Floor(point.X / boardSize.X * 8);
        var row = (int)MathF.Floor(point.Y / boardSize.Y * 8);
        if (column is < 0 or > 7 || row is < 0 or > 7)
        {
            return null;
        }

        return flipped ? new Square(7 - column, 7 - row) : new Square(column, row);
    }

    /// <summary>Places a node on a cell, shrunk by <paramref name="inset"/> on every side (grown when negative).</summary>
    public static void PlaceOnCell(UiRect rect, int column, int row, float inset) => rect.Place(
        new Vector2(column / 8f, row / 8f), new Vector2((column + 1) / 8f, (row + 1) / 8f),
        new Vector2(inset, inset), new Vector2(-inset, -inset));
}
