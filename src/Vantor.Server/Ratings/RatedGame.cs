using Vantor.Server.Storage;

namespace Vantor.Server.Ratings;

/// <summary>One rated game as its own Glicko-2 rating period, plus the win/loss/draw tallies.</summary>
/// <remarks>
/// A new player's rating is provisional: Glicko-2 gives it the widest deviation (350), and a result
/// against such a player says little about the other. So what a game against a provisional opponent may
/// add to a rating is scaled by how much the opponent's deviation has narrowed: nothing against a fresh
/// account (350), all of it from 100 down. A player who beats thirty fresh accounts of their own gains
/// nothing by it; the losers, who are learning their rating, lose as Glicko-2 says; and between
/// established players Glicko-2 is untouched. Losses are never scaled.
/// </remarks>
public static class RatedGame
{
    /// <summary>An opponent whose deviation is this narrow or narrower counts in full.</summary>
    public const double EstablishedDeviation = 100;

    public static PlayerRecord Apply(PlayerRecord player, GlickoRating opponentBefore, double score)
    {
        var after = Glicko2.Rate(player.Rating, [new GlickoResult(opponentBefore, score)]);
        var gain = after.Rating - player.Rating.Rating;
        if (gain > 0)
        {
            after = after with { Rating = player.Rating.Rating + gain * Trust(opponentBefore.Deviation) };
        }
        return player with
        {
            Rating = after,
            Games = player.Games + 1,
            Wins = player.Wins + (score > 0.5 ? 1 : 0),
            Losses = player.Losses + (score < 0.5 ? 1 : 0),
            Draws = player.Draws + (score == 0.5 ? 1 : 0),
        };
    }

    /// <summary>How far a gain against an opponent of this deviation counts: 0 for a newcomer, 1 once established.</summary>
    public static double Trust(double opponentDeviation) =>
        Math.Clamp((GlickoRating.Initial.Deviation - opponentDeviation) / (GlickoRating.Initial.Deviation - EstablishedDeviation), 0, 1);
}
