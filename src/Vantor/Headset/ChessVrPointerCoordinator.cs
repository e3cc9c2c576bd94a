using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// What the pointers on one tracking origin share, kept on the origin so it ends with the rig: whether their input is
/// on (the app's focus, a placement's block), the pieces they carry (one carried by one hand cannot be taken by the
/// other), and the surfaces their drawn devices rest on.
/// </summary>
public sealed class ChessVrPointerCoordinator : Component
{
    private readonly HashSet<ChessPieceMover> _held = [];

    /// <summary>All pointer input is off (while the board is being placed).</summary>
    public bool Blocked { get; set; }

    /// <summary>Pointer input stays off up to and including this frame.</summary>
    public long BlockedUntilFrame { get; set; } = -1;

    /// <summary>The app has the headset's input focus.</summary>
    public bool HasFocus { get; set; } = true;

    public bool InputBlocked => Blocked || Time.FrameCount <= BlockedUntilFrame;

    public ChessVrSurfaces Surfaces { get; } = new();

    /// <summary>The coordinator of the pointers on <paramref name="origin"/>; the first pointer there brings it.</summary>
    public static ChessVrPointerCoordinator Of(Transform origin) =>
        origin.SceneObject.GetComponent<ChessVrPointerCoordinator>() ?? origin.SceneObject.AddComponent<ChessVrPointerCoordinator>();

    /// <summary>A pointer took <paramref name="mover"/>; the other pointers leave it alone until it is released.</summary>
    public void Hold(ChessPieceMover mover)
    {
        // A piece destroyed while carried (a new game, a closed run) is never released; it is forgotten here.
        _held.RemoveWhere(held => held.IsDestroyed);
        _held.Add(mover);
    }

    public void Release(ChessPieceMover mover) => _held.Remove(mover);

    public bool IsHeld(ChessPieceMover mover) => _held.Contains(mover);
}
