/*
 * Gives tests a pointer that needs no device: its overrides answer from settable properties, and
 * it never offers an aim or a select press. Make needs a running ChessVrManager with an Origin.
 */
using System.Numerics;
using Vantor.Platform.Scenes;

namespace Vantor.Headset.Tests;

/// <summary>A pointer on the manager's tracking origin whose tracking, grab point and grab press the test sets.</summary>
public sealed class ScriptedPointer : ChessVrPointer
{
    public bool Tracked { get; set; } = true;

    /// <summary>
    /// Null means no grab point: TryGetGrabPoint then returns false.
    /// </summary>
    public Vector3? GrabPoint { get; set; }

    public bool GrabPressed { get; set; }

    public override bool IsTracked => Tracked;

    public override bool SelectPressedThisFrame => false;

    public override bool GrabHeld => GrabPressed;

    /// <summary>
    /// Stays true on every frame until the test clears GrabPressed.
    /// </summary>
    public override bool GrabPressedThisFrame => GrabPressed;

    public static ScriptedPointer Make(string name)
    {
        var pointer = new SceneObject(name).AddComponent<ScriptedPointer>();
        // Only a name starting with exactly "Left" passes true here.
        pointer.Attach(name.StartsWith("Left", StringComparison.Ordinal), ChessVrManager.Instance!.Origin!);
        return pointer;
    }

    public override bool TryGetAim(out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        return false;
    }

    public override bool TryGetGrabPoint(out Vector3 position)
    {
        position = GrabPoint ?? default;
        return GrabPoint is not null;
    }
}
