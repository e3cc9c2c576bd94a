/*
 * Measures two things drawn on the board in the running desktop scene: the coordinate labels in
 * its frame and the ring that marks a king in check. World positions are brought into board units
 * first, where a square is 1 wide and the playing field runs from 0 to 8 on X and Z, so the limits
 * hold at any board scale. Both classes step through the art catalogue by cycling the current set
 * and running one frame before the next measurement.
 */
using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Geometry;
using Vantor.Platform.Rendering;
using Vantor.Table3D;

namespace Vantor.Desktop.Tests;

/// <summary>The files and ranks inlaid in the board's frame, on every board, read from the side the player looks from.</summary>
[Collection("hosts")]
public sealed class CoordinatesTests
{
    [Fact]
    public void Every_board_of_the_catalogue_carries_its_coordinates_in_its_own_frame()
    {
        using var scene = GameFixture.OnDesktop();
        var art = ChessBoardView.Instance!.Art!;
        // The index only counts the steps; the board under test is the current one, which is why
        // its name is read before cycling on.
        for (var i = 0; i < art.AllBoards.Count; i++)
        {
            AssertInlaid(scene.Board, art.BoardName);
            art.CycleBoard(1);
            scene.Host.RunFrames(1);
        }
    }

    [Fact]
    public void The_built_frame_carries_them_too()
    {
        var assets = Directory.CreateTempSubdirectory("vantor-no-boards-").FullName;
        // Empty lists leave no board model to choose, which brings up the built frame.
        File.WriteAllText(Path.Combine(assets, "ChessArtSet.json"), """{ "boards": [], "pieceSets": [] }""");
        try
        {
            using var scene = GameFixture.OnDesktop(assetsRoot: assets);
            Assert.NotNull(scene.Board.SceneObject.Transform.Find("Frame"));
            AssertInlaid(scene.Board, "the built frame");

            // The built frame's top lies below the squares' surface: the labels lie on the frame, not at the surface.
            var toLocal = scene.Board.Transform.WorldToLocal;
            Assert.All(CoordinatesOf(scene.Board).Labels, l => Assert.Equal(0.05f, Vector3.Transform(l.Transform.Position, toLocal).Y, 0.005f));
        }
        finally
        {
            // The scene is declared inside the try, so its host is disposed before the folder is
            // removed.
            Directory.Delete(assets, recursive: true);
        }
    }

    [Fact]
    public void The_labels_turn_when_the_view_goes_round_to_blacks_side_and_clean_mode_hides_them()
    {
        // The braces end the first scene before the clean one starts, since a process holds one
        // host at a time.
        using (var scene = GameFixture.OnDesktop())
        {
            var coordinates = CoordinatesOf(scene.Board);
            Assert.False(coordinates.ReadFromBlack);
            Assert.All(coordinates.Labels, l => Assert.Equal(0, l.Transform.LocalEulerAngles.Y, 0.01f));

            var camera = Camera.Main!.Transform;
            var rig = camera.SceneObject.GetComponent<ChessCameraRig>()!;
            // With the rig off, the position set next is the one the labels meet in the following
            // frame.
            rig.Enabled = false;
            // In board units this is the middle of the files (4) and 8 beyond the far edge, on
            // Black's side.
            camera.Position = Vector3.Transform(new Vector3(4, 10, 16), scene.Board.Transform.LocalToWorld);
            scene.Host.RunFrames(1);

            Assert.True(coordinates.ReadFromBlack);
            Assert.All(coordinates.Labels, l => Assert.Equal(180, l.Transform.LocalEulerAngles.Y, 0.01f));
            Assert.All(coordinates.Labels, l => Assert.True(l.Enabled));
        }

        using var clean = GameFixture.OnDesktop(arguments: ["-chess-clean"]);
        clean.Host.RunFrames(1);
        Assert.All(CoordinatesOf(clean.Board).Labels, l => Assert.False(l.Enabled));
    }

    private static ChessBoardCoordinates CoordinatesOf(ChessBoardView board) =>
        board.SceneObject.Transform.Find(ChessBoardCoordinates.ObjectName)!.SceneObject.GetComponent<ChessBoardCoordinates>()!;

    /// <summary>
    /// a-h run along the near and far bands, 1-8 up the left and right ones, every label outside the playing field,
    /// inside the board's outline, lying on top of the frame and large enough to read.
    /// </summary>
    private static void AssertInlaid(ChessBoardView board, string name)
    {
        var labels = CoordinatesOf(board).Labels;
        Assert.True(labels.Count == 32, $"{name}: {labels.Count} labels");
        var toLocal = board.Transform.WorldToLocal;
        // The outline is the union of the renderers' bounds under either child. Aggregate has no
        // seed, so a board with neither child throws here.
        var model = board.SceneObject.Transform.Children.Where(c => c.SceneObject.Name is "BoardModel" or "Frame")
            .SelectMany(c => c.SceneObject.GetComponentsInChildren<Renderer>())
            .Select(r => r.Bounds.Transformed(toLocal)).Aggregate((a, b) => a.Encapsulate(b));
        var places = labels.Select(l => (l.Text, At: Vector3.Transform(l.Transform.Position, toLocal), l.Bounds)).ToList();
        foreach (var (text, at, bounds) in places)
        {
            // One axis outside 0 to 8 is enough: a rank label at X -0.4, Z 3.5 passes, while X 4,
            // Z 4 lies on the squares and fails.
            var outside = at.X < 0 || at.X > 8 || at.Z < 0 || at.Z > 8;
            Assert.True(outside && at.X > model.Min.X && at.X < model.Max.X && at.Z > model.Min.Z && at.Z < model.Max.Z,
                $"{name}: {text} at {at} is not in the frame ({model.Min} to {model.Max})");
            Assert.InRange(at.Y, model.Min.Y + 0.01f, model.Max.Y + 0.02f);
            // The bounds are in world size, so dividing by the board's scale gives a height in
            // squares.
            Assert.True(bounds.Size.Z / board.WorldScale > 0.15f, $"{name}: {text} is {bounds.Size.Z / board.WorldScale} units tall");
        }

        // Sorting by position and joining the texts checks order and number at once: a doubled "a"
        // would read "aabcdefgh".
        var nearFiles = places.Where(p => p.At.Z < 0).OrderBy(p => p.At.X).Select(p => p.Text);
        Assert.Equal("abcdefgh", string.Concat(nearFiles));
        var leftRanks = places.Where(p => p.At.X < 0).OrderBy(p => p.At.Z).Select(p => p.Text);
        Assert.Equal("12345678", string.Concat(leftRanks));
        Assert.Equal("abcdefgh", string.Concat(places.Where(p => p.At.Z > 8).OrderBy(p => p.At.X).Select(p => p.Text)));
        Assert.Equal("12345678", string.Concat(places.Where(p => p.At.X > 8).OrderBy(p => p.At.Z).Select(p => p.Text)));
    }
}

/// <summary>The check mark: a ring round the king's foot that no king of any set stands on.</summary>
[Collection("hosts")]
public sealed class CheckMarkTests
{
    [Fact]
    public void The_check_ring_lies_clear_of_the_king_in_every_piece_set()
    {
        using var scene = GameFixture.OnDesktop();
        // Fool's mate: the queen on h4 checks the king on e1, so the ring is on the board.
        scene.Apply("f2f3", "e7e5", "g2g4", "d8h4");
        var art = ChessBoardView.Instance!.Art!;
        var (inner, outer) = BrightRing();
        // At least one pass, so the pieces in use are measured even when the catalogue lists no
        // sets.
        for (var set = 0; set < Math.Max(1, art.AllPieceSets.Count); set++)
        {
            var king = scene.PieceOn("e1");
            var body = king.GetComponentsInChildren<Renderer>().Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b));
            // The wider side of the whole body counts, not just the foot, halved to a radius and
            // brought into board units.
            var kingRadius = MathF.Max(body.Size.X, body.Size.Z) / 2 / scene.Board.WorldScale;
            // Other highlights can share the name, so the texture picks out the halo, and marks
            // awaiting destruction are skipped. Single throws unless exactly one is left.
            var halo = scene.Board.SceneObject.Transform.Find("Squares")!.Children.Select(c => c.SceneObject)
                .Single(o => o.Name == "Highlight" && !o.DestroyPending
                    && o.GetComponent<MeshRenderer>()!.Material!.MainTexture == MarkTextures.Get(MarkTextures.Mark.Halo));
            var half = halo.Transform.LocalScale.X / 2;

            Assert.True(kingRadius < inner * half, $"{art.PieceSetName}: the king ({kingRadius:0.00} wide each side) stands on the ring ({inner * half:0.00})");
            // A square reaches 0.5 from its centre, so the ring may spill at most 0.12 over its
            // neighbours.
            Assert.True(outer * half < 0.62f, $"{art.PieceSetName}: the ring ({outer * half:0.00}) spreads over the next squares");
            art.CyclePieceSet(1);
            scene.Host.RunFrames(1);
        }
    }

    /// <summary>Where, as a share of the mark's half width, the halo is bright and opaque along its middle row.</summary>
    private static (float Inner, float Outer) BrightRing()
    {
        // Scans the middle row from the centre to the right edge and maps pixel centres to shares
        // of the half width. At a size of 64, column 32 gives 32.5 / 64 * 2 - 1 = 0.016 and column
        // 63 gives 0.984.
        var bright = Enumerable.Range(MarkTextures.Size / 2, MarkTextures.Size / 2)
            .Where(j => MarkTextures.Alpha(MarkTextures.Mark.Halo, MarkTextures.Size / 2, j) > 0.9f
                && MarkTextures.Brightness(MarkTextures.Mark.Halo, MarkTextures.Size / 2, j) > 0.9f)
            .Select(j => (j + 0.5f) / MarkTextures.Size * 2 - 1).ToList();
        Assert.NotEmpty(bright);
        return (bright.Min(), bright.Max());
    }
}
