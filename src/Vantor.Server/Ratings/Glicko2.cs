/*
 * Computes a player's new standing from the games of one period, without keeping any state. Rate
 * moves the ratings to the internal scale, sums what the games say, has NewVolatility solve for
 * the volatility, and only then derives the deviation and rating, which depend on it. Opponents
 * must be given as they stood before the period.
 */
namespace Vantor.Server.Ratings;

/// <summary>A player's Glicko-2 standing on the classic scale (rating, rating deviation, volatility).</summary>
public readonly record struct GlickoRating(double Rating, double Deviation, double Volatility)
{
    /// <summary>
    /// RatedGame.Trust also measures from this deviation, so changing it changes how gains are
    /// scaled.
    /// </summary>
    public static readonly GlickoRating Initial = new(1500, 350, 0.06);
}

/// <summary>One game of a rating period: the opponent's standing before it and the score (1, 0.5 or 0).</summary>
public readonly record struct GlickoResult(GlickoRating Opponent, double Score);

/// <summary>Glicko-2 as in Glickman's "Example of the Glicko-2 system", steps 2 to 8.</summary>
public static class Glicko2
{
    public const double Tau = 0.5;
    private const double Scale = 173.7178;
    private const double ConvergenceTolerance = 0.000001;

    public static GlickoRating Rate(GlickoRating player, IReadOnlyList<GlickoResult> games, double tau = Tau)
    {
        var mu = (player.Rating - 1500) / Scale;
        var phi = player.Deviation / Scale;
        // Without games inverseVariance would stay 0 and v would be infinite.
        if (games.Count == 0)
        {
            // A period without games only widens the deviation.
            var widened = Math.Sqrt(phi * phi + player.Volatility * player.Volatility);
            return player with { Deviation = widened * Scale };
        }

        double inverseVariance = 0, improvementSum = 0;
        foreach (var game in games)
        {
            var muJ = (game.Opponent.Rating - 1500) / Scale;
            var phiJ = game.Opponent.Deviation / Scale;
            var g = G(phiJ);
            var expected = 1 / (1 + Math.Exp(-g * (mu - muJ)));
            inverseVariance += g * g * expected * (1 - expected);
            improvementSum += g * (game.Score - expected);
        }
        var v = 1 / inverseVariance;
        var delta = v * improvementSum;

        var sigma = NewVolatility(phi, player.Volatility, v, delta, tau);
        var phiStar = Math.Sqrt(phi * phi + sigma * sigma);
        var newPhi = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        // Two initial players, one win: g is 0.669, expected 0.5 and v about 8.94, giving roughly
        // 1662 with deviation 290.
        var newMu = mu + newPhi * newPhi * improvementSum;
        return new GlickoRating(newMu * Scale + 1500, newPhi * Scale, sigma);
    }

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    /// <summary>Step 5: the Illinois variant of regula falsi on f(x), x = ln(sigma'^2).</summary>
    private static double NewVolatility(double phi, double sigma, double v, double delta, double tau)
    {
        var a = Math.Log(sigma * sigma);
        double F(double x)
        {
            var ex = Math.Exp(x);
            var denominator = phi * phi + v + ex;
            return ex * (delta * delta - phi * phi - v - ex) / (2 * denominator * denominator) - (x - a) / (tau * tau);
        }

        var lower = a;
        double upper;
        if (delta * delta > phi * phi + v)
        {
            // The test above keeps the logarithm's argument positive.
            upper = Math.Log(delta * delta - phi * phi - v);
        }
        else
        {
            var k = 1;
            // Here F's fraction is negative everywhere, but the other term adds k / tau, so
            // stepping down reaches a sign change; tau must be positive.
            while (F(a - k * tau) < 0)
            {
                k++;
            }
            upper = a - k * tau;
        }
        var fLower = F(lower);
        var fUpper = F(upper);
        // The two ends only bracket the root; upper may be the smaller number, hence Abs.
        while (Math.Abs(upper - lower) > ConvergenceTolerance)
        {
            var c = lower + (lower - upper) * fLower / (fUpper - fLower);
            var fC = F(c);
            if (fC * fUpper <= 0)
            {
                lower = upper;
                fLower = fUpper;
            }
            else
            {
                // The root is still on lower's side; halving its value pulls the next c towards
                // it, so that end cannot stay stuck.
                fLower /= 2;
            }
            upper = c;
            fUpper = fC;
        }
        // x is the logarithm of the squared volatility, so half of it gives the volatility itself.
        return Math.Exp(lower / 2);
    }
}
