using System.Globalization;
using Vantor.Rules;

namespace Vantor.Coach;

/// <summary>
/// One move of a reviewed game: where it stands, what was played and what the engine preferred, its rating
/// (<see cref="Kind"/>: 0 none, 1 inaccuracy, 2 mistake, 3 blunder) and the evaluation after it.
/// </summary>
public sealed record ReviewedMove(
    int Ply, Side Mover, string Played, string PlayedSan, string? Best, string BestSan, int Kind, string EvalAfter)
{
    /// <summary>"14." for a White move, "14..." for a Black one.</summary>
    public string MoveNumber =>
        ((Ply / 2) + 1).ToString(CultureInfo.InvariantCulture) + (Mover == Side.White ? "." : "...");

    /// <summary>The annotation symbol of the rating.</summary>
    public string Mark => Kind switch
    {
        1 => "?!",
        2 => "?",
        3 => "??",
        _ => "",
    };

    /// <summary>The rating as it reads in a sentence.</summary>
    public string KindName => Kind switch
    {
        2 => "a mistake",
        3 => "a blunder",
        _ => "an inaccuracy",
    };
}
