/*
 * Measures the piece models against real tournament sizes, turned from centimetres into board
 * units in which a square is 1 wide. Pieces crosses three sets, two sides and the six kinds of
 * Heights into 36 cases; the other tests compare kinds within a set and the king's foot with its
 * square.
 */
namespace Vantor.ArtGen.Tests;

/// <summary>The pieces stand at the federation's heights in board units, in order, on feet of 40-50 % of their height.</summary>
public class PieceTests
{
    /// <summary>
    /// Divides centimetres into board units: a 9.5 cm king is about 1.69 high and passes from 1.52
    /// to 1.86.
    /// </summary>
    const float SquareCm = 5.625f;

    /// <summary>
    /// Kept from tallest to shortest, since the order test compares the models in this sequence.
    /// </summary>
    static readonly (string Kind, float Cm)[] Heights =
        [("King", 9.5f), ("Queen", 8.5f), ("Bishop", 7.0f), ("Knight", 6.0f), ("Rook", 5.5f), ("Pawn", 5.0f)];

    public static IEnumerable<object[]> Pieces() =>
        from set in new[] { "Ebony", "Marble", "Walnut" }
        from side in new[] { "White", "Black" }
        from h in Heights
        select new object[] { set, side, h.Kind, h.Cm };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_piece_has_its_tournament_height_and_foot(string set, string side, string kind, float cm)
    {
        var model = GameSpaceModel.Load(Assets.Path("Models", "Pieces", set, side + kind + ".glb"));
        var (min, max) = model.Bounds();
        var height = max.Y - min.Y;
        Assert.InRange(min.Y, -0.001f, 0.001f);
        Assert.InRange(height, cm / SquareCm * 0.9f, cm / SquareCm * 1.1f);
        // The foot's diameter is twice the largest distance from the vertical axis among vertices
        // in the lowest 15 % of the height. That cut is measured from y = 0, which the check on
        // min.Y makes valid.
        var foot = model.Parts.SelectMany(p => p.Positions).Where(p => p.Y < 0.15f * height).Max(p => MathF.Sqrt(p.X * p.X + p.Z * p.Z)) * 2;
        Assert.InRange(foot / height, 0.4f, 0.5f);
        // The board view centres a model's bounds over its square: they must be centred on the foot, or the foot is off the middle.
        Assert.InRange(MathF.Abs(min.X + max.X) / 2, 0, 0.01f);
        Assert.InRange(MathF.Abs(min.Z + max.Z) / 2, 0, 0.01f);
    }

    [Theory]
    [InlineData("Ebony")]
    [InlineData("Marble")]
    [InlineData("Walnut")]
    public void A_set_is_ordered_king_queen_bishop_knight_rook_pawn(string set)
    {
        var heights = Heights.Select(h => GameSpaceModel.Load(Assets.Path("Models", "Pieces", set, "White" + h.Kind + ".glb")).Bounds().Max.Y).ToArray();
        Assert.Equal(heights.OrderDescending(), heights);
        // Sorting alone would let two equal heights pass, so ties are ruled out here.
        Assert.Equal(heights.Length, heights.Distinct().Count());
    }

    [Fact]
    public void The_king_stands_on_three_quarters_of_a_square()
    {
        var king = GameSpaceModel.Load(Assets.Path("Models", "Pieces", "Ebony", "WhiteKing.glb"));
        // Vertices at 0.2 or higher are multiplied by 0 instead of filtered out, so they cannot
        // win the maximum.
        var foot = king.Parts.SelectMany(p => p.Positions).Max(p => MathF.Sqrt(p.X * p.X + p.Z * p.Z) * (p.Y < 0.2f ? 2 : 0));
        Assert.InRange(foot, 0.7f, 0.8f);
    }
}
