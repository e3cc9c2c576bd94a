/*
 * Builds the headset rig around the chess board and takes it down again. Build places the board
 * from the palace's data or at a fixed spot, then creates the tracked origin with its camera, the
 * pointers and the panel, and applies the stored settings last because they act on those objects.
 * TakeDownRig ends by restoring the desktop view. The table centre, floor height and side yaw are
 * shared state that must be set before the origin and the plain table are placed.
 */
using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Sound;
using Vantor.Services;
using Vantor.Table3D;
using XrHeadset = Vantor.Platform.Tracking.Headset;

namespace Vantor.Headset;

public sealed partial class ChessVrManager
{
    public const string OriginName = "XR Origin";
    public const string CameraName = "XR Camera";
    /// <summary>
    /// Height of the board's centre above the floor at y = 0, not of the table top, which
    /// FitSimpleTable sets from the board's underside.
    /// </summary>
    public const float SimpleTableHeight = 0.76f;
    public static readonly Color RigBackground = new(0.1f, 0.12f, 0.15f, 1f);
    private static readonly Color SimpleTableColour = new(0.2f, 0.13f, 0.08f, 1f);
    private static readonly Color SimpleFloorColour = new(0.22f, 0.23f, 0.26f, 1f);

    private SceneObject? _simpleTable;
    private SceneObject? _simpleFloor;
    /// <summary>
    /// Non-null from the moment Build switches the desktop view off until TakeDownRig restores it,
    /// so it also tells whether there is a rig to take down.
    /// </summary>
    private DesktopViewState? _desktop;
    private ChessEvalBarView? _evalBar;

    private void Build()
    {
        // Stopped until the last step, so returning early without a board leaves the manager idle
        // instead of building again each frame.
        _phase = Phase.Stopped;
        var scenes = Runtime.Current.Scenes;
        _board = scenes.FindAnyObjectOfType<ChessBoardView>();
        if (_board is null)
        {
            Log.Warning("Chess VR: no board in the scene.");
            return;
        }

        _desktop = DesktopViewState.SwitchOff(_board);
        _controller = ChessGameController.Instance;
        if (_controller is not null)
        {
            _controller.GameStarted += OnGameStarted;
        }

        _palace = ChessPalace.Instance;
        if (ChessPalace.IsActive)
        {
            TakeRoom(_palace!);
        }
        else
        {
            _tableCenter = new Vector3(0, SimpleTableHeight, 0);
            _floorY = 0;
            _sideYaw = _whiteYaw = 0;
            var board = _board.Transform;
            board.LocalScale = new Vector3(ChessPalace.BoardMeters / 8);
            board.Rotation = Quaternion.Identity;
            // The centre is read after scale and rotation are set, so this shift brings the
            // board's final centre onto the table centre; moving first would leave it off by
            // whatever those two changed.
            board.Position += _tableCenter - _board.BoardCenterWorld;
            _board.SizeFactor = 1;
            Physics.SyncTransforms();
        }

        // Taken once the board has its scale for this place and before the stored board size is
        // applied.
        _boardBaseScale = _board.Transform.LocalScale.X;
        _board.ArtRebuilt += OnArtRebuilt;
        _evalBar = ChessEvalBarView.Create(_board);

        BuildRig();
        if (!ChessPalace.HasRoom)
        {
            BuildSimpleRoom();
        }

        var head = HeadCamera!.Transform;
        // The order is left hand, left controller, right hand, right controller. Controller
        // suppression pairs each even index with the next one, so pointers 0 and 1 belong
        // together, as do 2 and 3.
        foreach (var left in new[] { true, false })
        {
            _pointers.Add(ChessVrHand.Init(left, Origin!, head));
            _pointers.Add(ChessVrController.Init(left, Origin!));
        }

        _panel = ChessVrPanel.Create(null, Recenter);
        _menuToggle.Enable();

        Seated = StoredKeys.VrSeated.ReadBool();
        // A stored offset beyond the limit in either direction is pulled back to that limit.
        _heightOffset = Math.Clamp(HeightKey.ReadFloat(), -MaxHeightOffset, MaxHeightOffset);
        ApplyBoardSize(StoredKeys.VrBoardSize.ReadFloat());

        // A choice on the command line wins over the stored one, which is read only when the
        // command line gives none.
        MixedReality = ChessCommandLine.Current.RealRoom() ?? StoredKeys.VrMixedReality.ReadBool();
        ApplyMixedReality(MixedReality, placement: _recentered);
        PlacePanel();
        if (_palace is not null)
        {
            // Subscribed last, because the handler moves and resizes things that must already
            // exist.
            _palace.Changed += OnRoomChanged;
        }

        _phase = Phase.Running;
        Log.Info($"Chess VR: rig built on the {XrHeadset.Runtime?.Name}; table at {_tableCenter}.");
    }

    /// <summary>
    /// Takes the rig down and gives the desktop front-end back what the rig switched off: its cameras, overlay, the
    /// clock's turn rule, the board's place and size, and, after mixed reality, the room, its lights and fog.
    /// </summary>
    private void TakeDownRig()
    {
        // Covers a manager that never built a rig as well as a second call, since the field is
        // cleared at the end.
        if (_desktop is null)
        {
            return;
        }

        // Mixed reality is undone first, while the board, the origin and the plain room still
        // exist to be put back.
        if (_mixedRealityApplied || Placing)
        {
            ApplyMixedReality(false, placement: false);
        }

        _lighting.Remove();
        foreach (var part in new Component?[] { _panel, _evalBar, _arSession })
        {
            // Skips parts that were never created and parts that are already destroyed.
            if (part is { IsDestroyed: false })
            {
                SceneObject.Destroy(part.SceneObject);
            }
        }

        // The head camera is a child of the origin, so it gets no destroy call of its own.
        if (Origin?.SceneObject is { IsDestroyed: false } origin)
        {
            SceneObject.Destroy(origin);
        }

        RemoveSimpleRoom();
        _pointers.Clear();
        (_panel, _evalBar, _arSession, Origin, HeadCamera) = (null, null, null, null, null);
        _desktop.Restore();
        _desktop = null;
    }

    /// <summary>The room's table, floor and board yaw become the manager's.</summary>
    private void TakeRoom(ChessPalace palace)
    {
        _tableCenter = palace.TableCenter;
        _floorY = palace.FloorY;
        // Both yaws start equal, so the player begins on White's side: a board yaw of 90 gives 90
        // for each, a difference of 0.
        _whiteYaw = palace.BoardYaw;
        _sideYaw = palace.BoardYaw;
    }

    private void BuildRig()
    {
        // A block left by an earlier rig counts frames of a run that may have ended (another host in this process).
        ChessVrPointer.Blocked = false;
        ChessVrPointer.BlockedUntilFrame = -1;
        var origin = new SceneObject(OriginName);
        Origin = origin.Transform;
        Origin.Position = StandPoint();
        Origin.Rotation = Yaw(_sideYaw);

        var cameraObject = new SceneObject(CameraName) { Tag = Camera.MainTag };
        // Parented to the origin, so moving or turning the origin carries the player's view along
        // while head tracking works relative to it.
        cameraObject.Transform.SetParent(Origin);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.Color;
        camera.BackgroundColor = RigBackground;
        camera.NearClipPlane = 0.02f;
        // A room needs a longer view than the plain table and floor; a room that arrives later
        // raises this to 200 in OnRoomChanged.
        camera.FarClipPlane = ChessPalace.HasRoom ? 200 : 60;
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent<ChessVrHeadPose>();
        HeadCamera = camera;
    }

    /// <summary>Without a room the board stands on a plain table on a plain floor.</summary>
    private void BuildSimpleRoom()
    {
        // Position and size here are placeholders that FitSimpleTable replaces at once.
        _simpleTable = ChessPrimitives.Create("Table", PrimitiveType.Cube, null, Material.Lit(SimpleTableColour, 0.3f),
            Vector3.Zero, Vector3.One);
        FitSimpleTable();
        _simpleFloor = ChessPrimitives.Create("Floor", PrimitiveType.Plane, null, Material.Lit(SimpleFloorColour),
            new Vector3(_tableCenter.X, _floorY, _tableCenter.Z), new Vector3(0.8f));
    }

    /// <summary>The plain table's top meets the lowest visible part of the board.</summary>
    private void FitSimpleTable()
    {
        if (_simpleTable is null || _board is null)
        {
            return;
        }

        var bottom = BoardBottom(_board);
        // The minimum keeps the table a thin slab when the board's underside is at or below the
        // floor, where the height would be zero or negative.
        var height = MathF.Max(bottom - _floorY, 0.01f);
        // The cube is placed by its middle, hence half the height: with the floor at 0 and the
        // underside at 0.74, the centre is at 0.37 and the top at 0.74.
        _simpleTable.Transform.Position = new Vector3(_tableCenter.X, _floorY + height / 2, _tableCenter.Z);
        _simpleTable.Transform.LocalScale = new Vector3(0.8f, height, 0.8f);
    }

    private static float BoardBottom(ChessBoardView board)
    {
        var shown = board.SceneObject.GetComponentsInChildren<Renderer>().Where(r => r.IsActiveAndEnabled).Select(r => r.Bounds).ToList();
        // With no enabled renderer the board's own bottom point is used, since Min throws on an
        // empty list.
        return shown.Count == 0 ? board.BottomCenterWorld.Y : shown.Min(b => b.Min.Y);
    }

    /// <summary>
    /// Does nothing when no plain room was built, so callers need not check for one.
    /// </summary>
    private void SetSimpleRoomVisible(bool visible)
    {
        _simpleTable?.SetActive(visible);
        _simpleFloor?.SetActive(visible);
    }

    /// <summary>
    /// Clears both fields after destroying, so a repeated call, a refit or a visibility change
    /// finds nothing to act on.
    /// </summary>
    private void RemoveSimpleRoom()
    {
        foreach (var part in new[] { _simpleTable, _simpleFloor })
        {
            if (part is not null)
            {
                SceneObject.Destroy(part);
            }
        }

        (_simpleTable, _simpleFloor) = (null, null);
    }
}
