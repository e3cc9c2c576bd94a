using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;
using Vantor.Platform.UserInput;
using Vantor.Platform.Window;

namespace Vantor.Platform.Tracking;

/// <summary>What the desk driver can hold up in front of the head: a tracked hand or a controller, on either side.</summary>
public enum DeskDevice
{
    LeftHand = 0,
    RightHand = 1,
    LeftController = 2,
    RightController = 3,
}

/// <summary>
/// Lets a person at a desk wear the simulated headset: at the start of every frame it turns mouse and keys into the
/// head's pose, the hands' joints and the controllers' poses and buttons, and reports the window's focus as the
/// headset's input focus. The mouse turns the head while its right button is held (the left one stays free for the
/// window), keys walk and sit; a hand or a controller is raised in front of the face, moved, and works its buttons.
/// A raised hand moves in a level frame that turns with the head's yaw only (forward is along the floor the way the
/// head faces, up is up), as a person's arm does: looking down at the board does not tip "forward" into the table. A
/// controller, a pointer aimed by the gaze, stays where it came up in the head's view.
/// M and R are left alone: the game uses them for its panel and for recentring.
/// </summary>
public sealed class DeskHeadsetDriver
{
    public const float StandingEyeHeight = 1.6f;
    public const float SeatedEyeHeight = 1.2f;

    /// <summary>Degrees the head turns per pixel of mouse travel.</summary>
    public const float LookDegreesPerPixel = 0.2f;

    /// <summary>How far the head looks down at first: a player standing at a table looks at the board, not the wall.</summary>
    public const float StartPitch = 40f;

    public const float WalkSpeed = 0.8f;

    /// <summary>How fast a raised hand or controller moves, metres per second.</summary>
    public const float ReachSpeed = 0.3f;

    /// <summary>How much slower a device moves while Shift is held, for the last centimetres to a piece or a button.</summary>
    public const float FineReachFactor = 0.2f;

    public const float WheelStep = 0.02f;

    public const Key ForwardKey = Key.W;
    public const Key BackKey = Key.S;
    public const Key LeftKey = Key.A;
    public const Key RightKey = Key.D;
    public const Key SitKey = Key.C;
    public const Key LeftHandKey = Key.Digit1;
    public const Key RightHandKey = Key.Digit2;
    public const Key LeftControllerKey = Key.Digit3;
    public const Key RightControllerKey = Key.Digit4;
    public const Key ReachForwardKey = Key.I;
    public const Key ReachBackKey = Key.K;
    public const Key ReachLeftKey = Key.J;
    public const Key ReachRightKey = Key.L;
    public const Key ReachUpKey = Key.U;
    public const Key ReachDownKey = Key.O;
    public const Key PinchKey = Key.Space;
    public const Key GripKey = Key.G;
    public const Key MenuKey = Key.N;
    public const Key SecondaryKey = Key.B;
    public const Key LegendKey = Key.F1;

    /// <summary>The legend's lines: the keys, then what they do.</summary>
    public static readonly IReadOnlyList<(string Keys, string Does)> Legend =
    [
        ("Right-drag", "turn the head"),
        ("W A S D", "walk"),
        ("C", "sit down / stand up"),
        ("1  2", "raise the left / right hand"),
        ("3  4", "raise the left / right controller"),
        ("", "(the same key again: take it, then lower it)"),
        ("I J K L", "move it forward, left, back, right"),
        ("U  O", "move it up / down (wheel: nearer / further)"),
        ("", "(hand: level; controller: with the view)"),
        ("Shift", "hold to move it slowly"),
        ("Space", "pinch, or pull the trigger"),
        ("G", "squeeze the grip"),
        ("Arrows", "push the thumbstick"),
        ("N  B", "menu button, B/Y button"),
        ("M  R", "the game's panel, recentre"),
        ("F1", "hide or show this legend"),
    ];

    /// <summary>
    /// How far ahead of the eyes a raised device goes, metres along the floor: a player leaning over the table reaches
    /// its far side, which lies about 0.8 m ahead of the eyes at the stand point (1 m with the board at its largest);
    /// an arm's length alone stops short of the middle of the board.
    /// </summary>
    public const float LongestReach = 1.2f;

    /// <summary>
    /// How far below the eyes a raised device goes, metres: standing (eyes at 1.6 m) down to a table top at 0.6 m.
    /// </summary>
    public const float LowestReach = 1.0f;

    // Where a device comes up, in the head's own frame: low in the view, well inside even a desk window's field of
    // view. A controller comes up lower and further out than a hand, below the line to the clock beside the board,
    // which it would hide. Once up, it stays where it came up in the level frame.
    private static readonly Vector3[] RaisedAt =
    [
        new(-0.12f, -0.13f, 0.26f),
        new(0.12f, -0.13f, 0.26f),
        new(-0.16f, -0.18f, 0.36f),
        new(0.16f, -0.18f, 0.36f),
    ];

    private static readonly Vector3 ReachMin = new(-0.6f, -LowestReach, 0.05f);
    private static readonly Vector3 ReachMax = new(0.6f, 0.4f, LongestReach);

    /// <summary>How far ahead a controller's ray meets the gaze when the middle of the view shows nothing nearer, metres.</summary>
    public const float FarAimDistance = 2f;

    /// <summary>The keys whose holding moves the head or a device, or works a device's buttons, frame after frame.</summary>
    private static readonly Key[] HeldKeys =
    [
        ForwardKey, BackKey, LeftKey, RightKey, ReachForwardKey, ReachBackKey, ReachLeftKey, ReachRightKey, ReachUpKey,
        ReachDownKey, PinchKey, GripKey, MenuKey, SecondaryKey, Key.Up, Key.Down, Key.Left, Key.Right,
    ];

    private readonly SimulatedHeadset _headset;
    private readonly InputSystem _input;
    private readonly FrameTime _time;
    private readonly Display _display;
    private readonly RedrawSchedule _redraw;
    private readonly bool[] _raised = new bool[4];
    private readonly Vector3[] _reach = (Vector3[])RaisedAt.Clone();
    private Vector2 _floor;
    private float _yaw;
    private float _pitch = StartPitch;

    public DeskHeadsetDriver(SimulatedHeadset headset, Runtime runtime)
    {
        _headset = headset;
        _input = runtime.Input;
        _time = runtime.Time;
        _display = runtime.Display;
        _redraw = runtime.Redraw;
        headset.FrameStarting += Update;
        WriteHead();
    }

    public bool Seated { get; private set; }

    /// <summary>
    /// What the middle of the view shows: the distance along a world ray to the first thing the game means there
    /// (it may look through what the player looks past, as its own rays do), or null for nothing within the given
    /// distance. Without it, the first collider hit.
    /// </summary>
    public Func<Ray, float, float?>? GazeCast { get; set; }

    public bool LegendShown { get; private set; } = true;

    /// <summary>The raised device the keys work, or null when nothing is raised.</summary>
    public DeskDevice? Selected { get; private set; }

    public bool IsRaised(DeskDevice device) => _raised[(int)device];

    /// <summary>
    /// Where a raised device sits relative to the eyes, metres: a hand in the level frame (x right and z ahead along the
    /// floor as the head is turned, y straight up), a controller in the head's frame (x right, y up, z ahead).
    /// </summary>
    public Vector3 Reach(DeskDevice device) => _reach[(int)device];

    /// <summary>The level frame the hands move in: at the eyes, turned by the head's yaw only.</summary>
    public Pose LevelFrame => new(_headset.Head.Position, Level);

    private Quaternion Level => Rotations.FromEuler(0f, _yaw, 0f);

    private void Update()
    {
        // A long stall (a breakpoint, a slow first frame) must not fling the head across the room, nor the first frame
        // after the window stood still move a device as far as the whole wait would have.
        var dt = (float)Math.Min(_time.UnscaledDeltaTime, Math.Min(_time.MaxDeltaTime, 0.1));
        var before = Posture;
        _headset.HasInputFocus = _display.HasFocus;
        ReadToggles();
        Look();
        Walk(dt);
        MoveSelected(dt);
        WriteHead();
        WriteDevices();
        AskForFrames(before);
    }

    /// <summary>Everything this driver poses: the head, and where each device is, or none when it is down.</summary>
    private (Pose Head, Vector3? Left, Vector3? Right, Vector3? LeftController, Vector3? RightController) Posture =>
        (_headset.Head, At(0), At(1), At(2), At(3));

    private Vector3? At(int device) => _raised[device] ? _reach[device] : null;

    /// <summary>
    /// The simulated headset paces no frames, so the window stands still unless asked: while a key that moves or
    /// presses is held, the next frame must come to move on, and after a frame that moved a pose, the next one shows
    /// what the game made of it.
    /// </summary>
    private void AskForFrames((Pose, Vector3?, Vector3?, Vector3?, Vector3?) before)
    {
        if (!Posture.Equals(before) || _input.GetPointerButton(PointerButton.Right) && _input.PointerDelta != Vector2.Zero
            || Array.Exists(HeldKeys, Held))
        {
            _redraw.Request();
        }
    }

    private void ReadToggles()
    {
        if (Pressed(LegendKey))
        {
            LegendShown = !LegendShown;
        }

        if (Pressed(SitKey))
        {
            Seated = !Seated;
        }

        foreach (var (key, device) in (ReadOnlySpan<(Key, DeskDevice)>)
            [(LeftHandKey, DeskDevice.LeftHand), (RightHandKey, DeskDevice.RightHand),
             (LeftControllerKey, DeskDevice.LeftController), (RightControllerKey, DeskDevice.RightController)])
        {
            if (Pressed(key))
            {
                Raise(device);
            }
        }
    }

    // The first press raises a device and takes it; a press on a raised device that is not taken takes it; a press
    // on the taken one lowers it. A hand and the controller of the same side never are up together.
    private void Raise(DeskDevice device)
    {
        var index = (int)device;
        if (_raised[index] && Selected == device)
        {
            _raised[index] = false;
            Selected = LastRaisedOtherThan(device);
            return;
        }

        if (!_raised[index])
        {
            _raised[index] = true;
            _reach[index] = IsHand(device) ? Vector3.Transform(RaisedAt[index], Rotations.FromEuler(_pitch, 0f, 0f)) : RaisedAt[index];
            var twin = (DeskDevice)(index ^ 2);
            _raised[(int)twin] = false;
        }

        Selected = device;
    }

    private DeskDevice? LastRaisedOtherThan(DeskDevice device)
    {
        for (var i = 3; i >= 0; i--)
        {
            if (_raised[i] && i != (int)device)
            {
                return (DeskDevice)i;
            }
        }

        return null;
    }

    private void Look()
    {
        if (!_input.GetPointerButton(PointerButton.Right))
        {
            return;
        }

        var delta = TravelWhileHeld();
        _yaw = (_yaw + delta.X * LookDegreesPerPixel) % 360f;
        // Screen y grows upwards, and a positive pitch looks down.
        _pitch = Math.Clamp(_pitch - delta.Y * LookDegreesPerPixel, -85f, 85f);
    }

    /// <summary>
    /// The pointer's travel this frame while the right button was held: in the frame the button went down, only the
    /// travel from where it went down. The pointer may have come from far away before the press (entering the window,
    /// or a move and a press within one slow frame), and that jump must not whip the head round.
    /// </summary>
    private Vector2 TravelWhileHeld()
    {
        foreach (var e in _input.Events)
        {
            if (e.Kind == InputEventKind.PointerDown && e.Button == PointerButton.Right)
            {
                return _input.PointerPosition - e.Position;
            }
        }

        return _input.PointerDelta;
    }

    private void Walk(float dt)
    {
        var step = new Vector2(Axis(RightKey, LeftKey), Axis(ForwardKey, BackKey));
        if (step == Vector2.Zero)
        {
            return;
        }

        var yaw = _yaw * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
        var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        _floor += Vector2.Normalize(right * step.X + forward * step.Y) * WalkSpeed * dt;
    }

    private void MoveSelected(float dt)
    {
        if (Selected is not { } device)
        {
            return;
        }

        var move = new Vector3(Axis(ReachRightKey, ReachLeftKey), Axis(ReachUpKey, ReachDownKey), Axis(ReachForwardKey, ReachBackKey));
        // At a low frame rate one frame's step is centimetres, more than a square's margin; Shift gives fine steps.
        var speed = ReachSpeed * ((_input.Modifiers & Modifiers.Shift) != 0 ? FineReachFactor : 1f);
        var reach = _reach[(int)device] + move * speed * dt + new Vector3(0f, 0f, _input.Wheel.Y * WheelStep);
        _reach[(int)device] = Vector3.Clamp(reach, ReachMin, ReachMax);
    }

    private void WriteHead()
    {
        var height = Seated ? SeatedEyeHeight : StandingEyeHeight;
        _headset.Head = new Pose(new Vector3(_floor.X, height, _floor.Y), Rotations.FromEuler(_pitch, _yaw, 0f));
    }

    private void WriteDevices()
    {
        var head = _headset.Head;
        var level = LevelFrame;
        for (var i = 0; i < 4; i++)
        {
            var device = (DeskDevice)i;
            var side = i % 2 == 0 ? HeadsetSide.Left : HeadsetSide.Right;
            var taken = Selected == device;
            if (IsHand(device))
            {
                var position = level.TransformPoint(_reach[i]);
                WriteHand(side, _raised[i] ? new Pose(position, level.Rotation * HandTilt(side)) : null, taken && Held(PinchKey));
            }
            else
            {
                // A controller put down has no pose; identity keeps its rotation a valid one for careless readers.
                _headset.SetController(side, _raised[i] ? Controller(head, head.TransformPoint(_reach[i]), taken) : new ControllerState { Device = Pose.Identity });
            }
        }
    }

    private void WriteHand(HeadsetSide side, Pose? wrist, bool pinching)
    {
        var hand = _headset.Hand(side);
        if (wrist is not { } pose)
        {
            hand.IsTracked = false;
            return;
        }

        DeskHandPose.Write(hand, pose, side == HeadsetSide.Left, pinching);
    }

    private ControllerState Controller(Pose head, Vector3 position, bool taken)
    {
        // Held like a real controller, its nose dipped a little; its ray goes where the head looks.
        var grip = new Pose(position, head.Rotation * Rotations.FromEuler(20f, 0f, 0f));
        var target = head.Position + head.Forward * GazeDistance(head);
        var up = Vector3.Transform(Vector3.UnitY, head.Rotation);
        var aim = new Pose(position, Rotations.LookRotation(target - position, up));
        return new ControllerState
        {
            HasPosition = true,
            IsTracked = true,
            Device = grip,
            Aim = aim,
            Trigger = taken && Held(PinchKey) ? 1f : 0f,
            Grip = taken && Held(GripKey) ? 1f : 0f,
            Thumbstick = taken ? new Vector2(Axis(Key.Right, Key.Left), Axis(Key.Up, Key.Down)) : Vector2.Zero,
            Menu = taken && Held(MenuKey),
            SecondaryButton = taken && Held(SecondaryKey),
            CanVibrate = true,
        };
    }

    /// <summary>
    /// How far the middle of the view is: the distance to what the gaze meets in the scene. A controller aimed at that
    /// point points at what the player looks at, near or far; aimed at a fixed distance its ray would cross the gaze
    /// there and miss a panel behind it. The head camera's parent is the rig's origin, which turns tracking space
    /// into the scene.
    /// </summary>
    private float GazeDistance(Pose head)
    {
        if (Camera.Main is not { } eye)
        {
            return FarAimDistance;
        }

        var rig = eye.Transform.Parent;
        var from = rig?.TransformPoint(head.Position) ?? head.Position;
        var along = rig?.TransformDirection(head.Forward) ?? head.Forward;
        var metre = rig?.LossyScale.X ?? 1f;
        var gaze = new Ray(from, along);
        var distance = GazeCast is { } cast ? cast(gaze, FarAimDistance * metre)
            : Physics.Raycast(gaze, out var hit, FarAimDistance * metre) ? hit.Distance : null;
        return distance is { } d ? d / metre : FarAimDistance;
    }

    private static bool IsHand(DeskDevice device) => device is DeskDevice.LeftHand or DeskDevice.RightHand;

    // A hand reaching for the board has its palm turned in a little, thumb side up, and its fingers dipped towards
    // what it reaches for, the index tip lowest.
    private static Quaternion HandTilt(HeadsetSide side) =>
        Rotations.FromEuler(35f, 0f, side == HeadsetSide.Left ? 25f : -25f);

    private float Axis(Key positive, Key negative) => (Held(positive) ? 1f : 0f) - (Held(negative) ? 1f : 0f);

    // A quick tap can go down and up between two frames (easily so at a software renderer's frame rate); it still
    // holds its button for the frame it was pressed in, so a tap of Space is a pull of the trigger, not nothing.
    private bool Held(Key key) => _input.GetKey(key) || _input.GetKeyDown(key);

    // Toggles take the first press only: a held key's repeats would flip them back and forth.
    private bool Pressed(Key key)
    {
        if (_input.KeyboardCaptured)
        {
            return false;
        }

        foreach (var e in _input.Events)
        {
            if (e.Kind == InputEventKind.KeyDown && e.Key == key && !e.Repeat)
            {
                return true;
            }
        }

        return false;
    }
}
