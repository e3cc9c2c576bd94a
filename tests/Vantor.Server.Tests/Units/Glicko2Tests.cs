/*
 * Checks the Glicko-2 calculation and the rules RatedGame lays over it. Glicko2.Rate gives the
 * full change for a set of results; RatedGame.Apply scales that change by a weight and, for a win,
 * by how established the opponent is. RatedGame.Weight derives the weight from the game's length
 * and the pair's earlier games.
 */
using Vantor.Server.Ratings;
using Vantor.Server.Storage;

namespace Vantor.Server.Tests.Units;

public class Glicko2Tests
{
    [Fact]
    public void Worked_example_from_Glickmans_paper()
    {
        var player = new GlickoRating(1500, 200, 0.06);
        var after = Glicko2.Rate(player,
        [
            new GlickoResult(new GlickoRating(1400, 30, 0.06), 1),
            new GlickoResult(new GlickoRating(1550, 100, 0.06), 0),
            new GlickoResult(new GlickoRating(1700, 300, 0.06), 0),
        ]);

        // The tolerances match the number of decimals in the expected values.
        Assert.Equal(1464.06, after.Rating, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    [Fact]
    public void A_single_win_between_newcomers_moves_both_by_the_same_amount()
    {
        // Both calls start from the initial rating, so neither result feeds the other.
        var winner = Glicko2.Rate(GlickoRating.Initial, [new GlickoResult(GlickoRating.Initial, 1)]);
        var loser = Glicko2.Rate(GlickoRating.Initial, [new GlickoResult(GlickoRating.Initial, 0)]);

        Assert.True(winner.Rating > 1600);
        Assert.Equal(winner.Rating - 1500, 1500 - loser.Rating, 1e-9);
        Assert.True(winner.Deviation < 350);
    }

    private static PlayerRecord Player(GlickoRating rating, int opponents = 0) => new("id", "hash", "Ann", rating, 0, 0, 0, 0, opponents);

    /// <summary>
    /// The share is a deviation factor times a variety factor. The rows fit (350 - deviation) / 250
    /// held within 0 to 1, and opponents / 10. Deviation 225 with 5 opponents gives 0.5 * 0.5 =
    /// 0.25, and deviation 40 stays at 1.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.0)]
    [InlineData(225, 10, 0.5)]
    [InlineData(100, 10, 1.0)]
    [InlineData(40, 10, 1.0)]
    [InlineData(100, 5, 0.5)]
    [InlineData(100, 0, 0.0)]
    [InlineData(225, 5, 0.25)]
    public void A_win_counts_only_as_far_as_the_opponent_is_established_by_deviation_and_variety(double opponentDeviation, int opponents, double share)
    {
        var player = new GlickoRating(1500, 120, 0.06);
        var opponent = new GlickoRating(1500, opponentDeviation, 0.06);
        // The unscaled gain from the same win, against which the share is measured.
        var plain = Glicko2.Rate(player, [new GlickoResult(opponent, 1)]).Rating - 1500;

        var after = RatedGame.Apply(Player(player), Player(opponent, opponents), 1, weight: 1);

        Assert.True(plain > 0);
        Assert.Equal(share * plain, after.Rating.Rating - 1500, 1e-9);
        // The game and the win are counted even when the share is 0 and the rating stays put.
        Assert.Equal((1, 1), (after.Games, after.Wins));
    }

    /// <summary>
    /// Under 4 plies a game weighs nothing; from there the rows fit plies / 20, capped at 1,
    /// divided by one more than the earlier games together. So 10 plies after one earlier game give
    /// 0.5 / 2 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.0)]
    [InlineData(3, 0, 0.0)]
    [InlineData(4, 0, 0.2)]
    [InlineData(10, 0, 0.5)]
    [InlineData(20, 0, 1.0)]
    [InlineData(80, 0, 1.0)]
    [InlineData(40, 1, 0.5)]
    [InlineData(40, 4, 0.2)]
    [InlineData(10, 1, 0.25)]
    public void Short_games_and_repeated_pairings_count_less(int plies, int earlierGamesTogether, double weight) =>
        Assert.Equal(weight, RatedGame.Weight(plies, earlierGamesTogether), 1e-9);

    [Fact]
    public void A_light_game_moves_rating_and_deviation_in_proportion_and_a_loss_to_a_newcomer_is_never_softened()
    {
        // Low deviation and enough varied opponents, so only the weight can scale the results
        // against this player.
        var established = Player(new GlickoRating(1500, 60, 0.06), RatedGame.VariedOpponents);
        var full = RatedGame.Apply(Player(GlickoRating.Initial), established, 0, weight: 1);
        var half = RatedGame.Apply(Player(GlickoRating.Initial), established, 0, weight: 0.5);
        var toNewcomer = RatedGame.Apply(Player(GlickoRating.Initial), Player(GlickoRating.Initial), 0, weight: 1);

        // The start is 1500 with deviation 350, so half the weight must land midway between the
        // start and the full result.
        Assert.Equal((full.Rating.Rating + 1500) / 2, half.Rating.Rating, 1e-9);
        Assert.Equal((full.Rating.Deviation + 350) / 2, half.Rating.Deviation, 1e-9);
        // An opponent with deviation 350 would make a win count for nothing, yet the loss equals
        // the plain Glicko-2 result.
        Assert.Equal(Glicko2.Rate(GlickoRating.Initial, [new GlickoResult(GlickoRating.Initial, 0)]).Rating, toNewcomer.Rating.Rating);
    }
}
