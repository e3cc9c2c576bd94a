using System.Numerics;
using Vantor.Platform.Scenes;

namespace Vantor.Headset.Tests;

/// <summary>A pointer whose tracking, grab point and grab press the test sets.</summary>
public sealed class ScriptedPointer : ChessVrPointer
{
    public bool Tracked { get; set; } = true;

    public Vector3? GrabPoint { get; set; }

    public bool GrabPressed { get; set; }

    public override bool IsTracked => Tracked;

    public override bool GrabPressedThisFrame => GrabPressed;

    public static ScriptedPointer Make(string name) => new SceneObject(name).AddComponent<ScriptedPointer>();

    public override bool TryGetGrabPoint(out Vector3 position)
    {
        position = GrabPoint ?? default;
        return GrabPoint is not null;
    }
}
