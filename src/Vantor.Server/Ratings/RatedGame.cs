using Vantor.Server.Storage;

namespace Vantor.Server.Ratings;

/// <summary>One rated game as its own Glicko-2 rating period, plus the win/loss/draw tallies.</summary>
public static class RatedGame
{
    public static PlayerRecord Apply(PlayerRecord player, GlickoRating opponentBefore, double score)
    {
        var after = Glicko2.Rate(player.Rating, [new GlickoResult(opponentBefore, score)]);
        return player with
        {
            Rating = after,
            Games = player.Games + 1,
            Wins = player.Wins + (score > 0.5 ? 1 : 0),
            Losses = player.Losses + (score < 0.5 ? 1 : 0),
            Draws = player.Draws + (score == 0.5 ? 1 : 0),
        };
    }
}
