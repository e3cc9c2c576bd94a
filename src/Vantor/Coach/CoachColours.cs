using System.Numerics;
using Vantor.Services;

namespace Vantor.Coach;

/// <summary>
/// The coach's marks on the board and the words its texts use for them. The hint has a colour of its own, apart
/// from the last move's gold; a review marks the move played and the better one. For red-green colour blindness
/// the review's red and green become orange and blue, and the texts name what is shown.
/// </summary>
public sealed record CoachColours(Vector4 Hint, string HintName, Vector4 Played, string PlayedName, Vector4 Better, string BetterName)
{
    public static CoachColours Standard { get; } = new(
        new(0.62f, 0.32f, 0.92f, 0.6f), "purple",
        new(0.95f, 0.25f, 0.2f, 0.55f), "red",
        new(0.2f, 0.85f, 0.35f, 0.6f), "green");

    public static CoachColours ColorBlind { get; } = new(
        new(0.8f, 0.47f, 0.65f, 0.7f), "pink",
        new(0.84f, 0.37f, 0.0f, 0.6f), "orange",
        new(0.0f, 0.45f, 0.7f, 0.65f), "blue");

    /// <summary>The set of the stored colour setting.</summary>
    public static CoachColours Current => ChessSettings.ColorBlind ? ColorBlind : Standard;
}
