/*
 * Creates the scene objects for the headset's controllers, hands and panel, and answers pointer
 * queries without reading a device. Both pointer kinds report no tracking, no grab press and no
 * grab point, so Active is false for them whatever Suppressed holds. Each Init parents a new
 * object to the tracking origin, adds its component and then fills in side and origin. The block
 * and focus flags are static, so hands and controllers share one value.
 */
using System.Numerics;
using Vantor.Platform.Scenes;

namespace Vantor.Headset;

public abstract class ChessVrPointer : Component
{
    public static bool Blocked { get; set; }

    public static long BlockedUntilFrame { get; set; }

    public static bool HasFocus { get; set; } = true;

    public static bool InputBlocked => Blocked;

    public bool Left { get; protected set; }

    public Transform? Origin { get; protected set; }

    public bool Suppressed { get; set; }

    public bool Active => IsActiveAndEnabled && !Suppressed && IsTracked;

    public abstract bool IsTracked { get; }

    public abstract bool GrabPressedThisFrame { get; }

    public abstract bool TryGetGrabPoint(out Vector3 position);
}

public sealed class ChessVrController : ChessVrPointer
{
    public override bool IsTracked => false;

    public override bool GrabPressedThisFrame => false;

    public static ChessVrController Init(bool left, Transform origin)
    {
        var obj = new SceneObject(left ? "Left Controller" : "Right Controller");
        obj.Transform.SetParent(origin);
        var controller = obj.AddComponent<ChessVrController>();
        // Left is false and Origin null until these assignments, so code that needs either must
        // run after AddComponent returns.
        controller.Left = left;
        controller.Origin = origin;
        return controller;
    }

    /// <summary>
    /// The zero position only satisfies the out parameter; callers must test the result before
    /// using it.
    /// </summary>
    public override bool TryGetGrabPoint(out Vector3 position)
    {
        position = default;
        return false;
    }
}

public sealed class ChessVrHand : ChessVrPointer
{
    public override bool IsTracked => false;

    public override bool GrabPressedThisFrame => false;

    public static ChessVrHand Init(bool left, Transform origin, Transform head)
    {
        var obj = new SceneObject(left ? "Left Hand" : "Right Hand");
        obj.Transform.SetParent(origin);
        var hand = obj.AddComponent<ChessVrHand>();
        hand.Left = left;
        hand.Origin = origin;
        return hand;
    }

    public override bool TryGetGrabPoint(out Vector3 position)
    {
        position = default;
        return false;
    }
}

public sealed class ChessVrPanel : Component
{
    public bool Hidden { get; private set; }

    public static ChessVrPanel Create(Transform? parent, Action recenter)
    {
        var obj = new SceneObject("VR Panel");
        obj.Transform.SetParent(parent);
        return obj.AddComponent<ChessVrPanel>();
    }

    /// <summary>
    /// Only records the flag; the panel's scene object is not switched on or off here.
    /// </summary>
    public void SetHidden(bool hidden) => Hidden = hidden;
}
