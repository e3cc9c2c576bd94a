using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;
using Vantor.Platform.Tracking;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// One hand's controller: its pose, trigger and grip (with hysteresis), thumbstick turns and height, the face
/// button that recentres, and a small controller model.
/// </summary>
public sealed class ChessVrController : ChessVrPointer
{
    private static readonly Color Dark = new(0.12f, 0.12f, 0.14f, 1f);
    private static readonly Color Light = new(0.85f, 0.86f, 0.9f, 1f);
    private static readonly Vector3 GrabOffset = new(0, -0.01f, 0.02f);

    private readonly AnalogButton _trigger = new();
    private readonly AnalogButton _grip = new();
    private readonly Thumbstick _stick = new();
    private SceneObject _model = null!;
    private MeshRenderer[] _parts = [];
    private ControllerState _state;
    private bool _recentreHeld;

    public HeadsetSide Side => Left ? HeadsetSide.Left : HeadsetSide.Right;

    public bool TriggerDown => _trigger.Down;

    public bool GripDown => _grip.Down;

    public bool StickTurnLatched => _stick.TurnLatched;

    /// <summary>The controller model, shown while tracked, not suppressed and focused.</summary>
    public SceneObject Model => _model;

    public override bool IsTracked => _state.HasPosition && _state.IsTracked;

    public override bool SelectPressedThisFrame => _trigger.WentDown;

    public override bool GrabHeld => _grip.Down || _trigger.Down;

    public override bool GrabPressedThisFrame => _grip.WentDown || _trigger.WentDown;

    /// <summary>Makes "Left Controller" or "Right Controller" under the tracking origin.</summary>
    public static ChessVrController Init(bool left, Transform origin)
    {
        var obj = new SceneObject(left ? "Left Controller" : "Right Controller");
        obj.Transform.SetParent(origin);
        var controller = obj.AddComponent<ChessVrController>();
        controller.Attach(left, origin);
        return controller;
    }

    public override bool TryGetAim(out Vector3 position, out Quaternion rotation)
    {
        var aim = _state.Aim ?? _state.Device;
        (position, rotation) = (aim.Position, aim.Rotation);
        return true;
    }

    public override bool TryGetGrabPoint(out Vector3 position)
    {
        TryGetAim(out var aim, out var rotation);
        position = aim + Vector3.Transform(GrabOffset, rotation);
        return IsTracked;
    }

    public override void Haptic(float amplitude, float seconds)
    {
        if (_state.CanVibrate)
        {
            Platform.Tracking.Headset.Runtime?.Haptic(Side, amplitude, seconds);
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _model = BuildModel(Transform);
        _parts = [.. _model.GetComponentsInChildren<MeshRenderer>()];
        _model.SetActive(false);
    }

    protected override void OnFrame()
    {
        _state = Platform.Tracking.Headset.Runtime is { IsRunning: true } runtime ? runtime.Controller(Side) : default;
        _trigger.Update(_state.Trigger);
        _grip.Update(_state.Grip);
        _model.SetActive(IsTracked && !Suppressed && Coordinator is { HasFocus: true });
        if (IsTracked)
        {
            Transform.LocalPosition = _state.Device.Position;
            Transform.LocalRotation = _state.Device.Rotation;
        }

        RestOnSurfaces();
        UpdatePointer();
        if (IsTracked)
        {
            Steer();
        }
    }

    /// <summary>Turns and height from the thumbstick, recentring from the face button.</summary>
    private void Steer()
    {
        var (turn, height) = _stick.Step(_state.Thumbstick, (float)Time.DeltaTime);
        var recentre = _state.SecondaryButton && !_recentreHeld;
        _recentreHeld = _state.SecondaryButton;
        if (ChessVrManager.Instance is not { } manager)
        {
            return;
        }

        if (turn != 0)
        {
            manager.TurnAroundBoard(turn);
        }

        if (height != 0)
        {
            manager.AdjustHeight(height);
        }

        if (recentre)
        {
            manager.Recenter();
        }
    }

    /// <summary>The drawn controller stops at the board, the clock and the table instead of sinking into them.</summary>
    private void RestOnSurfaces()
    {
        _model.Transform.LocalPosition = Vector3.Zero;
        // While the board is being placed it follows the device, which is drawn where it really is.
        if (!_model.ActiveSelf || Coordinator!.Blocked)
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[_parts.Length * 4];
        for (var i = 0; i < _parts.Length; i++)
        {
            var bounds = _parts[i].Bounds;
            var (min, max) = (bounds.Min, bounds.Max);
            corners[i * 4] = min;
            corners[i * 4 + 1] = min with { X = max.X };
            corners[i * 4 + 2] = min with { Z = max.Z };
            corners[i * 4 + 3] = max with { Y = min.Y };
        }

        var lift = Coordinator.Surfaces.Lift(corners, 0);
        if (lift > 0)
        {
            _model.Transform.Position += new Vector3(0, lift, 0);
        }
    }

    /// <summary>"Model": a dark handle, a light ring and a dark thumb button, all without colliders or shadows.</summary>
    private static SceneObject BuildModel(Transform parent)
    {
        var model = new SceneObject("Model");
        model.Transform.SetParent(parent);
        Part(model, "Handle", PrimitiveType.Capsule, Dark, new(0, -0.02f, -0.035f), -20, new(0.032f, 0.045f, 0.032f));
        Part(model, "Ring", PrimitiveType.Cylinder, Light, new(0, 0.012f, 0.012f), -30, new(0.07f, 0.006f, 0.07f));
        Part(model, "Button", PrimitiveType.Sphere, Dark, new(0, 0.016f, 0), 0, new(0.022f, 0.012f, 0.022f));
        return model;
    }

    private static void Part(SceneObject model, string name, PrimitiveType type, Color colour, Vector3 position, float tilt, Vector3 scale)
    {
        var part = ChessPrimitives.Create(name, type, model.Transform, Material.Lit(colour), position, scale);
        part.Transform.LocalEulerAngles = new Vector3(tilt, 0, 0);
        var renderer = part.GetComponent<MeshRenderer>()!;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
    }

    /// <summary>
    /// An analogue trigger read as a button: above 0.65 it goes down, and it stays down until it falls to 0.35, so a
    /// finger resting half-way does not flicker it.
    /// </summary>
    public sealed class AnalogButton
    {
        public const float PressAbove = 0.65f;
        public const float ReleaseAtOrBelow = 0.35f;

        public bool Down { get; private set; }

        /// <summary>True only on the frame it went down.</summary>
        public bool WentDown { get; private set; }

        public void Update(float value)
        {
            var down = Down ? value > ReleaseAtOrBelow : value > PressAbove;
            WentDown = down && !Down;
            Down = down;
        }
    }

    /// <summary>
    /// The thumbstick's comfort steps: a push sideways turns 45° once (until the stick comes back to the middle), a
    /// push up or down moves the player's height smoothly.
    /// </summary>
    public sealed class Thumbstick
    {
        public const float TurnDegrees = 45;
        private const float TurnAbove = 0.75f;
        private const float UnlatchBelow = 0.3f;
        private const float HeightDeadZone = 0.2f;
        private const float MetresPerSecond = 0.3f;

        public bool TurnLatched { get; private set; }

        /// <summary>This frame's turn in degrees (a push right turns right, which is negative) and height change in metres.</summary>
        public (float TurnDegrees, float HeightMetres) Step(Vector2 stick, float dt)
        {
            var turn = 0f;
            if (!TurnLatched && MathF.Abs(stick.X) > TurnAbove)
            {
                TurnLatched = true;
                turn = stick.X > 0 ? -TurnDegrees : TurnDegrees;
            }
            else if (TurnLatched && MathF.Abs(stick.X) < UnlatchBelow)
            {
                TurnLatched = false;
            }

            // Pushing up lowers the player, which brings the table up.
            var height = MathF.Abs(stick.Y) > HeightDeadZone ? -MetresPerSecond * stick.Y * dt : 0;
            return (turn, height);
        }
    }
}
