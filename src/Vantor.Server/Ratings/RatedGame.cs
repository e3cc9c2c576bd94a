using Vantor.Server.Storage;

namespace Vantor.Server.Ratings;

/// <summary>One rated game as its own Glicko-2 rating period, weighed against farming, plus the win/loss/draw tallies.</summary>
/// <remarks>
/// Ratings are farmed with puppets: accounts of one party that play each other to look established, then lose to
/// the farmer over and over, in games of a few moves. So, as established servers do:
/// <list type="bullet">
/// <item>a game of fewer than <see cref="MinRatedPlies"/> half-moves is not rated, and one shorter than
/// <see cref="FullWeightPlies"/> counts in proportion to its length;</item>
/// <item>the n-th rated game between the same two players within <see cref="RepeatWindow"/> counts 1/n;</item>
/// <item>what a game adds to a rating is scaled by how far the opponent is established: how much their deviation has
/// narrowed (nothing at 350, all of it from 100 down) times how varied their opponents were (all of it from
/// <see cref="VariedOpponents"/> different ones), so a circle of puppets that only meet each other stays worth little;</item>
/// <item>the leaderboard lists only players who have met <see cref="VariedOpponents"/> different opponents.</item>
/// </list>
/// A weight scales the whole Glicko-2 step (rating, deviation and volatility), so a light game also narrows the
/// deviation less. Losses are never scaled beyond the game's weight.
/// </remarks>
public static class RatedGame
{
    /// <summary>An opponent whose deviation is this narrow or narrower counts in full.</summary>
    public const double EstablishedDeviation = 100;

    /// <summary>Different opponents an opponent must have met to count in full, and a player to be on the leaderboard.</summary>
    public const int VariedOpponents = 10;

    /// <summary>Half-moves a game needs to be rated at all: two moves each.</summary>
    public const int MinRatedPlies = 4;

    /// <summary>Half-moves from which a game counts in full.</summary>
    public const int FullWeightPlies = 20;

    /// <summary>How long earlier games between the same two players make a new one count less.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromDays(7);

    /// <summary>
    /// How much a game counts: 0 (not rated) below <see cref="MinRatedPlies"/>, then by its length, divided by the
    /// number of rated games the two have played within the window, this one included.
    /// </summary>
    public static double Weight(int plies, int earlierGamesTogether) =>
        plies < MinRatedPlies ? 0 : Math.Min(1, (double)plies / FullWeightPlies) / (1 + earlierGamesTogether);

    /// <param name="weight">The game's <see cref="Weight"/>, above 0.</param>
    public static PlayerRecord Apply(PlayerRecord player, PlayerRecord opponentBefore, double score, double weight)
    {
        var before = player.Rating;
        var full = Glicko2.Rate(before, [new GlickoResult(opponentBefore.Rating, score)]);
        var change = full.Rating - before.Rating;
        if (change > 0)
        {
            change *= Trust(opponentBefore);
        }
        var after = new GlickoRating(
            before.Rating + weight * change,
            before.Deviation + weight * (full.Deviation - before.Deviation),
            before.Volatility + weight * (full.Volatility - before.Volatility));
        return player with
        {
            Rating = after,
            Games = player.Games + 1,
            Wins = player.Wins + (score > 0.5 ? 1 : 0),
            Losses = player.Losses + (score < 0.5 ? 1 : 0),
            Draws = player.Draws + (score == 0.5 ? 1 : 0),
        };
    }

    /// <summary>How far a gain against this opponent counts: 0 for a newcomer, 1 once established.</summary>
    public static double Trust(PlayerRecord opponent) => Trust(opponent.Rating.Deviation) * Math.Min(1, (double)opponent.Opponents / VariedOpponents);

    /// <summary>How far a gain against an opponent of this deviation counts, by deviation alone.</summary>
    public static double Trust(double opponentDeviation) =>
        Math.Clamp((GlickoRating.Initial.Deviation - opponentDeviation) / (GlickoRating.Initial.Deviation - EstablishedDeviation), 0, 1);
}
