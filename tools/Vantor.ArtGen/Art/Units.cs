namespace Vantor.ArtGen.Art;

/// <summary>
/// The units the art is written in. Pieces and boards are in board units (one square, 5.625 cm), because the board view
/// places them unscaled on a board of 8 units; the clock, tables and rooms are in metres.
/// </summary>
public static class Units
{
    public const float SquareCm = 5.625f;

    /// <summary>Board units per centimetre.</summary>
    public const float PerCm = 1f / SquareCm;
}
