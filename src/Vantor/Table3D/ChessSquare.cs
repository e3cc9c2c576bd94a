using Vantor.Platform.Scenes;
using Vantor.Rules;

namespace Vantor.Table3D;

/// <summary>Marks a square block of the 3D board with its file (0 to 7) and rank (1 to 8).</summary>
public sealed class ChessSquare : Component
{
    public int File { get; set; }

    public int Rank { get; set; } = 1;

    public Square Position => new(File, Rank - 1);

    /// <summary>
    /// The square an object that was hit belongs to: a piece's square when it or a parent is a piece, else the
    /// square block's, else none.
    /// </summary>
    public static Square? Of(SceneObject hit)
    {
        for (var node = hit.Transform; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<ChessPiecePick>() is { } pick)
            {
                return pick.Square;
            }
        }

        for (var node = hit.Transform; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<ChessSquare>() is { } square)
            {
                return square.Position;
            }
        }

        return null;
    }
}
