using Vantor.Server.Ratings;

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
        Assert.Equal(winner.Rating - 1500, 1500 - loser.Rating, 1e-9);
        Assert.True(winner.Deviation < 350);
    }
}
