using Vantor.Core;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// What a headset ray (a hand's, a controller's, the desk gaze) reaches: the first button, square or piece along it
/// that the player means. While a piece is selected, pieces are looked through unless they stand on one of its legal
/// targets (a capture), so a target square behind a piece is reachable; and a piece counts only where the ray
/// crosses its body, not the empty corners of its box, so a visible square beside a piece beats the piece. A button
/// just behind a piece or a square wins, as long as nothing else lies between them. Each ray has its own, for the
/// hits it sorts through.
/// </summary>
public sealed class ChessVrRayPick
{
    // A piece's box is as wide as its base; its body, narrowing above, fills about the middle three fifths of it.
    private const float BodyWidthFraction = 0.6f;

    private readonly RaycastHit[] _hits = new RaycastHit[32];

    /// <summary>The first thing the player means along <paramref name="ray"/> within <paramref name="maxDistance"/>.</summary>
    public bool Cast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var count = Physics.RaycastAll(ray, _hits, maxDistance);
        var first = -1;
        for (var i = 0; i < count && first < 0; i++)
        {
            first = Counts(ray, _hits[i]) ? i : -1;
        }

        if (first < 0)
        {
            return false;
        }

        hit = _hits[first];
        if (ChessClickRouter.ButtonOf(hit.SceneObject) is null && ChessSquare.Of(hit.SceneObject) is not null)
        {
            for (var i = first + 1; i < count; i++)
            {
                var behind = _hits[i].SceneObject;
                if (ChessClickRouter.ButtonOf(behind) is not null)
                {
                    hit = _hits[i];
                    break;
                }

                if (ChessSquare.Of(behind) is null)
                {
                    break;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// How far along <paramref name="ray"/> the first thing the player means lies, or null for nothing within
    /// <paramref name="maxDistance"/>: the desk driver aims a controller at it.
    /// </summary>
    public float? Distance(Ray ray, float maxDistance) => Cast(ray, maxDistance, out var hit) ? hit.Distance : null;

    private static bool Counts(Ray ray, RaycastHit hit)
    {
        if (PieceOf(hit.Collider) is not { } piece)
        {
            return true;
        }

        if (piece.GetComponent<ChessPieceMover>() is { Held: true })
        {
            return false;
        }

        if (ChessGameController.Instance is { Selected: not null } controller && !IsTarget(controller, piece.Square))
        {
            return false;
        }

        var box = hit.Collider.Bounds;
        var body = box with { Extents = box.Extents * new System.Numerics.Vector3(BodyWidthFraction, 1, BodyWidthFraction) };
        return body.IntersectRay(ray, out _);
    }

    private static bool IsTarget(ChessGameController controller, Rules.Square square)
    {
        foreach (var move in controller.ValidTargets)
        {
            if (move.To == square)
            {
                return true;
            }
        }

        return false;
    }

    private static ChessPiecePick? PieceOf(Collider collider)
    {
        for (var node = collider.Transform; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<ChessPiecePick>() is { } pick)
            {
                return pick;
            }
        }

        return null;
    }
}
