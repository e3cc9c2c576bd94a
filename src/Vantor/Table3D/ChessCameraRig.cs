using System.Numerics;
using Vantor.Core;
using Vantor.Keyboard;
using Vantor.Platform.Hosting;
using Vantor.Platform.Overlay;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;
using Vantor.Platform.UserInput;
using Vantor.Platform.Window;
using Vantor.Rules;

namespace Vantor.Table3D;

/// <summary>
/// The desktop camera orbiting the board: drag to turn and pan, scroll to zoom, keys too; R resets the view, F
/// flips sides. Every change eases toward its target, and online or two-player games turn the view to the side to move.
/// </summary>
public sealed class ChessCameraRig : Component
{
    public const float DefaultYaw = 0;
    public const float DefaultPitch = 58;
    public const float DefaultDistance = 14.5f;
    public const float MinPitch = 12;
    public const float MaxPitch = 89;
    public const float MinDistance = 5;
    public const float MaxDistance = 26;
    public const float MaxPan = 6;
    public const float RoomPitch = 48;
    public const float RoomDistance = 18;

    /// <summary>
    /// In a room the view looks above the board's centre, at most this many degrees, so the board sits low in the
    /// picture with its near edge just inside it and the room shows behind it; none from straight above.
    /// </summary>
    public const float MaxRoomViewLift = 20;

    /// <summary>How far above the bottom of the picture the near edge of the board stays, in degrees of view.</summary>
    public const float NearEdgeMargin = 2.5f;

    private readonly HashSet<Key> _held = [];
    private Camera? _camera;
    private ChessGameController? _controller;
    private float _yaw;
    private float _pitch = DefaultPitch;
    private float _distance = DefaultDistance;
    private Vector3 _pan;
    private float _targetYaw;
    private float _targetPitch = DefaultPitch;
    private float _targetDistance = DefaultDistance;
    private Vector3 _targetPan;

    /// <summary>The board the camera orbits.</summary>
    public ChessBoardView? Board { get; set; }

    public float TargetYaw => _targetYaw;

    public float TargetPitch => _targetPitch;

    public float TargetDistance => _targetDistance;

    public float Yaw => _yaw;

    /// <summary>
    /// Back to the default view (or the command line's, its yaw counted from the same side) from the side the player
    /// plays; with <paramref name="snap"/> at once.
    /// </summary>
    public void ResetView(bool snap)
    {
        var (yaw, pitch, distance) = ChessPalace.HasRoom
            ? (DefaultYaw, RoomPitch, RoomDistance)
            : (DefaultYaw, DefaultPitch, DefaultDistance);
        if (ChessCommandLine.Current.View() is { } view)
        {
            (yaw, pitch, distance) = view;
        }

        TurnTo(HomeYaw + yaw);
        (_targetPitch, _targetDistance, _targetPan) = (pitch, distance, Vector3.Zero);

        if (snap)
        {
            (_yaw, _pitch, _distance, _pan) = (_targetYaw, _targetPitch, _targetDistance, _targetPan);
            Place();
        }
    }

    protected override void OnFirstFrame()
    {
        _camera = GetComponent<Camera>();
        _controller = ChessGameController.Instance;
        ResetView(snap: true);
        if (_controller is not null)
        {
            _controller.MoveMade += OnMoveMade;
            _controller.GameStarted += OnGameStarted;
        }
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null)
        {
            _controller.MoveMade -= OnMoveMade;
            _controller.GameStarted -= OnGameStarted;
        }
    }

    protected override void OnFrame()
    {
        if (!Screen.HasFocus)
        {
            _held.Clear();
        }

        foreach (var e in Gui.Events)
        {
            Handle(e);
        }
    }

    protected override void OnLateFrame()
    {
        var dt = (float)Time.DeltaTime;
        if (Held(Key.A, Key.Left))
        {
            _targetYaw += 90 * dt;
        }

        if (Held(Key.D, Key.Right))
        {
            _targetYaw -= 90 * dt;
        }

        if (Held(Key.W, Key.Up))
        {
            _targetPitch += 60 * dt;
        }

        if (Held(Key.S, Key.Down))
        {
            _targetPitch -= 60 * dt;
        }

        if (Held(Key.E, Key.Equal))
        {
            _targetDistance *= 1 - 1.2f * dt;
        }

        if (Held(Key.Q, Key.Minus))
        {
            _targetDistance *= 1 + 1.2f * dt;
        }

        _targetPitch = Math.Clamp(_targetPitch, MinPitch, MaxPitch);
        _targetDistance = Math.Clamp(_targetDistance, MinDistance, MaxDistance);
        if (_targetPan.Length() > MaxPan)
        {
            _targetPan = Vector3.Normalize(_targetPan) * MaxPan;
        }

        var f = Math.Clamp(1 - MathF.Exp(-12 * dt), 0, 1);
        _yaw += ShortestTurn(_yaw, _targetYaw) * f;
        _pitch += (_targetPitch - _pitch) * f;
        _distance += (_targetDistance - _distance) * f;
        _pan = Vector3.Lerp(_pan, _targetPan, f);
        if (Settled)
        {
            // Too close to see: the view lands, or its creeping ease would change the picture in every frame and the
            // window could never show its kept picture of a still table.
            (_yaw, _pitch, _distance, _pan) = (_targetYaw, _targetPitch, _targetDistance, _targetPan);
        }

        Place();
        if (_held.Count > 0 || !Settled)
        {
            Redraw.Request();
        }
    }

    /// <summary>The view has eased to where it is headed, closer than anyone could see.</summary>
    private bool Settled =>
        Math.Abs(ShortestTurn(_yaw, _targetYaw)) < 0.01f && Math.Abs(_targetPitch - _pitch) < 0.01f
        && Math.Abs(_targetDistance - _distance) < 1e-4f * _targetDistance && Vector3.Distance(_pan, _targetPan) < 1e-4f;

    /// <summary>The signed turn from one angle to another the short way round, in degrees (−180 to 180).</summary>
    public static float ShortestTurn(float from, float to)
    {
        var turn = (to - from) % 360;
        return turn > 180 ? turn - 360 : turn < -180 ? turn + 360 : turn;
    }

    private void Handle(GuiEvent e)
    {
        switch (e.Kind)
        {
            case GuiEventKind.MouseDrag when e.Button == PointerButton.Right || (e.Button == PointerButton.Left && e.Modifiers.HasFlag(Modifiers.Alt)):
                _targetYaw += 0.3f * e.Delta.X;
                _targetPitch += 0.25f * e.Delta.Y;
                break;
            case GuiEventKind.MouseDrag when e.Button == PointerButton.Middle || (e.Button == PointerButton.Left && e.Modifiers.HasFlag(Modifiers.Shift)):
                var k = _targetDistance * 0.0015f;
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (_targetYaw + BoardYaw) * MathF.PI / 180);
                var forward = Vector3.Transform(Vector3.UnitZ, turn);
                var right = Vector3.Transform(Vector3.UnitX, turn);
                _targetPan += (forward * e.Delta.Y - right * e.Delta.X) * k;
                break;
            case GuiEventKind.ScrollWheel:
                _targetDistance *= 1 + 0.04f * e.Delta.Y;
                break;
            // While the move line is open, letters and arrows are the player's typing and cursor, not the view's.
            case GuiEventKind.KeyDown when KeyboardPlay.Instance is not { Active: true } && _held.Add(e.Key):
                if (e.Key == Key.R)
                {
                    ResetView(snap: false);
                }
                else if (e.Key == Key.F)
                {
                    _targetYaw += 180;
                }

                break;
            case GuiEventKind.KeyUp:
                _held.Remove(e.Key);
                break;
        }
    }

    private bool Held(Key first, Key second) => _held.Contains(first) || _held.Contains(second);

    private float BoardYaw => Board is null ? 0 : Board.Transform.EulerAngles.Y;

    /// <summary>Puts the camera on its orbit around the board's centre, at the board's scale.</summary>
    private void Place()
    {
        var scale = Board?.WorldScale ?? 1;
        var centre = Board?.BoardCenterWorld ?? new Vector3(4, 0, 4);
        var placement = Euler(_pitch, _yaw + BoardYaw);
        var position = centre + scale * _pan - scale * _distance * Vector3.Transform(Vector3.UnitZ, placement);
        var lift = ChessPalace.HasRoom ? ViewLift(position, centre, scale * (Board?.HalfWidthLocal ?? 4.3f)) : 0;
        Transform.Rotation = Euler(_pitch - lift, _yaw + BoardYaw);
        Transform.Position = position;
        if (_camera is not null)
        {
            _camera.NearClipPlane = 0.3f * scale;
        }
    }

    private static Quaternion Euler(float pitch, float yaw) => Rotations.FromEuler(pitch, yaw, 0);

    /// <summary>
    /// How many degrees a room's view looks above the board's centre from <paramref name="eye"/>: enough to bring the
    /// near edge of the board (half width <paramref name="halfWidth"/> in front of the centre) down to the margin at
    /// the bottom of the picture, never below the centre, and less the higher the view, none from straight above;
    /// never more than half the pitch, so a low view still looks down.
    /// </summary>
    private float ViewLift(Vector3 eye, Vector3 centre, float halfWidth)
    {
        var toward = Vector3.Transform(Vector3.UnitZ, Euler(0, _yaw + BoardYaw));
        var near = centre - toward * halfWidth - eye;
        var nearBelow = MathF.Atan2(-near.Y, Vector3.Dot(near, toward)) * 180 / MathF.PI;
        var halfView = (_camera?.FieldOfView ?? 60) / 2;
        var wanted = _pitch - (nearBelow - (halfView - NearEdgeMargin));
        var limit = MathF.Min(MaxRoomViewLift * Math.Clamp((90 - _pitch) / (90 - RoomPitch), 0, 1), _pitch / 2);
        return Math.Clamp(wanted, 0, limit);
    }

    /// <summary>Online the player looks from their own side; in a local two-player game, from the side to move.</summary>
    private void OnGameStarted()
    {
        if (_controller is { IsOnline: true } controller)
        {
            TurnTo(controller.OnlineColor == Side.Black ? 180 : 0);
        }
    }

    private void OnMoveMade(Side mover)
    {
        if (_controller is { LocalTwoPlayer: true } controller && !controller.IsGameOver())
        {
            TurnTo(mover == Side.White ? 180 : 0);
        }
    }

    private void TurnTo(float yaw) => _targetYaw += ShortestTurn(_targetYaw, yaw);

    /// <summary>
    /// The yaw that looks from the player's side: their colour online or against the engine, the side to move in a
    /// local two-player game.
    /// </summary>
    private float HomeYaw
    {
        get
        {
            var side = _controller switch
            {
                null => Side.White,
                { IsOnline: true } online => online.OnlineColor,
                { LocalTwoPlayer: true } local => local.Game.SideToMove,
                { } engine => engine.HumanColor,
            };
            return side == Side.Black ? 180 : 0;
        }
    }
}
