using System.Numerics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Tracking;
using Vantor.Platform.UserInput;
using Vantor.Platform.Window;

namespace Vantor.Headset.Tests.Support;

/// <summary>
/// A person at the desk wearing the simulated headset, seen from the test: only keys and the mouse go in. It steers
/// the way a person does by eye, holding a direction key while the device is still short of where it should be and
/// letting go once it is there, and turns the head with right-drags until the target is in the middle of the view.
/// </summary>
public sealed class DeskPlayer(WindowHost host, Transform origin)
{
    /// <summary>How close a steered point must come, per axis of the level frame the keys move in, metres.</summary>
    public const float Tolerance = 0.01f;

    /// <summary>Within this distance of the target, per axis, the player moves slowly.</summary>
    private const float FineWithin = 0.04f;

    private static readonly Vector2 MouseHome = new(640f, 360f);
    private readonly HashSet<Key> _held = [];

    private SimulatedHeadset Headset => (SimulatedHeadset)host.Runtime.Headset!;

    private InputQueue Input => host.Runtime.Input.Queue;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.Step();
        }
    }

    public void Press(Key key)
    {
        Input.PressKey(key);
        Frames(1);
    }

    public void Hold(Key key)
    {
        Input.KeyDown(key);
        Frames(1);
    }

    public void Release(Key key)
    {
        Input.KeyUp(key);
        Frames(1);
    }

    /// <summary>A world point in the head's frame: x right, y up, z ahead.</summary>
    public Vector3 InHeadFrame(Vector3 world)
    {
        var head = Headset.Head;
        return Vector3.Transform(origin.InverseTransformPoint(world) - head.Position, Quaternion.Inverse(head.Rotation));
    }

    /// <summary>A world point in the frame the reach keys move in: at the eyes, turned by the head's yaw only.</summary>
    public Vector3 InLevelFrame(Vector3 world)
    {
        var head = Headset.Head;
        var forward = head.Forward;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        return Vector3.Transform(origin.InverseTransformPoint(world) - head.Position, Quaternion.Inverse(yaw));
    }

    /// <summary>
    /// Moves the taken device with I J K L U O until <paramref name="point"/> (a point of the device, in world space)
    /// is at <paramref name="target"/>; false when it did not get there in <paramref name="maxFrames"/>.
    /// </summary>
    public bool Steer(Func<Vector3> point, Vector3 target, int maxFrames = 400) => Steer(point, () => target, maxFrames);

    /// <summary>As <see cref="Steer(Func{Vector3}, Vector3, int)"/>, towards a target that may move while it is steered to.</summary>
    public bool Steer(Func<Vector3> point, Func<Vector3> target, int maxFrames = 400)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            var error = InLevelFrame(target()) - InLevelFrame(point());
            if (MathF.Abs(error.X) <= Tolerance && MathF.Abs(error.Y) <= Tolerance && MathF.Abs(error.Z) <= Tolerance)
            {
                LetGoOfDirections();
                return true;
            }

            // The last few centimetres go slowly, with Shift, or a frame's step jumps over the target.
            Hold(Key.LeftShift, MathF.Max(MathF.Abs(error.X), MathF.Max(MathF.Abs(error.Y), MathF.Abs(error.Z))) < FineWithin);
            Direction(error.X, DeskHeadsetDriver.ReachRightKey, DeskHeadsetDriver.ReachLeftKey);
            Direction(error.Y, DeskHeadsetDriver.ReachUpKey, DeskHeadsetDriver.ReachDownKey);
            Direction(error.Z, DeskHeadsetDriver.ReachForwardKey, DeskHeadsetDriver.ReachBackKey);
            host.Step();
        }

        LetGoOfDirections();
        return false;
    }

    /// <summary>
    /// Holds <paramref name="keys"/> until <paramref name="done"/> (what the player sees happen) or for at most
    /// <paramref name="maxFrames"/>, then lets go; whether it happened.
    /// </summary>
    public bool HoldUntil(Func<bool> done, int maxFrames, params Key[] keys)
    {
        foreach (var key in keys)
        {
            Input.KeyDown(key);
        }

        var seen = done();
        for (var frame = 0; frame < maxFrames && !seen; frame++)
        {
            host.Step();
            seen = done();
        }

        foreach (var key in keys)
        {
            Input.KeyUp(key);
        }

        host.Step();
        return seen;
    }

    /// <summary>Right-drags until the head looks straight at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(() => target);

    /// <summary>As <see cref="LookAt(Vector3)"/>, at a target that may move while the head turns.</summary>
    public void LookAt(Func<Vector3> target)
    {
        for (var drag = 0; drag < 6; drag++)
        {
            var seen = InHeadFrame(target());
            var right = MathF.Atan2(seen.X, seen.Z) * 180f / MathF.PI;
            var up = MathF.Atan2(seen.Y, MathF.Sqrt(seen.X * seen.X + seen.Z * seen.Z)) * 180f / MathF.PI;
            if (MathF.Abs(right) < 0.5f && MathF.Abs(up) < 0.5f)
            {
                return;
            }

            // Screen y grows upwards; the head turns LookDegreesPerPixel for every pixel of travel.
            var travel = new Vector2(right, up) / DeskHeadsetDriver.LookDegreesPerPixel;
            Input.PointerMove(MouseHome);
            Frames(1);
            Input.PointerDown(MouseHome, PointerButton.Right);
            Frames(1);
            Input.PointerMove(MouseHome + travel);
            Frames(1);
            Input.PointerUp(MouseHome + travel, PointerButton.Right);
            Frames(1);
        }
    }

    private void Direction(float error, Key positive, Key negative)
    {
        Hold(positive, error > Tolerance);
        Hold(negative, error < -Tolerance);
    }

    private void Hold(Key key, bool down)
    {
        if (down && _held.Add(key))
        {
            Input.KeyDown(key);
        }
        else if (!down && _held.Remove(key))
        {
            Input.KeyUp(key);
        }
    }

    private void LetGoOfDirections()
    {
        foreach (var key in _held)
        {
            Input.KeyUp(key);
        }

        _held.Clear();
        host.Step();
    }
}
