using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Sound;
using Vantor.Platform.Timing;
using Vantor.Platform.UserInput;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Table3D;
using XrHeadset = Vantor.Platform.Tracking.Headset;

namespace Vantor.Headset;

/// <summary>
/// Turns the 3D table into the headset front-end: waits for the headset runtime, replaces the desktop camera and
/// overlay by the tracked rig (<see cref="ChessVrRig"/>), puts the player at the table (<see cref="ChessVrComfort"/>), and
/// offers mixed reality (<see cref="ChessVrMixedReality"/>); it keeps the flow between them and what the front-end reads.
/// Without a runtime it removes itself, so a desktop without a headset keeps the desktop front-end.
/// </summary>
public sealed class ChessVrManager : Component
{
    public const string ObjectName = "Chess VR";
    public const double RuntimeWaitSeconds = 4;
    public const double RoomWaitSeconds = 30;

    private readonly List<ChessVrPointer> _pointers = [];
    private readonly ChessVrMenuAction _menuToggle = new();
    private readonly ChessVrRig _rig = new();
    private readonly ChessVrComfort _comfort;
    private readonly ChessVrMixedReality _mixedReality;
    private Phase _phase = Phase.WaitingForRuntime;
    private double _waited;
    private ChessBoardView? _board;
    private ChessGameController? _controller;
    private ChessPalace? _palace;
    private ChessVrPanel? _panel;
    private bool _hadFocus = true;
    private bool _recentered;

    public ChessVrManager()
    {
        _comfort = new ChessVrComfort(_rig);
        _mixedReality = new ChessVrMixedReality(_rig, _pointers);
    }

    private enum Phase
    {
        WaitingForRuntime,
        WaitingForRoom,
        Running,
        Stopped,
    }

    public static ChessVrManager? Instance { get; private set; }

    public Transform? Origin => _rig.Origin;

    public Camera? HeadCamera => _rig.HeadCamera;

    /// <summary>The floating panel, once the rig is built.</summary>
    public ChessVrPanel? Panel => _panel;

    /// <summary>The rig is built and the manager runs the headset front-end.</summary>
    public bool IsRunning => _phase == Phase.Running;

    /// <summary>What the rig's pointers share (focus, blocks, carried pieces); null before the rig is built.</summary>
    public ChessVrPointerCoordinator? PointerCoordinator => _rig.PointerCoordinator;

    /// <summary>The four pointers: left hand, left controller, right hand, right controller.</summary>
    public IReadOnlyList<ChessVrPointer> Pointers => _pointers;

    public bool Seated => _comfort.Seated;

    /// <summary>How much larger than its real size the board is shown, 0.75 … 1.5 in steps of 0.125.</summary>
    public float BoardSize => _comfort.BoardSize;

    /// <summary>How far the player stands from the table centre, in metres.</summary>
    public float Distance => _comfort.Distance;

    /// <summary>How far the table is raised for the player: the board's raise in mixed reality, else the origin's drop.</summary>
    public float TableRaise => MixedReality ? _mixedReality.Raise : -_comfort.HeightOffset;

    /// <summary>Extra height of the tracking origin above the floor, in metres.</summary>
    public float HeightOffset => _comfort.HeightOffset;

    /// <summary>The yaw of the player's side of the table, in degrees.</summary>
    public float SideYaw => _comfort.SideYaw;

    public Vector3 TableCenter => _comfort.TableCenter;

    /// <summary>The headset shows the real room around the board.</summary>
    public bool MixedReality => _mixedReality.On;

    /// <summary>The board follows the player's hand until a pinch sets it down on the real table.</summary>
    public bool Placing => _mixedReality.Placing;

    /// <summary>Whether the headset can show the real room at all (mixed reality without it keeps the virtual room).</summary>
    public bool ShowsRealRoom => ChessVrMixedReality.ShowsRealRoom;

    /// <summary>The outline of the board and clock while a placement shows where they would land; null otherwise.</summary>
    public SceneObject? PlacementPreview => _mixedReality.PlacementPreview;

    /// <summary>Start-up hook: the manager's object, unless one exists or this is the phone build.</summary>
    public static void Boot()
    {
        if (ChessPlatform.IsPhone || Runtime.Current.Scenes.FindAnyObjectOfType<ChessVrManager>() is not null)
        {
            return;
        }

        new SceneObject(ObjectName).AddComponent<ChessVrManager>();
    }

    public void RaiseTable(float metres) => AdjustHeight(-metres);

    public void AdjustHeight(float metres)
    {
        if (!float.IsFinite(metres) || Origin is null)
        {
            return;
        }

        if (MixedReality)
        {
            _mixedReality.RaiseBoard(-metres);
        }
        else
        {
            _comfort.AdjustHeight(metres);
        }
    }

    public void SetSeated(bool seated)
    {
        if (_comfort.SetSeated(seated, MixedReality))
        {
            Recenter();
        }
    }

    public void StepBoardSize(int direction)
    {
        // The step was pulled on the panel: it stays where it is in the player's view, under the ray that pulled, so
        // a second pull lands on the same button.
        var panel = _panel?.Transform;
        var inView = panel is not null && Origin is not null
            ? (Origin.InverseTransformPoint(panel.Position), Quaternion.Inverse(Origin.Rotation) * panel.Rotation)
            : ((Vector3, Quaternion)?)null;
        _comfort.ApplyBoardSize(BoardSize + ChessVrComfort.BoardSizeStep * direction, _palace);
        if (!MixedReality)
        {
            Recenter();
        }

        if (inView is { } view && panel is not null && Origin is not null)
        {
            panel.Position = Origin.TransformPoint(view.Item1);
            panel.Rotation = Origin.Rotation * view.Item2;
        }
        else
        {
            PlacePanel();
        }
    }

    /// <summary>In mixed reality a recentre places the board again; otherwise the head goes over the stand point, facing the table.</summary>
    public void Recenter()
    {
        _recentered = true;
        if (MixedReality)
        {
            StartPlacement();
            return;
        }

        if (Origin is null)
        {
            return;
        }

        _comfort.Recenter();
        PlacePanel();
    }

    /// <summary>Walks the player around the table: the origin turns about the vertical through the table centre.</summary>
    public void TurnAroundBoard(float degrees)
    {
        if (!float.IsFinite(degrees))
        {
            return;
        }

        _comfort.TurnAroundBoard(degrees);
        PlacePanel();
    }

    public void FaceSide(Side side) => TurnAroundBoard(_comfort.TurnToSide(side));

    /// <summary>Where the player's feet go: <see cref="Distance"/> back from the table centre on the player's side.</summary>
    public Vector3 StandPoint() => _comfort.StandPoint();

    public void SetMixedReality(bool on)
    {
        _mixedReality.On = on;
        ApplyMixedReality(on, placement: true);
        StoredKeys.VrMixedReality.Write(on ? 1 : 0);
        if (!on)
        {
            Recenter();
        }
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
            _mixedReality.RememberRealBoard();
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

        _mixedReality.Cancel();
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

    private void Build()
    {
        _phase = Phase.Stopped;
        _board = Runtime.Current.Scenes.FindAnyObjectOfType<ChessBoardView>();
        if (_board is null)
        {
            Log.Warning("Chess VR: no board in the scene.");
            return;
        }

        _rig.SwitchOffDesktop(_board);
        _controller = ChessGameController.Instance;
        if (_controller is not null)
        {
            _controller.GameStarted += OnGameStarted;
        }

        _palace = ChessPalace.Instance;
        if (ChessPalace.IsActive)
        {
            _comfort.TakeRoom(_palace!);
        }
        else
        {
            _comfort.TakeSimpleTable(_board);
        }

        _comfort.TakeBoardScale(_board);
        _board.ArtRebuilt += OnArtRebuilt;

        _rig.BuildTracking(_board, _comfort.StandPoint(), Yaw(_comfort.SideYaw));
        if (!ChessPalace.HasRoom)
        {
            _rig.BuildSimpleRoom(_comfort.TableCenter, _comfort.FloorY);
        }

        var head = HeadCamera!.Transform;
        foreach (var left in new[] { true, false })
        {
            _pointers.Add(ChessVrHand.Init(left, Origin!, head));
            _pointers.Add(ChessVrController.Init(left, Origin!));
        }

        _panel = ChessVrPanel.Create(null, Recenter);
        _menuToggle.Enable();

        _comfort.LoadStored();
        _comfort.ApplyBoardSize(StoredKeys.VrBoardSize.ReadFloat(), _palace);

        _mixedReality.On = ChessCommandLine.Current.RealRoom() ?? StoredKeys.VrMixedReality.ReadBool();
        ApplyMixedReality(MixedReality, placement: _recentered);
        PlacePanel();
        if (_palace is not null)
        {
            _palace.Changed += OnRoomChanged;
        }

        _phase = Phase.Running;
        Log.Info($"Chess VR: rig built on the {XrHeadset.Runtime?.Name}; table at {TableCenter}.");
    }

    /// <summary>
    /// Takes the rig down and gives the desktop front-end back what the rig switched off: its cameras, overlay, the
    /// clock's turn rule, the board's place and size, and, after mixed reality, the room, its lights and fog.
    /// </summary>
    private void TakeDownRig()
    {
        if (!_rig.IsBuilt)
        {
            return;
        }

        if (_mixedReality.Applied)
        {
            ApplyMixedReality(false, placement: false);
        }

        _mixedReality.Remove();
        if (_panel is { IsDestroyed: false })
        {
            SceneObject.Destroy(_panel.SceneObject);
        }

        _pointers.Clear();
        _panel = null;
        _rig.TakeDown();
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

        _comfort.FollowSeatedPosture(runtime.Head.Position.Y, Time.Now, MixedReality);

        SuppressControllersWhileHandsTrack();
        if (Placing && _mixedReality.StepPlacement(SideYaw))
        {
            _controller?.RefreshTurnStatus();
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

    /// <summary>Shows the real room or the virtual one around the board, and with mixed reality on places the board once the player is in place.</summary>
    private void ApplyMixedReality(bool on, bool placement)
    {
        var realRoomShown = _mixedReality.Apply(on, _comfort.WhiteYaw);
        _palace?.SetEnvironmentVisible(!realRoomShown);
        _rig.SetSimpleRoomVisible(!realRoomShown);
        if (!on)
        {
            _mixedReality.StopPlacement();
        }
        else if (_recentered && placement)
        {
            StartPlacement();
        }
    }

    private void StartPlacement()
    {
        _mixedReality.StartPlacement();
        _controller?.ShowStatus(ChessVrMixedReality.PlacementStatus);
    }

    private void PlacePanel()
    {
        if (_panel is not null)
        {
            _comfort.PlacePanel(_panel);
        }
    }

    /// <summary>While the app is in the background the pointers rest, the sound pauses and a local clock stops.</summary>
    private void FollowFocus(bool focused)
    {
        _hadFocus = focused;
        _rig.PointerCoordinator?.HasFocus = focused;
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

    /// <summary>After the board was built again or resized: the table follows its height.</summary>
    private void OnArtRebuilt() => _comfort.FollowBoard();

    /// <summary>
    /// A new room: the player keeps their angle to White's side at the new table; the board keeps its size and, in
    /// mixed reality, its place on the real table.
    /// </summary>
    private void OnRoomChanged()
    {
        if (_palace is null || _board is null)
        {
            return;
        }

        _comfort.MoveToRoom(_palace);
        _rig.RemoveSimpleRoom();
        if (HeadCamera is not null)
        {
            HeadCamera.FarClipPlane = 200;
        }

        _comfort.TakeBoardScale(_board);
        _comfort.ApplyBoardSize(BoardSize, _palace);
        if (MixedReality)
        {
            _mixedReality.ForgetRoomLighting();
            ApplyMixedReality(true, placement: false);
            if (!_mixedReality.KeepBoardOnRealTable())
            {
                StartPlacement();
            }
        }
        else
        {
            Recenter();
        }

        PlacePanel();
    }

    /// <summary>Tests put scripted pointers in place of the tracked ones, in the same order.</summary>
    internal void ReplacePointers(IEnumerable<ChessVrPointer> pointers)
    {
        _pointers.Clear();
        _pointers.AddRange(pointers);
    }

    internal static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    /// <summary>The yaw of a rotation's forward direction, in degrees; 0 when it looks straight up or down.</summary>
    internal static float YawOf(Quaternion rotation) => YawOf(Vector3.Transform(Vector3.UnitZ, rotation));

    internal static float YawOf(Vector3 direction) =>
        direction.X * direction.X + direction.Z * direction.Z < 1e-12f ? 0 : MathF.Atan2(direction.X, direction.Z) * 180 / MathF.PI;
}
