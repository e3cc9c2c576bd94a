using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Rendering;
using Vantor.Rules;
using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Desktop.Tests;

/// <summary>
/// Clicks that pass just beside a piece, through the box around it but not through the piece: they belong to the
/// square (or the mark on it) that the player sees there.
/// </summary>
[Collection("hosts")]
public sealed class PickingTests : IDisposable
{
    private readonly GameFixture _scene = GameFixture.OnDesktop();

    public void Dispose() => _scene.Dispose();

    private static ChessClickRouter Router => ChessBoardView.Instance!.GetComponent<ChessClickRouter>()!;

    [Fact]
    public void A_click_on_a_move_dot_seen_just_past_the_selected_piece_makes_the_move()
    {
        Assert.True(_scene.Controller.TrySelect(Square.Parse("e2")));
        _scene.Host.RunFor(0.3);

        var point = PointOnSquarePastPiece("e3", _scene.PieceOn("e2"));
        Assert.Equal("Selected e3 (accepted).", Router.Route(point));
        Assert.Equal(["e2e3"], _scene.Controller.MoveHistory);
    }

    [Fact]
    public void A_click_on_an_empty_square_seen_beside_a_piece_picks_the_square_not_the_piece()
    {
        _scene.Apply("e2e4", "e7e5");
        _scene.Host.RunFor(1);

        var point = PointOnSquarePastPiece("e2", _scene.PieceOn("e1"));
        Assert.Equal("Selected e2 (rejected).", Router.Route(point));
        Assert.Null(_scene.Controller.Selected);
    }

    /// <summary>
    /// A screen point whose ray runs through the box around <paramref name="piece"/> yet first meets the square: the
    /// place a click picked the piece while pieces were hit by boxes.
    /// </summary>
    private static Vector2 PointOnSquarePastPiece(string square, Platform.Scenes.SceneObject piece)
    {
        var camera = Camera.Main!;
        var board = ChessBoardView.Instance!;
        var centre = board.SquareWorld(Square.Parse(square));
        var box = ChessBoardView.BodyBounds(piece);
        Physics.SyncTransforms();
        for (var v = -0.45f; v <= 0.45f; v += 0.05f)
        {
            for (var u = -0.45f; u <= 0.45f; u += 0.05f)
            {
                var onSquare = centre + board.WorldScale * new Vector3(u, 0, v);
                var screen = camera.WorldToScreenPoint(onSquare);
                var point = new Vector2(screen.X, screen.Y);
                var ray = camera.ScreenPointToRay(point);
                if (box.IntersectRay(ray, out _) && Physics.Raycast(ray, out var hit, 1000)
                    && ChessSquare.Of(hit.SceneObject) == Square.Parse(square))
                {
                    return point;
                }
            }
        }

        Assert.Fail($"no point of {square} is seen through the box around {piece.Name}");
        return default;
    }
}
