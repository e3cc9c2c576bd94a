using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// The common base of the headset's hands and controllers. Each frame it acts on the scene for its device in this
/// order: pokes a 3D button with the fingertip, grabs and carries a chess piece, or points a ray at buttons and
/// squares and selects with a pinch or the trigger. The devices only supply poses, buttons and vibration.
/// </summary>
public abstract partial class ChessVrPointer : Component
{
    public const float GrabRadiusMeters = 0.03f;
    public const float PokeRadiusMeters = 0.012f;

    // Shared by every pointer: a piece carried by one hand cannot be taken by the other.
    private static readonly HashSet<ChessPieceMover> HeldMovers = [];
    private static readonly Collider[] Overlap = new Collider[16];

    private ChessVrButton? _poked;

    /// <summary>All pointer input is off (while the board is being placed).</summary>
    public static bool Blocked { get; set; }

    /// <summary>Pointer input stays off up to and including this frame.</summary>
    public static long BlockedUntilFrame { get; set; } = -1;

    /// <summary>The app has the headset's input focus.</summary>
    public static bool HasFocus { get; set; } = true;

    public static bool InputBlocked => Blocked || Time.FrameCount <= BlockedUntilFrame;

    public bool Left { get; private set; }

    /// <summary>The tracking origin; device poses are given in its space.</summary>
    public Transform? Origin { get; private set; }

    /// <summary>Switched off by the headset manager (a controller while its hand is tracked).</summary>
    public bool Suppressed { get; set; }

    public bool Active => HasFocus && !Suppressed && IsTracked && Origin is not null;

    public bool Holding => _held is not null;

    /// <summary>World units per metre of tracking space: the origin's scale.</summary>
    public float WorldPerMeter => Origin?.LossyScale.X ?? 1;

    /// <summary>The device's pose is valid this frame.</summary>
    public abstract bool IsTracked { get; }

    /// <summary>The select gesture or button went down this frame.</summary>
    public abstract bool SelectPressedThisFrame { get; }

    /// <summary>How far back in time the select ray is taken, so the gesture's own motion does not move it.</summary>
    public virtual double SelectRayLagSeconds => 0;

    public abstract bool GrabHeld { get; }

    public abstract bool GrabPressedThisFrame { get; }

    /// <summary>Ray start and direction in tracking space (the origin's local space).</summary>
    public abstract bool TryGetAim(out Vector3 position, out Quaternion rotation);

    /// <summary>The grab point in tracking space (the origin's local space).</summary>
    public abstract bool TryGetGrabPoint(out Vector3 position);

    /// <summary>The poke point in tracking space: the grab point unless the device knows better.</summary>
    public virtual bool TryGetPokePoint(out Vector3 position) => TryGetGrabPoint(out position);

    /// <summary>A vibration pulse; nothing on devices that cannot vibrate.</summary>
    public virtual void Haptic(float amplitude, float seconds)
    {
    }

    /// <summary>Ties the pointer to its side and tracking origin (the devices' Init).</summary>
    protected void Attach(bool left, Transform origin)
    {
        Left = left;
        Origin = origin;
    }

    protected override void OnCreated() => MakeRay();

    protected override void OnDestroyed()
    {
        Drop();
        SetHoverPiece(null);
        SetHoverButton(null);
        DestroyRay();
    }

    /// <summary>The per-frame step, run by each device after it has read its input.</summary>
    protected void UpdatePointer()
    {
        if (!Active || InputBlocked)
        {
            _poked = null;
            Drop();
            SetHoverPiece(null);
            HideRay();
            return;
        }

        if (_held is null && TryPoke())
        {
            HideRay();
            return;
        }

        if (TryGrab())
        {
            HideRay();
            return;
        }

        PointRay();
    }

    /// <summary>Presses the button under the poke point once; it must be left before it presses again.</summary>
    private bool TryPoke()
    {
        if (!TryGetPokePoint(out var local))
        {
            _poked = null;
            return false;
        }

        var point = Origin!.TransformPoint(local);
        var count = Physics.OverlapSphere(point, PokeRadiusMeters * WorldPerMeter, Overlap, includeTriggers: true);
        ChessVrButton? button = null;
        for (var i = 0; i < count && button is null; i++)
        {
            button = ChessClickRouter.ButtonOf(Overlap[i].SceneObject);
        }

        if (button != _poked)
        {
            _poked = button;
            if (button is not null)
            {
                button.Press();
                Haptic(0.4f, 0.05f);
            }
        }

        if (button is null)
        {
            return false;
        }

        SetHoverPiece(null);
        return true;
    }

    private static ChessBoardView? Board => ChessBoardView.Instance;
}
