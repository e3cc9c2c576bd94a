namespace Vantor.ArtGen.Tests;

/// <summary>The boards as the board view fits them: the fitted one in place, the other found by its dark-squares mesh.</summary>
public class BoardTests
{
    static float? Surface(GameSpaceModel model, string part, float x, float z) =>
        GameSpaceModel.HeightAt(model.Parts.Single(p => p.Name == part), x, z);

    [Fact]
    public void The_fitted_board_lies_on_the_board_squares_with_a1_dark()
    {
        var board = GameSpaceModel.Load(Assets.Path("Models", "Boards", "WalnutBoard.glb"));
        // Square centres are (file + 0.5, 0, rank - 0.5); a1 and h8 are dark, h1 and a8 light.
        foreach (var (file, rank, dark) in new[] { (0, 1, true), (7, 8, true), (7, 1, false), (0, 8, false), (3, 4, true), (4, 4, false) })
        {
            var (x, z) = (file + 0.5f, rank - 0.5f);
            Assert.Equal(0f, Surface(board, dark ? "Dark Squares" : "Light Squares", x, z)!.Value, 3);
            Assert.Null(Surface(board, dark ? "Light Squares" : "Dark Squares", x, z));
        }
        var squares = board.Bounds(p => p.Name.EndsWith("Squares"));
        Assert.Equal(0f, squares.Min.X, 3);
        Assert.Equal(8f, squares.Max.X, 3);
        Assert.Equal(0f, squares.Min.Z, 3);
        Assert.Equal(8f, squares.Max.Z, 3);
        // Nothing stands above the playing surface but the frame's hair of a lip.
        Assert.InRange(board.Bounds().Max.Y, 0f, 0.01f);
    }

    [Fact]
    public void The_board_to_fit_chooses_its_squares_by_the_black_mesh_and_keeps_the_pieces_scale()
    {
        var board = GameSpaceModel.Load(Assets.Path("Models", "Boards", "RosewoodBoard.glb"));
        var black = board.Parts.Last(p => p.Name.Contains("black", StringComparison.OrdinalIgnoreCase));
        static float Area(GameSpaceModel.Part p) => (p.Bounds.Max.X - p.Bounds.Min.X) * (p.Bounds.Max.Z - p.Bounds.Min.Z);
        var chosen = board.Parts.Where(p => Area(p) <= 1.1f * Area(black)).ToList();
        Assert.Contains(chosen, p => p.Name == "White Squares");
        Assert.DoesNotContain(chosen, p => p.Name == "Frame");
        var min = chosen.Select(p => p.Bounds.Min).Aggregate(System.Numerics.Vector3.Min);
        var max = chosen.Select(p => p.Bounds.Max).Aggregate(System.Numerics.Vector3.Max);
        // modelScale = 8 / the larger horizontal size: 1, so pieces keep their size on this board.
        Assert.Equal(1f, 8f / MathF.Max(max.X - min.X, max.Z - min.Z), 3);
        // The a1 probe hits the dark squares without turning the board.
        Assert.NotNull(GameSpaceModel.HeightAt(black, min.X + 0.5f, min.Z + 0.5f));
        Assert.Null(GameSpaceModel.HeightAt(black, min.X + 1.5f, min.Z + 0.5f));
    }
}
