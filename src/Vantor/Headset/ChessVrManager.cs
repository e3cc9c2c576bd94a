using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Sound;
using Vantor.Platform.Timing;
using Vantor.Platform.UserInput;
using Vantor.Table3D;
using XrHeadset = Vantor.Platform.Tracking.Headset;

namespace Vantor.Headset;

/// <summary>
/// Turns the 3D table into the headset front-end: waits for the headset runtime, replaces the desktop camera and
/// overlay by the tracked rig, puts the player at the table, and offers the comfort options and mixed reality.
/// Without a runtime it removes itself, so a desktop without a headset keeps the desktop front-end.
/// </summary>
public sealed partial class ChessVrManager : Component
{
    public const string ObjectName = "Chess VR";
    public const double RuntimeWaitSeconds = 4;
    public const double RoomWaitSeconds = 30;

    private readonly List<ChessVrPointer> _pointers = [];
    private readonly ChessVrMenuAction _menuToggle = new();
    private Phase _phase = Phase.WaitingForRuntime;
    private double _waited;
    private ChessBoardView? _board;
    private ChessGameController? _controller;
    private ChessPalace? _palace;
    private ChessVrPanel? _panel;
    private bool _hadFocus = true;
    private bool _recentered;

    private enum Phase
    {
        WaitingForRuntime,
        WaitingForRoom,
        Running,
        Stopped,
    }

    public static ChessVrManager? Instance { get; private set; }

    public Transform? Origin { get; private set; }

    public Camera? HeadCamera { get; private set; }

    /// <summary>The floating panel, once the rig is built.</summary>
    public ChessVrPanel? Panel => _panel;

    /// <summary>The rig is built and the manager runs the headset front-end.</summary>
    public bool IsRunning => _phase == Phase.Running;

    /// <summary>The four pointers: left hand, left controller, right hand, right controller.</summary>
    public IReadOnlyList<ChessVrPointer> Pointers => _pointers;

    /// <summary>Start-up hook: the manager's object, unless one exists or this is the phone build.</summary>
    public static void Boot()
    {
        if (ChessPlatform.IsPhone || Runtime.Current.Scenes.FindAnyObjectOfType<ChessVrManager>() is not null)
        {
            return;
        }

        new SceneObject(ObjectName).AddComponent<ChessVrManager>();
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnFrame()
    {
        switch (_phase)
        {
            case Phase.WaitingForRuntime:
                WaitForRuntime();
                break;
            case Phase.WaitingForRoom:
                WaitForRoom();
                break;
            case Phase.Running:
                RunFrame();
                break;
        }
    }

    protected override void OnLateFrame()
    {
        if (_phase == Phase.Running)
        {
            RememberRealBoard();
        }
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null)
        {
            _controller.GameStarted -= OnGameStarted;
        }

        if (_board is not null)
        {
            _board.ArtRebuilt -= OnArtRebuilt;
        }

        if (_palace is not null)
        {
            _palace.Changed -= OnRoomChanged;
        }

        _realRoomLog?.Cancel();
        _preview.Remove();
        ChessVrPointer.Blocked = false;
        _menuToggle.Disable();
        if (_phase == Phase.Running && !_hadFocus)
        {
            // A manager gone while the app was in the background must not leave the game silent and its clock stopped.
            FollowFocus(true);
        }

        TakeDownRig();

        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void WaitForRuntime()
    {
        if (XrHeadset.Runtime is { IsRunning: true })
        {
            _phase = Phase.WaitingForRoom;
            _waited = 0;
            WaitForRoom();
            return;
        }

        _waited += Time.UnscaledDeltaTime;
        if (_waited >= RuntimeWaitSeconds)
        {
            Log.Info("Chess VR: no headset runtime; keeping the desktop view.");
            _phase = Phase.Stopped;
            SceneObject.Destroy(SceneObject);
        }
    }

    private void WaitForRoom()
    {
        if (ChessPalace.Instance is { IsLoading: true } && _waited < RoomWaitSeconds)
        {
            _waited += Time.UnscaledDeltaTime;
            return;
        }

        Build();
    }

    private void RunFrame()
    {
        var runtime = XrHeadset.Runtime;
        if (runtime is null)
        {
            // The headset session ended and no other runtime took over (a desktop build): back to the desktop view.
            Log.Info("Chess VR: the headset runtime is gone; back to the desktop view.");
            SceneObject.Destroy(SceneObject);
            return;
        }

        var focused = runtime.HasInputFocus;
        if (focused != _hadFocus)
        {
            FollowFocus(focused);
        }

        if (!_recentered && runtime.Head.Position.LengthSquared() > 0.0001f)
        {
            Recenter();
        }

        FollowSeatedPosture(runtime.Head.Position.Y, Time.Now);

        SuppressControllersWhileHandsTrack();
        if (Placing)
        {
            StepPlacement();
        }

        if (_menuToggle.WasPressedThisFrame() && focused && _panel is not null)
        {
            _panel.SetHidden(!_panel.Hidden);
        }

        if (Input.GetKeyDown(Key.R))
        {
            Recenter();
        }
    }

    /// <summary>While the app is in the background the pointers rest, the sound pauses and a local clock stops.</summary>
    private void FollowFocus(bool focused)
    {
        _hadFocus = focused;
        ChessVrPointer.HasFocus = focused;
        Audio.Paused = !focused;
        if (ChessClock.Instance is { } clock)
        {
            clock.Paused = !focused;
        }
    }

    private void SuppressControllersWhileHandsTrack()
    {
        for (var i = 0; i + 1 < _pointers.Count; i += 2)
        {
            _pointers[i + 1].Suppressed = _pointers[i].IsTracked;
        }
    }

    private void OnGameStarted()
    {
        if (_controller is { IsOnline: true } controller)
        {
            FaceSide(controller.OnlineColor);
        }
    }

    /// <summary>Tests put scripted pointers in place of the tracked ones, in the same order.</summary>
    internal void ReplacePointers(IEnumerable<ChessVrPointer> pointers)
    {
        _pointers.Clear();
        _pointers.AddRange(pointers);
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    /// <summary>The yaw of a rotation's forward direction, in degrees; 0 when it looks straight up or down.</summary>
    internal static float YawOf(Quaternion rotation) => YawOf(Vector3.Transform(Vector3.UnitZ, rotation));

    internal static float YawOf(Vector3 direction) =>
        direction.X * direction.X + direction.Z * direction.Z < 1e-12f ? 0 : MathF.Atan2(direction.X, direction.Z) * 180 / MathF.PI;
}
