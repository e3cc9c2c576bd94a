/*
 * Checks the Glicko-2 calculation by itself, then the rule RatedGame.Apply lays over it for wins
 * against opponents whose rating is still uncertain. Glicko2.Rate gives the plain result that the
 * later tests use as their yardstick, and Apply returns a new player record with both rating and
 * counts brought up to date.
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
        // All three results go in as one rating period; rating them one after another would give
        // other numbers.
        var after = Glicko2.Rate(player,
        [
            new GlickoResult(new GlickoRating(1400, 30, 0.06), 1),
            new GlickoResult(new GlickoRating(1550, 100, 0.06), 0),
            new GlickoResult(new GlickoRating(1700, 300, 0.06), 0),
        ]);

        Assert.Equal(1464.06, after.Rating, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    [Fact]
    public void A_single_win_between_newcomers_moves_both_by_the_same_amount()
    {
        var winner = Glicko2.Rate(GlickoRating.Initial, [new GlickoResult(GlickoRating.Initial, 1)]);
        var loser = Glicko2.Rate(GlickoRating.Initial, [new GlickoResult(GlickoRating.Initial, 0)]);

        Assert.True(winner.Rating > 1600);
        // Equal ratings and deviations make the two changes mirror images, compared within
        // rounding error.
        Assert.Equal(winner.Rating - 1500, 1500 - loser.Rating, 1e-9);
        Assert.True(winner.Deviation < 350);
    }

    private static PlayerRecord Player(GlickoRating rating) => new("id", "hash", "Ann", rating, 0, 0, 0, 0);

    /// <summary>
    /// The shares fit a straight line from deviation 350 down to 100: (350 - 225) / 250 = 0.5.
    /// Below 100 the share stays at 1.
    /// </summary>
    [Theory]
    [InlineData(350, 0.0)]
    [InlineData(225, 0.5)]
    [InlineData(100, 1.0)]
    [InlineData(40, 1.0)]
    public void A_win_counts_only_as_far_as_the_opponents_deviation_has_narrowed(double opponentDeviation, double share)
    {
        var player = new GlickoRating(1500, 120, 0.06);
        var opponent = new GlickoRating(1500, opponentDeviation, 0.06);
        var plain = Glicko2.Rate(player, [new GlickoResult(opponent, 1)]).Rating - 1500;

        var after = RatedGame.Apply(Player(player), opponent, 1);

        Assert.True(plain > 0);
        Assert.Equal(share * plain, after.Rating.Rating - 1500, 1e-9);
        Assert.Equal((1, 1), (after.Games, after.Wins));
    }

    [Fact]
    public void Beating_thirty_fresh_accounts_gains_nothing_and_a_loss_to_one_is_never_softened()
    {
        var farmer = Player(GlickoRating.Initial);
        for (var i = 0; i < 30; i++)
        {
            // Each record feeds the next round, so even a tiny gain per win would add up and show.
            farmer = RatedGame.Apply(farmer, GlickoRating.Initial, 1);
        }
        var victim = RatedGame.Apply(Player(GlickoRating.Initial), GlickoRating.Initial, 0);

        Assert.Equal((1500.0, 30), (farmer.Rating.Rating, farmer.Wins));
        // A loss to the same newcomer costs exactly the plain amount, with no share applied.
        Assert.Equal(Glicko2.Rate(GlickoRating.Initial, [new GlickoResult(GlickoRating.Initial, 0)]).Rating, victim.Rating.Rating);
    }
}
